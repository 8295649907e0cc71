using Harvest.Fields;
using Harvest.Platform.Rendering;

namespace Harvest.Flow;

/// <summary>
/// Owns the two fields and says which is in play. A transition slides the field just played away along -Z while
/// the other, being populated for the next level, slides in from +Z, and blends the background colour.
/// </summary>
public sealed class FieldRecycler : Component
{
    public Field field0 = null!;
    public Field field1 = null!;
    public float transitionDist = 150f;
    public float transitionTime = 1.2f;

    private bool cur0 = true;
    private bool ready = true;

    /// <summary>The field in play.</summary>
    public Field current => cur0 ? field0 : field1;

    /// <summary>The other field.</summary>
    public Field prev => cur0 ? field1 : field0;

    /// <summary>False while a transition runs.</summary>
    public bool Ready() => ready;

    /// <summary>
    /// Starts the slide to the other field and hands it back in <paramref name="f"/>; false, with no field and no
    /// other effect, while a slide is still running. The caller populates the field.
    /// </summary>
    public bool TrySpawnNext(Camera cam, FieldTheme theme, out Field? f)
    {
        if (!ready)
        {
            f = null;
            return false;
        }
        StartSequence(Transition(cam, theme));
        f = current;
        return true;
    }

    private IEnumerator Transition(Camera cam, FieldTheme theme)
    {
        ready = false;
        cur0 = !cur0;
        var from = Vector3.Zero;
        var to = new Vector3(0, 0, -1) * transitionDist;
        var fromColor = prev.Theme?.backgroundColor ?? cam.BackgroundColor;
        prev.BeginSlide();
        current.BeginSlide();
        float t = 0f;
        while (t <= transitionTime)
        {
            // A slide of no duration jumps straight to its end.
            float a = transitionTime > 0f ? MathUtil.SmoothStep(0f, 1f, t / transitionTime) : 1f;
            prev.Transform.Position = MathUtil.Lerp(from, to, a);
            current.Transform.Position = MathUtil.Lerp(-to, from, a);
            cam.BackgroundColor = Color.Lerp(fromColor, theme.backgroundColor, a);
            yield return null;
            t += Clock.DeltaTime;
        }
        prev.Clear();
        current.Transform.Position = from;
        current.EndSlide();
        ready = true;
    }
}
