namespace Harvest.Platform.Storage;

/// <summary>Where the game keeps its files: the save store, analytics and settings.</summary>
public static class DataDirectory
{
    public const string ApplicationFolder = "harvest";

    /// <summary>
    /// The override when one is given; else <c>$XDG_DATA_HOME/harvest</c>; else <c>~/.local/share/harvest</c>.
    /// The directory is not created here; writers create it when they first write.
    /// </summary>
    public static string Resolve(string? overrideDir) => Resolve(overrideDir, Environment.GetEnvironmentVariable);

    /// <summary>As <see cref="Resolve(string?)"/>, with the environment read through <paramref name="getEnvironment"/>.</summary>
    public static string Resolve(string? overrideDir, Func<string, string?> getEnvironment)
    {
        if (!string.IsNullOrWhiteSpace(overrideDir)) return Path.GetFullPath(overrideDir);

        // A relative XDG_DATA_HOME is invalid and is ignored, as the base-directory convention asks.
        var xdg = getEnvironment("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, ApplicationFolder);

        var home = getEnvironment("HOME");
        if (string.IsNullOrWhiteSpace(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, ".local", "share", ApplicationFolder);
    }
}
