/*
 * Follows two fingers through press, small move and release, checking that TouchTracker gives each
 * its own UI pointer and that each element hears only its own finger.
 */
using System.Numerics;
using Harvest.Desktop.Input;
using Harvest.Tests.Ui;

namespace Harvest.Tests.Desktop;

public class TouchTrackerTests
{
    [Fact]
    public void EachFinger_IsAPointerOfItsOwn_PressedMovedAndReleasedWhereItWasLastSeen()
    {
        var scene = new UiTestScene(1080, 1920);
        var left = scene.AddImage("left", new Vector2(-300, 0), new Vector2(400, 400)).GameObject.AddComponent<PointerRecorder>();
        var right = scene.AddImage("right", new Vector2(300, 0), new Vector2(400, 400)).GameObject.AddComponent<PointerRecorder>();
        var tracker = new TouchTracker();
        var ui = scene.Engine.Ui;
        // Elements are placed from the centre of the 1080 by 1920 screen, touches from its corner:
        // 540 - 300 = 240 and 540 + 300 = 840 hit the two centres.
        var a = new Vector2(240, 960);
        var b = new Vector2(840, 960);

        void Frame(int[] ids, Vector2[] at)
        {
            // The tracker must pass on the touches before the step, in which the elements receive
            // their events.
            tracker.Update(ids, at, ui);
            scene.Host.Step();
        }

        Frame([3], [a]);
        Frame([3, 7], [a, b]);
        Assert.Equal(2, tracker.Count);
        Assert.Equal(["left:down"], left.Events);
        Assert.Equal(["right:down"], right.Events);
        Assert.Equal(TouchTracker.FirstPointerId + 3, left.LastData!.PointerId);
        Assert.Equal(TouchTracker.FirstPointerId + 7, right.LastData!.PointerId);

        // The first finger lifts: only its element hears the release, over itself, so it clicks.
        Frame([7], [b + new Vector2(2, 0)]);
        Assert.Equal(["left:down", "left:up", "left:click"], left.Events);
        Assert.Equal(["right:down"], right.Events);
        // No position comes with a lifted finger, so the release uses the last one seen.
        Frame([], []);
        Assert.Equal(["right:down", "right:up", "right:click"], right.Events);
        Assert.Equal(0, tracker.Count);
        Assert.False(ui.AnyPointerDown);
    }
}
