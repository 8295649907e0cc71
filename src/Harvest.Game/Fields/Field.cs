using Harvest.Controls;
using Harvest.Flow;
using Harvest.Harvester;
using Harvest.Objects;
using Harvest.Platform.Rendering;

namespace Harvest.Fields;

/// <summary>
/// One playable field: the scene nodes under which a level is built, the crop map, and the live sets of crops,
/// chests and coins whose emptying clears the level.
/// </summary>
public sealed class Field : Component
{
    public const float ObstacleDistance = 1.0f;

    public Game game = null!;
    public HashSet<Crop> crops = new();
    public List<Chest> chests = new();
    public List<Coin> coins = new();
    public int totalCropCount;
    public JoystickControlledCombine? combine;
    public int width;
    public int height;
    public bool[][] map = [];
    public Transform worldRoot = null!;
    public Transform farmRoot = null!;
    public Transform decoRoot = null!;
    public Transform cropRoot = null!;
    public Transform groundRoot = null!;
    public Transform obstacleRoot = null!;
    public Transform combineRoot = null!;
    public Transform hayRoot = null!;
    public float cellSize = 4f;
    public float cellBorderOffset = 1f;
    public float combineAngleRange = 20f;
    public Curve hayRollCount = Curve.Constant(1f);
    public Vector3[] obstaclesPos = [];
    public World? currentWorld;
    public int currentRollCount;

    private FieldTheme? current;

    /// <summary>The theme of the last population.</summary>
    public FieldTheme? Theme => current;

    /// <summary>Populates the empty field from a theme: world, crops, harvester, fence, decorations, sounds.</summary>
    public void SpawnCrops(Camera cam, Joystick joystick, FieldTheme theme)
    {
        // SKELETON(stages): implement population
        _ = cam; _ = joystick;
        current = theme;
    }

    public void OnHarvestCrop(Crop c)
    {
        // SKELETON(stages): implement
        _ = c;
    }

    public void OnCollectCoin(Coin coin)
    {
        // SKELETON(stages): implement
        _ = coin;
    }

    public void CheckFinished()
    {
        // SKELETON(stages): implement
    }

    public void Clear()
    {
        // SKELETON(stages): implement
    }

    public void RespawnCombine()
    {
        // SKELETON(stages): implement
    }

    public void SetCombineTransform()
    {
        // SKELETON(stages): implement
    }
}
