/*
 * Turns the JSON files of a content directory into objects the game can use, checking names and
 * numbers as it reads. Load picks the directory and the template catalogue, reads the worlds, and
 * then reads the stage lists, which pull in theme files and their pictures by name. The worlds
 * must come first, because each one is registered in the catalogue as a template and a theme finds
 * its world there. Themes and pictures are kept in dictionaries, so several stages share one
 * object. ReloadTheme later repeats the theme step on an object already handed out.
 */
using Harvest.Fields;
using Harvest.Flow;
using Harvest.Harvester;
using Harvest.Objects;
using Harvest.Platform.Audio;
using Harvest.Platform.Rendering;

namespace Harvest.Content;

/// <summary>
/// The game's authored content, loaded from the content directory: the worlds, the themes with their pictures,
/// and the stage catalogue. Loading either succeeds as a whole or stops with one <see cref="ContentException"/>.
/// </summary>
public sealed class GameContent
{
    /// <summary>
    /// Doubles as the marker by which FindDirectory recognises a content folder during its search.
    /// </summary>
    public const string StagesFile = "stages.json";
    public const string WorldsFile = "worlds.json";
    public const string ThemesDirectory = "themes";
    public const string PicturesDirectory = "pictures";

    /// <summary>
    /// A theme enters only after its file has been read in full, and its object is never swapped
    /// afterwards: a reload changes the fields inside it.
    /// </summary>
    private readonly Dictionary<string, FieldTheme> themes = new();
    /// <summary>
    /// Written at the end of ReadTheme, so after a failed reload it still lists the files of the
    /// values in use.
    /// </summary>
    private readonly Dictionary<string, List<string>> themePictures = new();
    /// <summary>
    /// Keyed by the path PicturePath builds, so themes that name the same file share one picture.
    /// </summary>
    private readonly Dictionary<string, Picture> pictures = new();

    /// <summary>
    /// Only stores its arguments; Load must still run LoadWorlds and LoadStages before the object
    /// is of use.
    /// </summary>
    private GameContent(string directory, TemplateCatalog catalog)
    {
        Directory = directory;
        Catalog = catalog;
    }

    /// <summary>The content directory everything was read from.</summary>
    public string Directory { get; }

    /// <summary>
    /// Grows during loading: LoadWorlds adds one template per world, also to a catalogue the caller
    /// passed in.
    /// </summary>
    public TemplateCatalog Catalog { get; }

    /// <summary>
    /// An empty manager until LoadStages has read and checked the whole catalogue.
    /// </summary>
    public StageManager Stages { get; private set; } = new();

    /// <summary>Every theme named by the catalogue, by theme name (its file name without ".json").</summary>
    public IReadOnlyDictionary<string, FieldTheme> Themes => themes;

    public IReadOnlyDictionary<string, WorldLayout> Worlds => worlds;
    private readonly Dictionary<string, WorldLayout> worlds = new();

    public string StagesPath => Path.Combine(Directory, StagesFile);

    public string ThemePath(string theme) => Path.Combine(Directory, ThemesDirectory, theme + ".json");

    public string PicturePath(string file) => Path.Combine(Directory, PicturesDirectory, file);

    /// <summary>The picture files a theme uses, as named in its file.</summary>
    public IReadOnlyList<string> PicturesOf(string theme) => themePictures.TryGetValue(theme, out var list) ? list : [];

    /// <summary>The catalogue with every template and sound the game ships: the harvesters', the field's.</summary>
    public static TemplateCatalog CreateCatalog()
    {
        var catalog = new TemplateCatalog();
        HarvesterTemplates.Register(catalog);
        FieldTemplates.Register(catalog, new FieldModels());
        // Registers grass_snip_0 to grass_snip_3, the names a theme's "grassCuts" can list.
        for (int i = 0; i < 4; i++) catalog.RegisterSound("grass_snip_" + i, SoundKit.GrassSnip(i));
        catalog.RegisterSound("grass_rustle", SoundKit.GrassRustle());
        return catalog;
    }

