/*
 * Runs the content loader, the stage commands, the theme watcher and the main scene against the
 * repository's real content folder. Shipped finds that folder by walking up from the test
 * binaries. Tests that change files first copy it with CopyTree into a temporary directory, so the
 * real files are only read. Loading takes place with an engine present, either a scope the test
 * enters or the engine of a HeadlessHost. The scene tests then build the game from the loaded
 * content and step the host to play it.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Harvest.Content;
using Harvest.Desktop.Cli;
using Harvest.Flow;
using Harvest.Platform.Hosting;
using Harvest.Platform.Rendering;
using Harvest.Platform.Services;
using Harvest.Tests.Platform;

namespace Harvest.Tests.Content;

public class ContentTests
{
    /// <summary>The repository's content directory.</summary>
    internal static string Shipped
    {
        // Climbs from the folder of the test binaries to the file system root and takes the first
        // "content" folder that holds the stage catalogue. A folder of that name without the
        // catalogue is passed over, so build output cannot hide the real one by its name alone.
        get
        {
            for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            {
                var c = Path.Combine(d.FullName, "content");
                if (File.Exists(Path.Combine(c, GameContent.StagesFile))) return c;
            }
            throw new InvalidOperationException("no content directory above the test binaries");
        }
    }

    /// <summary>
    /// Creates the subfolders first, because File.Copy does not make missing directories. The
    /// target root comes into being as the parent of the first subfolder, so a source without
    /// subfolders needs it to exist already. File.Copy also refuses to overwrite, so the target
    /// must not hold these files yet.
    /// </summary>
    private static void CopyTree(string from, string to)
    {
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
    }

    [Fact]
    public void ShippedContent_LoadsEveryThemeWorldAndPicture()
    {
        using var scope = new Engine(seed: 1).Enter();
        var content = GameContent.Load(Shipped);
        var stages = content.Stages;
        Assert.Equal(3, stages.normalStageCount);
        Assert.NotEmpty(stages.preparedStages);
        Assert.True(stages.allNormalStages.Length >= 4, "at least four normal themes");
        // Every routine of the generated sequence indexes the boss and box pools with its normal theme's index.
        Assert.True(stages.allBossStages.Length >= stages.allNormalStages.Length && stages.allBossStages.Length >= 3);
        Assert.True(stages.allBoxStages.Length >= stages.allNormalStages.Length && stages.allBoxStages.Length >= 3);
        // The sequence has to consist of whole routines; a partial one at the end would shift the
        // position arithmetic that the rhythm test does with the remainder.
        Assert.Equal(StageManager.GeneratedRoutines * stages.RoutineLength, stages.generatedStages.Length);

        // Compared in both directions: a theme file that was not loaded fails here just like a
        // loaded theme without a file. Both sides are sorted because neither the directory listing
        // nor the dictionary promises an order.
        var themeFiles = Directory.GetFiles(Path.Combine(Shipped, GameContent.ThemesDirectory), "*.json").Select(Path.GetFileNameWithoutExtension);
        Assert.Equal(themeFiles.Order(), content.Themes.Keys.Order());
        foreach (var theme in content.Themes.Values)
        {
            Assert.NotNull(theme.world);
            Assert.NotEmpty(theme.crops);
            Assert.NotEmpty(theme.combines);
            Assert.NotNull(theme.hayRoll);
            Assert.NotEmpty(theme.images);
            Assert.True(theme.fenceCount == 0 || theme.fence is not null);
            // A fresh load leaves imageIdx at -1 and edited false; ThemeWatcher later sets edited
            // on a theme whose files have changed.
            Assert.Equal(-1, theme.imageIdx);
            Assert.False(theme.edited);
        }
        // Every picture in the folder is used by some theme.
        var used = content.Themes.Keys.SelectMany(content.PicturesOf).ToHashSet();
        Assert.All(Directory.GetFiles(Path.Combine(Shipped, GameContent.PicturesDirectory), "*.png"), f => Assert.Contains(Path.GetFileName(f), used));
    }

    [Fact]
    public void ShippedCatalogue_PlaysTheRoutineRhythm_WithBossesBarrelsAndBoxesChests()
    {
        using var scope = new Engine(seed: 1).Enter();
        var content = GameContent.Load(Shipped);
        var s = content.Stages;
        for (int i = 0; i < s.generatedStages.Length; i++)
        {
            var e = s.generatedStages[i];
            // The position inside the routine decides the pool. With normalStageCount at 3,
            // position 3 must come from the boss themes, position 4 from the box themes and the
            // others from the normal themes.
            int r = i % s.RoutineLength;
            var pool = r == s.normalStageCount + 1 ? s.allBoxStages : r == s.normalStageCount ? s.allBossStages : s.allNormalStages;
            Assert.Contains(e.baseTheme, pool);
            // This compares array references, so it holds just when the line above chose the box
            // pool; those entries must name picture 0.
            if (pool == s.allBoxStages) Assert.Equal(0, e.imageIdx);
        }
        foreach (var theme in s.allBossStages) Assert.NotEmpty(content.Worlds[WorldOf(content, theme)].obstacles);
        foreach (var theme in s.allBoxStages) Assert.NotEmpty(content.Worlds[WorldOf(content, theme)].chests);
        foreach (var theme in s.allNormalStages) Assert.Empty(content.Worlds[WorldOf(content, theme)].obstacles);
    }

    /// <summary>
    /// Takes the world's key from the theme's own file on disk, because content.Worlds is indexed
    /// by that name. The theme therefore needs a file under its name with a "world" string in it,
    /// or the lookup throws.
    /// </summary>
    private static string WorldOf(GameContent content, FieldTheme theme)
    {
        var json = JsonNode.Parse(File.ReadAllText(content.ThemePath(theme.name)))!;
        return json["world"]!.GetValue<string>();
    }

    [Fact]
    public void ShippedPictures_AreWhatTheGeneratorDraws_OpaqueMarksOnATransparentGround()
    {
        var drawn = StagePictureGenerator.Generate();
        Assert.True(drawn.Count >= 12);
        foreach (var (file, picture) in drawn)
        {
            var shipped = Picture.Load(Path.Combine(Shipped, GameContent.PicturesDirectory, file));
            // The pixels must match byte for byte, so a change to the generator fails here until
            // the shipped pictures are drawn again with the picture command.
            Assert.Equal(picture.Rgba, shipped.Rgba);
            int opaque = 0, clear = 0, inked = 0, peak = 0;
            // Starts at 3 and steps by 4 to read just the alpha byte of each RGBA pixel.
            for (int i = 3; i < picture.Rgba.Length; i += 4)
            {
                if (picture.Rgba[i] == 255) opaque++;
                else if (picture.Rgba[i] == 0) clear++;
                // A tolerance of 0.1 is 25.5 on the byte scale, so 26 is the first value that
                // reaches it.
                if (picture.Rgba[i] >= 26) inked++; // at or above the themes' crop tolerance of 0.1
                peak = Math.Max(peak, picture.Rgba[i]);
            }
            if (StagePictureGenerator.IsRelief(file))
            {
                // Hills: soft slopes rising to nearly full height, on a clear ground.
                Assert.True(inked > 200 && clear > 200 && peak >= 230, $"{file}: {inked} inked, {clear} clear pixels, peak {peak}");
                // Holds the fully opaque part below half of the inked part: with 1000 inked
                // pixels, at most 499 may have alpha 255.
                Assert.True(opaque < inked / 2, $"{file}: {opaque} of {inked} inked pixels are fully opaque; hills need slopes");
            }
            else Assert.True(opaque > 200 && clear > 200, $"{file}: {opaque} opaque, {clear} clear pixels");
        }
    }

    /// <summary>
    /// A fault is reported where the broken thing is referred to, which need not be the file that
    /// was damaged. Deleting meadow.json is blamed on preparedStages[0] in the catalogue, and a
    /// damaged heart.png on images[0] of the meadow theme. An empty field means that the file as a
    /// whole is at fault.
    /// </summary>
    public static TheoryData<string, string, string, string> BrokenContent => new()
    {
        // file to break, what to do, expected file in the message, expected field in the message
        { "themes/meadow.json", "delete", "content/stages.json", "preparedStages[0]" },
        { "themes/dunes.json", "garbage", "content/themes/dunes.json", "" },
        { "themes/meadow.json", "crops=[\"crop_wheat\",\"crop_nothing\"]", "content/themes/meadow.json", "crops[1]" },
        { "themes/meadow.json", "world=\"atlantis\"", "content/themes/meadow.json", "world" },
        { "themes/meadow.json", "combines=[\"crop_corn\"]", "content/themes/meadow.json", "combines[0]" },
        { "themes/meadow.json", "remove density", "content/themes/meadow.json", "density" },
        { "themes/meadow.json", "images=[\"nowhere.png\"]", "content/themes/meadow.json", "images[0]" },
        { "themes/meadow.json", "backgroundColor=\"blue\"", "content/themes/meadow.json", "backgroundColor" },
        { "themes/meadow.json", "grassCuts=[\"moo\"]", "content/themes/meadow.json", "grassCuts[0]" },
        { "stages.json", "allBossStages=[]", "content/stages.json", "allBossStages" },
        { "stages.json", "generatedStages=[{\"theme\":\"meadow\",\"imageIdx\":99}]", "content/stages.json", "generatedStages[0].imageIdx" },
        { "stages.json", "delete", "content/stages.json", "" },
        { "worlds.json", "garbage", "content/worlds.json", "" },
        { "pictures/heart.png", "garbage", "content/themes/meadow.json", "images[0]" },
        { "pictures/heart.png", "cut", "content/themes/meadow.json", "images[0]" },
        { "pictures/heart.png", "huge", "content/themes/meadow.json", "images[0]" },
    };

    [Theory]
    [MemberData(nameof(BrokenContent))]
    public void BrokenContent_StopsLoadingWithOneMessageNamingTheFileAndField(string file, string change, string expectedFile, string expectedField)
    {
        using var scope = new Engine(seed: 1).Enter();
        using var temp = new TempDirectory();
        var dir = Path.Combine(temp.Path, "content");
        CopyTree(Shipped, dir);
        var path = Path.Combine(dir, file);
        // The change text is a small command language. Four words damage the whole file, "remove
        // name" drops a top-level JSON property, and anything else is read as "name=json". The 200
        // bytes kept by "cut" still include the PNG signature and header, so the size can be read
        // while the picture data breaks off.
        if (change == "delete") File.Delete(path);
        else if (change == "garbage") File.WriteAllText(path, "{ this is not json");
        else if (change == "cut") File.WriteAllBytes(path, File.ReadAllBytes(path)[..200]);
        else if (change == "huge") File.WriteAllBytes(path, Harvest.Tests.Platform.Rendering.PictureFileTests.PngHeader(8000, 8000));
        else
        {
            var json = JsonNode.Parse(File.ReadAllText(path))!.AsObject();
            if (change.StartsWith("remove ", StringComparison.Ordinal)) json.Remove(change["remove ".Length..]);
            else
            {
                // Splits at the first equals sign, so the JSON value may contain more of them. The
                // text world="atlantis" gives the key world and the JSON string "atlantis"; a key
                // that is absent would be added.
                int eq = change.IndexOf('=');
                json[change[..eq]] = JsonNode.Parse(change[(eq + 1)..]);
            }
            File.WriteAllText(path, json.ToJsonString());
        }

        var e = Assert.Throws<ContentException>(() => GameContent.Load(dir));
        Assert.Equal(expectedFile, e.File);
        Assert.Equal(expectedField, e.Field);
        Assert.StartsWith(expectedFile + ":", e.Message);
        // A whole-file fault has no field to name, so the wording is checked only when a field is
        // expected.
        if (expectedField.Length > 0) Assert.Contains($"field '{expectedField}'", e.Message);
        Assert.DoesNotContain('\0', e.Message);
        if (change == "cut") Assert.Contains("heart.png is cut off", e.Message);
        if (change == "huge") Assert.Contains("heart.png is 8000 x 8000 pixels; a picture may be at most 4096 x 4096 pixels", e.Message);
    }

    [Fact]
    public void Loading_DecodesNoStagePicture_UntilItsStageIsPlayed()
    {
        using var scope = new Engine(seed: 1).Enter();
        var content = GameContent.Load(Shipped);
        var all = content.Themes.Values.SelectMany(t => t.images).Distinct().ToList();
        Assert.NotEmpty(all);
        // This has to come before any pixel is read, since the first read decodes the picture and
        // would spoil the check.
        Assert.All(all, p => Assert.False(p.IsDecoded, $"{p.Name} was decoded at load"));

        var first = all[0];
        Assert.Equal(64, first.Width); // the size is known from the header alone
        Assert.False(first.IsDecoded);
        // Reading one pixel triggers the decode, and LoadError staying null shows that it
        // succeeded.
        _ = first.GetAlpha(3, 3);
        Assert.True(first.IsDecoded);
        Assert.Null(first.LoadError);
    }

    [Fact]
    public void GenerateStages_RewritesOnlyTheGeneratedSequence_AndTheCatalogueLoadsAgain()
    {
        using var temp = new TempDirectory();
        var dir = Path.Combine(temp.Path, "content");
        CopyTree(Shipped, dir);
        var stagesPath = Path.Combine(dir, GameContent.StagesFile);
        var before = JsonNode.Parse(File.ReadAllText(stagesPath))!.AsObject();
        // Emptying the sequence first proves that the 250 entries counted below come from the
        // command. The before object is also kept in memory, so the other keys can be compared
        // with it afterwards.
        before["generatedStages"] = new JsonArray();
        File.WriteAllText(stagesPath, before.ToJsonString());

        var output = new StringWriter();
        // The callback takes the place of starting the game and returns 1, so an exit code of 0
        // also shows that the command was handled without it.
        Assert.Equal(0, HostCommandLine.Run([StageCommands.GenerateStagesName, "--content", dir, "--seed", "3"], _ => 1, output, new StringWriter()));
        Assert.Contains("250", output.ToString());
        Assert.False(File.Exists(stagesPath + ".tmp"));

        var after = JsonNode.Parse(File.ReadAllText(stagesPath))!.AsObject();
        Assert.Equal(250, after["generatedStages"]!.AsArray().Count);
        foreach (var key in new[] { "normalStageCount", "preparedStages", "allNormalStages", "allBossStages", "allBoxStages" })
            Assert.Equal(before[key]!.ToJsonString(), after[key]!.ToJsonString());

        using var scope = new Engine(seed: 1).Enter();
        var reloaded = GameContent.Load(dir);
        Assert.Equal("meadow", reloaded.Stages.generatedStages[0].baseTheme.name);
        // Entry 4 is position 4 of the first routine, the box position when normalStageCount is 3.
        Assert.Equal("box_meadow", reloaded.Stages.generatedStages[4].baseTheme.name);

        // The same seed writes the same sequence.
        var first = File.ReadAllText(stagesPath);
        // This run starts from a filled sequence and the first one from an empty sequence, so
        // equal text also shows that the old entries do not influence the new ones.
        HostCommandLine.Run([StageCommands.GenerateStagesName, "--content", dir, "--seed", "3"], _ => 1, TextWriter.Null, TextWriter.Null);
        Assert.Equal(first, File.ReadAllText(stagesPath));
    }

    [Fact]
    public void ThemeWatcher_MarksAnEditedThemeEdited_AndReadsItsNewValues()
    {
        using var temp = new TempDirectory();
        var dir = Path.Combine(temp.Path, "content");
        CopyTree(Shipped, dir);
        var host = new HeadlessHost();
        var content = GameContent.Load(dir);
        var watcher = new Harvest.Platform.Scene.GameObject(host.Engine, "watcher").AddComponent<ThemeWatcher>();
        watcher.content = content;
        host.Step();
        // Poll returns how many themes it has read again. Nothing has been edited since the load,
        // so the count must be 0 before the edits below can be told apart.
        Assert.Equal(0, watcher.Poll());

        var meadow = content.Themes["meadow"];
        var path = content.ThemePath("meadow");
        var json = JsonNode.Parse(File.ReadAllText(path))!.AsObject();
        json["density"] = 0.25;
        File.WriteAllText(path, json.ToJsonString());
        // Moves the write time ahead explicitly, so the edit is visible even where file times are
        // too coarse to separate the rewrite from the copy. The later edits use 10 and 15 seconds,
        // so each time stamp differs from the one before it.
        File.SetLastWriteTimeUtc(path, DateTime.UtcNow.AddSeconds(5));
        Assert.Equal(1, watcher.Poll());
        Assert.True(meadow.edited);
        Assert.Equal(0.25f, meadow.density);
        Assert.False(content.Themes["dunes"].edited);

        // A picture edit counts too; a broken edit keeps the old values and is logged.
        meadow.edited = false;
        var picture = Path.Combine(dir, GameContent.PicturesDirectory, content.PicturesOf("meadow")[0]);
        File.SetLastWriteTimeUtc(picture, DateTime.UtcNow.AddSeconds(10));
        // Every theme drawing with that picture is read again.
        int users = content.Themes.Keys.Count(t => content.PicturesOf(t).Contains(content.PicturesOf("meadow")[0]));
        Assert.Equal(users, watcher.Poll());
        Assert.True(meadow.edited);
        meadow.edited = false;
        File.WriteAllText(path, "{ broken");
        File.SetLastWriteTimeUtc(path, DateTime.UtcNow.AddSeconds(15));
        // A theme that fails to load is not counted, although its file did change.
        Assert.Equal(0, watcher.Poll());
        Assert.False(meadow.edited);
        Assert.Equal(0.25f, meadow.density);
        Assert.Contains(host.LogCapture.Lines, l => l.Level == Harvest.Platform.Diagnostics.LogLevel.Error && l.Text.Contains("meadow.json"));
    }

    [Fact]
    public void MainScene_StartsTheFirstLevel_WithCropsExactlyWhereTheStagePictureIsOpaque()
    {
        var host = new HeadlessHost(seed: 4);
        // The services go onto the engine before the scene is built, and the step after Build lets
        // the scene start its first level.
        PlatformServices.Install(host.Engine, new PlatformServices(host.Engine, null, new ServiceSettings()));
        var content = GameContent.Load(Shipped);
        var game = MainScene.Build(host.Engine, content);
        host.Step();

        var field = game.field.current;
        var theme = field.Theme!;
        Assert.Same(content.Stages.preparedStages[0], theme);
        Assert.NotEmpty(field.crops);
        Assert.NotNull(field.combine);
        // Fences and decorations hang under the same root, so only their combined lower bound is
        // checked.
        Assert.True(field.decoRoot.ChildCount >= theme.fenceCount + theme.minDeco);
        Assert.Equal(theme.backgroundColor, game.cam.BackgroundColor);

        // Which picture was sampled is not kept: find the one whose opaque cells hold every crop.
        var centre = field.cropRoot.Position;
        // Turns each crop's position back into a map cell. Crops are laid out around the centre of
        // cropRoot, so adding half the field size moves the origin to the corner, and rounding
        // absorbs float error. On a field 20 cells wide, a crop 3 units left of the centre lands
        // in column 7.
        var cells = field.crops.Select(c =>
        {
            var p = c.Transform.Position - centre;
            return ((int)MathF.Round(p.X + field.width * 0.5f), (int)MathF.Round(p.Z + field.height * 0.5f));
        }).ToArray();
        // Scales a cell to a pixel, multiplying before the integer division to keep precision. For
        // a picture 64 pixels wide on a field 20 cells wide, column 7 samples pixel 64 * 7 / 20 =
        // 22; dividing first would give 21.
        bool Fits(Picture picture) => cells.All(cell =>
            picture.GetPixel(picture.Width * cell.Item1 / field.width, picture.Height * cell.Item2 / field.height).a >= theme.tolerance);
        Assert.Contains(theme.images, Fits);
        // And the crop map is the picture's: every crop cell of the map is opaque in that picture.
        var picture = theme.images.First(Fits);
        // Compares the clear cells as well, so the map may not mark a cell that the picture leaves
        // empty.
        for (int x = 0; x < field.width; x++)
            for (int z = 0; z < field.height; z++)
                Assert.Equal(picture.GetPixel(picture.Width * x / field.width, picture.Height * z / field.height).a >= theme.tolerance, field.map[x][z]);
        // Crops must stand on marked cells, but a marked cell without a crop passes.
        Assert.All(cells, c => Assert.True(field.map[c.Item1][c.Item2]));
    }

    [Fact]
    public void MainScene_PlaysABossStage_WhoseBarrelEndsTheRunWithTheDiePopup()
    {
        var host = new HeadlessHost(seed: 2);
        PlatformServices.Install(host.Engine, new PlatformServices(host.Engine, null, new ServiceSettings()));
        var content = GameContent.Load(Shipped);
        // The swap has to happen before the scene is built, so that the boss theme is the first
        // level played.
        content.Stages.preparedStages = [content.Stages.allBossStages[0]];
        var game = MainScene.Build(host.Engine, content);
        host.Step();
        var field = game.field.current;
        // There is an obstacle to take because the worlds of the shipped boss themes have a
        // non-empty obstacle list, which the rhythm test checks.
        var barrel = field.Obstacles[0];
        host.RunFor(1.5f);
        // Reports the hit directly instead of steering a vehicle into the barrel. The combine must
        // be stopped as soon as the call returns, while the popup is only looked for once the
        // blast has had its time.
        barrel.Collided(Vector3.UnitZ);
        Assert.True(field.combine!.stopped);
        // Runs a little past BlastTime, so the popup does not have to appear on the very frame the
        // blast ends.
        host.RunFor(FieldTemplates.BlastTime + 0.15f);
        Assert.True(game.ui.die.GameObject.ActiveSelf);
    }
}
