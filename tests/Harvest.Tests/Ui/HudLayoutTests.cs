using System.Numerics;
using Harvest.Cameras;
using Harvest.Content;
using Harvest.Flow;
using Harvest.Platform.Hosting;
using Harvest.Platform.Scene;
using Harvest.Platform.Services;
using Harvest.Platform.Ui;
using Harvest.Ui;

namespace Harvest.Tests.Ui;

/// <summary>The shipped HUD and popups on screens of every shape, with and without a safe-area inset.</summary>
public class HudLayoutTests
{
    private static readonly Lazy<GameContent> Content = new(() => GameContent.Load());

    private static (HeadlessHost Host, Game Game) Start(int width, int height, Rect? safeArea = null)
    {
        var host = new HeadlessHost(seed: 3, frameTime: 1f / 60f);
        var engine = host.Engine;
        engine.Ui.Screen.SetSize(width, height);
        if (safeArea is { } s) engine.Ui.Screen.SafeArea = s;
        PlatformServices.Install(engine, new PlatformServices(engine, null, new ServiceSettings()));
        var game = MainScene.Build(engine, Content.Value);
        host.Step();
        return (host, game);
    }

    private static Rect ScreenRect(RectTransform rt)
    {
        Span<Vector3> c = stackalloc Vector3[4];
        rt.GetWorldCorners(c);
        return new Rect(c[0].X, c[0].Y, c[2].X - c[0].X, c[2].Y - c[0].Y);
    }

    private static void AssertInside(Rect outer, Rect inner, string what)
    {
        const float slack = 0.5f;
        Assert.True(inner.XMin >= outer.XMin - slack && inner.XMax <= outer.XMax + slack &&
                    inner.YMin >= outer.YMin - slack && inner.YMax <= outer.YMax + slack,
            $"{what} at {inner} leaves {outer}");
    }

    [Theory]
    [InlineData(540, 960, 0, 0, 0, 0)]
    [InlineData(540, 960, 90, 0, 50, 0)]     // a notch and a home bar
    [InlineData(400, 900, 0, 0, 0, 0)]
    [InlineData(960, 540, 0, 0, 0, 0)]
    [InlineData(960, 540, 0, 60, 30, 60)]    // a landscape phone's notch at the sides
    [InlineData(1280, 720, 0, 0, 0, 0)]
    [InlineData(1920, 1080, 0, 0, 0, 0)]
    [InlineData(1080, 1920, 0, 0, 0, 0)]
    [InlineData(960, 400, 0, 0, 0, 0)]       // a short window
    public void Hud_StaysInTheSafeArea_AndPopupsFitCentred(int w, int h, int top, int right, int bottom, int left)
    {
        var safe = new Rect(left, bottom, w - left - right, h - top - bottom);
        var (host, game) = Start(w, h, safe);
        var ui = game.ui;

        foreach (var text in new[] { ui.left, ui.right, ui.score, ui.star })
            AssertInside(safe, ScreenRect(RectTransform.Of(text.GameObject)), text.GameObject.Name);
        AssertInside(safe, ScreenRect(ui.startIconTarget), "coin icon");
        AssertInside(safe, ScreenRect(RectTransform.Of(ui.fill.GameObject)), "harvest bar");

        // The shade's lower edge is inside the safe area, and the camera frames the field below it.
        var band = ui.GetComponent<HudLayout>()!.band!;
        float bandBottom = ScreenRect(band).YMin;
        Assert.InRange(bandBottom, safe.YMin, safe.YMax);
        Assert.Equal((h - bandBottom) / h, game.cam.GetComponent<FieldFraming>()!.HudShare(), 3);
        Assert.Equal(-(h - bandBottom) / h / 2f, game.cam.LensShift.Y, 3);

        // The counters sit in the top corners: the level badge left of centre, the coins right of it.
        Assert.True(ScreenRect(RectTransform.Of(ui.left.GameObject)).XMax < w / 2f);
        Assert.True(ScreenRect(RectTransform.Of(ui.star.GameObject)).XMin > w / 2f);

        ui.ShowClaimPopup(30);
        host.Step(2);
        AssertPanelFits(ui.claim.GameObject, w, h);
        ui.claim.GameObject.SetActive(false);
        ui.ShowGameOverPopup();
        // The die popup's panel comes in once the crash has been seen.
        Assert.True(host.RunUntil(() => ui.die.GetComponent<PopupEntrance>()!.Shown, 240));
        AssertPanelFits(ui.die.GameObject, w, h);
    }

    private static void AssertPanelFits(GameObject popup, int w, int h)
    {
        var panel = RectTransform.Of((popup.Transform.Find("Panel") ?? popup.Transform.Find("Entrance")!.Find("Panel"))!.GameObject);
        var shown = ScreenRect(panel);
        AssertInside(new Rect(0, 0, w, h), shown, popup.Name + " panel");
        Assert.True(shown.Height <= HudBuilder.PopupHeightShare * h + 0.5f, $"the {popup.Name} panel is {shown.Height} px tall on a {h} px screen");
        Assert.Equal(w / 2f, shown.Center.X, 0);
        // Never enlarged: a tall screen shows it at its authored size.
        Assert.True(panel.Transform.LocalScale.X <= 1f);
    }

    [Fact]
    public void TurningTheScreen_MovesTheCountersIntoTheTopCorners_AndLowersTheBand()
    {
        var (host, game) = Start(540, 960);
        var band = game.ui.GetComponent<HudLayout>()!.band!;
        float portraitShare = 1f - ScreenRect(band).YMin / 960f;

        host.Engine.Ui.Screen.SetSize(960, 540);
        host.Step();

        var score = ScreenRect(RectTransform.Of(game.ui.score.GameObject));
        Assert.True(score.XMin < 960 * 0.1f, $"score at {score}");
        var level = ScreenRect(RectTransform.Of(game.ui.left.GameObject));
        Assert.InRange(score.Center.Y, level.YMin, level.YMax); // one row with the level badges
        float landscapeShare = 1f - ScreenRect(band).YMin / 540f;
        Assert.True(landscapeShare < 0.2f, $"the band takes {landscapeShare:P0} of a landscape screen");
        Assert.True(landscapeShare > portraitShare);
    }

    [Fact]
    public void LevelStatus_WaitsAtLevelStart_PlaysFromTheFirstPress_AndCompletesAtTheClear()
    {
        var (host, game) = Start(540, 960);
        var status = game.ui.left.Transform.Parent!.GameObject.GetComponent<LevelStatus>()!;
        host.RunFor(2.5f);
        Assert.True(status.notComplete!.ActiveSelf);
        Assert.False(status.playing!.ActiveSelf);

        // A press anywhere on the screen reaches the stick, and the level is under way.
        host.Engine.Ui.PointerDown(0, new Vector2(500, 900));
        host.Step();
        host.Engine.Ui.PointerUp(0, new Vector2(500, 900));
        host.Step();
        Assert.True(status.playing.ActiveSelf);
        Assert.False(status.notComplete.ActiveSelf);

        foreach (var crop in game.field.current.crops.ToArray()) crop.Collided(Vector3.UnitZ);
        host.RunFor(0.5f);
        Assert.True(status.completed!.ActiveSelf);
        Assert.False(status.playing.ActiveSelf);

        // A press after the clear leaves it completed; the next level starts waiting again.
        host.Engine.Ui.PointerDown(0, new Vector2(270, 300));
        host.Step();
        Assert.True(status.completed.ActiveSelf);
        game.ui.Level = 2;
        Assert.True(status.notComplete.ActiveSelf);
    }
}