    /// <summary>Loads everything from <paramref name="directory"/> (found by <see cref="FindDirectory"/> when null).</summary>
    public static GameContent Load(string? directory = null, TemplateCatalog? catalog = null)
    {
        // Loading the content comes before any of the game's objects: the engine learns their frame hooks here.
        FrameHookTable.Declare(GameFrameHooks.Entries);
        var dir = directory ?? FindDirectory();
        // A catalogue passed in must already hold the obstacles, crops, harvesters, bales and
        // sounds that the content names, since only world templates are added from here on.
        var content = new GameContent(dir, catalog ?? CreateCatalog());
        content.LoadWorlds();
        content.LoadStages();
        return content;
    }

    /// <summary>
    /// The content directory: the "content" folder beside the program (a shipped folder carries its own), else
    /// $HARVEST_CONTENT if set, else the first "content" folder holding the stage catalogue found from the program's
    /// folder or the working folder upwards (a build inside the repository).
    /// </summary>
    public static string FindDirectory() =>
        FindDirectory(AppContext.BaseDirectory, Environment.GetEnvironmentVariable("HARVEST_CONTENT"), System.IO.Directory.GetCurrentDirectory());

    /// <summary>
    /// Tries the places in a fixed order and returns at the first match, with everything it depends
    /// on besides the disk passed in as arguments.
    /// </summary>
    internal static string FindDirectory(string programDirectory, string? fromEnvironment, string workingDirectory)
    {
        var beside = Path.Combine(programDirectory, "content");
        // The folder counts only if it holds the stage catalogue, so an unrelated or empty
        // "content" folder beside the program does not end the search.
        if (File.Exists(Path.Combine(beside, StagesFile))) return Path.GetFullPath(beside);
        // Taken without looking for the stage catalogue inside: a set variable ends the search,
        // and a wrong path shows up when the files are read.
        if (!string.IsNullOrEmpty(fromEnvironment)) return Path.GetFullPath(fromEnvironment);
        foreach (var start in new[] { programDirectory, workingDirectory })
        {
            // Climbs until Parent is null at the root of the drive. The program's folder and all
            // its parents are tried before the working folder.
            for (var d = new DirectoryInfo(start); d is not null; d = d.Parent)
            {
                var candidate = Path.Combine(d.FullName, "content");
                if (File.Exists(Path.Combine(candidate, StagesFile))) return candidate;
            }
        }
        throw new ContentException("content/" + StagesFile, "", "the content directory cannot be found (set HARVEST_CONTENT to it)");
    }

    /// <summary>
    /// Shortens a path for messages by making it relative to the parent of the content directory:
    /// with /game/content, the file /game/content/themes/farm.json is shown as
    /// content/themes/farm.json. A directory without a parent is used as the base itself.
    /// </summary>
    private string Display(string fullPath) => Path.GetRelativePath(Path.GetDirectoryName(Directory) ?? Directory, fullPath).Replace('\\', '/');

    // ---- Worlds --------------------------------------------------------------------------------

    private void LoadWorlds()
    {
        var path = Path.Combine(Directory, WorldsFile);
        var root = ContentNode.Load(path, Display(path));
        foreach (var node in root["worlds"].Items())
        {
            var layout = ReadWorld(node);
            if (worlds.ContainsKey(layout.name)) throw node["name"].Fail($"a second world is called '{layout.name}'");
            worlds[layout.name] = layout;
            // Checked even when the world places no obstacles, so the name WorldLayout starts with
            // must exist too if the file gives none.
            if (!Catalog.TryGet<Obstacle>(layout.obstacle, out _))
                throw node["obstacle"].Fail($"no obstacle template is called '{layout.obstacle}'");
            if (layout.chests.Length > 0 && !Catalog.TryGet<Chest>(FieldTemplates.Chest, out _))
                throw node["chests"].Fail("no chest template is registered");
            // A button is set only by a "gimmick" section, so worlds without one need no rising
            // piece.
            if (layout.button is not null && !Catalog.TryGet<Obstacle>(layout.risingPiece, out _))
                throw node["gimmick"].Fail($"no obstacle template is called '{layout.risingPiece}'");
            // Registered under the world's name, which is how the "world" entry of a theme
            // resolves to it.
            Catalog.Register(layout.name, WorldTemplates.Create(layout, Catalog, new FieldModels()));
        }
    }

