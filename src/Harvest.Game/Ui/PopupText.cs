using Harvest.Common;
using Harvest.Platform.Ui;

namespace Harvest.Ui;

/// <summary>A rising, fading text such as the "+1" of a cut crop.</summary>
public sealed class PopupText : Popup
{
    public Text text = null!;

    protected override void SetAlpha(float a) => text.Color = text.Color.WithA(a);
}
