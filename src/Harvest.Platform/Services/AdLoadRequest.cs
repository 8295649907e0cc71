namespace Harvest.Platform.Services;

/// <summary>The answer channel of one load: loaded, or load failed with the kit's error code.</summary>
public sealed class AdLoadRequest
{
    public event Action<string>? Loaded;
    public event Action<string, int>? LoadFailed;

    internal void RaiseLoaded(string unit) => Loaded?.Invoke(unit);
    internal void RaiseLoadFailed(string unit, int error) => LoadFailed?.Invoke(unit, error);
}