    /// <summary>
    /// Reads and range-checks one world without touching the catalogue; LoadWorlds checks the
    /// template names. Optional keys left out keep the values a new WorldLayout starts with.
    /// </summary>
    private static WorldLayout ReadWorld(ContentNode node)
    {
        var w = new WorldLayout { name = node.String("name") };
        w.farmSize = node["farmSize"].AsVector2();
        if (w.farmSize.X < 1 || w.farmSize.Y < 1) throw node["farmSize"].Fail("must be at least [1, 1]");
        w.groundSize = node.Float("groundSize", w.groundSize);
        w.groundColor = node.Color("groundColor");
        w.soilColor = node.Color("soilColor");
        // Falls back to the soil colour, so soilColor has to be read before this.
        w.furrowColor = node.Has("furrowColor") ? node.Color("furrowColor") : w.soilColor;
        var area = node["combineArea"];
        w.combineCenter = area["center"].AsVector2();
        w.combineSize = area["size"].AsVector2();
        if (node.Has("obstacle")) w.obstacle = node.String("obstacle");
        if (node.Has("obstacles")) w.obstacles = node["obstacles"].Items().Select(i => i.AsVector2()).ToArray();
        if (node.Has("chests")) w.chests = node["chests"].Items().Select(i => i.AsVector2()).ToArray();
        if (node.Has("chest"))
        {
            var c = node["chest"];
            w.coinCount = c.Int("coinCount", w.coinCount);
            w.coinSpawnDelay = c.Float("coinSpawnDelay", w.coinSpawnDelay);
            w.coinSpawnDuration = c.Float("coinSpawnDuration", w.coinSpawnDuration);
            w.spawnRange = c.Float("spawnRange", w.spawnRange);
            w.coinMagnetRange = c.Float("coinMagnetRange", w.coinMagnetRange);
            w.coinMagnetCoeff = c.Float("coinMagnetCoeff", w.coinMagnetCoeff);
            // Zero is accepted and gives a chest without coins.
            if (w.coinCount < 0) throw c["coinCount"].Fail("must not be negative");
        }
        if (node.Has("gimmick"))
        {
            var g = node["gimmick"];
            // Setting the button is what marks the world as having a gimmick for LoadWorlds.
            w.button = g["button"].AsVector2();
            if (g.Has("pieces")) w.risingPieces = g["pieces"].Items().Select(i => i.AsVector2()).ToArray();
            if (g.Has("piece")) w.risingPiece = g.String("piece");
            w.hideY = g.Float("hideY", w.hideY);
            w.appearY = g.Float("appearY", w.appearY);
            w.riseDuration = g.Float("duration", w.riseDuration);
            // Zero is refused as well as negative values, and the check also covers the default
            // kept when "duration" is absent.
            if (w.riseDuration <= 0f) throw g["duration"].Fail("must be above 0");
        }
        return w;
    }

    // ---- Stage catalogue -----------------------------------------------------------------------

    private void LoadStages()
    {
        var path = StagesPath;
        var root = ContentNode.Load(path, Display(path));
        var stages = new StageManager { normalStageCount = root.Int("normalStageCount") };
        if (stages.normalStageCount < 0) throw root["normalStageCount"].Fail("must not be negative");
        // Building these lists is what loads the theme files, through ThemeNamed, so a fault in
        // any listed theme stops the load here.
        stages.preparedStages = ThemeList(root["preparedStages"]);
        stages.allNormalStages = ThemeList(root["allNormalStages"]);
        stages.allBossStages = ThemeList(root["allBossStages"]);
        stages.allBoxStages = ThemeList(root["allBoxStages"]);
        // These three pools must not be empty; preparedStages may be.
        foreach (var pool in new[] { "allNormalStages", "allBossStages", "allBoxStages" })
        {
            if (root[pool].Count == 0) throw root[pool].Fail("must name at least one theme");
        }
        stages.generatedStages = root.Has("generatedStages")
            ? root["generatedStages"].Items().Select(ReadEntry).ToArray()
            : [];
        // Assigned last, so a failure above leaves the earlier manager in place.
        Stages = stages;
    }

