/*
 * Checks how pointer input reaches UI elements: which element is hit, which handler gets the
 * events, in what order and when. Tests place images on a UiTestScene, attach a PointerRecorder
 * that logs events as "name:event", and compare the whole log. Input goes in either through Tap,
 * which plays a complete press and release, or through the Ui pointer calls followed by Host.Step,
 * which delivers them. Button clicks, the test for UI under a point and immediate-mode labels are
 * covered at the end.
 */
using System.Numerics;
using Harvest.Platform.Scene;
using Harvest.Platform.Ui;

namespace Harvest.Tests.Ui;

public class EventSystemTests
{
    /// <summary>
    /// The screen point where an element at offset zero is centred. An element's offset adds to it,
    /// so one at (0, 800) is centred on (540, 1760).
    /// </summary>
    private static readonly Vector2 Centre = new(540, 960);

    [Fact]
    public void Press_DragAndRelease_OverTheSameElement_ArriveInOrder()
    {
        var scene = new UiTestScene();
        var rec = scene.AddImage("pad", Vector2.Zero, new Vector2(400, 400)).GameObject.AddComponent<PointerRecorder>();

        // The first point is the press and the last the release. The moves to +30 and +40 account
        // for the two drags, and the release repeats the last position.
        scene.Tap(Centre, Centre + new Vector2(30, 0), Centre + new Vector2(40, 0), Centre + new Vector2(40, 0));

        // A drag does not cancel the click when the release is over the pressed element, and the
        // drag ends only after the click.
        Assert.Equal(new[] { "pad:down", "pad:begin", "pad:drag", "pad:drag", "pad:up", "pad:click", "pad:end" }, rec.Events);
    }

    [Fact]
    public void PointerEvents_AreDelivered_AtTheStartOfTheNextFrame()
    {
        var scene = new UiTestScene();
        var rec = scene.AddImage("pad", Vector2.Zero, new Vector2(400, 400)).GameObject.AddComponent<PointerRecorder>();
        var watcher = new GameObject(scene.Engine, "watcher").AddComponent<FrameWatcher>();
        watcher.Recorder = rec;

        // This only queues the press; the empty log right after it shows that nothing is delivered
        // before the host steps.
        scene.Engine.Ui.PointerDown(0, Centre);
        Assert.Empty(rec.Events);
        scene.Host.Step();

        Assert.Equal(new[] { "pad:down" }, rec.Events);
        Assert.Equal(1, watcher.EventsSeenInUpdate); // delivered before the per-frame hooks of the same frame
    }

    /// <summary>
    /// Copies the recorder's event count during Update, so the test can tell whether the pointer
    /// events came before or after the component hooks. It reads 0 while no recorder is set.
    /// </summary>
    private sealed class FrameWatcher : Component
    {
        public PointerRecorder? Recorder;
        public int EventsSeenInUpdate;
        protected override void Update() => EventsSeenInUpdate = Recorder?.Events.Count ?? 0;
    }

    [Fact]
    public void LaterSibling_IsOnTop_AndTakesThePress()
    {
        var scene = new UiTestScene();
        var under = scene.AddImage("under", Vector2.Zero, new Vector2(400, 400)).GameObject.AddComponent<PointerRecorder>();
        // This image reaches 100 units from the centre and the lower one 200, so a tap at +150
        // hits only the lower one.
        var over = scene.AddImage("over", Vector2.Zero, new Vector2(200, 200)).GameObject.AddComponent<PointerRecorder>();

        scene.Tap(Centre);
        scene.Tap(Centre + new Vector2(150, 0)); // outside the smaller, upper image

        Assert.Equal(new[] { "over:down", "over:up", "over:click" }, over.Events);
        Assert.Equal(new[] { "under:down", "under:up", "under:click" }, under.Events);
    }

    [Fact]
    public void HigherSortingOrder_Canvas_IsOnTop_WhateverItsCreationOrder()
    {
        var scene = new UiTestScene();
        // Made after the scene's own canvas, so creation order alone would put it on top. Dropping
        // its sorting order to -1 below shows that the order decides.
        var popupCanvas = new GameObject(scene.Engine, "popups").AddComponent<Canvas>();
        var hudCanvas = scene.Canvas;
        popupCanvas.SortingOrder = 10;
        var popup = scene.AddImage("popup", Vector2.Zero, new Vector2(300, 300), popupCanvas.Transform).GameObject.AddComponent<PointerRecorder>();
        var hud = scene.AddImage("hud", Vector2.Zero, new Vector2(300, 300), hudCanvas.Transform).GameObject.AddComponent<PointerRecorder>();

        Assert.Equal("popup", scene.Engine.Ui.Raycast(Centre)?.Name);
        popupCanvas.SortingOrder = -1;
        Assert.Equal("hud", scene.Engine.Ui.Raycast(Centre)?.Name);
        // Raycast only asks what lies under a point; it must not send events to the elements it
        // finds.
        Assert.Empty(popup.Events);
        Assert.Empty(hud.Events);
    }

