using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Harvest.Platform.Diagnostics;
using Harvest.Platform.Hosting;

namespace Harvest.Platform.Services;

/// <summary>
/// The player's own choices, kept in <c>settings.json</c> in the data directory beside the services' settings:
/// <code>{ "sound": true, "volume": 0.8, "fullscreen": false, "controls": "joystick" }</code>
/// Changing a choice applies it to the engine (the mixer, the window) at once and writes the file: the other
/// members of the file are kept as they are, and the write is atomic (temporary file, flushed, renamed), so a kill
/// mid-write leaves the previous file. A file that cannot be read gives the defaults; a damaged file is moved aside
/// before the first write replaces it, never overwritten. One set per engine.
/// </summary>
public sealed class PlayerSettings
{
    public const string ControlsJoystick = "joystick";
    public const string ControlsDrag = "drag";
    public const float DefaultVolume = 1f;
    public const string DamagedInfix = ".damaged-";

    private static readonly JsonSerializerOptions WriteOptions = new() { WriteIndented = true };

    private Engine? engine;
    private string? path;
    private DebugLog? log;
    private bool damaged;
    private bool soundOn = true;
    private float volume = DefaultVolume;
    private bool fullscreen;
    private string controls = ControlsJoystick;
    private bool mutedForRun;

    /// <summary>The set of an engine: the one installed by the host, else defaults that are never written.</summary>
    public static PlayerSettings Of(Engine engine)
    {
        var s = engine.Slot<PlayerSettings>();
        s.engine ??= engine;
        return s;
    }

    /// <summary>Raised after any choice changed (and was applied and written).</summary>
    public event Action? Changed;

    /// <summary>The file written, or null when the choices live in memory only.</summary>
    public string? FilePath => path;

    /// <summary>Number of times the file was written (successfully or not).</summary>
    public int WriteCount { get; private set; }

    public bool SoundOn
    {
        get => soundOn;
        set { if (soundOn == value) return; soundOn = value; Commit(); }
    }

    /// <summary>Master volume in [0, 1].</summary>
    public float Volume
    {
        get => volume;
        set
        {
            float v = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : DefaultVolume;
            if (v == volume) return;
            volume = v;
            Commit();
        }
    }

    public bool Fullscreen
    {
        get => fullscreen;
        set { if (fullscreen == value) return; fullscreen = value; Commit(); }
    }

    /// <summary>The steering scheme: <see cref="ControlsJoystick"/> or <see cref="ControlsDrag"/>.</summary>
    public string Controls
    {
        get => controls;
        set
        {
            if (!IsKnownControls(value) || controls == value) return;
            controls = value;
            Commit();
        }
    }

    /// <summary>Silences this run without touching the remembered choice (--mute); cleared by <see cref="ToggleSound"/>.</summary>
    public bool MutedForRun
    {
        get => mutedForRun;
        set { mutedForRun = value; Apply(); Changed?.Invoke(); }
    }

    /// <summary>True while nothing is heard, for either reason.</summary>
    public bool Silent => !soundOn || mutedForRun;

    /// <summary>
    /// Turns the sound off when it plays and on when it is silent, whatever silenced it (the setting, or a run
    /// started with --mute), and remembers the choice.
    /// </summary>
    public void ToggleSound()
    {
        bool on = Silent;
        mutedForRun = false;
        if (soundOn != on)
        {
            SoundOn = on;
            return;
        }
        Apply();
        Changed?.Invoke();
    }

    public static bool IsKnownControls(string? value) => value is ControlsJoystick or ControlsDrag;

    /// <summary>
    /// Reads the choices from <c>settings.json</c> in <paramref name="dataDirectory"/> and installs them as the
    /// engine's set, applied at once. With <paramref name="reportDamagedFile"/> false an unreadable file is not
    /// reported again (the services' settings reader has already said so in its one line).
    /// </summary>
    public static PlayerSettings Install(Engine engine, string? dataDirectory, bool reportDamagedFile = true)
    {
        var s = Of(engine);
        s.log = engine.Log;
        s.path = dataDirectory is null ? null : Path.Combine(dataDirectory, ServiceSettings.FileName);
        if (s.path is not null) s.Read(reportDamagedFile);
        s.Apply();
        return s;
    }

