using Harvest.Platform.Scene;

namespace Harvest.Platform.Hosting;

/// <summary>
/// Components that take one per-frame hook, in registration order. Removal leaves a hole that the
/// end-of-frame compaction closes, so iterating while components come and go is safe and allocation-free.
/// </summary>
internal sealed class CallbackList
{
    private Component?[] items = new Component?[64];
    private readonly Func<Component, int> getSlot;
    private readonly Action<Component, int> setSlot;
    private bool holes;
    private int firstHole;

    public CallbackList(Func<Component, int> getSlot, Action<Component, int> setSlot)
    {
        this.getSlot = getSlot;
        this.setSlot = setSlot;
    }

    public int Count { get; private set; }

    public Component? this[int index] => items[index];

    public void Add(Component c)
    {
        if (getSlot(c) >= 0) return;
        if (Count == items.Length) Array.Resize(ref items, items.Length * 2);
        items[Count] = c;
        setSlot(c, Count);
        Count++;
    }

    public void Remove(Component c)
    {
        int slot = getSlot(c);
        if (slot < 0) return;
        items[slot] = null;
        setSlot(c, -1);
        if (!holes || slot < firstHole) firstHole = slot;
        holes = true;
    }

    public void Compact()
    {
        if (!holes) return;
        // Everything before the first hole stays where it is.
        int w = firstHole;
        for (int r = firstHole; r < Count; r++)
        {
            var c = items[r];
            if (c is null) continue;
            items[w] = c;
            setSlot(c, w);
            w++;
        }
        Array.Clear(items, w, Count - w);
        Count = w;
        holes = false;
    }
}
