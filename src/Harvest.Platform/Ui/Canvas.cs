using System.Numerics;
using Harvest.Platform.Scene;

namespace Harvest.Platform.Ui;

/// <summary>
/// A screen-space overlay that UI objects live under. A canvas at the top of its UI hierarchy is laid out over the
/// whole screen: its rectangle is the screen divided by <see cref="ScaleFactor"/> (canvas units), centred, and its
/// transform scale is the scale factor, so world positions under it are screen pixels.
/// The scale factor blends the width and height ratios of screen to <see cref="ReferenceResolution"/>
/// geometrically by <see cref="MatchWidthOrHeight"/> (0 = follow width, 1 = follow height, default 0.5).
/// Canvases draw in <see cref="SortingOrder"/> (higher on top; equal orders in the order they were enabled).
/// A canvas inside another canvas is only a grouping rectangle and keeps its own layout.
/// </summary>
public sealed class Canvas : Component
{
    private Vector2 referenceResolution = new(1080f, 1920f);
    private float matchWidthOrHeight = 0.5f;
    private bool keepReferenceWidth;
    private int sortingOrder;

    internal int enableOrder;

    /// <summary>The layout size that the UI is authored for, in canvas units.</summary>
    public Vector2 ReferenceResolution
    {
        get => referenceResolution;
        set { referenceResolution = Vector2.Max(value, Vector2.One); Relayout(); }
    }

    /// <summary>0 scales with the screen width, 1 with its height; between them the ratios are blended geometrically.</summary>
    public float MatchWidthOrHeight
    {
        get => matchWidthOrHeight;
        set { matchWidthOrHeight = Math.Clamp(value, 0f, 1f); Relayout(); }
    }

    /// <summary>
    /// Never scales the canvas up beyond the screen's width over the reference width, so a layout made for the
    /// reference width always fits across a screen narrower than the reference shape.
    /// </summary>
    public bool KeepReferenceWidth
    {
        get => keepReferenceWidth;
        set { keepReferenceWidth = value; Relayout(); }
    }

    public int SortingOrder
    {
        get => sortingOrder;
        set { if (sortingOrder == value) return; sortingOrder = value; Engine.Ui.MarkCanvasOrderDirty(); }
    }

    /// <summary>Screen pixels per canvas unit.</summary>
    public float ScaleFactor { get; private set; } = 1f;

    /// <summary>The screen area the canvas covers, in pixels.</summary>
    public Rect PixelRect => new(0, 0, Engine.Ui.Screen.Width, Engine.Ui.Screen.Height);

    public RectTransform RectTransform => RectTransform.Of(GameObject);

    /// <summary>True when no canvas sits above this one, so it covers the screen and sorts on its own.</summary>
    public bool IsRootCanvas
    {
        get
        {
            for (var t = Transform.Parent; t is not null; t = t.Parent)
            {
                if (t.GameObject.GetComponent<Canvas>() is not null) return false;
            }
            return true;
        }
    }

    /// <summary>Screen pixels per canvas unit for a screen size, reference size and match.</summary>
    public static float ComputeScaleFactor(float screenWidth, float screenHeight, Vector2 reference, float match)
    {
        float logW = MathF.Log2(screenWidth / reference.X);
        float logH = MathF.Log2(screenHeight / reference.Y);
        return MathF.Pow(2f, logW + (logH - logW) * match);
    }

    // The screen and settings the last scale factor was worked out for: a layout every frame seldom needs it again.
    private (float width, float height, Vector2 reference, float match, float factor) lastScale = (float.NaN, 0f, default, 0f, 1f);

    private float ScaleFactorFor(float width, float height)
    {
        var last = lastScale;
        if (last.width == width && last.height == height && last.reference == referenceResolution && last.match == matchWidthOrHeight)
            return last.factor;
        float factor = ComputeScaleFactor(width, height, referenceResolution, matchWidthOrHeight);
        lastScale = (width, height, referenceResolution, matchWidthOrHeight, factor);
        return factor;
    }

    protected override void OnEnable()
    {
        Engine.Ui.Register(this);
        Relayout();
    }

    protected override void OnDisable() => Engine.Ui.Unregister(this);

    /// <summary>Fits the canvas to the current screen and updates every rectangle under it.</summary>
    public void Relayout()
    {
        if (!IsActiveAndEnabled) return;
        var screen = Engine.Ui.Screen;
        var rt = RectTransform;
        if (IsRootCanvas)
        {
            ScaleFactor = ScaleFactorFor(screen.Width, screen.Height);
            if (keepReferenceWidth) ScaleFactor = MathF.Min(ScaleFactor, screen.Width / referenceResolution.X);
            rt.Sync();
            rt.SetCanvasLayout(new Vector2(screen.Width / ScaleFactor, screen.Height / ScaleFactor));
            // Written only on change, so an unchanged screen leaves every cached UI matrix valid.
            var scale = new Vector3(ScaleFactor, ScaleFactor, 1f);
            if (Transform.LocalScale != scale) Transform.LocalScale = scale;
            var centre = new Vector3(screen.Width * 0.5f, screen.Height * 0.5f, 0f);
            if (Transform.Position != centre) Transform.Position = centre;
        }
        var parentRect = rt.ParentRect;
        SyncTree(Transform, parentRect, parentRect?.Size ?? Vector2.Zero);
    }

    // Parents before children, each handing its own rectangle and size down: no rectangle works out its
    // parents' sizes again. Hidden objects (most of the popups, most of the time) wait: a rectangle brings its
    // part of the tree up to date when it is shown again (see RectTransform's OnEnable).
    internal static void SyncTree(Transform t, RectTransform? parentRect, Vector2 parentSize)
    {
        if (!t.GameObject.ActiveInHierarchy) return;
        var rt = RectTransform.On(t.GameObject);
        var size = rt?.SyncWithin(parentRect, parentSize) ?? Vector2.Zero;
        for (int i = 0; i < t.ChildCount; i++) SyncTree(t.GetChild(i), rt, size);
    }
}
