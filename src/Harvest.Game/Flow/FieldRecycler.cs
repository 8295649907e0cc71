using Harvest.Fields;
using Harvest.Platform.Rendering;

namespace Harvest.Flow;

/// <summary>Owns the two fields, says which is in play, and slides the next one in when a level is cleared.</summary>
public sealed class FieldRecycler : Component
{
    public Field field0 = null!;
    public Field field1 = null!;
    public float transitionDist;
    public float transitionTime = 1f;

    private bool cur0 = true;
    private bool ready = true;

    public Field current => cur0 ? field0 : field1;
    public Field prev => cur0 ? field1 : field0;

    public bool Ready() => ready;

    /// <summary>Starts the slide to the other field and hands it back; false while a slide is running.</summary>
    public bool TrySpawnNext(Camera cam, FieldTheme theme, out Field? f)
    {
        // SKELETON(stages): implement the transition sequence
        _ = cam; _ = theme;
        if (!ready) { f = null; return false; }
        cur0 = !cur0;
        f = current;
        return true;
    }
}
