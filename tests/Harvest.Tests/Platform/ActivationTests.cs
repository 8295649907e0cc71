/*
 * Checks that switching a popup's object tree off and on reaches the enable and disable hooks of
 * its components and, after a first warm-up cycle, allocates no memory on the calling thread.
 */
using Harvest.Platform.Hosting;
using Harvest.Platform.Scene;

namespace Harvest.Tests.Platform;

public class ActivationTests
{
    private sealed class Counter : Component
    {
        public int Enables, Disables;
        protected override void OnEnable() => Enables++;
        protected override void OnDisable() => Disables++;
    }

    [Fact]
    public void ShowingAndHidingAPopup_RunsEveryHookOfItsTree_AndAllocatesNothing_OnceWarm()
    {
        var host = new HeadlessHost();
        // A popup: a panel with two components and three buttons, each with a label.
        var popup = new GameObject("popup");
        var counters = new List<Counter> { popup.AddComponent<Counter>(), popup.AddComponent<Counter>() };
        for (int i = 0; i < 3; i++)
        {
            var button = new GameObject("button" + i, popup.Transform);
            counters.Add(button.AddComponent<Counter>());
            counters.Add(new GameObject("label", button.Transform).AddComponent<Counter>());
        }
        host.Step();
        // One unmeasured cycle first, so that one-time allocations fall outside the measurement.
        popup.SetActive(false);
        popup.SetActive(true);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10; i++)
        {
            popup.SetActive(false);
            popup.SetActive(true);
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // Enables are 1 from creation, 1 from the warm-up and 10 from the loop, making 12.
        // Disables lack the one from creation, making 11. The tuple is compared for each of the 8
        // counters, children included.
        Assert.All(counters, c => Assert.Equal((12, 11), (c.Enables, c.Disables)));
    }
}
