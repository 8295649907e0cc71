/*
 * Tests clip playback on a headless host: events, loops, restarts and the tracks that move an
 * object and its children. Make builds the object and its player, Play starts a clip and host.Step
 * moves time on by 0.02 s a frame, so 50 steps are one second. Checks therefore count frames on
 * either side of an event time.
 */
using System.Numerics;
using Harvest.Platform.Hosting;
using Harvest.Platform.Mathematics;
using Harvest.Platform.Rendering;
using Harvest.Platform.Scene;

namespace Harvest.Tests.Platform.Rendering;

public class AnimationTests
{
    private static (HeadlessHost host, Animation player) Make(AnimationClip clip)
    {
        var host = new HeadlessHost(frameTime: 0.02f);
        var obj = new GameObject(host.Engine, "barrel");
        // The child's name is what the "Lid" track path looks for in the track test.
        _ = new GameObject(host.Engine, "Lid", obj.Transform);
        var player = obj.AddComponent<Animation>();
        player.AddClip(clip);
        return (host, player);
    }

    [Fact]
    public void Event_FiresOnce_WhenPlaybackCrossesItsTime()
    {
        var fired = new List<float>();
        var clip = new AnimationClip("BarrelExplosion", 1f);
        // The event needs the host's clock, but Make takes the finished clip and creates the host
        // afterwards. The variable is filled in before Play, so it is set by the time the event
        // fires.
        HeadlessHost? hostRef = null;
        clip.AddEvent(0.5f, () => fired.Add(hostRef!.Engine.Clock.Time));
        var (host, player) = Make(clip);
        hostRef = host;
        player.Play("BarrelExplosion");
        host.Step(24); // 0.48 s
        Assert.Empty(fired);
        host.Step(1);  // 0.50 s
        Assert.Single(fired);
        host.Step(100);
        Assert.Single(fired);
        Assert.Equal(0.5f, fired[0], 3);
        Assert.False(player.IsPlaying());
    }

    [Fact]
    public void Event_AtTheClipsEnd_Fires_AndPlayingAgainFiresItAgain()
    {
        int count = 0;
        var clip = new AnimationClip("Chest_Open", 0.3f).AddEvent(0.3f, () => count++);
        var (host, player) = Make(clip);
        player.Play("Chest_Open");
        // 20 steps are 0.4 s, beyond the 0.3 s clip, so an event exactly at the end must not be
        // lost when playback stops.
        host.Step(20);
        Assert.Equal(1, count);
        player.Play("Chest_Open");
        Assert.True(player.IsPlaying("Chest_Open"));
        host.Step(20);
        Assert.Equal(2, count);
    }

    [Fact]
    public void LoopingClip_FiresItsEventOncePerLap()
    {
        int count = 0;
        var clip = new AnimationClip("Spin", 0.5f, loop: true).AddEvent(0.1f, () => count++);
        var (host, player) = Make(clip);
        player.Play("Spin");
        // The event is due at 0.1, 0.6, 1.1 and 1.6 s; the next would come at 2.1 s.
        host.Step(100); // 2 s: four laps
        Assert.Equal(4, count);
        Assert.True(player.IsPlaying());
    }

    [Fact]
    public void Play_WhileRunning_RestartsTheClip_AndStopsTheOthers()
    {
        int blasts = 0;
        var blast = new AnimationClip("Blast", 1f);
        var (host, player) = Make(blast);
        // The event is added after the player was given the clip and must still fire.
        blast.AddEvent(0.5f, () => blasts++);
        player.AddClip(new AnimationClip("Idle", 5f));
        player.Play("Idle");
        player.Play("Blast");
        Assert.False(player.IsPlaying("Idle"));
        host.Step(20); // 0.4 s
        // Without a restart the second 20 steps would reach 0.8 s and cross the event at 0.5 s.
        // Restarted, they reach only 0.4 s, and the last 10 steps bring it to 0.6 s.
        player.Play("Blast");
        host.Step(20);
        Assert.Equal(0, blasts);
        host.Step(10);
        Assert.Equal(1, blasts);
    }

    [Fact]
    public void Tracks_DriveTheObjectAndItsChildren_AndHoldTheLastValueAtTheEnd()
    {
        // An empty path means the player's own object, while a name means a child.
        var clip = new AnimationClip("Land", 1f)
            .SetCurve("", AnimatedProperty.ScaleY, Curve.Linear(0f, 1f, 1f, 0.5f))
            .SetCurve("Lid", AnimatedProperty.PositionY, Curve.Linear(0f, 0f, 1f, 2f));
        var (host, player) = Make(clip);
        player.Play("Land");
        host.Step(25); // 0.5 s
        var lid = player.Transform.Find("Lid")!;
        // Halfway through, the scale from 1 to 0.5 is 0.75 and the lid's height from 0 to 2 is 1.
        Assert.Equal(0.75f, player.Transform.LocalScale.Y, 3);
        Assert.Equal(1f, lid.LocalPosition.Y, 3);
        host.Step(100);
        Assert.Equal(0.5f, player.Transform.LocalScale.Y, 3);
        Assert.Equal(new Vector3(0f, 2f, 0f), lid.LocalPosition);
    }

    [Fact]
    public void Play_ReturnsFalse_ForAnUnknownClip()
    {
        var (_, player) = Make(new AnimationClip("A", 1f));
        Assert.False(player.Play("B"));
        Assert.Null(player["B"]);
        Assert.NotNull(player["A"]);
    }
}
