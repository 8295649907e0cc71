using Harvest.Platform.Hosting;
using Harvest.Platform.Mathematics;

namespace Harvest.Platform.Ui;

/// <summary>
/// Immediate-mode drawing for OnGUI hooks: each call adds a label to this frame's list
/// (<see cref="EventSystem.ImmediateLabels"/>), which the host draws on top of the canvases.
/// Rectangles are screen pixels with the origin at the bottom-left, like every other screen position in the game.
/// </summary>
public static class Gui
{
    /// <summary>Font size used by <see cref="Label(Rect, string)"/>, per engine.</summary>
    public static int DefaultFontSize
    {
        get => Ui.DefaultLabelFontSize;
        set => Ui.DefaultLabelFontSize = value;
    }

    /// <summary>Colour of the labels that follow, per engine.</summary>
    public static Color Color
    {
        get => Ui.LabelColor;
        set => Ui.LabelColor = value;
    }

    public static void Label(Rect rect, string text) => Label(rect, text, Ui.DefaultLabelFontSize);

    public static void Label(Rect rect, string text, int fontSize) =>
        Ui.AddLabel(new ImmediateLabel(rect, text ?? "", fontSize, Ui.LabelColor));

    private static EventSystem Ui =>
        Engine.RequireCurrent.Ui;
}
