using Harvest.Common;
using Harvest.Platform.Ui;

namespace Harvest.Ui;

/// <summary>A rising, fading text such as the "+1" of a cut crop.</summary>
public sealed class PopupText : Popup
{
    public Text text = null!;
    private Text builtText = null!;

    public override void RememberBuilt()
    {
        base.RememberBuilt();
        builtText = text;
    }

    public override void RestoreBuilt()
    {
        base.RestoreBuilt();
        text = builtText;
    }

    protected override void SetAlpha(float a) => text.Color = text.Color.WithA(a);
}
