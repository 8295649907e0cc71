/*
 * Builds the service settings in layers: the property defaults, then the members of the file, then
 * the key from the environment. Load runs these steps in that order on one ServiceSettings object,
 * which ReadFile and Apply fill in place. A file that cannot be read or parsed costs one log line
 * and leaves the defaults, while a member of the wrong kind is reported and skipped on its own.
 * PlayerSettings keeps its choices in the same file, so both classes depend on one file name and
 * on leaving each other's members alone.
 */
using System.Globalization;
using System.Text.Json;
using Harvest.Platform.Diagnostics;

namespace Harvest.Platform.Services;

/// <summary>
/// Settings of the platform services, from <c>settings.json</c> in the data directory (every member optional):
/// <code>
/// { "attributionKey": "…32 upper-case letters and digits…",
///   "ads": { "loadDelaySeconds": 0.5, "fill": true, "displayFailureCode": null,
///            "watchToEnd": true, "durationSeconds": 5 } }
/// </code>
/// The environment variable <c>HARVEST_ATTRIBUTION_KEY</c> overrides the file's key. Nothing here logs the key.
/// </summary>
public sealed class ServiceSettings
{
    public const string FileName = "settings.json";

    public string? AttributionKey { get; set; }
    public AdKitSettings Ads { get; } = new();

    public static ServiceSettings Load(string? dataDirectory, DebugLog log) =>
        Load(dataDirectory, log, Environment.GetEnvironmentVariable);

    /// <summary>
    /// Takes the environment as a function, so a caller can supply its own variables. A null
    /// directory skips only the file; the environment is still asked.
    /// </summary>
    public static ServiceSettings Load(string? dataDirectory, DebugLog log, Func<string, string?> getEnvironment)
    {
        var settings = new ServiceSettings();
        if (dataDirectory is not null) ReadFile(Path.Combine(dataDirectory, FileName), settings, log);
        var fromEnvironment = getEnvironment(InstallAttribution.KeyEnvironmentVariable);
        // A blank variable counts as unset and leaves the file's key in place. Trimming matters
        // because IsValidKey wants exactly 32 characters, so a trailing space would fail it.
        if (!string.IsNullOrWhiteSpace(fromEnvironment)) settings.AttributionKey = fromEnvironment.Trim();
        return settings;
    }

    private static void ReadFile(string path, ServiceSettings settings, DebugLog log)
    {
        // A missing file is a normal first run, so it is not logged.
        if (!File.Exists(path)) return;
        try
        {
            // An editor may start the file with a UTF-8 byte-order mark; it is not part of the JSON.
            var content = File.ReadAllBytes(path).AsMemory();
            if (content.Span.StartsWith(Utf8ByteOrderMark)) content = content[Utf8ByteOrderMark.Length..];
            using var doc = JsonDocument.Parse(content);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                log.Error($"Settings: {path} is not a JSON object; using the defaults.");
                return;
            }
            Apply(doc.RootElement, settings, path, log);
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            // Parse goes through the whole text before Apply starts, so a syntax error near the
            // end still leaves every default untouched.
            log.Error($"Settings: cannot read {path} ({e.Message}); using the defaults.");
        }
    }

    private static ReadOnlySpan<byte> Utf8ByteOrderMark => [0xEF, 0xBB, 0xBF];

    /// <summary>
    /// Unknown members at the top level pass in silence, because "sound" or "volume" belong to
    /// PlayerSettings; inside "ads" an unknown name is reported.
    /// </summary>
    private static void Apply(JsonElement root, ServiceSettings settings, string path, DebugLog log)
    {
        if (root.TryGetProperty("attributionKey", out var key))
        {
            if (key.ValueKind == JsonValueKind.String) settings.AttributionKey = key.GetString();
            else Ignore("attributionKey", "text");
        }
        if (!root.TryGetProperty("ads", out var ads)) return;
        if (ads.ValueKind != JsonValueKind.Object) { Ignore("ads", "an object"); return; }

        var a = settings.Ads;
        foreach (var member in ads.EnumerateObject())
        {
            var v = member.Value;
            // The guarded cases must come before the plain ones for the same names, which catch
            // values of the wrong kind. For example, "fill": 1 fails its guard and is reported as
            // not true or false, and "displayFailureCode": 2.5 fails TryGetInt32 and is reported
            // as not an integer or null.
            switch (member.Name)
            {
                case "loadDelaySeconds" when v.ValueKind == JsonValueKind.Number: a.LoadDelay = Seconds(member.Name, v.GetDouble()); break;
                case "durationSeconds" when v.ValueKind == JsonValueKind.Number: a.AdDuration = Seconds(member.Name, v.GetDouble()); break;
                case "fill" when v.ValueKind is JsonValueKind.True or JsonValueKind.False: a.Fill = v.GetBoolean(); break;
                case "watchToEnd" when v.ValueKind is JsonValueKind.True or JsonValueKind.False: a.WatchToEnd = v.GetBoolean(); break;
                case "displayFailureCode" when v.ValueKind == JsonValueKind.Null: a.DisplayFailureCode = null; break;
                case "displayFailureCode" when v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int code): a.DisplayFailureCode = code; break;
                case "loadDelaySeconds" or "durationSeconds": Ignore("ads." + member.Name, "a number of seconds"); break;
                case "fill" or "watchToEnd": Ignore("ads." + member.Name, "true or false"); break;
                case "displayFailureCode": Ignore("ads." + member.Name, "an integer or null"); break;
                default: Ignore("ads." + member.Name, "a known setting"); break;
            }
        }

        void Ignore(string name, string expected) =>
            log.Error($"Settings: \"{name}\" in {path} is not {expected}; it is ignored.");

        // Read as a double, so the message shows a number beyond a float's range as written, not as infinity.
        float Seconds(string name, double seconds)
        {
            float asFloat = (float)seconds;
            float kept = AdKitSettings.InRange(asFloat, asFloat);
            // Compares float with float: 0.1 changes slightly when narrowed from double, so a
            // comparison with the double would report it as out of range.
            if (kept != asFloat)
            {
                log.Error(string.Create(CultureInfo.InvariantCulture,
                    $"Settings: \"ads.{name}\" in {path} is {seconds:R}, outside 0 to {AdKitSettings.LongestSeconds} seconds; using {kept}."));
            }
            return kept;
        }
    }
}
