using System.Numerics;
using Harvest.Platform.Rendering;

namespace Harvest.Platform.Ui;

public enum ImageType { Simple, Filled }

public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>
/// A picture (or a flat colour when it has none) stretched over its rectangle, optionally shown only in part.
/// Fill origins: horizontal 0 = left, 1 = right; vertical 0 = bottom, 1 = top; radial 0 = bottom, 1 = right,
/// 2 = top, 3 = left, sweeping clockwise unless <see cref="FillClockwise"/> is false.
/// </summary>
public sealed class Image : Graphic
{
    private float fillAmount = 1f;
    private (float fillAmount, Picture? picture, ImageType type, FillMethod method, int origin, bool clockwise, bool preserveAspect) built;

    protected override void RememberBuilt() =>
        built = (fillAmount, Picture, ImageType, FillMethod, FillOrigin, FillClockwise, PreserveAspect);

    protected override void RestoreBuilt() =>
        (fillAmount, Picture, ImageType, FillMethod, FillOrigin, FillClockwise, PreserveAspect) = built;

    public Picture? Picture { get; set; }

    public ImageType ImageType { get; set; } = ImageType.Simple;

    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;

    public int FillOrigin { get; set; }

    public bool FillClockwise { get; set; } = true;

    /// <summary>The shown fraction, 0 to 1; only drawn when <see cref="ImageType"/> is <see cref="ImageType.Filled"/>.</summary>
    public float FillAmount
    {
        get => fillAmount;
        set => fillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Keeps the picture's proportions inside the rectangle (centred) instead of stretching it.</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>Where the picture is drawn, in the rectangle's local units (the whole rectangle unless the aspect is kept).</summary>
    public Rect GetDrawRect()
    {
        var r = RectTransform.Rect;
        if (!PreserveAspect || Picture is null || Picture.Width == 0 || Picture.Height == 0 || r.Width <= 0 || r.Height <= 0) return r;
        float pictureAspect = Picture.Width / (float)Picture.Height;
        float rectAspect = r.Width / r.Height;
        if (pictureAspect > rectAspect)
        {
            float h = r.Width / pictureAspect;
            return new Rect(r.X, r.Y + (r.Height - h) * 0.5f, r.Width, h);
        }
        float w = r.Height * pictureAspect;
        return new Rect(r.X + (r.Width - w) * 0.5f, r.Y, w, r.Height);
    }

    /// <summary>
    /// True when the point at fractions (u, v) of the draw rectangle is shown under the current fill.
    /// Hosts that draw fills as masks, and tests, use this.
    /// </summary>
    public bool IsShownAt(float u, float v)
    {
        if (ImageType != ImageType.Filled) return true;
        if (fillAmount >= 1f) return true;
        if (fillAmount <= 0f) return false;
        switch (FillMethod)
        {
            case FillMethod.Horizontal:
                return FillOrigin == 1 ? u >= 1f - fillAmount : u <= fillAmount;
            case FillMethod.Vertical:
                return FillOrigin == 1 ? v >= 1f - fillAmount : v <= fillAmount;
            default:
                return RadialFraction(u, v) <= fillAmount;
        }
    }

    /// <summary>The sweep fraction (0..1) at which the radial fill reaches the point (u, v).</summary>
    public float RadialFraction(float u, float v)
    {
        float dx = u - 0.5f, dy = v - 0.5f;
        // Angle of the start direction, counter-clockwise from +x.
        float start = (FillOrigin & 3) switch { 0 => -MathF.PI / 2f, 1 => 0f, 2 => MathF.PI / 2f, _ => MathF.PI };
        float angle = MathF.Atan2(dy, dx) - start;
        if (FillClockwise) angle = -angle;
        angle %= 2f * MathF.PI;
        if (angle < 0f) angle += 2f * MathF.PI;
        return angle / (2f * MathF.PI);
    }

    /// <summary>
    /// The shown part of a horizontal or vertical fill as fractions of the draw rectangle (min, max);
    /// for a radial fill, the whole rectangle.
    /// </summary>
    public (Vector2 Min, Vector2 Max) GetLinearFillBounds()
    {
        if (ImageType != ImageType.Filled || FillMethod == FillMethod.Radial360) return (Vector2.Zero, Vector2.One);
        float f = fillAmount;
        return FillMethod == FillMethod.Horizontal
            ? FillOrigin == 1 ? (new Vector2(1f - f, 0f), Vector2.One) : (Vector2.Zero, new Vector2(f, 1f))
            : FillOrigin == 1 ? (new Vector2(0f, 1f - f), Vector2.One) : (Vector2.Zero, new Vector2(1f, f));
    }
}
