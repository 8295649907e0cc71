using System.Globalization;
using Harvest.Platform.Scene;
using Harvest.Platform.Ui;

namespace Harvest.Desktop.Demo;

/// <summary>An immediate-mode line at the bottom-left: the frame count, to show the GUI pass on top of the canvas.</summary>
public sealed class DemoOverlay : Component
{
    private int shownFrame = -1;
    private string text = "";

    protected override void OnGUI()
    {
        // Rebuild the text only when it changes, so the pass stays free of garbage.
        int frame = Clock.FrameCount / 30 * 30;
        if (frame != shownFrame)
        {
            shownFrame = frame;
            text = "frame " + frame.ToString(CultureInfo.InvariantCulture);
        }
        Gui.Label(new Rect(12, 8, 300, 30), text, 22);
    }
}
