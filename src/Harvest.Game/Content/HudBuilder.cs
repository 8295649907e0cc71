using Harvest.Flow;
using Harvest.Ui;

namespace Harvest.Content;

/// <summary>Builds the HUD and its two popups on the canvas, laid out for the portrait screen.</summary>
public static class HudBuilder
{
    public static UiManager Build(Transform canvas, Game game)
    {
        // SKELETON(flow): labels, bar, counters, templates, popups
        _ = game;
        var obj = new GameObject("HUD", canvas);
        return obj.AddComponent<UiManager>();
    }
}
