/*
 * Measures the labels of the ad card and of the claim and die popups with the real font, at three
 * window shapes. Each case builds the whole main scene on a headless host, brings up one card or
 * popup, and lets it settle. It then passes each visible label through UiRenderer.FitLabel, the
 * renderer's own fitting, and compares the fitted size with the label's rectangle and the screen.
 * The game content and font metrics are loaded once and shared by all cases.
 */
using System.Numerics;
using Harvest.Ads;
using Harvest.Content;
using Harvest.Desktop.Graphics;
using Harvest.Platform.Hosting;
using Harvest.Platform.Scene;
using Harvest.Platform.Services;
using Harvest.Platform.Ui;

namespace Harvest.Tests.Ui;

/// <summary>
/// Every label of the advertisement card and the popups, laid out as the window's renderer lays it out (with the
/// real font's glyph advances), stays inside its rectangle and on screen, whatever the window's shape.
/// </summary>
public class LabelFitTests
{
    private static readonly Lazy<GameContent> Content = new(() => GameContent.Load());
    private static readonly Lazy<FontMetrics?> Metrics = new(FontMetrics.Load);

    /// <summary>
    /// Crosses three window sizes with five states, giving 15 cases. A state name added here also
    /// needs its own branch in the switch below, since anything unknown falls through to the die
    /// popup.
    /// </summary>
    public static TheoryData<int, int, string> Cases()
    {
        var data = new TheoryData<int, int, string>();
        foreach (var (w, h) in new[] { (540, 960), (400, 900), (960, 540) })
            foreach (var state in new[] { "watching", "earned", "interstitial", "claim", "die" })
                data.Add(w, h, state);
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Labels_FitTheirRectangles_AndTheScreen(int width, int height, string state)
    {
        var metrics = Metrics.Value;
        // Metrics is null when the font can't be loaded. Without its glyph widths nothing below
        // could be measured, so the test fails with the reason instead of passing unchecked.
        Assert.True(metrics is not null, "the UI font (DejaVu Sans) is not installed");
        var host = new HeadlessHost();
        host.Engine.Ui.Screen.SetSize(width, height);
        var settings = new ServiceSettings();
        // The ad cases look at the card some time after asking for the ad, over six seconds later
        // for "earned", so the ad must not finish by itself.
        settings.Ads.AutoResolve = false;
        PlatformServices.Install(host.Engine, new PlatformServices(host.Engine, null, settings));
        var game = MainScene.Build(host.Engine, Content.Value);
        host.Step();
        // An ad can only be shown once it has loaded, so this waits for up to 240 frames and fails
        // here rather than later on a missing card.
        Assert.True(host.RunUntil(() => Ad.Instance!.RewardedAdLoaded(), 240));
        host.RunFor(1f);

        GameObject shown;
        switch (state)
        {
            case "watching":
            case "earned":
                Ad.Instance!.TryShowRewarded(game, _ => { });
                host.Step(2);
                // "earned" is the same rewarded ad as "watching", left running until its reward is
                // due and the card's labels have changed.
                if (state == "earned") host.RunFor(6f);
                shown = AdCard.Current(host.Engine)!.GameObject;
                break;
            case "interstitial":
                Ad.Instance!.TryShowInterstitial(() => { });
                host.Step(2);
                shown = AdCard.Current(host.Engine)!.GameObject;
                break;
            case "claim":
                game.ui.ShowClaimPopup(90);
                host.RunFor(3f);
                shown = game.ui.claim.GameObject;
                break;
            default:
                game.ui.ShowGameOverPopup();
                host.RunFor(4f);
                shown = game.ui.die.GameObject;
                break;
        }

        var fitter = new TextFitter(metrics.Width);
        // One Fit is reused for all labels and overwritten by each FitLabel call, so its sizes
        // must be read before the next label is fitted.
        var fit = new TextFitter.Fit();
        Span<Vector3> corners = stackalloc Vector3[4];
        int checkedLabels = 0;
        foreach (var text in shown.GetComponentsInChildren<Text>())
        {
            // Hidden and empty labels draw nothing, and they must not count towards the minimum at
            // the end either.
            if (!text.IsActiveAndEnabled || text.Value.Length == 0) continue;
            text.RectTransform.GetWorldCorners(corners);
            // Taking the smaller and larger of two opposite corners keeps width and height
            // positive even if the label is mirrored.
            float x0 = MathF.Min(corners[0].X, corners[2].X), x1 = MathF.Max(corners[0].X, corners[2].X);
            float y0 = MathF.Min(corners[0].Y, corners[2].Y), y1 = MathF.Max(corners[0].Y, corners[2].Y);
            var rect = UiRenderer.OnScreen(new Rect(x0, y0, x1 - x0, y1 - y0), width, height);
            float minX = rect.X, minY = rect.Y, w = rect.Width, h = rect.Height;
            UiRenderer.FitLabel(fitter, fit, text, w, h);
            string what = $"'{text.Value}' ({text.GameObject.Name}) at {width}x{height}";
            Assert.True(fit.Width <= w + 0.5f, $"{what} is {fit.Width:0} px wide in a {w:0} px rectangle");
            // The height may exceed the rectangle by 2 percent, for example 51 px in a 50 px
            // rectangle, while the width gets a fixed half pixel.
            Assert.True(fit.Height <= h * 1.02f, $"{what} is {fit.Height:0} px tall in a {h:0} px rectangle");
            // The text's own box, where it is drawn, lies on the screen.
            float left = minX + (w - fit.Width) * text.HorizontalFraction, bottom = minY + (h - fit.Height) * text.VerticalFraction;
            Assert.True(left >= -0.5f && left + fit.Width <= width + 0.5f, $"{what} runs off the screen sideways");
            Assert.True(bottom >= -0.5f && bottom + fit.Height <= height + 0.5f, $"{what} runs off the screen");
            checkedLabels++;
        }
        // Keeps the test from passing because nothing was found to check.
        Assert.True(checkedLabels >= 2, $"only {checkedLabels} labels shown");
    }
}
