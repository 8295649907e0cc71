namespace Harvest.Common;

public static class ColorExtensions
{
    /// <summary>The same colour with another alpha.</summary>
    public static Color WithA(this Color c, float a) => new(c.r, c.g, c.b, a);
}
