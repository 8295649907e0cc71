/*
 * Drives the bot inside a FlowScene, frame by frame, and checks what it does to the joystick, the
 * popups and the saved state. Most tests start from Playing, which adds the bot, gives it the game
 * and lets the level get going. They then force a situation, such as a crash, a cleared field or a
 * foreign pointer, and step until the log or the bot's counters show its answer. Waits are bounded
 * by a number of frames, so a bot that does nothing fails the test rather than hanging it.
 */
using System.Numerics;
using Harvest.Platform.Scene;
using Harvest.Tests.Flow;

namespace Harvest.Tests.EndToEnd;

public class AutopilotTests
{
    /// <summary>
    /// The bot must be given the game before time runs. The 1.5 seconds that follow bring the level
    /// to where the bot is at work, which the callers rely on.
    /// </summary>
    private static (FlowScene scene, Harvest.Autopilot.Autopilot bot) Playing()
    {
        var s = new FlowScene();
        var bot = new GameObject(s.Engine, "Autopilot").AddComponent<Harvest.Autopilot.Autopilot>();
        bot.game = s.Game;
        s.RunFor(1.5f);
        return (s, bot);
    }

    /// <summary>
    /// The directions cover one along each axis, one with both parts negative and one with mixed
    /// signs, so a swapped or mirrored axis shows up.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(0f, 1f)]
    [InlineData(-0.6f, -0.8f)]
    [InlineData(0.7071f, -0.7071f)]
    public void StickFor_GivesTheStickThatTheHarvesterReadsAsTheWantedDirection(float x, float z)
    {
        var s = new FlowScene();
        var wanted = Vector3.Normalize(new Vector3(x, 0f, z));
        var stick = Harvest.Autopilot.Autopilot.StickFor(s.Cam, wanted);
        // As the harvester reads it: the camera's right and up, laid flat.
        var d = s.Cam.Transform.Right * stick.X + s.Cam.Transform.Up * stick.Y;
        // The camera looks down at an angle, so its up vector has a vertical part. That part is
        // dropped and the length restored before directions are compared.
        d.Y = 0f;
        d = Vector3.Normalize(d);
        // Both vectors have length 1, so 0.999 allows an error of about 2.6 degrees.
        Assert.True(Vector3.Dot(d, wanted) > 0.999f, $"{d} for {wanted}");
    }

