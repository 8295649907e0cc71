using Harvest.Platform.Mathematics;

namespace Harvest.Platform.Ui;

/// <summary>A label asked for during the immediate-mode GUI pass; <see cref="Rect"/> is in screen pixels, origin bottom-left.</summary>
public readonly record struct ImmediateLabel(Rect Rect, string Text, int FontSize, Color Color);
