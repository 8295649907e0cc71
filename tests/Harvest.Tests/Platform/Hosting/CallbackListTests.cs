using Harvest.Platform.Hosting;
using Harvest.Platform.Scene;

namespace Harvest.Tests.Platform.Hosting;

/// <summary>
/// The per-frame hook lists keep registration order through removals and the end-of-frame compaction, and every
/// component's slot names its place, or a hook would run twice, not at all, or out of turn.
/// </summary>
public class CallbackListTests
{
    private sealed class Probe : Component
    {
        public int Slot = -1;
    }

    // "+n" adds probe n, "-n" removes it, "|" compacts.
    public static TheoryData<string> Scripts => new()
    {
        "+0 +1 +2 +3 -0 |",
        "+0 +1 +2 +3 -3 |",
        "+0 +1 +2 +3 -2 -1 |",
        "+0 +1 +2 +3 +4 -3 | -1 |",
        "+0 +1 +2 +3 +4 -4 -1 | +5 -0 |",
        "+0 +1 -1 +1 | -0 +0 |",
        "+0 +1 +2 -1 -2 -0 | +3 +4 |",
        "+0 +1 +2 | | -2 | +2 +2 -1 |",
    };

    [Theory]
    [MemberData(nameof(Scripts))]
    public void Compaction_KeepsOrderAndSlots(string script)
    {
        var probes = Enumerable.Range(0, 6).Select(_ => new Probe()).ToArray();
        var list = new CallbackList(c => ((Probe)c).Slot, (c, s) => ((Probe)c).Slot = s);
        var expected = new List<Probe>();
        foreach (var step in script.Split(' '))
        {
            if (step == "|")
            {
                list.Compact();
                var held = Enumerable.Range(0, list.Count).Select(i => list[i]).ToList();
                Assert.Equal(expected, held);
                for (int i = 0; i < held.Count; i++) Assert.Equal(i, ((Probe)held[i]!).Slot);
                continue;
            }
            var probe = probes[int.Parse(step[1..], System.Globalization.CultureInfo.InvariantCulture)];
            if (step[0] == '+')
            {
                list.Add(probe);
                if (!expected.Contains(probe)) expected.Add(probe);
            }
            else
            {
                list.Remove(probe);
                expected.Remove(probe);
                Assert.Equal(-1, probe.Slot);
            }
        }
    }
}
