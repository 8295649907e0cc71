using System.Numerics;
using Harvest.Platform.Hosting;
using Harvest.Platform.Mathematics;
using Harvest.Platform.Scene;

namespace Harvest.Platform.Rendering;

/// <summary>
/// An orthographic camera looking along its object's forward axis (+Z of its transform). Screen points are
/// pixels with the origin at the bottom-left and y up; their z is the distance in front of the camera.
/// </summary>
public sealed class Camera : Component
{
    public const string MainCameraTag = "MainCamera";

    private float? aspect;

    /// <summary>Half the visible height, in world units (on a view at least as wide as <see cref="ReferenceAspect"/>).</summary>
    public float OrthographicSize { get; set; } = 5f;

    public Color BackgroundColor { get; set; } = new(0.19f, 0.30f, 0.47f);

    public float NearClip { get; set; } = 0.3f;
    public float FarClip { get; set; } = 1000f;

    /// <summary>Width over height of the view; follows the screen unless set.</summary>
    public float Aspect
    {
        get => aspect ?? (PixelHeight > 0 ? (float)PixelWidth / PixelHeight : 1f);
        set => aspect = value;
    }

    /// <summary>Lets <see cref="Aspect"/> follow the screen again.</summary>
    public void ResetAspect() => aspect = null;

    /// <summary>
    /// The narrowest view the sizes are meant for (width over height), or null. A view narrower than this keeps
    /// the width such a view would show and sees more height instead, so a tall window never crops the sides;
    /// a wider view keeps <see cref="OrthographicSize"/> and sees more at the sides.
    /// </summary>
    public float? ReferenceAspect { get; set; }

    /// <summary>
    /// Where the point the camera looks at sits on screen, as an offset from the centre in viewport fractions:
    /// (0, -0.1) shows it a tenth of the screen's height below the centre. Zero by default.
    /// </summary>
    public Vector2 LensShift { get; set; }

    /// <summary>Half the visible height in world units: <see cref="OrthographicSize"/>, or more on a view narrower than <see cref="ReferenceAspect"/>.</summary>
    public float HalfHeight
    {
        get
        {
            float a = Aspect;
            if (ReferenceAspect is { } reference && a > 0f && a < reference) return OrthographicSize * reference / a;
            return OrthographicSize;
        }
    }

    /// <summary>Half the visible width in world units.</summary>
    public float HalfWidth => HalfHeight * Aspect;

    /// <summary>Width of the game's screen in pixels.</summary>
    public int PixelWidth => Engine.Ui.Screen.Width;

    /// <summary>Height of the game's screen in pixels.</summary>
    public int PixelHeight => Engine.Ui.Screen.Height;

    /// <summary>The main camera of the current engine (tagged "MainCamera", else the first enabled one).</summary>
    public static Camera? Main => Engine.Current is { } engine ? RenderScene.Of(engine).MainCamera : null;

    /// <summary>The main camera of a given engine.</summary>
    public static Camera? MainOf(Engine engine) => RenderScene.Of(engine).MainCamera;

    /// <summary>Camera placement without scale: camera space to world space.</summary>
    public Matrix4x4 CameraToWorldMatrix =>
        Matrix4x4.CreateFromQuaternion(Transform.WorldRotation) * Matrix4x4.CreateTranslation(Transform.Position);

    /// <summary>World space to camera space (x right, y up, z forward), as row vectors: p' = p × View.</summary>
    public Matrix4x4 ViewMatrix
    {
        get
        {
            Matrix4x4.Invert(CameraToWorldMatrix, out var view);
            return view;
        }
    }

    /// <summary>
    /// Camera space to clip space, as row vectors: x and y to [-1, 1] across the view, z from
    /// <see cref="NearClip"/> to <see cref="FarClip"/> onto [-1, 1].
    /// </summary>
    public Matrix4x4 ProjectionMatrix
    {
        get
        {
            float halfH = HalfHeight;
            float halfW = halfH * Aspect;
            float n = NearClip, f = FarClip;
            var shift = LensShift * 2f;
            return new Matrix4x4(
                1f / halfW, 0, 0, 0,
                0, 1f / halfH, 0, 0,
                0, 0, 2f / (f - n), 0,
                shift.X, shift.Y, -(f + n) / (f - n), 1);
        }
    }

    /// <summary>World point to viewport: (0, 0) bottom-left, (1, 1) top-right, z the distance in front.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var c = Vector3.Transform(world, ViewMatrix);
        float halfH = HalfHeight;
        float halfW = halfH * Aspect;
        var shift = LensShift;
        return new Vector3(0.5f + shift.X + 0.5f * c.X / halfW, 0.5f + shift.Y + 0.5f * c.Y / halfH, c.Z);
    }

    /// <summary>World point to screen pixels (origin bottom-left, y up) plus the distance in front in z.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = WorldToViewportPoint(world);
        return new Vector3(v.X * PixelWidth, v.Y * PixelHeight, v.Z);
    }

    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        float halfH = HalfHeight;
        float halfW = halfH * Aspect;
        var shift = LensShift;
        var c = new Vector3((viewport.X - shift.X) * 2f - 1f, (viewport.Y - shift.Y) * 2f - 1f, 0f);
        c = new Vector3(c.X * halfW, c.Y * halfH, viewport.Z);
        return Vector3.Transform(c, CameraToWorldMatrix);
    }

    /// <summary>Screen pixels plus a distance in front of the camera (z) to the world point there.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        float w = Math.Max(1, PixelWidth), h = Math.Max(1, PixelHeight);
        return ViewportToWorldPoint(new Vector3(screen.X / w, screen.Y / h, screen.Z));
    }

    protected override void OnEnable() => RenderScene.Of(Engine).Add(this);

    protected override void OnDisable() => RenderScene.Of(Engine).Remove(this);
}
