/*
 * Checks where rectangles land on a canvas, given their anchors, pivot, size, rotation and parent.
 * Each test builds its own headless UiTestScene, creates rectangles under its canvas and compares
 * what they report with figures worked out by hand. World positions are screen pixels from the
 * bottom-left corner, while sizes and anchored positions are canvas units of a 1080 by 1920
 * reference, so on a 540 by 960 screen each unit is half a pixel. Where a test steps the host, a
 * frame of layout runs first; where it does not, the value must be right straight after the write.
 */
using System.Numerics;
using Harvest.Platform.Scene;
using Harvest.Platform.Ui;

namespace Harvest.Tests.Ui;

public class RectTransformTests
{
    [Fact]
    public void ParentRect_FollowsTheParentsRectangle_AsItComesAndGoes_AcrossLaidOutFrames()
    {
        var scene = new UiTestScene();
        var holder = new GameObject(scene.Engine, "holder", scene.Canvas.Transform);
        var child = RectTransform.Create("child", holder.Transform, new Vector2(10, 10));
        scene.Host.Step();
        // The holder has a plain transform only. The canvas above it does have a rectangle, yet it
        // is not returned: ParentRect looks at the direct parent and no further.
        Assert.Null(child.ParentRect);

        var first = holder.AddComponent<RectTransform>();
        // Read before the next step, so a null remembered from the earlier frame would fail here.
        Assert.Same(first, child.ParentRect);
        scene.Host.Step();

        scene.Engine.Destroy(first);
        Assert.Same(first, child.ParentRect); // gone at the end of the frame
        scene.Host.Step();
        Assert.Null(child.ParentRect);

        var second = holder.AddComponent<RectTransform>();
        second.SizeDelta = new Vector2(300, 200);
        // Anchors and pivot at the same corner with no offset put the child's pivot right on that
        // corner, so the expected position is half of 300 by 200.
        child.AnchorMin = child.AnchorMax = child.Pivot = Vector2.One;
        child.AnchoredPosition = Vector2.Zero;
        scene.Host.Step();
        Assert.Same(second, child.ParentRect);
        // Laid out inside the new rectangle: its top-right corner, in canvas units from the centre.
        Assert.Equal(new Vector3(150, 100, 0), child.LocalPosition);
    }


    // Moved to another parent with its world position kept, a rectangle keeps it, whatever moved (and was laid out
    // again, or not) above it since the layout last looked: the layout's note of where it was must never be stale.
    [Theory]
    [InlineData("nothing moved")]
    [InlineData("holder moved, laid out")]
    [InlineData("holder moved twice, laid out once")]
    [InlineData("grandholder moved while the holder was moved, laid out")]
    [InlineData("its own position written, laid out")]
    public void MovedUnderAnotherParent_KeepingItsWorldPosition_StaysWhereItWas(string story)
    {
        var scene = new UiTestScene();
        var grand = RectTransform.Create("grandholder", scene.Canvas.Transform, new Vector2(600, 600));
        var holder = RectTransform.Create("holder", grand.Transform, new Vector2(400, 300));
        // Its corner and size differ from the holder's, so a child that kept its anchored position
        // instead of its world position would be caught: it would go from (720, 1100) to (120 +
        // 200 - 20, 80 + 200 - 10) = (300, 270).
        var other = RectTransform.Create("other", scene.Canvas.Transform, new Vector2(0, 0), new Vector2(120, 80), new Vector2(200, 200));
        var child = RectTransform.Create("child", holder.Transform, new Vector2(1, 1), new Vector2(-20, -10), new Vector2(40, 40));
        scene.Host.Step();
        // A second frame with nothing changed, so the layout has already looked at settled
        // rectangles before the story starts.
        scene.Host.Step();

        // "nothing moved" has no case on purpose: it goes straight to the change of parent,
        // without a further frame.
        switch (story)
        {
            case "holder moved, laid out":
                holder.AnchoredPosition += new Vector2(30, 15);
                scene.Host.Step();
                break;
            case "holder moved twice, laid out once":
                holder.AnchoredPosition += new Vector2(30, 15);
                // No step between the two writes, so one layout has to take in their sum, (23,
                // 37).
                holder.AnchoredPosition += new Vector2(-7, 22);
                scene.Host.Step();
                break;
            case "grandholder moved while the holder was moved, laid out":
                holder.AnchoredPosition += new Vector2(30, 15);
                grand.AnchoredPosition += new Vector2(-50, 5);
                scene.Host.Step();
                break;
            case "its own position written, laid out":
                // Writes the transform directly, not through AnchoredPosition, so the layout has
                // to notice a move it did not make itself.
                child.Transform.LocalPosition += new Vector3(3, 4, 0);
                scene.Host.Step();
                break;
        }
        // Taken after the story's own moves, so that only the change of parent is measured.
        var before = child.Transform.Position;
        child.Transform.SetParent(other.Transform, worldPositionStays: true);
        // The layout runs once more under the new parent; if it worked from an outdated note of
        // the position, the child would jump in this frame.
        scene.Host.Step();
        Assert.True(Vector3.Distance(before, child.Transform.Position) < 1e-3f, $"{story}: was at {before}, now at {child.Transform.Position}");
    }

