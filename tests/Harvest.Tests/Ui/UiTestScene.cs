using System.Numerics;
using Harvest.Platform.Hosting;
using Harvest.Platform.Scene;
using Harvest.Platform.Ui;

namespace Harvest.Tests.Ui;

/// <summary>A headless engine with one canvas, for building small UI trees in tests.</summary>
internal sealed class UiTestScene
{
    public UiTestScene(int width = 1080, int height = 1920)
    {
        Host = new HeadlessHost();
        Engine.Ui.Screen.SetSize(width, height);
        Canvas = new GameObject(Engine, "canvas").AddComponent<Canvas>();
    }

    public HeadlessHost Host { get; }
    public Engine Engine => Host.Engine;
    public Canvas Canvas { get; }

    /// <summary>An image at a canvas-unit anchored position (anchors and pivot at the centre).</summary>
    public Image AddImage(string name, Vector2 anchoredPosition, Vector2 size, Transform? parent = null)
    {
        var rt = RectTransform.Create(name, parent ?? Canvas.Transform, size);
        rt.AnchoredPosition = anchoredPosition;
        return rt.GameObject.AddComponent<Image>();
    }

    /// <summary>Queues a press, optional moves and a release, one frame each.</summary>
    public void Tap(Vector2 at, params Vector2[] movesThenRelease)
    {
        Engine.Ui.PointerDown(0, at);
        Host.Step();
        for (int i = 0; i < movesThenRelease.Length - 1; i++)
        {
            Engine.Ui.PointerMove(0, movesThenRelease[i]);
            Host.Step();
        }
        Engine.Ui.PointerUp(0, movesThenRelease.Length > 0 ? movesThenRelease[^1] : at);
        Host.Step();
    }
}

/// <summary>Writes every pointer event it receives into a shared log as "name:event".</summary>
internal sealed class PointerRecorder : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
    IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public List<string> Events = new();
    public PointerEventData? LastData;

    private void Note(string what, PointerEventData e)
    {
        LastData = e;
        Events.Add($"{Name}:{what}");
    }

    public void OnPointerDown(PointerEventData e) => Note("down", e);
    public void OnPointerUp(PointerEventData e) => Note("up", e);
    public void OnPointerClick(PointerEventData e) => Note("click", e);
    public void OnBeginDrag(PointerEventData e) => Note("begin", e);
    public void OnDrag(PointerEventData e) => Note("drag", e);
    public void OnEndDrag(PointerEventData e) => Note("end", e);
}
