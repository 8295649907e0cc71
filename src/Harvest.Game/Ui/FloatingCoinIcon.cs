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
    public RectTransform rectTransform = null!;
    public Picture[] sprites = [];

    protected override void Start()
    {
        rectTransform = RectTransform.Of(GameObject);
        rectTransform.LocalEulerZ = Random.Range(0f, 360f);
        var image = GetComponent<Image>();
        if (image is not null && sprites.Length > 0) image.Picture = sprites[Random.Range(0, sprites.Length)];
    }

    protected override void Update()
    {
        if (!target.IsAlive())
        {
            // Nowhere to fly: an icon without a counter would stay for ever.
            Destroy(GameObject);
            return;
        }
        var d = target!.Position - rectTransform.Position;
        if (d.Length() < distThres)
        {
            game?.OnCollectCoinFinished();
            Destroy(GameObject);
        }
        // The same fraction of the remaining distance every frame, whatever the frame time.
        rectTransform.Position += d * speedCoeff;
        Transform.Rotate(Vector3.UnitZ, 360f * Clock.DeltaTime);
    }
}
