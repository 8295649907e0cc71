using System.Numerics;
using Harvest.Platform.Hosting;
using Harvest.Platform.Scene;

namespace Harvest.Platform.Ui;

/// <summary>
/// The engine's UI hub: the screen, the canvases, pointer event routing and the immediate-mode labels.
/// <para>
/// Hosts, tests and the autopilot queue pointer events at any time; they are delivered, in the order queued, at the
/// start of the next frame. The element hit is the topmost raycast-target graphic under the pointer (canvases in
/// sorting order, then hierarchy draw order: parents under children, later siblings over earlier ones; inactive
/// objects and disabled graphics are skipped). A press goes to the nearest pointer-down handler up the hierarchy
/// from the hit (or, with none, the nearest click handler); drags go to the nearest drag handler found at the press;
/// the release goes to the object that got the press; a click follows when the release is over the same handler.
/// On release the order is: up, click, end drag. A drag whose handler is not the pressed object cancels the press
/// (it gets its up when the drag begins, and no click).
/// </para>
/// </summary>
public sealed class EventSystem
{
    private enum Kind { Down, Move, Up }

    private readonly record struct QueuedPointer(Kind Kind, int PointerId, Vector2 Position, PointerButton Button);

    private readonly Engine engine;
    private List<QueuedPointer> queue = new();
    private List<QueuedPointer> delivering = new();
    private readonly Dictionary<int, PointerEventData> pointers = new();
    private readonly List<Canvas> canvases = new();
    private readonly List<ImmediateLabel> labels = new();
    private bool canvasOrderDirty;
    private int enableCounter;

    internal EventSystem(Engine engine)
    {
        this.engine = engine;
        Screen = new ScreenInfo(UpdateLayout);
        Navigation = new UiNavigator(this);
    }

    public Engine Engine => engine;

    /// <summary>The game's screen; the host sets its size and safe area.</summary>
    public ScreenInfo Screen { get; }

    /// <summary>Keyboard and gamepad focus over the buttons on screen.</summary>
    public UiNavigator Navigation { get; }

    /// <summary>Distance in screen pixels a pressed pointer must move before a drag begins.</summary>
    public float DragThreshold { get; set; } = 10f;

    /// <summary>Enabled root canvases in draw order (bottom first).</summary>
    public IReadOnlyList<Canvas> Canvases
    {
        get { SortCanvases(); return canvases; }
    }

    /// <summary>Labels asked for by the immediate-mode GUI pass of this frame, in call order.</summary>
    public IReadOnlyList<ImmediateLabel> ImmediateLabels => labels;

    /// <summary>Font size of immediate-mode labels that do not give one.</summary>
    public int DefaultLabelFontSize { get; set; } = 24;

    /// <summary>Colour of immediate-mode labels.</summary>
    public Mathematics.Color LabelColor { get; set; } = Mathematics.Color.White;

    // ---- Pointer input ---------------------------------------------------------------------------

    public void PointerDown(int pointerId, Vector2 screenPosition, PointerButton button = PointerButton.Left) =>
        queue.Add(new QueuedPointer(Kind.Down, pointerId, screenPosition, button));

    public void PointerMove(int pointerId, Vector2 screenPosition) =>
        queue.Add(new QueuedPointer(Kind.Move, pointerId, screenPosition, PointerButton.Left));

    public void PointerUp(int pointerId, Vector2 screenPosition) =>
        queue.Add(new QueuedPointer(Kind.Up, pointerId, screenPosition, PointerButton.Left));

    /// <summary>Number of pointer events waiting for the next frame.</summary>
    public int QueuedEventCount => queue.Count;

    /// <summary>The state of a pointer seen before, or null.</summary>
    public PointerEventData? GetPointer(int pointerId) => pointers.GetValueOrDefault(pointerId);

    /// <summary>True when any pointer is held down.</summary>
    public bool AnyPointerDown
    {
        get
        {
            foreach (var p in pointers.Values) if (p.IsPressed) return true;
            return false;
        }
    }

    /// <summary>Delivers the pointer events queued since the last frame; the engine calls it first in every frame.</summary>
    internal void DeliverPointerEvents()
    {
        labels.Clear();
        UpdateLayout();
        if (queue.Count == 0) return;
        // Events queued by handlers while delivering wait for the next frame.
        (queue, delivering) = (delivering, queue);
        for (int i = 0; i < delivering.Count; i++)
        {
            var e = delivering[i];
            var data = GetOrCreatePointer(e.PointerId);
            switch (e.Kind)
            {
                case Kind.Down: HandleDown(data, e.Position, e.Button); break;
                case Kind.Move: HandleMove(data, e.Position); break;
                case Kind.Up: HandleUp(data, e.Position); break;
            }
        }
        delivering.Clear();
    }

