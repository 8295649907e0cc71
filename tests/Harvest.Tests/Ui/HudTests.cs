/*
 * Checks what the HUD shows while a game scene runs: the level numbers, the score and coin
 * counters, the short-lived popups, the flying coin and the level status. Nearly every test gets
 * its scene from Started, changes something, steps the host and then reads the texts or objects
 * under the HUD. The counters are fed through the static SaveState rather than set on the HUD, so
 * those tests write the record back and need a frame before they look. Popups are found by
 * searching below uiRoot, because the spawning calls are used here without a return value.
 */
using System.Numerics;
using Harvest.Content;
using Harvest.Flow;
using Harvest.Platform.Ui;
using Harvest.Tests.Flow;
using Harvest.Ui;

namespace Harvest.Tests.Ui;

public class HudTests
{
    /// <summary>
    /// The single step gives the HUD one frame before a test touches it. Tests that need another
    /// frame time build their own FlowScene instead, since this step would already have run at the
    /// default one.
    /// </summary>
    private static FlowScene Started()
    {
        var s = new FlowScene();
        s.Step();
        return s;
    }

    private static int Count<T>(FlowScene s) where T : class => s.Ui.uiRoot.GameObject.GetComponentsInChildren<T>().Length;

    [Theory]
    [InlineData(1, "1", "2")]
    [InlineData(9, "9", "10")]
    [InlineData(-3, "-3", "-2")]
    [InlineData(12345, "12345", "12346")]
    public void Level_ShowsTheCurrentAndTheNextNumber(int level, string left, string right)
    {
        var s = Started();
        s.Ui.Level = level;
        Assert.Equal(left, s.Ui.left.Value);
        Assert.Equal(right, s.Ui.right.Value);
    }

    [Fact]
    public void Counters_FollowTheSavedRecordEveryFrame()
    {
        var s = Started();
        var save = SaveState.Instance;
        save.score = 1234;
        save.coins = 56;
        // The changed record is assigned back before the step, and the counters are read only
        // after it, because they pick the record up during a frame.
        SaveState.Transient = save;
        s.Step();
        Assert.Equal("1234", s.Ui.score.Value);
        Assert.Equal("56", s.Ui.star.Value);
    }

