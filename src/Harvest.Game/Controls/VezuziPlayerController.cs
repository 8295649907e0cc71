namespace Harvest.Controls;

/// <summary>The vehicle side of drag steering: moves in the world's XZ plane along the direction the drag last gave.</summary>
public sealed class VezuziPlayerController : Component
{
    /// <summary>World units per second.</summary>
    public float currentSpeed = 5f;
    public float speedModifier = 1f;

    private Vector3 movementTargetDirection;
    private float movementSpeed;

    public Vector3 MovementTargetDirection => movementTargetDirection;

    /// <summary>How far the drag's stick is pushed, in [0, 1]; kept for tuning, the motion itself does not scale by it.</summary>
    public float MovementSpeed => movementSpeed;

    protected override void Start()
    {
        var canvas = VezuziCanvasPlayerController.instance;
        if (canvas is not null) canvas.player = this;
    }

    /// <summary>Screen X of the direction becomes world X, screen Y becomes world Z.</summary>
    public void SetMovementData(Vector2 direction, float speed)
    {
        movementTargetDirection.X = direction.X;
        movementTargetDirection.Z = direction.Y;
        movementSpeed = speed;
    }

    protected override void Update() =>
        Transform.Position += movementTargetDirection * currentSpeed * speedModifier * Clock.DeltaTime;
}