    private PointerEventData GetOrCreatePointer(int id)
    {
        if (!pointers.TryGetValue(id, out var data))
        {
            data = new PointerEventData(id);
            pointers[id] = data;
        }
        return data;
    }

    private void HandleDown(PointerEventData data, Vector2 position, PointerButton button)
    {
        if (data.IsPressed) HandleUp(data, position); // a lost release: finish the old press first
        data.Delta = Vector2.Zero;
        data.Position = position;
        data.PressPosition = position;
        data.Button = button;
        data.IsPressed = true;
        data.Dragging = false;
        data.EligibleForClick = true;
        var hit = RaycastObject(position);
        data.PointerCurrentRaycast = hit;
        data.PointerDrag = FindHandler(hit, Handler.Drag);
        var press = FindHandler(hit, Handler.Down);
        data.PointerPress = press ?? FindHandler(hit, Handler.Click);
        if (press is not null) Execute(press, Handler.Down, data);
    }

    private void HandleMove(PointerEventData data, Vector2 position)
    {
        data.Delta = position - data.Position;
        data.Position = position;
        data.PointerCurrentRaycast = RaycastObject(position);
        if (!data.IsPressed || data.PointerDrag is null) return;
        if (!data.Dragging && Vector2.DistanceSquared(position, data.PressPosition) >= DragThreshold * DragThreshold
                           && data.Delta != Vector2.Zero)
        {
            data.Dragging = true;
            Execute(data.PointerDrag, Handler.BeginDrag, data);
            if (data.PointerPress is not null && data.PointerPress != data.PointerDrag)
            {
                Execute(data.PointerPress, Handler.Up, data);
                data.EligibleForClick = false;
                data.PointerPress = null;
            }
        }
        if (data.Dragging && data.Delta != Vector2.Zero && data.PointerDrag is not null) Execute(data.PointerDrag, Handler.Drag, data);
    }

    private void HandleUp(PointerEventData data, Vector2 position)
    {
        if (!data.IsPressed)
        {
            data.Delta = position - data.Position;
            data.Position = position;
            return;
        }
        if (position != data.Position) HandleMove(data, position);
        var hit = RaycastObject(position);
        data.PointerCurrentRaycast = hit;
        var press = data.PointerPress;
        if (press is not null)
        {
            Execute(press, Handler.Up, data);
            if (data.EligibleForClick && FindHandler(hit, Handler.Click) == press) Execute(press, Handler.Click, data);
        }
        if (data.Dragging && data.PointerDrag is not null) Execute(data.PointerDrag, Handler.EndDrag, data);
        data.IsPressed = false;
        data.Dragging = false;
        data.EligibleForClick = false;
        data.PointerPress = null;
        data.PointerDrag = null;
    }

    // ---- Handlers ----------------------------------------------------------------------------------

    private enum Handler { Down, Up, Click, BeginDrag, Drag, EndDrag }

    private static bool Handles(Component c, Handler kind) => kind switch
    {
        Handler.Down => c is IPointerDownHandler,
        Handler.Up => c is IPointerUpHandler,
        Handler.Click => c is IPointerClickHandler,
        Handler.BeginDrag => c is IBeginDragHandler,
        Handler.Drag => c is IDragHandler,
        _ => c is IEndDragHandler,
    };