    [Fact]
    public void Autopilot_HoldsTheJoystickThroughPointerEvents_AndDrivesToTheCrops()
    {
        var (s, bot) = Playing();
        s.RunFor(0.5f);
        Assert.Equal("driving", bot.State);
        Assert.True(s.Joystick.IsPointerHeld);
        Assert.NotEqual(Vector2.Zero, s.Joystick.Direction);
        // Taken once, before the loop: the bot may choose another target later, but the distance
        // is measured to this one.
        var crop = bot.planner.Target!.Transform.Position;
        float closest = float.MaxValue;
        for (int i = 0; i < 180; i++)
        {
            s.Step();
            var p = s.Current.combine!.Transform.Position;
            // The nearest approach is kept rather than the last distance, because the harvester
            // may pass the crop and drive on. Height is left out.
            closest = MathF.Min(closest, Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(crop.X, crop.Z)));
        }
        // It gets to the chased crop (these test crops have no colliders, so nothing is cut).
        Assert.True(closest < 1f, $"closest {closest}");
    }

    [Fact]
    public void Autopilot_DrivingAndPlanning_AllocatesNothingPerFrame_OnceWarm()
    {
        var (s, bot) = Playing();
        // Lets lists and caches grow to their working size first; only what is allocated after
        // this counts.
        s.RunFor(3f);
        // The counter belongs to this thread, so tests running on other threads do not add to it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 120; i++) s.Step();
        // Read before the assertions, whose own allocations would otherwise be counted.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal("driving", bot.State);
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void Autopilot_RevivesOnceThroughTheAdvertisement_ThenRetriesOnTheNextCrash()
    {
        var (s, bot) = Playing();
        // Kept so that the revive can be shown to have brought in a new harvester instead of
        // reusing the crashed one.
        var first = s.Current.combine;
        s.Game.PreGameOver();
        s.Game.GameOver();
        Assert.True(s.Host.RunUntil(() => !s.Ui.die.GameObject.ActiveSelf, 60 * 10));
        Assert.Equal(1, bot.Revives);
        Assert.NotSame(first, s.Current.combine);
        // A revive continues the level, so no failure may be logged yet; the second crash below
        // has to produce the first one.
        Assert.DoesNotContain("FBLOG: LevelFailed, value=0", s.FbLog);

        s.Step();
        s.Game.PreGameOver();
        s.Game.GameOver();
        Assert.True(s.Host.RunUntil(() => s.FbLog.Contains("FBLOG: LevelFailed, value=0"), 60 * 10));
        Assert.Equal(1, bot.Retries);
        // The first start came from Playing, so a count of 2 means the level was started again
        // after the failure.
        Assert.True(s.Host.RunUntil(() => s.FbLog.Count(l => l == "FBLOG: LevelStart, value=0") == 2, 60 * 5));
    }

    [Fact]
    public void Autopilot_ClaimsTheRewardOfAClearedLevel()
    {
        var (s, bot) = Playing();
        s.CutEverything();
        // The second LevelStart shows that the reward was claimed and the next level entered, not
        // just that the field was cleared.
        Assert.True(s.Host.RunUntil(() => s.FbLog.Count(l => l == "FBLOG: LevelStart, value=0") == 2, 60 * 20));
        Assert.Equal(1, bot.Claims);
        Assert.Equal(2, Harvest.Flow.SaveState.Instance.currentLevel);
    }

    [Fact]
    public void Autopilot_TakesThePlainClaim_WhenRewardedAdvertisementsNeverPayOut()
    {
        // Loads come at once, so the advertisement button is on again whenever the bot looks.
        var s = new FlowScene(ads: a =>
        {
            // The advertisement is left before its end, so watching it earns no reward and the bot
            // has to settle for the plain claim.
            a.WatchToEnd = false;
            a.LoadDelay = 0f;
        });
        var bot = new GameObject(s.Engine, "Autopilot").AddComponent<Harvest.Autopilot.Autopilot>();
        bot.game = s.Game;
        s.RunFor(1.5f);
        // Read before the field is cleared, so the difference below is exactly one plain reward,
        // with no multiplied payout.
        int coins = Harvest.Flow.SaveState.Instance.coins;
        s.CutEverything();
        Assert.True(s.Host.RunUntil(() => s.FbLog.Count(l => l == "FBLOG: LevelStart, value=0") == 2, 60 * 60));
        Assert.Equal(1, bot.Claims);
        Assert.Equal(coins + Harvest.Flow.Game.ClearReward, Harvest.Flow.SaveState.Instance.coins);
        Assert.Contains("addAdPoints added=0.4, total=0", s.Log);
    }

    [Fact]
    public void Autopilot_PressesTheStickAgain_WhenAnotherPointerReleasesIt()
    {
        var (s, bot) = Playing();
        s.RunFor(0.5f);
        Assert.True(s.Joystick.IsPointerHeld);
        // A player's mouse presses the stick and lets go: the joystick is released under the bot's finger.
        var centre = s.Joystick.background.Position;
        // Pointer 0 stands for the player. Its press and release each get a frame, so the joystick
        // handles them separately.
        s.Engine.Ui.PointerDown(0, new Vector2(centre.X, centre.Y));
        s.Step();
        s.Engine.Ui.PointerUp(0, new Vector2(centre.X, centre.Y));
        s.Step();
        Assert.False(s.Joystick.IsPointerHeld);

        // The bot has three frames to notice the lost stick and press it again.
        s.Step(3);
        Assert.True(s.Joystick.IsPointerHeld);
        Assert.Equal("driving", bot.State);
        Assert.NotEqual(Vector2.Zero, s.Joystick.Direction);
    }
}
