using Harvest.Platform.Ui;

namespace Harvest.Ui;

/// <summary>
/// A dim layer with "Paused" over the whole screen while the application is paused (Esc, or the window lost its
/// focus); the host stops game time meanwhile and only draws.
/// </summary>
public sealed class PauseOverlay : Component
{
    /// <summary>Sorting order of the overlay's canvas: above everything, the advertisement card included.</summary>
    public const int SortingOrder = 200;

    public GameObject overlay = null!;

    public bool IsShown => overlay.ActiveSelf;

    protected override void OnApplicationPause(bool paused) => overlay.SetActive(paused);

    public static PauseOverlay Build(Engine engine)
    {
        var root = new GameObject(engine, "PauseOverlay");
        root.AddComponent<Canvas>().SortingOrder = SortingOrder;
        var component = root.AddComponent<PauseOverlay>();
        var dim = RectTransform.Create("Dim", root.Transform, Vector2.Zero);
        dim.Stretch();
        dim.GameObject.AddComponent<Image>().Color = new Color(0f, 0f, 0f, 0.6f);
        AddText(dim.Transform, "Title", new Vector2(0f, 80f), "PAUSED", 120, true);
        AddText(dim.Transform, "Hint", new Vector2(0f, -80f), "Press Esc to go on", 56, false);
        component.overlay = dim.GameObject;
        dim.GameObject.SetActive(false);
        return component;
    }

    private static void AddText(Transform parent, string name, Vector2 position, string value, int size, bool bold)
    {
        var rt = RectTransform.Create(name, parent, new Vector2(0.5f, 0.5f), position, new Vector2(1000f, 200f));
        var text = rt.GameObject.AddComponent<Text>();
        text.Value = value;
        text.FontSize = size;
        text.Bold = bold;
        text.Color = Color.White;
        text.RaycastTarget = false;
    }
}