    private static bool HasHandler(GameObject obj, Handler kind)
    {
        var list = obj.Components;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.IsActiveAndEnabled && Handles(c, kind)) return true;
        }
        return false;
    }

    /// <summary>The nearest object from <paramref name="start"/> up the hierarchy with an active handler of a kind.</summary>
    private static GameObject? FindHandler(GameObject? start, Handler kind)
    {
        for (var t = start?.Transform; t is not null; t = t.Parent)
        {
            if (HasHandler(t.GameObject, kind)) return t.GameObject;
        }
        return null;
    }

    private void Execute(GameObject obj, Handler kind, PointerEventData data)
    {
        var list = obj.Components;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!c.IsActiveAndEnabled || !Handles(c, kind)) continue;
            try
            {
                switch (kind)
                {
                    case Handler.Down: ((IPointerDownHandler)c).OnPointerDown(data); break;
                    case Handler.Up: ((IPointerUpHandler)c).OnPointerUp(data); break;
                    case Handler.Click: ((IPointerClickHandler)c).OnPointerClick(data); break;
                    case Handler.BeginDrag: ((IBeginDragHandler)c).OnBeginDrag(data); break;
                    case Handler.Drag: ((IDragHandler)c).OnDrag(data); break;
                    case Handler.EndDrag: ((IEndDragHandler)c).OnEndDrag(data); break;
                }
            }
            catch (Exception ex)
            {
                // One faulty handler must not stop the others or the frame.
                engine.Log.Error($"{kind} handler of '{obj.Name}' failed: {ex}");
            }
        }
    }

    // ---- Hit testing -------------------------------------------------------------------------------

    /// <summary>The topmost raycast-target graphic under a screen point, or null.</summary>
    public Graphic? Raycast(Vector2 screenPoint)
    {
        SortCanvases();
        for (int i = canvases.Count - 1; i >= 0; i--)
        {
            var c = canvases[i];
            if (!c.IsActiveAndEnabled) continue;
            var hit = RaycastTree(c.Transform, screenPoint);
            if (hit is not null) return hit;
        }
        return null;
    }

    /// <summary>True when a raycast-target graphic lies under the screen point.</summary>
    public bool IsPointerOverUi(Vector2 screenPoint) => Raycast(screenPoint) is not null;

    /// <summary>True when the given pointer's latest position lies over a raycast-target graphic.</summary>
    public bool IsPointerOverUi(int pointerId) =>
        pointers.TryGetValue(pointerId, out var p) && IsPointerOverUi(p.Position);

    private GameObject? RaycastObject(Vector2 screenPoint) => Raycast(screenPoint)?.GameObject;

    // Walks in reverse draw order so the first hit is the topmost.
    private static Graphic? RaycastTree(Transform t, Vector2 point)
    {
        var parentRect = t.Parent is { } parent ? RectTransform.On(parent.GameObject) : null;
        return RaycastTree(t, point, parentRect, parentRect?.Size ?? Vector2.Zero);
    }

    // Parents are synced before their children on the way down, each handing its rectangle and size to them.
    private static Graphic? RaycastTree(Transform t, Vector2 point, RectTransform? parentRect, Vector2 parentSize)
    {
        var obj = t.GameObject;
        if (!obj.ActiveInHierarchy) return null;
        var rect = RectTransform.On(obj);
        var size = rect?.SyncWithin(parentRect, parentSize) ?? Vector2.Zero;
        for (int i = t.ChildCount - 1; i >= 0; i--)
        {
            var hit = RaycastTree(t.GetChild(i), point, rect, size);
            if (hit is not null) return hit;
        }
        var list = obj.ComponentList;
        for (int i = list.Count - 1; i >= 0; i--)
        {
            if (rect is not null && list[i] is Graphic { RaycastTarget: true } g && g.IsActiveAndEnabled && rect.ContainsLaidOut(point)) return g;
        }
        return null;
    }

    // ---- Drawing support -----------------------------------------------------------------------------

    /// <summary>Appends every visible graphic in draw order (bottom first) after laying the canvases out.</summary>
    public void CollectGraphics(List<Graphic> into)
    {
        SortCanvases();
        for (int i = 0; i < canvases.Count; i++)
        {
            if (canvases[i].IsActiveAndEnabled) CollectTree(canvases[i].Transform, into);
        }
    }

    private static void CollectTree(Transform t, List<Graphic> into)
    {
        var obj = t.GameObject;
        if (!obj.ActiveInHierarchy) return;
        var list = obj.Components;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is Graphic g && g.IsActiveAndEnabled) into.Add(g);
        }
        for (int i = 0; i < t.ChildCount; i++) CollectTree(t.GetChild(i), into);
    }

    // ---- Canvases and layout -------------------------------------------------------------------------

    /// <summary>Fits every canvas to the screen and brings every rectangle up to date with its parent.</summary>
    public void UpdateLayout()
    {
        for (int i = 0; i < canvases.Count; i++) canvases[i].Relayout();
    }

    internal void Register(Canvas canvas)
    {
        if (canvases.Contains(canvas)) return;
        canvas.enableOrder = ++enableCounter;
        canvases.Add(canvas);
        canvasOrderDirty = true;
    }

    internal void Unregister(Canvas canvas) => canvases.Remove(canvas);

    internal void MarkCanvasOrderDirty() => canvasOrderDirty = true;

    private void SortCanvases()
    {
        // Nested canvases are part of their root canvas's tree.
        for (int i = canvases.Count - 1; i >= 0; i--)
        {
            if (!canvases[i].IsRootCanvas) { canvases.RemoveAt(i); canvasOrderDirty = true; }
        }
        if (!canvasOrderDirty) return;
        canvasOrderDirty = false;
        for (int i = 1; i < canvases.Count; i++)
        {
            var c = canvases[i];
            int j = i - 1;
            while (j >= 0 && Before(c, canvases[j]))
            {
                canvases[j + 1] = canvases[j];
                j--;
            }
            canvases[j + 1] = c;
        }

        static bool Before(Canvas a, Canvas b) =>
            a.SortingOrder != b.SortingOrder ? a.SortingOrder < b.SortingOrder : a.enableOrder < b.enableOrder;
    }

    // ---- Immediate-mode labels -----------------------------------------------------------------------

    internal void AddLabel(ImmediateLabel label) => labels.Add(label);
}
