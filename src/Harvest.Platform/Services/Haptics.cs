using Harvest.Platform.Time;

namespace Harvest.Platform.Services;

/// <summary>
/// Haptic feedback. A desktop has no motor to drive, so a pulse is only recorded, with the game time it was asked
/// for; tests and the autopilot read <see cref="Pulses"/>.
/// </summary>
public sealed class Haptics
{
    private readonly GameClock clock;
    private readonly List<HapticPulse> pulses = new();

    public Haptics(GameClock clock) { this.clock = clock; }

    /// <summary>Every pulse since start (or the last <see cref="Clear"/>), oldest first.</summary>
    public IReadOnlyList<HapticPulse> Pulses => pulses;

    public void Play(HapticImpact impact) => pulses.Add(new HapticPulse(impact, clock.Time));

    public int Count(HapticImpact impact)
    {
        int n = 0;
        foreach (var p in pulses) if (p.Impact == impact) n++;
        return n;
    }

    public void Clear() => pulses.Clear();
}
