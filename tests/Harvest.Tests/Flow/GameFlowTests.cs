/*
 * Plays whole levels through the game controller and checks what a player and the analytics would
 * notice: log lines, progression events, saved text, camera zoom and HUD numbers. Most tests build
 * a FlowScene, run 1.5 s so that the opening zoom is over and the camera follows the harvester,
 * then bring about a clear, a failure, a revive or a preview edit. Timed effects are checked by
 * stepping to either side of the moment they should happen. A cleared level passes through the
 * claim popup, whose ClaimAndNext saves and starts the slide to the next field.
 */
using System.Numerics;
using Harvest.Flow;
using Harvest.Objects;
using Harvest.Platform.Mathematics;
using Harvest.Platform.Scene;
using Harvest.Platform.Services;
using Harvest.Platform.Storage;

namespace Harvest.Tests.Flow;

public class GameFlowTests
{
    /// <summary>
    /// Makes a new list in the order the events were sent, so [^1] is the latest one at the time of
    /// the call.
    /// </summary>
    private static List<(ProgressionStatus, string)> Progression(FlowScene s) =>
        s.Services.Analytics.Events.Select(e => (e.Status, e.Progression)).ToList();

    [Fact]
    public void Game_StartsTheSavedLevel_OnTheFirstFrameOfAFreshInstall()
    {
        var s = new FlowScene();
        s.Step();

        Assert.Equal(["FBLOG: LevelStart, value=0"], s.FbLog);
        Assert.Equal([(ProgressionStatus.Start, "00001")], Progression(s));
        Assert.Equal("1", s.Ui.left.Value);
        Assert.Equal("2", s.Ui.right.Value);
        Assert.Equal(0f, s.Ui.Progress);
        Assert.Equal(FlowScene.Backgrounds[0], s.Cam.BackgroundColor);
        Assert.NotEmpty(s.Current.crops);
        // Nothing is saved until the first saving assignment.
        Assert.False(s.Store.HasKey("Save"));
    }

    /// <summary>
    /// 2147483647 is the largest int, and an unchecked step past it would wrap round to
    /// -2147483648. The save is stored before the scene is built, then each of the three numbers is
    /// given a reason to grow.
    /// </summary>
    [Fact]
    public void NumbersAtTheirLimit_StayThere_ThroughCutsAPickupAClaimAndTheNextLevel()
    {
        const string full = "{\"currentLevel\":2147483647,\"score\":2147483647,\"coins\":2147483647}";
        var store = new MemoryKeyValueStore();
        store.SetString("Save", full);
        var s = new FlowScene(store: store);
        s.RunFor(1.5f);
        Assert.Equal("2147483647", s.Ui.right.Value); // no level comes after the last one

        s.Current.OnCollectCoin(new GameObject(s.Engine, "Coin").AddComponent<Coin>());
        s.CutEverything();
        Assert.True(s.RunUntilClaimOpen());
        s.RunFor(3f);
        s.Tap(s.Ui.claim.claimHiddenBtn);
        // The second LevelStart line marks that the next level has begun. The value in that line
        // stays 0 whatever the level, so starts are counted rather than matched by number; 600
        // frames is a limit of 10 s.
        Assert.True(s.Host.RunUntil(() => s.FbLog.Count(l => l == "FBLOG: LevelStart, value=0") == 2, 60 * 10));

        // The whole text is compared, so the order and format of the saved fields count as well as
        // their values.
        Assert.Equal(full, s.SavedText);
        Assert.Equal("2147483647", s.Ui.left.Value);
        Assert.Equal((2147483647, 2147483647, 2147483647), (SaveState.Instance.currentLevel, SaveState.Instance.score, SaveState.Instance.coins));
    }

    /// <summary>
    /// The size runs from 60 for the whole field to 35 at the harvester in about a second. Halfway,
    /// (60 + 35) / 2 = 47.5, which the middle range surrounds. The follower has no target until the
    /// zoom is done, so the two do not both steer the camera.
    /// </summary>
    [Fact]
    public void Game_ZoomsFromTheWholeFieldOntoTheHarvester_AndThenFollowsIt()
    {
        var s = new FlowScene();
        s.Step();
        Assert.Null(s.Follower.target);
        Assert.InRange(s.Cam.OrthographicSize, 59f, 60f);
        s.RunFor(0.5f);
        Assert.InRange(s.Cam.OrthographicSize, 46f, 49f);
        s.RunFor(0.6f);
        Assert.Same(s.Current.combine!.Transform, s.Follower.target);
        // Not snapped: the last step was taken just short of the end of the curve.
        Assert.InRange(s.Cam.OrthographicSize, 35f, 35.5f);
    }

