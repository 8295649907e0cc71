namespace Harvest.Flow;

/// <summary>One entry of the generated stage sequence: the theme to play and the picture to play it with.</summary>
public sealed class ThemeInfo
{
    public FieldTheme baseTheme = null!;
    public int imageIdx;
}
