namespace Harvest.Flow;

/// <summary>
/// The stage catalogue: which theme is played at a level. Prepared stages first, then the stored generated
/// sequence, then random picks that keep the same rhythm of normal, boss and box stages.
/// </summary>
public sealed class StageManager
{
    public int normalStageCount;
    public FieldTheme[] preparedStages = [];
    public ThemeInfo[] generatedStages = [];
    public FieldTheme[] allNormalStages = [];
    public FieldTheme[] allBossStages = [];
    public FieldTheme[] allBoxStages = [];

    public int RoutineLength => normalStageCount + 2;

    /// <summary>The theme for a 1-based level number.</summary>
    public FieldTheme GetTheme(int level)
    {
        // SKELETON(stages): implement
        return preparedStages[0];
    }

    /// <summary>Rebuilds the generated sequence: 50 routines.</summary>
    public void GenerateStages()
    {
        // SKELETON(stages): implement
    }
}