    /// <summary>
    /// The ways an element can be left out of hit testing: through its object, an ancestor, its
    /// graphic, or the graphic's raycast flag.
    /// </summary>
    public enum Hidden { InactiveObject, InactiveParent, DisabledGraphic, NotARaycastTarget }

    [Theory]
    [InlineData(Hidden.InactiveObject)]
    [InlineData(Hidden.InactiveParent)]
    [InlineData(Hidden.DisabledGraphic)]
    [InlineData(Hidden.NotARaycastTarget)]
    public void HiddenElements_AreSkipped_SoTheOneBelowGetsThePress(Hidden how)
    {
        var scene = new UiTestScene();
        var under = scene.AddImage("under", Vector2.Zero, new Vector2(400, 400)).GameObject.AddComponent<PointerRecorder>();
        // An extra level between canvas and image, so that the parent can be switched off while
        // the image's own object stays active.
        var group = RectTransform.Create("group", scene.Canvas.Transform, new Vector2(400, 400));
        var top = scene.AddImage("top", Vector2.Zero, new Vector2(400, 400), group.Transform);
        var topRec = top.GameObject.AddComponent<PointerRecorder>();
        switch (how)
        {
            case Hidden.InactiveObject: top.GameObject.SetActive(false); break;
            case Hidden.InactiveParent: group.GameObject.SetActive(false); break;
            case Hidden.DisabledGraphic: top.Enabled = false; break;
            case Hidden.NotARaycastTarget: top.RaycastTarget = false; break;
        }

        scene.Tap(Centre);

        Assert.Empty(topRec.Events);
        Assert.Equal(new[] { "under:down", "under:up", "under:click" }, under.Events);
    }

    [Fact]
    public void Press_GoesToNearestHandlerUpTheHierarchy()
    {
        var scene = new UiTestScene();
        var stick = scene.AddImage("stick", Vector2.Zero, new Vector2(400, 400));
        var rec = stick.GameObject.AddComponent<PointerRecorder>();
        // The knob has no recorder, so a press on it has to climb to the stick, its parent.
        var knob = scene.AddImage("knob", Vector2.Zero, new Vector2(100, 100), stick.Transform);

        scene.Tap(Centre);

        Assert.Equal(new[] { "stick:down", "stick:up", "stick:click" }, rec.Events);
        // The event data still names the element that was hit, not the ancestor that handled the
        // press.
        Assert.Equal(knob.GameObject, rec.LastData!.PointerCurrentRaycast);
    }

    [Fact]
    public void DragAndRelease_StayWithThePressedElement_AndNoClickOffIt()
    {
        var scene = new UiTestScene();
        var left = scene.AddImage("left", new Vector2(-300, 0), new Vector2(300, 300)).GameObject.AddComponent<PointerRecorder>();
        var right = scene.AddImage("right", new Vector2(300, 0), new Vector2(300, 300)).GameObject.AddComponent<PointerRecorder>();
        // These are the centres of the two images: 540 - 300 = 240 and 540 + 300 = 840. Each image
        // reaches 150 to either side, so the pointer clearly leaves the left one.
        var start = new Vector2(240, 960);
        var over = new Vector2(840, 960);

        scene.Tap(start, over, over);

        // The pressed element keeps receiving the drag and the release, but the click is withheld
        // because the pointer came up over another element.
        Assert.Equal(new[] { "left:down", "left:begin", "left:drag", "left:up", "left:end" }, left.Events);
        Assert.Empty(right.Events);
    }

    [Fact]
    public void PressedEventData_KeepsTheCurrentPosition_WhileHeld()
    {
        var scene = new UiTestScene();
        var rec = scene.AddImage("pad", Vector2.Zero, new Vector2(400, 400)).GameObject.AddComponent<PointerRecorder>();
        scene.Engine.Ui.PointerDown(3, Centre);
        scene.Host.Step();
        // Kept to show that the same object is updated in place while the pointer is held, so a
        // handler can store it at the press and read the position later without further events.
        var held = rec.LastData!;
        scene.Engine.Ui.PointerMove(3, Centre + new Vector2(5, 0)); // within the drag threshold: no drag event
        scene.Host.Step();

        Assert.Same(held, rec.LastData);
        Assert.Equal(new[] { "pad:down" }, rec.Events);
        Assert.Equal(Centre + new Vector2(5, 0), held.Position);
        // The press position stays where the pointer went down, while Position follows it.
        Assert.Equal(Centre, held.PressPosition);
        Assert.Equal(3, held.PointerId);
        Assert.Equal(rec.GameObject, held.PointerPress);
    }