    [Theory]
    [InlineData(1080, 1920, 1f)]
    [InlineData(540, 960, 0.5f)]
    [InlineData(2160, 3840, 2f)]
    public void Canvas_ScalesWithScreen_WhenAspectMatchesReference(int width, int height, float scale)
    {
        var scene = new UiTestScene(width, height);
        // All three screens have the reference's 9:16 shape, so both ratios agree (540/1080 =
        // 960/1920 = 0.5) and their blend cannot matter. The canvas stays 1080 by 1920 in its own
        // units; only the scale differs.
        Assert.Equal(scale, scene.Canvas.ScaleFactor, 4);
        AssertNear(new Vector2(1080, 1920), scene.Canvas.RectTransform.Size, 1e-3f);
        AssertNear(new Vector3(width / 2f, height / 2f, 0), scene.Canvas.RectTransform.Position, 1e-3f);
    }

    [Fact]
    public void Canvas_BlendsWidthAndHeightRatios_ForOtherAspects()
    {
        // Width ratio 1, height ratio 0.5: the geometric middle is 1/sqrt(2).
        var scene = new UiTestScene(1080, 960);
        Assert.Equal(1f / MathF.Sqrt(2f), scene.Canvas.ScaleFactor, 4);
        // At either end one ratio decides alone: 0 takes the width's 1080/1080 = 1, and 1 takes
        // the height's 960/1920 = 0.5.
        scene.Canvas.MatchWidthOrHeight = 0f;
        Assert.Equal(1f, scene.Canvas.ScaleFactor, 4);
        scene.Canvas.MatchWidthOrHeight = 1f;
        Assert.Equal(0.5f, scene.Canvas.ScaleFactor, 4);
    }

    // Anchor, pivot, anchored position (canvas units), size → expected pivot position in screen pixels.
    public static TheoryData<int, int, Vector2, Vector2, Vector2, Vector3> AnchorCases => new()
    {
        { 1080, 1920, new Vector2(1, 1), new Vector2(1, 1), new Vector2(-20, -30), new Vector3(1060, 1890, 0) },
        { 540, 960, new Vector2(1, 1), new Vector2(1, 1), new Vector2(-20, -30), new Vector3(530, 945, 0) },
        { 1080, 1920, new Vector2(0, 0), new Vector2(0, 0), new Vector2(40, 50), new Vector3(40, 50, 0) },
        { 540, 960, new Vector2(0, 0), new Vector2(0, 0), new Vector2(40, 50), new Vector3(20, 25, 0) },
        // Pivot at the centre of a rectangle anchored bottom-centre: the pivot sits half its height up.
        { 1080, 1920, new Vector2(0.5f, 0), new Vector2(0.5f, 0.5f), new Vector2(0, 0), new Vector3(540, 0, 0) },
        { 540, 960, new Vector2(0.5f, 0), new Vector2(0.5f, 0.5f), new Vector2(10, 100), new Vector3(275, 50, 0) },
    };

    [Theory]
    [MemberData(nameof(AnchorCases))]
    public void Rect_PlacesPivotByAnchors_OnTheScreen(int width, int height, Vector2 anchor, Vector2 pivot, Vector2 anchored, Vector3 expected)
    {
        var scene = new UiTestScene(width, height);
        var rt = RectTransform.Create("r", scene.Canvas.Transform, new Vector2(200, 100));
        rt.AnchorMin = anchor;
        rt.AnchorMax = anchor;
        rt.Pivot = pivot;
        rt.AnchoredPosition = anchored;
        // Expected is the anchor's point on the screen plus the offset times the scale. For the
        // last case: (270, 0) + (10, 100) * 0.5 = (275, 50). The 200 by 100 size plays no part,
        // because Position is that of the pivot.
        AssertNear(expected, rt.Position, 1e-3f);
    }

    [Fact]
    public void Rect_KeepsAnchoredPosition_WhenScreenChanges()
    {
        var scene = new UiTestScene(1080, 1920);
        var rt = RectTransform.Create("top-right", scene.Canvas.Transform, new Vector2(1, 1), new Vector2(-20, -30), new Vector2(200, 100));
        AssertNear(new Vector3(1060, 1890, 0), rt.Position, 1e-3f);

        scene.Engine.Ui.Screen.SetSize(540, 960);

        // The offset in canvas units stays as written, and the pixels follow from the new scale:
        // 540 - 20 * 0.5 = 530 and 960 - 30 * 0.5 = 945. No frame is stepped after the resize.
        AssertNear(new Vector2(-20, -30), rt.AnchoredPosition, 1e-3f);
        AssertNear(new Vector3(530, 945, 0), rt.Transform.Position, 1e-3f); // the transform itself is already laid out again
    }

