using Harvest.Platform.Hosting;

namespace Harvest.Platform.Services;

/// <summary>
/// The desktop's stand-ins for phone services (haptics, analytics, install attribution, advertising), one set per
/// engine, reached through <see cref="Of"/>. A host that has a data directory installs a set built for it before the
/// scene starts; otherwise the first use creates a set that keeps everything in memory and reads no files.
/// </summary>
public sealed class PlatformServices
{
    private sealed class Holder { public PlatformServices? services; }

    /// <param name="dataDirectory">Where analytics and settings live; null for none (tests, throwaway runs).</param>
    /// <param name="settings">Settings to use instead of reading <c>settings.json</c> and the environment.</param>
    public PlatformServices(Engine engine, string? dataDirectory = null, ServiceSettings? settings = null)
    {
        DataDirectory = dataDirectory;
        Settings = settings ?? ServiceSettings.Load(dataDirectory, engine.Log);
        Haptics = new Haptics(engine.Clock);
        Analytics = new GameAnalytics(engine.Clock, engine.Log,
            dataDirectory is null ? null : Path.Combine(dataDirectory, GameAnalytics.FileName));
        Attribution = new InstallAttribution(engine.Log, Settings.AttributionKey);
        Ads = new AdKit(Settings.Ads);
    }

    public string? DataDirectory { get; }
    public ServiceSettings Settings { get; }
    public Haptics Haptics { get; }
    public GameAnalytics Analytics { get; }
    public InstallAttribution Attribution { get; }
    public AdKit Ads { get; }

    /// <summary>The services of <paramref name="engine"/>; created in memory-only form on first use if none was installed.</summary>
    public static PlatformServices Of(Engine engine)
    {
        var holder = engine.Slot<Holder>();
        return holder.services ??= new PlatformServices(engine, null, new ServiceSettings());
    }

    /// <summary>The services of the engine current on this thread.</summary>
    public static PlatformServices Current =>
        Of(Engine.RequireCurrent);

    /// <summary>Makes <paramref name="services"/> the engine's set; call before the scene is built.</summary>
    public static PlatformServices Install(Engine engine, PlatformServices services)
    {
        engine.Slot<Holder>().services = services;
        return services;
    }

    /// <summary>Builds and installs the set for a data directory resolved as the store resolves it.</summary>
    public static PlatformServices InstallForDataDirectory(Engine engine, string? overrideDir) =>
        Install(engine, new PlatformServices(engine, Storage.DataDirectory.Resolve(overrideDir)));
}
