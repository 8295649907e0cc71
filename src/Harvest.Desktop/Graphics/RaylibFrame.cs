using System.Numerics;
using Harvest.Platform.Rendering;
using Raylib_cs;

namespace Harvest.Desktop.Graphics;

/// <summary>
/// The one place where the game's left-handed world meets raylib's right-handed, column-vector frame.
/// The view mirrors Z (our camera looks along +Z, raylib's along -Z) and the projection takes the mirrored
/// camera space. Our front faces wind clockwise on screen, which GL calls back faces, so the world pass
/// culls GL front faces instead.
/// Model matrices stay in the game's world, which is also where the light is given.
/// </summary>
internal static class RaylibFrame
{
    private const int CullFront = 0; // rlgl RL_CULL_FACE_FRONT
    private const int CullBack = 1;  // rlgl RL_CULL_FACE_BACK

    private static readonly Matrix4x4 MirrorZ = Matrix4x4.CreateScale(1f, 1f, -1f);

    /// <summary>World to raylib's camera space, in raylib's layout.</summary>
    public static Matrix4x4 View(Camera camera) => ToRaylib(camera.ViewMatrix * MirrorZ);

    /// <summary>Raylib's camera space to clip space, in raylib's layout.</summary>
    public static Matrix4x4 Projection(Camera camera) => ToRaylib(MirrorZ * camera.ProjectionMatrix);

    /// <summary>System.Numerics row-vector matrices are raylib's column-vector matrices transposed.</summary>
    public static Matrix4x4 ToRaylib(in Matrix4x4 m) => Matrix4x4.Transpose(m);

    /// <summary>Culling for the world pass: keep our clockwise front faces.</summary>
    public static void BeginWorldCulling()
    {
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(CullFront);
    }

    public static void EndWorldCulling() => Rlgl.SetCullFace(CullBack);

    /// <summary>Raylib's mouse is top-left with y down; the game's screen is bottom-left with y up.</summary>
    public static Vector2 FlipY(Vector2 topLeftPixel, float screenHeight) => new(topLeftPixel.X, screenHeight - topLeftPixel.Y);
}