    [Fact]
    public void Cleared_LogsTheFinish_ReleasesTheStick_ZoomsOut_AndOffersThirtyCoins()
    {
        var s = new FlowScene();
        s.RunFor(1.5f);
        s.CutEverything();
        Assert.Equal(["FBLOG: LevelStart, value=0", "FBLOG: LevelFinished, value=0"], s.FbLog);
        Assert.Equal((ProgressionStatus.Complete, "00001"), Progression(s)[^1]);
        Assert.Contains(s.Engine.Audio.Started, r => r.ClipName.Contains("success", StringComparison.OrdinalIgnoreCase));

        // The stick is still live 0.1 s after the last crop and released by 0.25 s; the two checks
        // enclose the delay without fixing its exact length.
        s.RunFor(0.1f);
        Assert.False(s.Joystick.waitForDown);
        s.RunFor(0.15f);
        Assert.True(s.Joystick.waitForDown);
        Assert.Equal(Vector2.Zero, s.Joystick.Direction);
        Assert.Null(s.Follower.target);
        Assert.False(s.Ui.claim.GameObject.ActiveSelf);

        Assert.True(s.RunUntilClaimOpen());
        Assert.InRange(s.Cam.OrthographicSize, 59f, 60f);
        Assert.Equal("30", s.Ui.claim.rewardText.Value);
        // The level is not yet over in the store: quitting here replays it, without the reward.
        Assert.False(s.Store.HasKey("Save"));
    }

    [Theory]
    [InlineData(true, false)]  // a barrel of the field being left, swept by its harvester as the field slides away
    [InlineData(false, true)]  // a barrel of the field in play still stops its harvester
    public void BarrelHit_DuringTheSlide_EndsTheRunOnlyOnTheFieldInPlay(bool onFieldLeft, bool stops)
    {
        var s = new FlowScene();
        s.RunFor(1.5f);
        // Kept now, because Current will mean the incoming field once the claim is made.
        var first = s.Current;
        s.CutEverything();
        Assert.True(s.RunUntilClaimOpen());
        s.Ui.claim.ClaimAndNext(0);
        s.Step();
        var field = onFieldLeft ? first : s.Current;
        // The parent is what ties the barrel to a field, and it is the one thing that differs
        // between the two cases. The harvester checked below is that of the field in play in both
        // of them.
        var barrel = new Harvest.Platform.Scene.GameObject(s.Engine, "barrel", field.worldRoot).AddComponent<Harvest.Objects.Obstacle>();
        barrel.game = s.Game;

        barrel.Collided(Vector3.UnitZ);

        Assert.Equal(stops, s.Current.combine!.stopped);
        Assert.Equal(stops, barrel.collided);
    }

    [Fact]
    public void ShowNext_SlidesTheNextFieldIn_WritesTheLevelOnce_AndZoomsOntoTheNewHarvester()
    {
        var s = new FlowScene();
        s.RunFor(1.5f);
        var first = s.Current;
        s.CutEverything();
        Assert.True(s.RunUntilClaimOpen());
        // The baseline is taken with the popup already open, so the writes counted from here
        // belong to the claim and the move to the next level.
        int writes = s.Store.WriteCount;

        // A claim of 0 coins still makes its reward write, hence two writes and not one.
        s.Ui.claim.ClaimAndNext(0);
        // The reward write and the level write.
        Assert.Equal(writes + 2, s.Store.WriteCount);
        Assert.Contains("\"currentLevel\":2", s.SavedText);
        Assert.NotSame(first, s.Current);
        Assert.Equal("2", s.Ui.left.Value);
        Assert.Equal("3", s.Ui.right.Value);
        Assert.Equal(["FBLOG: LevelStart, value=0", "FBLOG: LevelFinished, value=0", "FBLOG: LevelStart, value=0"], s.FbLog);
        Assert.Equal((ProgressionStatus.Start, "00002"), Progression(s)[^1]);

        Assert.True(s.Host.RunUntil(s.Recycler.Ready, 600));
        Assert.Empty(first.crops);
        Assert.Equal(FlowScene.Backgrounds[1], s.Cam.BackgroundColor);
        s.RunFor(1.2f);
        Assert.Same(s.Current.combine!.Transform, s.Follower.target);
        // Counted again after the slide and the zoom, to show that neither of them saves anything
        // more.
        Assert.Equal(writes + 2, s.Store.WriteCount);
    }

    [Fact]
    public void Retry_LogsTheFailure_ThenRebuildsTheSameLevelTwoSecondsLater_WithoutAZoom()
    {
        var s = new FlowScene();
        s.RunFor(1.5f);
        // One crop is cut first so that a full count afterwards can come only from a rebuild.
        s.Current.crops.First().Collided(Vector3.UnitZ);
        float size = s.Cam.OrthographicSize;
        s.Game.PreGameOver();
        s.Game.GameOver();
        Assert.True(s.Ui.die.GameObject.ActiveSelf);

        s.Ui.die.RetryPress();
        Assert.False(s.Ui.die.GameObject.ActiveSelf);
        Assert.Equal("FBLOG: LevelFailed, value=0", s.FbLog[^1]);
        Assert.Contains("addAdPoints added=0.3, total=0", s.Log);
        Assert.Equal((ProgressionStatus.Fail, "00001"), Progression(s)[^1]);

        // 1.9 s after the press nothing has started; at 2.1 s the level has. Together the checks
        // place the restart near two seconds.
        s.RunFor(1.9f);
        Assert.Equal("FBLOG: LevelFailed, value=0", s.FbLog[^1]);
        s.RunFor(0.2f);
        Assert.Equal(["FBLOG: LevelStart, value=0", "FBLOG: LevelFailed, value=0", "FBLOG: LevelStart, value=0"], s.FbLog);
        Assert.Equal((ProgressionStatus.Start, "00001"), Progression(s)[^1]);
        Assert.Equal(s.Current.totalCropCount, s.Current.crops.Count);
        // Exact equality is meant: even a slight zoom step would change the size.
        Assert.Equal(size, s.Cam.OrthographicSize);
        Assert.Same(s.Current.combine!.Transform, s.Follower.target);
        Assert.Equal("1", s.Ui.left.Value);
    }

