using Harvest.Content;
using Harvest.Controls;
using Harvest.Desktop.Cli;
using Harvest.Flow;
using Harvest.Platform.Diagnostics;
using Harvest.Platform.Hosting;
using Harvest.Platform.Rendering;
using Harvest.Platform.Scene;
using Harvest.Platform.Services;
using Harvest.Platform.Storage;
using Harvest.Ui;

namespace Harvest.Desktop.Play;

/// <summary>
/// The game as the host runs it: the player's store and platform services in the data directory, the log file,
/// the main scene, the pause overlay, and on request the autopilot and its goal of cleared levels.
/// </summary>
public sealed class GameScene : IGameScene, IDisposable
{
    private string? dataDirectory;
    private FileKeyValueStore? store;
    private FileLogSink? logFile;

    public Game? Game { get; private set; }
    public NoticeBanner? Notices { get; private set; }
    public Harvest.Autopilot.Autopilot? Autopilot { get; private set; }
    public LevelGoal? Goal { get; private set; }
    public PlatformServices? Services { get; private set; }
    public string? DataDirectory => dataDirectory;

    public bool Finished => Goal?.Reached ?? false;

    public IKeyValueStore? CreateStore(HostOptions options)
    {
        dataDirectory = Platform.Storage.DataDirectory.Resolve(options.DataDir);
        store = new FileKeyValueStore(dataDirectory);
        return store;
    }

    private Task<GameContent>? contentLoad;

    /// <summary>Reads the content on another thread; <see cref="Build"/> takes it from there (a bad file stops it).</summary>
    public void Prepare(HostOptions options) => contentLoad ??= Task.Run(() => GameContent.Load());

    public void Build(Engine engine, HostOptions options)
    {
        engine.MakeCurrent();
        if (options.LogFile is { } path)
        {
            logFile = new FileLogSink(path);
            engine.Log.AddSink(logFile);
        }
        if (store is not null) store.Log = engine.Log;
        Services = PlatformServices.Install(engine, new PlatformServices(engine, dataDirectory));
        // In a window the player closes the advertisement card; headless runs resolve it by the kit's rules.
        if (!options.Headless) Services.Ads.Settings.AutoResolve = false;
        // The services' reader has already reported a damaged settings file in its one line.
        var settings = PlayerSettings.Install(engine, dataDirectory, reportDamagedFile: false);
        // --mute silences this run only; the remembered choice is left as it is.
        if (options.Mute) settings.MutedForRun = true;

        if (options.Level is int level)
        {
            // Played from the cache: the store learns of it the next time the game saves.
            var save = SaveState.Instance;
            save.currentLevel = level;
            SaveState.Transient = save;
        }

        Game = MainScene.Build(engine, contentLoad?.GetAwaiter().GetResult() ?? GameContent.Load(), new MainSceneOptions { Preview = options.Preview });
        if (options.NoPostprocessing) Harvest.Platform.Rendering.Camera.MainOf(engine)?.GameObject.AddComponent<Harvest.Effects.NoPostprocessingAndroid>();
        PauseOverlay.Build(engine);
        Notices = NoticeBanner.Build(engine);
        log = engine.Log;
        if (options.Picture is { } picturePath && ReadPicture(picturePath) is { } first)
        {
            // The first frame starts the game on it.
            Game.startPicture = first;
            Notices.Show("Playing " + Path.GetFileName(picturePath));
        }

        if (options.Autopilot)
        {
            // The bot steers with the joystick whatever the player chose.
            SteeringControls.Of(engine)?.LockToJoystick();
            Autopilot = new GameObject(engine, "Autopilot").AddComponent<Harvest.Autopilot.Autopilot>();
            Autopilot.game = Game;
            if (options.Levels is int levels)
            {
                Goal = new LevelGoal(levels);
                engine.Log.AddSink(Goal);
            }
        }
    }

    /// <summary>
    /// A picture file the player dropped on the window: played as the next stage, or refused with one line on the
    /// screen (and in the log) while the game goes on unchanged.
    /// </summary>
    public bool PlayPictureFile(string path)
    {
        if (Game is null) return false;
        var picture = ReadPicture(path);
        if (picture is null) return false;
        if (!Game.TryPlayPicture(picture, out var problem))
        {
            Refuse(problem!);
            return false;
        }
        var name = Path.GetFileName(path);
        Notices?.Show(Game.PendingPicture is null ? "Playing " + name : name + " comes next");
        return true;
    }

    public void DropFile(string path) => PlayPictureFile(path);

    private DebugLog? log;

    private Picture? ReadPicture(string path)
    {
        try
        {
            var picture = PictureFile.Read(path);
            picture.Name = Path.GetFileName(path);
            if (Game!.PictureProblem(picture) is { } problem)
            {
                Refuse(problem);
                return null;
            }
            return picture;
        }
        catch (PictureException e)
        {
            Refuse(e.Message);
            return null;
        }
    }

    private void Refuse(string reason)
    {
        var line = "Not played: " + reason;
        Notices?.Show(line);
        log?.Warning(line);
    }

    public void Dispose() => logFile?.Dispose();
}
