namespace Harvest.Platform.Services;

/// <summary>
/// The advertisement on screen, from its display until it is resolved: what a window host needs to draw a
/// full-screen card with a countdown and a close button.
/// </summary>
public sealed class OpenAd
{
    internal OpenAd(AdKind kind, AdShowRequest request, string adUnitId, int level, float duration)
    {
        Kind = kind;
        Request = request;
        AdUnitId = adUnitId;
        Level = level;
        Duration = duration;
    }

    public AdKind Kind { get; }
    internal AdShowRequest Request { get; }
    public string Placement => Request.Placement;
    public string AdUnitId { get; }
    public int Level { get; }
    public float Duration { get; }

    /// <summary>Game seconds since it was displayed.</summary>
    public float Elapsed { get; internal set; }

    public float Remaining => MathF.Max(0f, Duration - Elapsed);

    /// <summary>Once true, closing a rewarded advertisement grants its reward.</summary>
    public bool CountdownComplete => Elapsed >= Duration - AdKit.TimeTolerance;
}