    /// <summary>
    /// Ties a generated stage to one picture of its theme. With three pictures the index may be 0,
    /// 1 or 2; -1, which on a theme means random pictures, is refused here.
    /// </summary>
    private ThemeInfo ReadEntry(ContentNode node)
    {
        var theme = ThemeNamed(node["theme"]);
        var idxNode = node["imageIdx"];
        int idx = idxNode.AsInt();
        if (idx < 0 || idx >= theme.images.Length)
            throw idxNode.Fail($"is {idx}, but theme '{theme.name}' has {theme.images.Length} pictures");
        return new ThemeInfo { baseTheme = theme, imageIdx = idx };
    }

    /// <summary>
    /// Keeps the order of the file and its repeats: a theme named twice appears twice, as the same
    /// object.
    /// </summary>
    private FieldTheme[] ThemeList(ContentNode list) => list.Items().Select(ThemeNamed).ToArray();

    /// <summary>
    /// Returns the loaded theme or reads its file on first use, so a theme in several lists is read
    /// once.
    /// </summary>
    private FieldTheme ThemeNamed(ContentNode node)
    {
        var name = node.AsString();
        if (themes.TryGetValue(name, out var theme)) return theme;
        var path = ThemePath(name);
        // Checked before loading so that the error points at the entry that names the theme.
        if (!File.Exists(path)) throw node.Fail($"no theme is called '{name}' ({Display(path)} is missing)");
        theme = new FieldTheme { name = name };
        ReadTheme(theme, ContentNode.Load(path, Display(path)));
        themes[name] = theme;
        return theme;
    }

    // ---- Themes --------------------------------------------------------------------------------

    /// <summary>Reads a theme file into an existing theme object, so every reference to it sees the new values.</summary>
    private void ReadTheme(FieldTheme theme, ContentNode root)
    {
        // Read into a scratch theme first: a broken file leaves the old values untouched.
        var t = new FieldTheme { name = theme.name };
        // Resolves only after LoadWorlds has registered the worlds.
        t.world = Template<World>(root["world"], "world");
        t.backgroundColor = root.Color("backgroundColor");
        t.crops = root["crops"].Items().Select(n => Template<Crop>(n, "crop")).ToArray();
        if (t.crops.Length == 0) throw root["crops"].Fail("must name at least one crop template");
        t.combines = root["combines"].Items().Select(n => Template<JoystickControlledCombine>(n, "harvester")).ToArray();
        if (t.combines.Length == 0) throw root["combines"].Fail("must name at least one harvester template");
        t.hayRoll = Template<HayRoll>(root["hayRoll"], "hay-bale");
        t.fenceCount = root.Int("fenceCount", 0);
        t.fenceDist = root.Float("fenceDist", 0f);
        if (t.fenceCount < 0) throw root["fenceCount"].Fail("must not be negative");
        // A fence is looked up whenever it is named, even with a fenceCount of 0, but is required
        // only above 0.
        if (root.Has("fence")) t.fence = Template<Component>(root["fence"], "fence");
        else if (t.fenceCount > 0) throw root["fence"].Fail("is needed when fenceCount is above 0");
        t.decos = root.Has("decos") ? root["decos"].Items().Select(n => Template<Component>(n, "decoration")).ToArray() : [];
        t.decoAreaSize = root.Float("decoAreaSize", 0f);
        t.minDeco = root.Int("minDeco", 0);
        t.maxDeco = root.Int("maxDeco", 0);
        // minDeco 0 with maxDeco 5 needs a decoration; equal values, such as the defaults 0 and 0,
        // pass without one.
        if (t.maxDeco > t.minDeco && t.decos.Length == 0) throw root["decos"].Fail("must name a decoration when maxDeco is above minDeco");
        t.density = root.Float("density");
        if (t.density < 0) throw root["density"].Fail("must not be negative");
        t.tolerance = root.Float("tolerance", 0.1f);
        // Filled in step with images, so both have the same order and length.
        var files = new List<string>();
        var images = new List<Picture>();
        foreach (var n in root["images"].Items())
        {
            var file = n.AsString();
            files.Add(file);
            images.Add(PictureFile(n, file));
        }
        if (images.Count == 0) throw root["images"].Fail("must name at least one picture");
        t.images = images.ToArray();
        t.grassCuts = root.Has("grassCuts") ? root["grassCuts"].Items().Select(Sound).ToArray() : [];
        t.continuousGrass = root.Has("continuousGrass") ? Sound(root["continuousGrass"]) : null;
        if (root.Has("landPlot")) t.landPlot = Template<LandscapeGenerator>(root["landPlot"], "landscape");

        // All reads and checks are done by here, so only plain copying remains. A field added to
        // the reading above needs its own line below, or the theme never receives it.
        theme.world = t.world;
        theme.backgroundColor = t.backgroundColor;
        theme.crops = t.crops;
        theme.combines = t.combines;
        theme.hayRoll = t.hayRoll;
        theme.fence = t.fence;
        theme.decos = t.decos;
        theme.landPlot = t.landPlot;
        theme.fenceDist = t.fenceDist;
        theme.fenceCount = t.fenceCount;
        theme.decoAreaSize = t.decoAreaSize;
        theme.minDeco = t.minDeco;
        theme.maxDeco = t.maxDeco;
        theme.density = t.density;
        theme.images = t.images;
        theme.tolerance = t.tolerance;
        theme.grassCuts = t.grassCuts;
        theme.continuousGrass = t.continuousGrass;
        // A stored picture index that no longer fits falls back to random pictures.
        if (theme.imageIdx >= theme.images.Length) theme.imageIdx = -1;
        themePictures[theme.name] = files;
    }