    [Fact]
    public void StretchedRect_FollowsParentSize_WithSizeDeltaAsMargin()
    {
        var scene = new UiTestScene(540, 960);
        var rt = RectTransform.Create("panel", scene.Canvas.Transform, Vector2.Zero);
        rt.Stretch();
        rt.SizeDelta = new Vector2(-100, -200);
        // With stretched anchors SizeDelta is added to the parent's size: 1080 - 100 = 980 and
        // 1920 - 200 = 1720.
        AssertNear(new Vector2(980, 1720), rt.Size, 1e-3f);
        Span<Vector3> corners = stackalloc Vector3[4];
        rt.GetWorldCorners(corners);
        // The margin is shared by opposite sides: 50 and 100 units on each, which are 25 and 50
        // pixels at scale 0.5. Corner 0 is the bottom left and corner 2 the top right.
        AssertNear(new Vector3(25, 50, 0), corners[0], 1e-3f);
        AssertNear(new Vector3(515, 910, 0), corners[2], 1e-3f);
    }

    [Fact]
    public void SettingWorldPosition_MovesAnchoredPosition_AndBack()
    {
        var scene = new UiTestScene(540, 960);
        var rt = RectTransform.Create("r", scene.Canvas.Transform, new Vector2(0, 0), Vector2.Zero, new Vector2(50, 50));
        rt.Position = new Vector3(100, 200, 0);
        AssertNear(new Vector2(200, 400), rt.AnchoredPosition, 1e-3f); // canvas units are two pixels here
        // Adds to the value the world position was just turned into: (400 + 150) * 0.5 = 275
        // pixels up.
        rt.AnchoredPosition += new Vector2(0, 150);
        AssertNear(new Vector3(100, 275, 0), rt.Position, 1e-3f);
    }

    [Fact]
    public void ChildRect_IsLaidOutInsideItsParentRect()
    {
        var scene = new UiTestScene(1080, 1920);
        var parent = RectTransform.Create("parent", scene.Canvas.Transform, new Vector2(0, 0), new Vector2(100, 100), new Vector2(400, 300));
        var child = RectTransform.Create("child", parent.Transform, new Vector2(1, 1), new Vector2(-10, -10), new Vector2(50, 50));
        // This form of Create puts the pivot at the anchor too. The parent therefore spans (100,
        // 100) to (500, 400), and the child hangs 10 units in from its top-right corner.
        AssertNear(new Vector3(490, 390, 0), child.Position, 1e-3f);

        // The parent's pivot is its bottom-left corner, so the extra 200 units of width all go to
        // the right and carry the child from 490 to 690.
        parent.SizeDelta = new Vector2(600, 300);

        AssertNear(new Vector3(690, 390, 0), child.Position, 1e-3f);
    }

    [Fact]
    public void TemplateClone_KeepsItsAuthoredAnchoredPosition_UnderTheParent()
    {
        var scene = new UiTestScene(540, 960);
        var uiRoot = RectTransform.Create("uiRoot", scene.Canvas.Transform, Vector2.Zero);
        uiRoot.Stretch();
        // The builder sets up the rectangle on the template's own root, so the clone has to take
        // the anchored position over to a parent it was not written under.
        var template = new Template<RectTransform>("badge", root =>
        {
            var rt = root.AddComponent<RectTransform>();
            rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0, 1);
            rt.SizeDelta = new Vector2(80, 80);
            rt.AnchoredPosition = new Vector2(30, -40);
            return rt;
        });

        var clone = template.Clone(uiRoot.Transform);

        AssertNear(new Vector2(30, -40), clone.AnchoredPosition, 1e-3f);
        // From the top-left corner of the stretched root, (0, 960), by (30, -40) * 0.5.
        AssertNear(new Vector3(15, 940, 0), clone.Position, 1e-3f);
    }

    [Fact]
    public void Contains_FollowsRotationOfTheRect()
    {
        var scene = new UiTestScene(1080, 1920);
        var rt = RectTransform.Create("bar", scene.Canvas.Transform, new Vector2(0, 0), new Vector2(500, 500), new Vector2(400, 20));
        // The pivot goes to the centre before Position is set, so (500, 500) becomes the middle of
        // the bar. It then covers x 300 to 700 and y 490 to 510, which holds the first point but
        // not the second.
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.Position = new Vector3(500, 500, 0);
        Assert.True(rt.Contains(new Vector2(680, 500)));
        Assert.False(rt.Contains(new Vector2(500, 680)));

        // A quarter turn about the centre swaps the two extents, so both answers must flip.
        rt.LocalEulerZ = 90f;

        Assert.False(rt.Contains(new Vector2(680, 500)));
        Assert.True(rt.Contains(new Vector2(500, 680)));
    }
}
