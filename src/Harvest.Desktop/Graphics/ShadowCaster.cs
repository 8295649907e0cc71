using System.Numerics;

namespace Harvest.Desktop.Graphics;

/// <summary>A soft oval shadow on the ground: its centre, its radii along X and Z, and its darkness (0 to 1).</summary>
internal readonly record struct ShadowCaster(Vector3 Ground, Vector2 Radius, float Strength);