    /// <summary>
    /// Looks a name up as a template of type T; kind serves only the message. A known name of
    /// another type gets its own wording: "hayroll" listed under crops is reported as not a crop
    /// template, rather than as unknown.
    /// </summary>
    private Template<T> Template<T>(ContentNode node, string kind) where T : Component
    {
        var name = node.AsString();
        if (Catalog.TryGet<T>(name, out var template)) return template;
        throw node.Fail(Catalog.Contains(name) ? $"'{name}' is not a {kind} template" : $"no {kind} template is called '{name}'");
    }

    private AudioClip Sound(ContentNode node)
    {
        var name = node.AsString();
        if (Catalog.TryGetSound(name, out var clip)) return clip;
        throw node.Fail($"no sound is called '{name}'");
    }

    /// <summary>
    /// Gives the cached picture unless its path is marked stale, in which case the file is opened
    /// again and replaces the cached one.
    /// </summary>
    private Picture PictureFile(ContentNode node, string file)
    {
        var path = PicturePath(file);
        if (pictures.TryGetValue(path, out var cached) && !stalePictures.Contains(path)) return cached;
        if (!File.Exists(path)) throw node.Fail($"the picture {Display(path)} is missing");
        try
        {
            // Checked now, decoded when its stage is first played.
            var picture = Platform.Rendering.PictureFile.Open(path);
            pictures[path] = picture;
            // Cleared only after the file opened, so a picture that failed is tried again at the
            // next request instead of coming from the cache.
            stalePictures.Remove(path);
            return picture;
        }
        catch (PictureException e)
        {
            // Rethrown with the file and path of the entry that names the picture, so callers meet
            // the same exception type as for other content errors.
            throw new ContentException(node.File, node.Path, $"the picture {Display(path)} cannot be used: {e.Message}", e);
        }
    }

    /// <summary>
    /// Paths whose cached picture must not be reused. ReloadTheme adds them and PictureFile removes
    /// them; a path the edited theme no longer names stays until some theme asks for it.
    /// </summary>
    private readonly HashSet<string> stalePictures = new();

    /// <summary>
    /// Reads a theme's file and pictures again into the same theme object (for the stage preview) and marks it
    /// edited. A broken file throws and leaves the theme as it was.
    /// </summary>
    public FieldTheme ReloadTheme(string name)
    {
        // Only themes already loaded can be reloaded, as the point is to update an object that
        // stages hold.
        if (!themes.TryGetValue(name, out var theme)) throw new ContentException(Display(ThemePath(name)), "", "is not a theme of the catalogue");
        // Must come before ReadTheme, which would otherwise get the old pictures from the cache.
        // Other themes sharing a file keep their present picture until they are reloaded
        // themselves.
        foreach (var file in PicturesOf(name)) stalePictures.Add(PicturePath(file));
        var path = ThemePath(name);
        // Calls ReadTheme directly because ThemeNamed would just return the loaded theme.
        ReadTheme(theme, ContentNode.Load(path, Display(path)));
        // Reached only when the read succeeded, so a broken file does not mark the theme.
        theme.edited = true;
        return theme;
    }
}
