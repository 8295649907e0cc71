using Harvest.Platform.Time;

namespace Harvest.Objects;

/// <summary>Eases a part's local height to a target over a fixed time, the way floor buttons and rising pieces move.</summary>
public static class LocalHeightMotion
{
    /// <summary>
    /// A timed sequence that starts from the part's current height, so a movement that cuts another short
    /// picks up where that one stopped. Only the local Y changes.
    /// </summary>
    public static IEnumerator Run(Transform? part, float to, float duration, GameClock clock)
    {
        if (part is null) yield break;
        float from = part.LocalPosition.Y;
        float t = 0f;
        while (true)
        {
            if (t > duration || duration <= 0f) // a zero length would divide by zero: jump there
            {
                SetHeight(part, to);
                yield break;
            }
            SetHeight(part, MathUtil.SmoothStep(from, to, t / duration));
            yield return null;
            t += clock.DeltaTime;
        }
    }

    private static void SetHeight(Transform part, float y)
    {
        var p = part.LocalPosition;
        part.LocalPosition = new Vector3(p.X, y, p.Z);
    }
}
