using Harvest.Common;
using Harvest.Platform.Ui;

namespace Harvest.Ui;

/// <summary>A rising, fading picture such as the feedback for a detached hay bale.</summary>
public sealed class PopupImage : Popup
{
    public Image image = null!;
    private Image builtImage = null!;

    public override void RememberBuilt()
    {
        base.RememberBuilt();
        builtImage = image;
    }

    public override void RestoreBuilt()
    {
        base.RestoreBuilt();
        image = builtImage;
    }

    protected override void SetAlpha(float a) => image.Color = image.Color.WithA(a);
}
