/*
 * Tests the guide that helps the player find the last crops of a level: markers on the crops, and
 * an arrow at the screen's edge when they are out of view. Level1 builds the real main scene and
 * lets it run for a second, CutAllBut then reduces the field to a chosen number of crops, and the
 * tests read the guide after two more frames. The arrow tests also move the remaining crops
 * relative to the combine, so that they lie clearly in or out of view.
 */
using System.Numerics;
using Harvest.Content;
using Harvest.Flow;
using Harvest.Platform.Hosting;
using Harvest.Platform.Services;
using Harvest.Ui;

namespace Harvest.Tests.Ui;

public class LastCropsGuideTests
{
    private static readonly Lazy<GameContent> Content = new(() => GameContent.Load());

    /// <summary>
    /// The screen size is set before the scene is built, and the arrow tests rely on its 540 by 960
    /// px. Single throws unless the scene holds exactly one guide.
    /// </summary>
    private static (HeadlessHost host, Game game, LastCropsGuide guide) Level1()
    {
        var host = new HeadlessHost();
        host.Engine.Ui.Screen.SetSize(540, 960);
        PlatformServices.Install(host.Engine, new PlatformServices(host.Engine, null, new ServiceSettings()));
        var game = MainScene.Build(host.Engine, Content.Value);
        host.Step();
        host.RunFor(1f);
        var guide = host.Engine.FindObjectsOfType<LastCropsGuide>().Single();
        return (host, game, guide);
    }

    /// <summary>
    /// Keeps the first crops of the list and harvests the rest directly, without the combine
    /// touching them. ToList takes a copy first, since harvesting may change the list being walked.
    /// If no more than the wanted number are left, nothing is cut.
    /// </summary>
    private static void CutAllBut(Game game, int left)
    {
        var field = game.field.current;
        foreach (var crop in field.crops.Skip(left).ToList()) field.OnHarvestCrop(crop);
    }

    [Fact]
    public void ManyCropsLeft_NoGuide()
    {
        var (host, game, guide) = Level1();
        CutAllBut(game, 40);
        host.Step(2);
        Assert.False(guide.Guiding);
        Assert.Equal(0, guide.MarkerCount);
        Assert.False(guide.arrow.GameObject.ActiveSelf);
    }

    [Fact]
    public void FewCropsLeft_EachGetsAMarker_UntilItIsCut()
    {
        var (host, game, guide) = Level1();
        CutAllBut(game, 3);
        host.Step(2);
        Assert.True(guide.Guiding);
        Assert.Equal(3, guide.MarkerCount);

        // Cuts two of the three marked crops, so their markers have to go while the last one keeps
        // its own.
        CutAllBut(game, 1);
        host.Step(2);
        Assert.Equal(1, guide.MarkerCount);
    }

    [Theory]
    [InlineData(400f, 0f, 0f)]     // far to the right: the arrow at the right edge, pointing right
    [InlineData(-400f, 0f, 180f)]  // far to the left
    public void CropsOffScreen_AnArrowAtTheEdgePointsToTheNearest(float x, float z, float angle)
    {
        var (host, game, guide) = Level1();
        CutAllBut(game, 2);
        var field = game.field.current;
        var combine = field.combine!.Transform.Position;
        // All remaining crops go to the same spot, so it doesn't matter which of them the guide
        // takes as the nearest.
        foreach (var crop in field.crops) crop.Transform.Position = combine + new Vector3(x, 0f, z);
        host.Step(2);

        Assert.True(guide.arrow.GameObject.ActiveSelf);
        var at = guide.arrow.Transform.Position;
        float a = guide.arrow.Transform.LocalEulerAngles.Z;
        // IEEERemainder brings the difference into -180 to 180 degrees, so an arrow at 359° counts
        // as 1° away from 0 and one at -179° as 1° away from 180.
        Assert.True(MathF.Abs(MathF.IEEERemainder(a - angle, 360f)) < 25f, $"arrow turned {a}°");
        // The arrow has to be within 100 px of the side it points to: beyond 440 on the 540 px
        // wide screen, or below 100.
        Assert.True(angle == 0f ? at.X > 540f - 100f : at.X < 100f, $"arrow at {at}");
        Assert.InRange(at.Y, 0f, 960f);
    }

    [Fact]
    public void CropsOnScreen_NoArrow()
    {
        var (host, game, guide) = Level1();
        CutAllBut(game, 2);
        var field = game.field.current;
        foreach (var crop in field.crops) crop.Transform.Position = field.combine!.Transform.Position + new Vector3(9f, 0f, 12f);
        host.Step(2);
        // Guiding stays on although the arrow is hidden, so the arrow depends on the crops being
        // out of view and not just on how few are left.
        Assert.True(guide.Guiding);
        Assert.False(guide.arrow.GameObject.ActiveSelf);
    }
}
