/*
 * Times SpawnCrops on a single reused field and prints the median, minimum and maximum in
 * milliseconds. Run sets up the engine, field, camera and joystick once, gets its theme from
 * LargestTheme, then repeats clear, step and sow, with only the sowing on the stopwatch. A round
 * that does not sow exactly 3000 crops throws, so figures are printed only when every round filled
 * the field.
 */
using System.Diagnostics;
using System.Numerics;
using Harvest.Content;
using Harvest.Flow;
using Harvest.Harvester;
using Harvest.Objects;
using Harvest.Platform.Hosting;
using Harvest.Platform.Mathematics;
using Harvest.Platform.Rendering;
using Harvest.Platform.Scene;
using Harvest.Platform.Ui;

namespace Harvest.Bench.Fields;

/// <summary>
/// Populating the largest stage, headless: a 60 x 60 map drawn full, at the density that sows 3,000 crops, with
/// the shipped crop, harvester, fence and decoration templates. Each run clears the field first, as a level
/// start does. Goal: at most 20 ms.
/// </summary>
public static class FieldPopulationBench
{
    public const int Size = 60;
    /// <summary>
    /// Derived from Size, so density times area stays 3000 if the map is resized: here 3000 / 3600,
    /// about 0.83. The float literal keeps the division from truncating to 0.
    /// </summary>
    public const float Density = 3000f / (Size * Size);

    public static int Run(string[] args)
    {
        int runs = args.Length > 0 && int.TryParse(args[0], out int n) ? n : 40;
        var host = new HeadlessHost(seed: 1);
        var engine = host.Engine;
        var catalog = GameContent.CreateCatalog();
        var theme = LargestTheme(catalog);
        var field = MainScene.BuildField(engine, null, "Bench field", Vector3.Zero);
        field.hayRollCount = Curve.Linear(0f, 1f, 3000f, 75f);
        var cam = new GameObject(engine, "Camera").AddComponent<Camera>();
        var canvas = new GameObject(engine, "Canvas");
        canvas.AddComponent<Canvas>();
        var joystick = JoystickBuilder.Build(canvas.Transform);

        var times = new List<double>();
        // Five extra rounds make up for those dropped below: with 40 runs, i goes from 0 to 44 and
        // rounds 5 to 44 give the 40 samples.
        for (int i = 0; i < runs + 5; i++)
        {
            field.Clear();
            host.Step(); // the old contents go at the end of the frame
            var watch = Stopwatch.StartNew();
            field.SpawnCrops(cam, joystick, theme);
            watch.Stop();
            if (field.crops.Count != 3000) throw new InvalidOperationException($"sowed {field.crops.Count} crops, not 3000");
            if (i >= 5) times.Add(watch.Elapsed.TotalMilliseconds); // the first runs warm the JIT up
        }
        times.Sort();
        // Takes the upper middle value without averaging: of 40 samples, index 20, the 21st
        // smallest. The sort also puts the minimum and maximum at the two ends.
        double median = times[times.Count / 2];
        Console.WriteLine($"Field population, {Size} x {Size} map drawn full, 3000 crops: median {median:F2} ms over {times.Count} runs (min {times[0]:F2}, max {times[^1]:F2}); goal <= 20 ms");
        return 0;
    }

    private static FieldTheme LargestTheme(TemplateCatalog catalog)
    {
        // The combine's centre lies 2.5 beyond half the farm's size: -60 / 2 - 2.5 = -32.5.
        var layout = new WorldLayout
        {
            name = "largest",
            farmSize = new Vector2(Size, Size),
            combineCenter = new Vector2(0, -Size / 2f - 2.5f),
            combineSize = new Vector2(30, 1),
        };
        // One uniform colour leaves no gaps in the map, which the crop count checked in Run
        // depends on.
        var full = new Picture(64, 64, "full");
        full.Fill(Color.White);
        catalog.TryGet<Crop>("crop_wheat", out var wheat);
        catalog.TryGet<Crop>("crop_corn", out var corn);
        catalog.TryGet<JoystickControlledCombine>(HarvesterTemplates.RedName, out var combine);
        catalog.TryGet<HayRoll>(HarvesterTemplates.HayRollName, out var roll);
        catalog.TryGet<Component>("fence_wood", out var fence);
        catalog.TryGet<Component>("tree_round", out var tree);
        catalog.TryGet<Component>("rock", out var rock);
        return new FieldTheme
        {
            name = "largest",
            world = WorldTemplates.Create(layout, catalog, new FieldModels()),
            crops = [wheat, corn],
            combines = [combine],
            hayRoll = roll,
            fence = fence,
            fenceDist = 45f,
            fenceCount = 64,
            decos = [tree, rock],
            decoAreaSize = 12f,
            minDeco = 30,
            maxDeco = 50,
            density = Density,
            images = [full],
            imageIdx = 0,
        };
    }
}
