using System.Globalization;
using System.Numerics;
using Harvest.Content;
using Harvest.Desktop.Cli;
using Harvest.Platform.Hosting;
using Harvest.Platform.Services;
using Harvest.Platform.Storage;
using Harvest.Platform.Ui;

namespace Harvest.Desktop.AdTest;

/// <summary>
/// The advertisement test screen, in the window (the player presses its buttons and closes the card) or headless:
/// there a script presses the rewarded button once the kit has had time to load, then the interstitial button
/// once the rewarded show has finished, through the same pointer events a player makes, and every change of the
/// screen's texts is printed with its game time.
/// </summary>
public sealed class AdTestRun : IGameScene
{
    /// <summary>Game time before the headless script presses the rewarded button.</summary>
    public const float FirstPressSeconds = 1f;

    /// <summary>Frames a headless run may take before it gives up (a minute of game time).</summary>
    public const int DefaultFrames = 3600;

    private string? dataDirectory;

    public AdTestScreen? Screen { get; private set; }

    public IKeyValueStore? CreateStore(HostOptions options)
    {
        dataDirectory = DataDirectory.Resolve(options.DataDir);
        return new FileKeyValueStore(dataDirectory);
    }

    public void Build(Engine engine, HostOptions options)
    {
        var services = PlatformServices.Install(engine, new PlatformServices(engine, dataDirectory));
        if (!options.Headless) services.Ads.Settings.AutoResolve = false;
        Screen = AdTestScene.Build(engine);
    }

    /// <summary>Runs the screen as the options ask; headless runs return 0 once both shows have finished.</summary>
    public static int Run(HostOptions options, TextWriter output)
    {
        var run = new AdTestRun();
        if (!options.Headless) return new DesktopHost(options, run).Run();
        return run.RunHeadless(options, output);
    }

    private int RunHeadless(HostOptions options, TextWriter output)
    {
        var host = new HeadlessHost(options.Seed, 1f / 60f, CreateStore(options));
        var engine = host.Engine;
        engine.Audio.Muted = true;
        engine.Ui.Screen.SetSize(options.WindowWidth, options.WindowHeight);
        if (!options.SafeArea.IsEmpty) engine.Ui.Screen.SafeArea = options.SafeArea.Apply(options.WindowWidth, options.WindowHeight);
        Build(engine, options);
        host.Render = engine.RunGui;
        var screen = Screen!;
        var shown = new Dictionary<Text, string>();
        bool rewardedPressed = false, interstitialPressed = false;

        int limit = options.Frames ?? DefaultFrames;
        for (int i = 0; i < limit; i++)
        {
            host.Step();
            float t = engine.Clock.Time;
            foreach (var label in screen.Labels)
            {
                if (shown.TryGetValue(label, out var before) && before == label.Value) continue;
                shown[label] = label.Value;
                if (label.Value.Length > 0)
                    output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{t,6:0.00}s  {label.GameObject.Name}: {label.Value}"));
            }
            if (!rewardedPressed && t >= FirstPressSeconds)
            {
                Press(engine, screen.RewardedButton);
                rewardedPressed = true;
            }
            else if (rewardedPressed && !interstitialPressed && Finished(screen.Rewarded.Msg))
            {
                Press(engine, screen.InterstitialButton);
                interstitialPressed = true;
            }
            else if (interstitialPressed && Finished(screen.Interstitial.Msg))
            {
                return 0;
            }
        }
        output.WriteLine($"The ad test did not see both shows finish in {limit} frames.");
        return 1;
    }

    private static bool Finished(Text? msg) => msg is not null && msg.Value.Contains("Finished", StringComparison.Ordinal);

    /// <summary>A press and release at the button's centre, delivered in the next frame like a player's click.</summary>
    private static void Press(Engine engine, Button button)
    {
        var p = RectTransform.Of(button.GameObject).Position;
        var at = new Vector2(p.X, p.Y);
        engine.Ui.PointerDown(0, at);
        engine.Ui.PointerUp(0, at);
    }
}
