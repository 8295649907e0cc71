using Harvest.Fields;
using Harvest.Platform.Ui;

namespace Harvest.Cameras;

/// <summary>
/// Fits the following camera to the field in play and to the screen's shape: the point the camera looks at is
/// shown in the middle of the part of the screen below the HUD's top band, and the follower's clamp rectangle is
/// just large enough to bring every edge of the field and the harvester (each with a margin) into that part at the
/// playing size. A field that fits needs no following along that axis, so the whole of it stays in view while the
/// harvester is on it; a harvester that drives off it towards the fence is followed there.
/// </summary>
public sealed class FieldFraming : Component
{
    /// <summary>Largest share of the screen's height the HUD band is allowed to take from the field.</summary>
    public const float MaxHudShare = 0.6f;

    public ClampedFollowingCam follower = null!;
    /// <summary>The HUD's top band; the field is framed below its lower edge. None frames the whole screen.</summary>
    public RectTransform? hudBand;
    /// <summary>The camera's orthographic size while playing.</summary>
    public float playSize = 30f;
    /// <summary>World units kept in view around the crops.</summary>
    public float margin = 6f;
    /// <summary>World units kept in view around the harvester, which starts just outside the crops and may roam up to the fence.</summary>
    public float harvesterRoom = 6f;

    private Field? field;

    /// <summary>The field whose edges (and harvester) the camera frames from now on; fits the limits at once.</summary>
    public void Frame(Field f)
    {
        field = f;
        Apply();
    }

    /// <summary>Refits every frame, so a resized window, a turned device or a new safe area is followed at once.</summary>
    protected override void Update() => Apply();

    /// <summary>The share of the screen's height that the HUD band covers from the top.</summary>
    public float HudShare()
    {
        int height = Engine.Ui.Screen.Height;
        if (hudBand is null || !hudBand.GameObject.ActiveInHierarchy || height <= 0) return 0f;
        Span<Vector3> corners = stackalloc Vector3[4];
        hudBand.GetWorldCorners(corners);
        float bottom = MathF.Min(corners[0].Y, corners[3].Y);
        return Math.Clamp((height - bottom) / height, 0f, MaxHudShare);
    }

    /// <summary>Sets the camera's lens shift and the follower's limits for the current screen and field.</summary>
    public void Apply()
    {
        var cam = follower?.cam;
        if (cam is null) return;
        float hud = HudShare();
        cam.LensShift = new Vector2(0f, -hud * 0.5f);
        if (!field.IsAlive() || field!.width <= 0 || field.height <= 0) return;

        float aspect = cam.Aspect;
        float halfHeight = cam.ReferenceAspect is { } reference && aspect > 0f && aspect < reference
            ? playSize * reference / aspect
            : playSize;
        float halfWidth = halfHeight * aspect;
        float usableHalfHeight = halfHeight * (1f - hud);

        // The field's rectangle on the ground, seen in the rig's plane.
        var parent = follower!.Transform.Parent;
        // Inverted once for the eight corners, not once for each.
        var toRig = parent?.WorldToLocalMatrix ?? Matrix4x4.Identity;
        var centre = field.farmRoot.Position;
        float hx = field.width * 0.5f + margin, hz = field.height * 0.5f + margin;
        float xMin = float.MaxValue, xMax = float.MinValue, yMin = float.MaxValue, yMax = float.MinValue;
        // The harvester widens the limits only where it leaves the crops' rectangle, so the camera can follow it
        // to the fence and eases back when it returns.
        var combine = field.combine;
        bool withHarvester = combine.IsAlive() && combine!.GameObject.ActiveInHierarchy;
        var harvester = withHarvester ? combine!.Transform.Position : Vector3.Zero;
        for (int i = 0; i < 8; i++)
        {
            Vector3 corner;
            if (i < 4) corner = centre + new Vector3((i & 1) == 0 ? -hx : hx, 0f, (i & 2) == 0 ? -hz : hz);
            else if (withHarvester) corner = harvester + new Vector3((i & 1) == 0 ? -harvesterRoom : harvesterRoom, 0f, (i & 2) == 0 ? -harvesterRoom : harvesterRoom);
            else break;
            var q = parent is null ? corner : Vector3.Transform(corner, toRig);
            xMin = MathF.Min(xMin, q.X);
            xMax = MathF.Max(xMax, q.X);
            yMin = MathF.Min(yMin, q.Y);
            yMax = MathF.Max(yMax, q.Y);
        }
        follower.maxX = MathF.Max(0f, MathF.Max(xMax - halfWidth, -(xMin + halfWidth)));
        follower.maxY = MathF.Max(0f, MathF.Max(yMax - usableHalfHeight, -(yMin + usableHalfHeight)));
    }
}
