/*
 * Builds the shipped game's main scene in a headless host and checks that the steering hint shows
 * until the stick is first pushed, then fades out.
 */
using System.Numerics;
using Harvest.Content;
using Harvest.Platform.Hosting;
using Harvest.Platform.Services;
using Harvest.Platform.Ui;
using Harvest.Tests.Content;
using Harvest.Ui;

namespace Harvest.Tests.Ui;

public class SteerHintTests
{
    [Fact]
    public void TheFirstScreen_TellsANewPlayerHowToSteer_UntilTheyFirstSteer()
    {
        var host = new HeadlessHost(seed: 4);
        host.Engine.Ui.Screen.SetSize(540, 960);
        PlatformServices.Install(host.Engine, new PlatformServices(host.Engine, null, new ServiceSettings()));
        MainScene.Build(host.Engine, GameContent.Load(ContentTests.Shipped));
        host.RunFor(3f);
        // Single also fails the test if the scene holds no hint or more than one.
        var hint = host.Engine.Roots.SelectMany(r => r.GetComponentsInChildren<SteerHint>()).Single();
        Assert.True(hint.IsShown);
        Assert.Equal(SteerHint.Message, hint.text.Value);

        StickInput.Of(host.Engine).Value = new Vector2(1f, 0f);
        host.Step(2);
        StickInput.Of(host.Engine).Value = Vector2.Zero;
        // The stick is already back at zero, so a brief push must be enough to start a fade that
        // then finishes by itself.
        Assert.True(hint.IsShown);
        Assert.True(hint.text.Color.a < 1f);
        host.RunFor(SteerHint.FadeTime + 0.05f);
        Assert.False(hint.IsShown);
    }
}
