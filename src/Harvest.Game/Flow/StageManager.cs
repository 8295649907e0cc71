using Harvest.Common;

namespace Harvest.Flow;

/// <summary>
/// The stage catalogue: which theme is played at a level. Prepared stages first, then the stored generated
/// sequence, then random picks that keep the same rhythm of normal, boss and box stages.
/// </summary>
public sealed class StageManager
{
    /// <summary>Number of routines <see cref="GenerateStages"/> writes.</summary>
    public const int GeneratedRoutines = 50;

    public int normalStageCount;
    public FieldTheme[] preparedStages = [];
    public ThemeInfo[] generatedStages = [];
    public FieldTheme[] allNormalStages = [];
    public FieldTheme[] allBossStages = [];
    public FieldTheme[] allBoxStages = [];

    /// <summary>One routine: the normal stages, then a boss stage, then a box stage.</summary>
    public int RoutineLength => normalStageCount + 2;

    /// <summary>The theme for a 1-based level number; a number below 1 gets the first level's.</summary>
    public FieldTheme GetTheme(int level)
    {
        int i = Math.Max(level, 1) - 1;
        if (i < preparedStages.Length) return preparedStages[i];

        int j = i - preparedStages.Length;
        if (j < generatedStages.Length)
        {
            var entry = generatedStages[j];
            // The picture index is written into the shared theme, where it stays for later lookups.
            entry.baseTheme.imageIdx = entry.imageIdx;
            return entry.baseTheme;
        }

        // The rhythm is taken of j itself, so a sequence of whole routines carries on unbroken.
        int r = j % RoutineLength;
        var pool = r == normalStageCount + 1 ? allBoxStages
            : r == normalStageCount ? allBossStages
            : allNormalStages;
        return pool.ChooseRandom();
    }

    /// <summary>
    /// Rebuilds the generated sequence: routine i plays normal theme k = i mod N (N normal themes) with random
    /// pictures, then boss theme k with a random picture, then box theme k with its first picture.
    /// Leaves the old sequence in place when a pool is too short for the routines it would index.
    /// </summary>
    public void GenerateStages()
    {
        int n = normalStageCount;
        int poolSize = allNormalStages.Length;
        if (poolSize == 0) return;
        int needed = Math.Min(poolSize, GeneratedRoutines);
        if (allBossStages.Length < needed || allBoxStages.Length < needed) return;

        var list = new List<ThemeInfo>(GeneratedRoutines * RoutineLength);
        for (int i = 0; i < GeneratedRoutines; i++)
        {
            int k = i % poolSize;
            for (int j = 0; j <= n + 1; j++)
            {
                FieldTheme theme;
                int imageIdx;
                if (j < n)
                {
                    theme = allNormalStages[k];
                    imageIdx = Engine.Current!.Random.Range(0, theme.images.Length);
                }
                else if (j == n)
                {
                    theme = allBossStages[k];
                    imageIdx = Engine.Current!.Random.Range(0, theme.images.Length);
                }
                else
                {
                    theme = allBoxStages[k];
                    imageIdx = 0;
                }
                list.Add(new ThemeInfo { baseTheme = theme, imageIdx = imageIdx });
            }
        }
        generatedStages = list.ToArray();
    }
}
