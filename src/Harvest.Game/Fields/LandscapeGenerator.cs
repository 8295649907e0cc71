using Harvest.Platform.Rendering;

namespace Harvest.Fields;

/// <summary>A flat-shaded terrain sheet whose height follows a stage picture's alpha.</summary>
public sealed class LandscapeGenerator : Component
{
    public Vector2 landscapeSize = new(5, 5);
    public Picture? heightMap;

    public void InitializeLandscapeMesh()
    {
        // SKELETON(stages): optional terrain; implement when a theme uses it
    }
}