    /// <summary>
    /// Each case prepares the numbers from the first value upwards and then shows the third. With
    /// 100 and 20, both 125 and 99 lie outside the prepared numbers and must still come out right.
    /// The last case has only four numbers left before the int range ends, though ten steps are
    /// asked for, so preparing must not wrap round to negative numbers.
    /// </summary>
    [Theory]
    [InlineData(0, 50, 37)]                  // inside the prepared range
    [InlineData(100, 20, 125)]               // past it: formatted as it comes
    [InlineData(100, 20, 99)]                // below it
    [InlineData(-5, 10, -1)]
    [InlineData(int.MaxValue - 3, 10, int.MaxValue)]
    public void Counters_PreparedForALevel_ShowEveryNumber_AndCountUpInsideTheRangeWithoutNewText(int from, int steps, int shown)
    {
        var s = Started();
        s.Ui.PrepareCounters(from, steps, from, steps);
        var save = SaveState.Instance;
        save.score = shown;
        save.coins = shown;
        SaveState.Transient = save;
        s.Step();
        Assert.Equal(shown.ToString(System.Globalization.CultureInfo.InvariantCulture), s.Ui.score.Value);
        Assert.Equal(shown.ToString(System.Globalization.CultureInfo.InvariantCulture), s.Ui.star.Value);

        // Counting up through the prepared range shows each number and makes none anew.
        // (as far as the numbers go: the counters stop at the largest)
        int count = (int)Math.Min(Math.Min(steps, 5), (long)int.MaxValue - from + 1);
        // The count of allocated bytes belongs to this thread, so tests running on other threads
        // don't disturb it. Only the counting loop may stand between the two readings: formatting
        // an expected string in there would itself allocate and fail the test.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < count; i++) s.Ui.Score = from + i;
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal((from + count - 1).ToString(System.Globalization.CultureInfo.InvariantCulture), s.Ui.score.Value);
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void SpawnScoreUp_ShowsOnePlusOnePerTenthOfASecond_WhileTheScoreCountsEveryCrop()
    {
        var s = Started();
        s.RunFor(0.5f);
        int before = SaveState.Instance.score;
        var crops = s.Current.crops.Take(2).ToArray();
        // Both crops are hit within the same frame, which is what separates the two rules: the
        // score rises by 2, but one "+1" appears.
        foreach (var c in crops) c.Collided(Vector3.UnitZ);
        s.Step();
        Assert.Equal(1, Count<PopupText>(s));
        Assert.Equal((before + 2).ToString(), s.Ui.score.Value);
        var text = s.Ui.uiRoot.GameObject.GetComponentInChildren<PopupText>()!;
        Assert.Equal("+1", text.text.Value);

        // The first popup is still alive after this tenth of a second, as it lasts half a second,
        // so a second one brings the count to 2.
        s.RunFor(0.1f);
        s.Ui.SpawnScoreUp();
        Assert.Equal(2, Count<PopupText>(s));
    }

    [Fact]
    public void ScoreUp_StartsBelowTheScoreCounter_RisesAndFadesOut_ThenGoes()
    {
        var s = Started();
        s.RunFor(0.5f);
        s.Ui.SpawnScoreUp();
        var popup = s.Ui.uiRoot.GameObject.GetComponentInChildren<PopupText>()!;
        var start = popup.GetComponent<RectTransform>()!.Position;
        Assert.Equal(s.Ui.score.RectTransform.Position - new Vector3(0f, 150f, 0f), start);
        s.RunFor(0.25f);
        Assert.True(popup.GetComponent<RectTransform>()!.Position.Y > start.Y);
        // A quarter of a second is half of the popup's life, so its alpha should be near 0.5; the
        // range leaves room for a frame more or less.
        Assert.InRange(popup.text.Color.a, 0.4f, 0.6f);
        s.RunFor(0.35f);
        Assert.True(popup.GameObject.IsDestroyed);
    }

    [Fact]
    public void Popup_AtExactlyItsEnd_IsDrawnOnceMoreTransparent_AndGoesTheFrameAfter()
    {
        var s = new FlowScene();
        // A quarter is exact in binary, so the summed time hits the popup's half-second life
        // precisely, without rounding to either side. It has to be set before the first step.
        s.Host.FrameTime = 0.25f; // game times stay exact
        s.Step();
        s.Ui.SpawnScoreUp();
        var popup = s.Ui.uiRoot.GameObject.GetComponentInChildren<PopupText>()!;
        s.Step(3); // first frame t = 0, then 0.5, then 1
        Assert.False(popup.GameObject.IsDestroyed);
        Assert.Equal(0f, popup.text.Color.a);
        s.Step();
        Assert.True(popup.GameObject.IsDestroyed);
    }

    /// <summary>
    /// The cases pin the picture at both ends of the fill range and at two points between, not the
    /// exact fill at which one picture gives way to the next.
    /// </summary>
    [Theory]
    [InlineData(0f, "check")]
    [InlineData(0.25f, "check")]
    [InlineData(0.6f, "haybale")]
    [InlineData(1f, "star")]
    public void ShowPopupScore_PicksTheFeedbackPictureByTheBaleFill(float fill, string picture)
    {
        var s = Started();
        s.Ui.ShowPopupScore(fill, new Vector3(200f, 300f, 0f));
        var image = s.Ui.uiRoot.GameObject.GetComponentInChildren<PopupImage>()!;
        Assert.Equal(picture, image.image.Picture!.Name);
        Assert.Equal(new Vector3(200f, 300f, 0f), image.GetComponent<RectTransform>()!.Position);
    }

    [Fact]
    public void FeedbackTable_HasAPictureForEveryFill()
    {
        var table = HudBuilder.BaleFeedbackTable();
        // Walks the range from 0 to 1 in steps of 0.01, both ends included, so a gap between two
        // entries of the table shows up as a null.
        for (int i = 0; i <= 100; i++) Assert.NotNull(table.AtRate(i / 100f));
    }

    [Fact]
    public void FlyingCoin_CoversAFixedShareOfTheWayEachFrame_AndGoesOnArrival()
    {
        var s = Started();
        var target = s.Ui.startIconTarget.Position;
        // The offset of 300 by 400 puts the coin exactly 500 px from its target, so after one
        // frame 500 * (1 - speedCoeff) px should remain, give or take 2.
        var from = target - new Vector3(300f, 400f, 0f);
        s.Ui.SpawnCoinIcon(s.Game, from);
        var icon = s.Ui.uiRoot.GameObject.GetComponentInChildren<FloatingCoinIcon>()!;
        s.Step();
        var after = icon.rectTransform.Position;
        Assert.Equal(Vector3.Distance(from, target) * (1f - icon.speedCoeff), Vector3.Distance(after, target), 2f);
        // Covering a share of the remaining way never closes it completely, so the coin must count
        // as arrived while still a little short. The limit of 300 frames makes a coin that never
        // gets there fail the test.
        Assert.True(s.Host.RunUntil(() => icon.GameObject.IsDestroyed, 300));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void FlyingCoin_SpawnedAtTheCounter_GoesAtTheEndOfItsFirstFrame(bool withGame)
    {
        var s = Started();
        // Two pixels from the target is already near enough to count as arrived. The case without
        // a game checks that the coin can be spawned and removed with no game to tell.
        s.Ui.SpawnCoinIcon(withGame ? s.Game : null!, s.Ui.startIconTarget.Position + new Vector3(2f, 0f, 0f));
        var icon = s.Ui.uiRoot.GameObject.GetComponentInChildren<FloatingCoinIcon>()!;
        s.Step();
        Assert.True(icon.GameObject.IsDestroyed);
    }

    [Fact]
    public void LevelStatus_ShowsExactlyOneState()
    {
        var s = Started();
        var obj = new Harvest.Platform.Scene.GameObject(s.Engine, "status");
        var states = new[] { "not", "playing", "done" }.Select(n => new Harvest.Platform.Scene.GameObject(s.Engine, n, obj.Transform)).ToArray();
        // The object is inactive while the component is added and its three references are filled
        // in, so they are in place when activation puts up the first state.
        obj.SetActive(false);
        var status = obj.AddComponent<LevelStatus>();
        status.notComplete = states[0];
        status.playing = states[1];
        status.completed = states[2];
        obj.SetActive(true);
        Assert.Equal([true, false, false], states.Select(g => g.ActiveSelf));
        status.Playing();
        Assert.Equal([false, true, false], states.Select(g => g.ActiveSelf));
        status.Complete();
        Assert.Equal([false, false, true], states.Select(g => g.ActiveSelf));
        status.Not();
        Assert.Equal([true, false, false], states.Select(g => g.ActiveSelf));
    }

    [Fact]
    public void Hud_FitsInsideThe540By960Screen_WithTextsLargeEnoughToRead()
    {
        var s = Started();
        // The claim and die popups have not been opened here, so their texts are collected with
        // the flag that takes in inactive objects.
        var texts = s.Ui.GameObject.GetComponentsInChildren<Text>()
            .Concat(s.Ui.claim.GameObject.GetComponentsInChildren<Text>(true))
            .Concat(s.Ui.die.GameObject.GetComponentsInChildren<Text>(true));
        Span<Vector3> corners = stackalloc Vector3[4];
        foreach (var t in texts)
        {
            t.RectTransform.GetWorldCorners(corners);
            // Corner 0 is the lower left and corner 2 the upper right, so these two are enough to
            // bound an upright rectangle.
            Assert.True(corners[0].X >= 0f && corners[0].Y >= 0f && corners[2].X <= 540f && corners[2].Y <= 960f, $"{t.Name} leaves the screen");
            var canvas = t.Canvas!;
            // Font sizes are in canvas units; multiplied by the canvas scale they become screen
            // pixels, which is what legibility depends on.
            Assert.True(t.FontSize * canvas.ScaleFactor >= 18f, $"{t.Name} is too small to read");
        }
    }
}