    /// <summary>Pushes the choices to the mixer and the window.</summary>
    public void Apply()
    {
        if (engine is null) return;
        engine.Audio.Muted = Silent;
        engine.Audio.Volume = volume;
        HostControls.Of(engine).Fullscreen = fullscreen;
    }

    private void Commit()
    {
        Apply();
        Write();
        Changed?.Invoke();
    }

    // ---- Reading ---------------------------------------------------------------------------------

    private void Read(bool reportDamagedFile)
    {
        var file = path!;
        if (!File.Exists(file)) return;
        JsonObject root;
        try
        {
            root = ParseObject(File.ReadAllBytes(file));
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or IOException or UnauthorizedAccessException)
        {
            damaged = e is JsonException or InvalidOperationException;
            if (reportDamagedFile) log?.Error($"Settings: cannot read {file} ({e.Message}); using the defaults.");
            return;
        }
        if (root["sound"] is { } sound)
        {
            if (sound.GetValueKind() is JsonValueKind.True or JsonValueKind.False) soundOn = sound.GetValue<bool>();
            else Ignore("sound", "true or false");
        }
        if (root["volume"] is { } vol)
        {
            if (vol.GetValueKind() == JsonValueKind.Number && vol.GetValue<double>() is >= 0 and <= 1 and var v) volume = (float)v;
            else Ignore("volume", "a number from 0 to 1");
        }
        if (root["fullscreen"] is { } full)
        {
            if (full.GetValueKind() is JsonValueKind.True or JsonValueKind.False) fullscreen = full.GetValue<bool>();
            else Ignore("fullscreen", "true or false");
        }
        if (root["controls"] is { } ctl)
        {
            if (ctl.GetValueKind() == JsonValueKind.String && IsKnownControls(ctl.GetValue<string>())) controls = ctl.GetValue<string>();
            else Ignore("controls", $"\"{ControlsJoystick}\" or \"{ControlsDrag}\"");
        }

        void Ignore(string name, string expected) =>
            log?.Error($"Settings: \"{name}\" in {file} is not {expected}; it is ignored.");
    }

    /// <summary>The file's object; a leading byte-order mark is allowed, anything but an object is damage.</summary>
    private static JsonObject ParseObject(byte[] content)
    {
        var span = content.AsSpan();
        if (span.StartsWith(Encoding.UTF8.Preamble)) span = span[Encoding.UTF8.Preamble.Length..];
        var node = JsonNode.Parse(span.ToArray(), documentOptions: new JsonDocumentOptions { AllowTrailingCommas = false });
        return node as JsonObject ?? throw new InvalidOperationException("it is not a JSON object");
    }

    // ---- Writing ---------------------------------------------------------------------------------

    private void Write()
    {
        if (path is null) return;
        WriteCount++;
        var temp = path + ".tmp";
        try
        {
            var root = ReadForUpdate();
            root["sound"] = soundOn;
            root["volume"] = Math.Round(volume, 2);
            root["fullscreen"] = fullscreen;
            root["controls"] = controls;
            var bytes = Encoding.UTF8.GetBytes(root.ToJsonString(WriteOptions));
            var dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log?.Error($"Settings: could not write {path} ({e.Message}); the choice holds until the game closes.");
            try { if (File.Exists(temp)) File.Delete(temp); } catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        }
    }

    /// <summary>The file's current members (edited by hand meanwhile, perhaps); a damaged file is moved aside first.</summary>
    private JsonObject ReadForUpdate()
    {
        var file = path!;
        if (!File.Exists(file)) return new JsonObject();
        try
        {
            var root = ParseObject(File.ReadAllBytes(file));
            damaged = false;
            return root;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            damaged = true;
        }
        if (damaged)
        {
            var stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
            var target = file + DamagedInfix + stamp;
            for (int n = 2; File.Exists(target); n++) target = file + DamagedInfix + stamp + "-" + n.ToString(CultureInfo.InvariantCulture);
            File.Move(file, target);
            damaged = false;
            log?.Info($"Settings: moved the unreadable {Path.GetFileName(file)} aside to {Path.GetFileName(target)} before saving the new choices.");
        }
        return new JsonObject();
    }
}
