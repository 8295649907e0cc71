using System.Numerics;
using Harvest.Platform.Scene;

namespace Harvest.Platform.Ui;

public enum PointerButton { Left, Right, Middle }

/// <summary>
/// One pointer's state as the event system sees it. The same object is handed to every event of one press and the
/// event system keeps <see cref="Position"/> current while the pointer is down, so a handler may hold on to it.
/// </summary>
public sealed class PointerEventData
{
    internal PointerEventData(int pointerId) { PointerId = pointerId; }

    public int PointerId { get; }

    /// <summary>Current screen position in pixels (origin bottom-left).</summary>
    public Vector2 Position { get; internal set; }

    /// <summary>Screen position where the current press began.</summary>
    public Vector2 PressPosition { get; internal set; }

    /// <summary>Movement since the previous event of this pointer.</summary>
    public Vector2 Delta { get; internal set; }

    public PointerButton Button { get; internal set; }

    /// <summary>True between pointer down and up.</summary>
    public bool IsPressed { get; internal set; }

    /// <summary>The object that received the pointer down (null when nothing took it).</summary>
    public GameObject? PointerPress { get; internal set; }

    /// <summary>The object that receives the drag events of this press.</summary>
    public GameObject? PointerDrag { get; internal set; }

    /// <summary>The graphic's object under the pointer at the latest event.</summary>
    public GameObject? PointerCurrentRaycast { get; internal set; }

    /// <summary>True once the pointer moved far enough from the press for a drag to begin.</summary>
    public bool Dragging { get; internal set; }

    /// <summary>False once this press can no longer produce a click.</summary>
    public bool EligibleForClick { get; internal set; }
}
