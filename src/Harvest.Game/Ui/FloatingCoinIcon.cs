using Harvest.Flow;
using Harvest.Platform.Rendering;
using Harvest.Platform.Ui;

namespace Harvest.Ui;

/// <summary>A coin icon that flies to the coin counter and spins while it goes.</summary>
public sealed class FloatingCoinIcon : Component
{
    public Game? game;
    public RectTransform? target;
    public float speedCoeff = 0.15f;
    public float distThres = 10f;
    public Picture[] sprites = [];
    // SKELETON(flow): implement
}
