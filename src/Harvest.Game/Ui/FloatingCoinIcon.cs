using Harvest.Flow;
using Harvest.Platform.Rendering;
using Harvest.Platform.Ui;

namespace Harvest.Ui;

/// <summary>A coin icon that flies to the coin counter and spins while it goes.</summary>
public sealed class FloatingCoinIcon : Component, IReusableComponent
{
    public Game? game;
    public RectTransform? target;
    public float speedCoeff = 0.15f;
    public float distThres = 10f;
    public RectTransform rectTransform = null!;
    public Picture[] sprites = [];
    private (Game? game, RectTransform? target, float speedCoeff, float distThres, RectTransform rectTransform, Picture[] sprites) built;

    // Each icon is a fresh clone to the game; its template may build it once and use it again.
    public void RememberBuilt() => built = (game, target, speedCoeff, distThres, rectTransform, sprites);

    public void RestoreBuilt() => (game, target, speedCoeff, distThres, rectTransform, sprites) = built;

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
