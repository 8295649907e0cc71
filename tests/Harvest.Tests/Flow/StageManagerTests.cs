/*
 * Checks which theme StageManager serves for a level and how it generates its long sequence of
 * stages. Levels count from 1: the prepared stages come first, then the generated ones, and beyond
 * those the same rhythm of normal, boss and box stages goes on. Catalogue fills the pools with
 * themes named after their pool and index, so a name tells where a theme came from. Each test
 * enters an engine with a fixed seed first, so that what is drawn repeats from run to run.
 */
using Harvest.Flow;
using Harvest.Platform.Hosting;
using Harvest.Platform.Rendering;

namespace Harvest.Tests.Flow;

public class StageManagerTests
{
    /// <summary>
    /// The pictures are told apart by identity and name alone, so one pixel each is enough.
    /// </summary>
    private static FieldTheme Theme(string name, int pictures = 3) => new()
    {
        name = name,
        images = Enumerable.Range(0, pictures).Select(i => new Picture(1, 1, name + i)).ToArray(),
    };

    private static FieldTheme[] Pool(string prefix, int n) => Enumerable.Range(0, n).Select(i => Theme(prefix + i)).ToArray();

    private static StageManager Catalogue(int normal = 3, int pools = 3, int prepared = 0) => new()
    {
        normalStageCount = normal,
        preparedStages = Pool("prepared", prepared),
        allNormalStages = Pool("normal", pools),
        allBossStages = Pool("boss", pools),
        allBoxStages = Pool("box", pools),
    };

    [Fact]
    public void GetTheme_ServesThePreparedStages_ThenTheGeneratedOnes_WritingTheirPictureIndex()
    {
        using var scope = new Engine(seed: 1).Enter();
        var s = Catalogue(prepared: 3);
        var entry = new ThemeInfo { baseTheme = s.allNormalStages[1], imageIdx = 2 };
        s.generatedStages = [entry];
        // Level 3 is index 2 of the prepared stages; level 4 is the first one past them and so
        // index 0 of the generated ones.
        Assert.Same(s.preparedStages[2], s.GetTheme(3));
        Assert.Equal(-1, s.preparedStages[2].imageIdx);
        Assert.Same(entry.baseTheme, s.GetTheme(4));
        // The entry's picture index is written onto the catalogue's own theme object, which is how
        // Image() knows the picture to return. The prepared theme above keeps -1, meaning no fixed
        // picture.
        Assert.Equal(2, entry.baseTheme.imageIdx);
        Assert.Same(entry.baseTheme.images[2], entry.baseTheme.Image());
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    [InlineData(int.MinValue)]
    public void GetTheme_OfALevelBelowTheFirst_IsTheFirstLevelsTheme(int level)
    {
        using var scope = new Engine(seed: 1).Enter();
        var s = Catalogue(prepared: 2);
        // For int.MinValue, level - 1 wraps round to int.MaxValue in unchecked arithmetic, so a
        // check made only after the subtraction would miss it.
        Assert.Same(s.preparedStages[0], s.GetTheme(level));
    }

    [Theory]
    [InlineData(256, "normal")] // j = 255, r = 0
    [InlineData(255, "box")]    // j = 254, r = 4
    [InlineData(254, "boss")]   // j = 253, r = 3
    [InlineData(253, "normal")]
    public void GetTheme_BeyondTheGeneratedSequence_KeepsTheRoutineRhythm(int level, string pool)
    {
        using var scope = new Engine(seed: 1).Enter();
        var s = Catalogue();
        s.GenerateStages();
        // 50 routines of five stages: three normal, one boss, one box. With no prepared stages,
        // level 251 is the first beyond them, and the remainder of (level - 1) / 5 picks the pool.
        Assert.Equal(250, s.generatedStages.Length);
        for (int i = 0; i < 10; i++) Assert.StartsWith(pool, s.GetTheme(level).name);
    }

    [Fact]
    public void GenerateStages_RepeatsNormalNormalNormalBossBox_WithOnePoolIndexPerRoutine()
    {
        using var scope = new Engine(seed: 5).Enter();
        var s = Catalogue(normal: 3, pools: 3);
        s.GenerateStages();
        var names = s.generatedStages.Select(e => e.baseTheme.name).ToArray();
        Assert.Equal(["normal0", "normal0", "normal0", "boss0", "box0", "normal1"], names[..6]);
        Assert.Equal(["normal0", "normal0", "normal0", "boss0", "box0"], names[15..20]); // routine 3 wraps to pool index 0
        for (int i = 0; i < s.generatedStages.Length; i++)
        {
            var e = s.generatedStages[i];
            Assert.InRange(e.imageIdx, 0, e.baseTheme.images.Length - 1);
            // The fifth stage of a routine is the box stage, which takes picture 0 instead of a
            // drawn one.
            if (i % 5 == 4) Assert.Equal(0, e.imageIdx);
        }
        // The pictures of the normal stages are drawn, not fixed.
        Assert.True(s.generatedStages.Where((_, i) => i % 5 < 3).Select(e => e.imageIdx).Distinct().Count() > 1);
    }

    [Fact]
    public void GenerateStages_AlternatesThePoolIndex_WithTwoNormalThemes()
    {
        using var scope = new Engine(seed: 1).Enter();
        var s = Catalogue(normal: 1, pools: 2);
        s.GenerateStages();
        // Again 50 routines, now of 1 + 1 + 1 = 3 stages. The pool index moves on once per routine
        // and wraps at two, giving 0, 1, 0.
        Assert.Equal(150, s.generatedStages.Length);
        Assert.Equal(["normal0", "boss0", "box0", "normal1", "boss1", "box1", "normal0"],
            s.generatedStages.Take(7).Select(e => e.baseTheme.name));
        Assert.Equal(3, s.RoutineLength);
    }

    [Fact]
    public void GenerateStages_KeepsTheOldSequence_WhenABossOrBoxPoolIsTooShort()
    {
        using var scope = new Engine(seed: 1).Enter();
        var s = Catalogue();
        var old = new[] { new ThemeInfo { baseTheme = s.allNormalStages[0] } };
        s.generatedStages = old;
        // Three normal themes take the pool index up to 2, which a box pool of two cannot serve.
        s.allBoxStages = s.allBoxStages[..2];
        s.GenerateStages();
        Assert.Same(old, s.generatedStages);
    }

    [Fact]
    public void Image_DrawsAgainOnEveryCall_WhileTheIndexIsNegative()
    {
        using var scope = new Engine(seed: 1).Enter();
        var t = Theme("t", 8);
        // Forty draws from eight pictures; a picture chosen once and then kept would give a count
        // of 1.
        var seen = Enumerable.Range(0, 40).Select(_ => t.Image()).Distinct().Count();
        Assert.True(seen > 1);
        t.imageIdx = 5;
        Assert.All(Enumerable.Range(0, 5), _ => Assert.Same(t.images[5], t.Image()));
    }
}