    [Fact]
    public void TwoPointers_PressTheSameElement_EachWithItsOwnEventData()
    {
        var scene = new UiTestScene();
        var rec = scene.AddImage("pad", Vector2.Zero, new Vector2(400, 400)).GameObject.AddComponent<PointerRecorder>();
        var seen = new List<int>();
        scene.Engine.Ui.PointerDown(0, Centre);
        scene.Engine.Ui.PointerDown(1, Centre + new Vector2(50, 0));
        scene.Host.Step();
        // Both presses arrive in one step, in the order they were queued, so the last data seen
        // belongs to pointer 1. After the release below it belongs to pointer 0.
        seen.Add(rec.LastData!.PointerId);
        scene.Engine.Ui.PointerUp(0, Centre);
        scene.Host.Step();
        seen.Add(rec.LastData!.PointerId);

        Assert.Equal(new[] { "pad:down", "pad:down", "pad:up", "pad:click" }, rec.Events);
        Assert.Equal(new[] { 1, 0 }, seen);
        // Releasing pointer 0 must not end pointer 1's press, although both are on the same
        // element.
        Assert.True(scene.Engine.Ui.GetPointer(1)!.IsPressed);
        Assert.False(scene.Engine.Ui.GetPointer(0)!.IsPressed);
    }

    [Fact]
    public void Handler_DeactivatedWhilePressed_GetsNoRelease()
    {
        var scene = new UiTestScene();
        var rec = scene.AddImage("popup", Vector2.Zero, new Vector2(400, 400)).GameObject.AddComponent<PointerRecorder>();
        scene.Engine.Ui.PointerDown(0, Centre);
        // Stepping here delivers the press first, so the handler is already the pressed one when
        // it is switched off.
        scene.Host.Step();
        rec.GameObject.SetActive(false);
        scene.Engine.Ui.PointerUp(0, Centre);
        scene.Host.Step();

        Assert.Equal(new[] { "popup:down" }, rec.Events);
    }

    [Fact]
    public void IsPointerOverUi_TellsUiFromEmptyScreen()
    {
        var scene = new UiTestScene();
        // Centred at y 960 + 800 = 1760 and 100 high, the bar covers 1710 to 1810 and stays well
        // away from the screen centre.
        scene.AddImage("bar", new Vector2(0, 800), new Vector2(1000, 100));
        Assert.True(scene.Engine.Ui.IsPointerOverUi(new Vector2(540, 1760)));
        Assert.False(scene.Engine.Ui.IsPointerOverUi(Centre));
    }

    [Fact]
    public void Button_Click_InvokesListeners_OnlyWhileInteractable()
    {
        var scene = new UiTestScene();
        var image = scene.AddImage("claim", Vector2.Zero, new Vector2(300, 120));
        var button = image.GameObject.AddComponent<Button>();
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        // Covers the whole button, so the tap lands on the label and only reaches the button
        // through its parent.
        var label = RectTransform.Create("label", image.Transform, new Vector2(300, 120)).GameObject.AddComponent<Text>();
        label.Value = "Claim";

        scene.Tap(Centre); // the label on top passes the click up to the button
        Assert.Equal(1, clicks);

        button.Interactable = false;
        scene.Tap(Centre);
        Assert.Equal(1, clicks);
        // Checked after a tap, so the press must not have replaced the disabled tint.
        Assert.Equal(button.DisabledColor, image.Tint);

        button.Interactable = true;
        // The button spans x 390 to 690 and y 900 to 1020, so a release at (0, 0) is off it. The
        // press began on the button, yet the count stays at 1 and the tint has to return to
        // normal.
        scene.Tap(Centre, new Vector2(0, 0)); // released off the button
        Assert.Equal(1, clicks);
        Assert.Equal(button.NormalColor, image.Tint);
    }

    [Fact]
    public void ImmediateLabels_AreCollectedInTheGuiPass_AndLastOneFrame()
    {
        var scene = new UiTestScene();
        var shower = new GameObject(scene.Engine, "debug").AddComponent<LabelShower>();
        // Runs the GUI pass as the host's render callback, so that a single Step also calls the
        // OnGUI hooks.
        scene.Host.Render = () => scene.Engine.RunGui();

        scene.Host.Step();
        var label = Assert.Single(scene.Engine.Ui.ImmediateLabels);
        Assert.Equal("speed", label.Text);
        Assert.Equal(42, label.FontSize);

        // With its only source disabled, the next frame adds no label, so the list is empty only
        // if the previous frame's label was dropped.
        shower.Enabled = false;
        scene.Host.Step();
        Assert.Empty(scene.Engine.Ui.ImmediateLabels);
    }

    private sealed class LabelShower : Component
    {
        protected override void OnGUI()
        {
            // Set before the label is made, which is given no size of its own; the test reads 42
            // back from it.
            Gui.DefaultFontSize = 42;
            Gui.Label(new Rect(10, 10, 300, 60), "speed");
        }
    }
}
