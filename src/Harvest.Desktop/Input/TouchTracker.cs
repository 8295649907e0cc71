using System.Numerics;
using Harvest.Platform.Ui;

namespace Harvest.Desktop.Input;

/// <summary>
/// Turns the touch points the platform reports each frame into pointer events, one pointer per finger: a finger
/// that appears is pressed, one that moves is moved, one that is gone is released where it was last seen.
/// Pointer ids are the platform's touch ids above <see cref="FirstPointerId"/>, clear of the mouse's.
/// </summary>
internal sealed class TouchTracker
{
    public const int FirstPointerId = 100;

    /// <summary>Most fingers followed at once; more are ignored until one lifts.</summary>
    public const int MaxTouches = 10;

    private readonly int[] ids = new int[MaxTouches];
    private readonly Vector2[] positions = new Vector2[MaxTouches];
    private readonly bool[] seen = new bool[MaxTouches];
    private int count;

    /// <summary>Number of fingers held now.</summary>
    public int Count => count;

    /// <summary>Takes this frame's touches (ids and game-screen positions, equally long) and queues their events.</summary>
    public void Update(ReadOnlySpan<int> touchIds, ReadOnlySpan<Vector2> touchPositions, EventSystem ui)
    {
        Array.Clear(seen, 0, count);
        for (int t = 0; t < touchIds.Length; t++)
        {
            int id = touchIds[t];
            var p = touchPositions[t];
            int i = IndexOf(id);
            if (i >= 0)
            {
                seen[i] = true;
                if (positions[i] != p) ui.PointerMove(FirstPointerId + id, p);
                positions[i] = p;
            }
            else if (count < MaxTouches)
            {
                ids[count] = id;
                positions[count] = p;
                seen[count] = true;
                count++;
                ui.PointerDown(FirstPointerId + id, p);
            }
        }
        for (int i = count - 1; i >= 0; i--)
        {
            if (seen[i]) continue;
            ui.PointerUp(FirstPointerId + ids[i], positions[i]);
            count--;
            ids[i] = ids[count];
            positions[i] = positions[count];
            seen[i] = seen[count];
        }
    }

    private int IndexOf(int id)
    {
        for (int i = 0; i < count; i++) if (ids[i] == id) return i;
        return -1;
    }
}
