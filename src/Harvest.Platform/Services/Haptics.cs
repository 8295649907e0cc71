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

    /// <summary>Most pulses kept in <see cref="Pulses"/>; beyond it the older half is dropped, so a long session's record stays bounded.</summary>
    public int PulseLimit { get; set; } = 10_000;

    /// <summary>Every pulse since start (or the last <see cref="Clear"/>), oldest first, up to <see cref="PulseLimit"/>.</summary>
    public IReadOnlyList<HapticPulse> Pulses => pulses;

    public void Play(HapticImpact impact)
    {
        if (pulses.Count >= Math.Max(1, PulseLimit)) pulses.RemoveRange(0, pulses.Count / 2 + 1);
        pulses.Add(new HapticPulse(impact, clock.Time));
    }

    public int Count(HapticImpact impact)
    {
        int n = 0;
        foreach (var p in pulses) if (p.Impact == impact) n++;
        return n;
    }

    public void Clear() => pulses.Clear();
}
