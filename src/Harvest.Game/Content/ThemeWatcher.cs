using Harvest.Flow;

namespace Harvest.Content;

/// <summary>
/// The stage preview's eyes: polls the theme files and their pictures from the frame loop and, when one changes,
/// reads the theme again and marks it edited, so the preview rebuilds the field if it is the theme in play.
/// A broken edit is reported in the log and the theme keeps its last good values.
/// </summary>
public sealed class ThemeWatcher : Component
{
    public GameContent content = null!;
    public Game? game;

    /// <summary>Seconds of real time between two looks at the files.</summary>
    public float pollInterval = 0.5f;

    private readonly List<Watched> watched = new();
    private float untilPoll;

    private sealed class Watched
    {
        public string theme = "";
        public string[] files = [];
        public DateTime[] stamps = [];
    }

    protected override void Start()
    {
        Refresh();
        if (game is not null && !game.IsStagePreview) game.StartPreview();
    }

    protected override void Update()
    {
        untilPoll -= Clock.UnscaledDeltaTime;
        if (untilPoll > 0f) return;
        untilPoll = pollInterval;
        Poll();
    }

    /// <summary>Looks at every watched file once; returns the themes read again.</summary>
    public int Poll()
    {
        int reloaded = 0;
        foreach (var w in watched)
        {
            bool changed = false;
            for (int i = 0; i < w.files.Length; i++)
            {
                var stamp = Stamp(w.files[i]);
                if (stamp != w.stamps[i])
                {
                    w.stamps[i] = stamp;
                    changed = true;
                }
            }
            if (!changed) continue;
            try
            {
                content.ReloadTheme(w.theme);
                reloaded++;
                Log.Info($"Preview: theme '{w.theme}' changed");
            }
            catch (ContentException e)
            {
                Log.Error(e.Message);
            }
        }
        // The picture list may have changed with the theme file.
        if (reloaded > 0) Refresh(keepStamps: true);
        return reloaded;
    }

    private void Refresh(bool keepStamps = false)
    {
        var old = keepStamps ? watched.ToDictionary(w => w.theme) : null;
        watched.Clear();
        foreach (var name in content.Themes.Keys)
        {
            var files = new List<string> { content.ThemePath(name) };
            foreach (var picture in content.PicturesOf(name)) files.Add(content.PicturePath(picture));
            var w = new Watched { theme = name, files = files.ToArray() };
            w.stamps = w.files.Select(Stamp).ToArray();
            if (old is not null && old.TryGetValue(name, out var before))
            {
                // Files seen before keep their stamps; new ones count as seen now.
                for (int i = 0; i < w.files.Length; i++)
                {
                    int j = Array.IndexOf(before.files, w.files[i]);
                    if (j >= 0) w.stamps[i] = before.stamps[j];
                }
            }
            watched.Add(w);
        }
    }

    private static DateTime Stamp(string path) => File.Exists(path) ? File.GetLastWriteTimeUtc(path) : DateTime.MinValue;
}
