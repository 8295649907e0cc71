using Harvest.Platform.Mathematics;

namespace Harvest.Platform.Ui;

/// <summary>Where a text sits inside its rectangle.</summary>
public enum TextAlignment
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

/// <summary>A text label drawn inside its rectangle. The font size is in canvas units (the host scales it with the canvas).</summary>
public sealed class Text : Graphic
{
    private string value = "";
    private (string value, int fontSize, TextAlignment alignment, bool bold, float outlineWidth, Color outlineColor) built;

    protected override void RememberBuilt() => built = (value, FontSize, Alignment, Bold, OutlineWidth, OutlineColor);

    protected override void RestoreBuilt() => (value, FontSize, Alignment, Bold, OutlineWidth, OutlineColor) = built;

    /// <summary>The shown text.</summary>
    public string Value
    {
        get => value;
        set => this.value = value ?? "";
    }

    public int FontSize { get; set; } = 36;

    public TextAlignment Alignment { get; set; } = TextAlignment.MiddleCenter;

    public bool Bold { get; set; }

    /// <summary>Width of a dark rim drawn around the glyphs, in canvas units; 0 draws none. Keeps a label readable over any ground.</summary>
    public float OutlineWidth { get; set; }

    /// <summary>Colour of the rim; its alpha is multiplied by the text's own, so a fading text fades its rim too.</summary>
    public Color OutlineColor { get; set; } = new(0.08f, 0.06f, 0.04f, 0.85f);

    /// <summary>The rim's width in screen pixels.</summary>
    public float ScreenOutlineWidth => OutlineWidth * MathF.Abs(Transform.LossyScale.Y);

    /// <summary>The font size in screen pixels: <see cref="FontSize"/> times the scale the canvas and parents give the label.</summary>
    public float ScreenFontSize => FontSize * MathF.Abs(Transform.LossyScale.Y);

    /// <summary>Horizontal placement: 0 left, 0.5 centre, 1 right.</summary>
    public float HorizontalFraction => (int)Alignment % 3 * 0.5f;

    /// <summary>Vertical placement: 0 bottom, 0.5 middle, 1 top.</summary>
    public float VerticalFraction => 1f - (int)Alignment / 3 * 0.5f;
}