    /// <summary>
    /// A revive differs from a retry in what it keeps: the crop already cut stays cut and no ad
    /// points or level lines are logged, while the harvester is a new object.
    /// </summary>
    [Fact]
    public void Revive_PutsANewHarvesterOnTheSameField_AndLogsNothing()
    {
        var s = new FlowScene();
        s.RunFor(1.5f);
        s.Current.crops.First().Collided(Vector3.UnitZ);
        int left = s.Current.crops.Count;
        var old = s.Current.combine;
        s.Game.GameOver();
        int lines = s.FbLog.Count;

        s.Game.Revive();
        s.Step();
        Assert.NotSame(old, s.Current.combine);
        Assert.Equal(left, s.Current.crops.Count);
        Assert.Equal(lines, s.FbLog.Count);
        Assert.DoesNotContain(s.Log, l => l.StartsWith("addAdPoints", StringComparison.Ordinal));
    }

    /// <summary>
    /// With no duration there is no curve to play, so the size keeps its starting 60 and the
    /// follower gets its target within three frames.
    /// </summary>
    [Fact]
    public void CameraIn_WithNoDuration_StaysZoomedOut_AndLeavesTheHarvesterToTheFollower()
    {
        var s = new FlowScene(configure: g => g.zoomInDuration = 0f);
        s.Step(3);
        Assert.Equal(60f, s.Cam.OrthographicSize);
        Assert.Same(s.Current.combine!.Transform, s.Follower.target);
    }

    [Fact]
    public void CameraIn_WithACurveThatOvershoots_CarriesTheSizePastItsEnd()
    {
        // The curve reaches 1.5 at half time. Carried past its end, the size becomes 60 + (35 -
        // 60) * 1.5 = 22.5, while a blend held to the range 0 to 1 would stop at 35.
        var s = new FlowScene(configure: g => g.cameraCurve = new Curve(new Keyframe(0f, 0f), new Keyframe(0.5f, 1.5f), new Keyframe(1f, 1f)));
        s.Step();
        s.RunFor(0.5f);
        Assert.True(s.Cam.OrthographicSize < 35f, $"size {s.Cam.OrthographicSize}");
    }

    [Fact]
    public void StagePreview_RebuildsTheFieldOnTheFrameAfterAnEdit_WithoutLoggingALevelStart()
    {
        var s = new FlowScene();
        s.RunFor(1.5f);
        s.Game.StartPreview();
        Assert.True(s.Game.IsStagePreview);
        // The missing crop acts as a marker: a count one short of the total means the field was
        // left alone, a full count means it was rebuilt.
        s.Current.crops.First().Collided(Vector3.UnitZ);
        int lines = s.FbLog.Count;
        int events = s.Services.Analytics.Events.Count;

        s.Themes[1].edited = true; // not the played theme
        s.Step();
        Assert.True(s.Themes[1].edited);
        Assert.Equal(s.Current.totalCropCount - 1, s.Current.crops.Count);

        // The edited flag is a request that the preview clears when it rebuilds. It is left set on
        // a theme that is not being played, and also, as the end of the test shows, once the
        // preview has stopped.
        s.Themes[0].edited = true;
        s.Step();
        Assert.False(s.Themes[0].edited);
        Assert.Equal(s.Current.totalCropCount, s.Current.crops.Count);
        Assert.Equal(lines, s.FbLog.Count);
        Assert.Equal(events, s.Services.Analytics.Events.Count);

        s.Game.StopPreview();
        Assert.False(s.Game.IsStagePreview);
        s.Themes[0].edited = true;
        s.Step();
        Assert.True(s.Themes[0].edited);
    }

    /// <summary>
    /// Five digits is a minimum width: 7 gains four zeros, 99999 just fits, and 123456 is kept
    /// whole rather than cut.
    /// </summary>
    [Theory]
    [InlineData(1, "00001")]
    [InlineData(7, "00007")]
    [InlineData(99999, "99999")]
    [InlineData(123456, "123456")]
    public void ProgressionText_PadsTheLevelToFiveDigits(int level, string text) =>
        Assert.Equal(text, Game.ProgressionText(level));
}
