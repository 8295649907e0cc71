using Harvest.Flow;
using Harvest.Objects;
using Harvest.Platform.Rendering;
using Harvest.Platform.Ui;

namespace Harvest.Ui;

/// <summary>
/// Helps the player find the last crops of a field: once only a few are left, a small golden marker bobs over
/// each of them, and when none of them is on screen an arrow at the screen's edge points to the nearest.
/// </summary>
public sealed class LastCropsGuide : Component
{
    public Game game = null!;
    /// <summary>The edge arrow (pointing along its local +X); hidden while not needed.</summary>
    public RectTransform arrow = null!;
    public Mesh? markerMesh;
    public Material? markerMaterial;
    /// <summary>Guiding starts at this many crops left, or at <see cref="fewFraction"/> of the field's crops if more.</summary>
    public int fewCrops = 8;
    public float fewFraction = 0.03f;
    public float markerHeight = 2.4f;
    /// <summary>Distance of the arrow from the screen's edge, in pixels.</summary>
    public float edgeMargin = 60f;

    private readonly Dictionary<Crop, Transform> markers = new();
    private readonly List<Crop> gone = new();
    private Transform? markerRoot;
    // The markers a field may need are built when it comes in, so that its last crops get theirs without new objects.
    private Template<MeshFilter>? markerTemplate;
    private Harvest.Fields.Field? preparedFor;

    /// <summary>True while the markers are up.</summary>
    public bool Guiding { get; private set; }

    public int MarkerCount => markers.Count;

    /// <summary>Every frame, after the harvester has moved: markers follow the live crops, the arrow the nearest.</summary>
    protected override void LateUpdate()
    {
        var field = game.field?.current;
        var crops = field?.crops;
        int few = field is null ? 0 : Math.Max(fewCrops, (int)MathF.Ceiling(field.totalCropCount * fewFraction));
        if (field is not null && field != preparedFor)
        {
            preparedFor = field;
            MarkerTemplate()?.BuildAhead(Engine, few);
        }
        Guiding = field is not null && crops is { Count: > 0 } && crops.Count <= few && field.combine is { IsActiveAndEnabled: true };

        foreach (var (crop, _) in markers)
        {
            if (!Guiding || crop.IsDestroyed || !crops!.Contains(crop)) gone.Add(crop);
        }
        foreach (var crop in gone)
        {
            Destroy(markers[crop].GameObject);
            markers.Remove(crop);
        }
        gone.Clear();
        if (!Guiding)
        {
            if (arrow.GameObject.ActiveSelf) arrow.GameObject.SetActive(false);
            return;
        }

        var cam = Camera.MainOf(Engine);
        var screen = Engine.Ui.Screen;
        float t = Clock.Time;
        bool anyOnScreen = false;
        var from = field!.combine!.Transform.Position;
        Vector3 nearestScreen = default;
        float nearest = float.MaxValue;
        foreach (var crop in crops!)
        {
            var at = crop.Transform.Position;
            if (!markers.TryGetValue(crop, out var marker))
            {
                marker = NewMarker();
                markers[crop] = marker;
            }
            float phase = at.X * 0.7f + at.Z * 1.3f;
            marker.Position = at + new Vector3(0f, markerHeight + 0.35f * MathF.Sin(t * 4f + phase), 0f);
            // Upside down: the cone's tip points at the crop.
            marker.LocalEulerAngles = new Vector3(180f, t * 120f, 0f);
            if (cam is null) continue;
            var p = cam.WorldToScreenPoint(at);
            if (p.X >= 0f && p.X <= screen.Width && p.Y >= 0f && p.Y <= screen.Height) anyOnScreen = true;
            float d = Vector3.DistanceSquared(at, from);
            if (d < nearest)
            {
                nearest = d;
                nearestScreen = p;
            }
        }

        bool point = !anyOnScreen && cam is not null;
        if (arrow.GameObject.ActiveSelf != point) arrow.GameObject.SetActive(point);
        if (point) PointAt(new Vector2(nearestScreen.X, nearestScreen.Y), screen.Width, screen.Height);
    }

    /// <summary>Puts the arrow where the line from the screen's centre to the target leaves the screen, turned towards it.</summary>
    private void PointAt(Vector2 target, float width, float height)
    {
        var centre = new Vector2(width * 0.5f, height * 0.5f);
        var d = target - centre;
        if (d.LengthSquared() < 1e-6f) d = Vector2.UnitY;
        float hx = MathF.Max(1f, width * 0.5f - edgeMargin), hy = MathF.Max(1f, height * 0.5f - edgeMargin);
        float k = MathF.Min(hx / MathF.Max(MathF.Abs(d.X), 1e-6f), hy / MathF.Max(MathF.Abs(d.Y), 1e-6f));
        var p = centre + d * k;
        arrow.Transform.Position = new Vector3(p.X, p.Y, 0f);
        arrow.Transform.LocalEulerAngles = new Vector3(0f, 0f, MathF.Atan2(d.Y, d.X) * 180f / MathF.PI);
        float pulse = 1f + 0.12f * MathF.Sin(Clock.Time * 6f);
        arrow.Transform.LocalScale = new Vector3(pulse, pulse, 1f);
    }

    private Transform NewMarker()
    {
        markerRoot ??= new GameObject(Engine, "Last Crop Markers").Transform;
        var template = MarkerTemplate();
        return template is not null ? template.Clone(markerRoot).Transform : new GameObject(Engine, "Marker", markerRoot).Transform;
    }

    private Template<MeshFilter>? MarkerTemplate()
    {
        if (markerMesh is null) return null;
        return markerTemplate ??= new Template<MeshFilter>("Marker", root =>
        {
            var filter = root.AddComponent<MeshFilter>();
            filter.SharedMesh = markerMesh;
            root.AddComponent<MeshRenderer>().SharedMaterial = markerMaterial;
            return filter;
        });
    }

    protected override void OnDestroy()
    {
        if (markerRoot is not null) Destroy(markerRoot.GameObject);
    }

    /// <summary>The guide on the HUD canvas: a golden arrow at the edge, golden cones over the crops.</summary>
    public static LastCropsGuide Build(Transform canvas, Game game)
    {
        var root = RectTransform.Create("Last Crops Guide", canvas, Vector2.Zero);
        root.Stretch();
        var guide = root.GameObject.AddComponent<LastCropsGuide>();
        guide.game = game;
        var gold = Color.FromBytes(255, 206, 48);
        var arrowRect = RectTransform.Create("Arrow", root.Transform, new Vector2(140f, 140f));
        var image = arrowRect.GameObject.AddComponent<Image>();
        image.Picture = PictureKit.Play(128, gold);
        image.RaycastTarget = false;
        arrowRect.GameObject.SetActive(false);
        guide.arrow = arrowRect;
        guide.markerMesh = MeshKit.Cone(0.45f, 0.9f, 6);
        guide.markerMaterial = new Material("Last crop marker", gold) { Unlit = true };
        return guide;
    }
}
