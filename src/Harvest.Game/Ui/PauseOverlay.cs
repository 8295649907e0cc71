using System.Globalization;
using Harvest.Controls;
using Harvest.Platform.Services;
using Harvest.Platform.Ui;

namespace Harvest.Ui;

/// <summary>
/// The pause menu over the whole screen while the application is paused (Esc, a gamepad's Start, or the window
/// lost its focus): Resume, Sound, Volume, Fullscreen, Controls and Quit, each pressed with the pointer, the keys or
/// a gamepad; a press outside the menu, Esc or the gamepad's B go on playing. The host stops game time meanwhile
/// and only delivers pointer events and draws. Every choice goes to the player's settings, which apply and
/// remember it. A small speaker icon in the lower left corner shows whenever the sound is off, paused or not.
/// </summary>
public sealed class PauseOverlay : Component, INavigationCancelHandler
{
    /// <summary>Sorting order of the overlay's canvas: above everything, the advertisement card included.</summary>
    public const int SortingOrder = 200;

    /// <summary>Volume change of one step of the volume item.</summary>
    public const float VolumeStep = 0.1f;

    /// <summary>Largest share of the screen's height the menu may take.</summary>
    public const float MaxHeightShare = 0.94f;

    public GameObject overlay = null!;
    public RectTransform panel = null!;
    public GameObject muteIcon = null!;
    public Button resumeButton = null!;
    public Button soundButton = null!;
    public Button volumeButton = null!;
    public Button volumeDownButton = null!;
    public Button volumeUpButton = null!;
    public Button fullscreenButton = null!;
    public Button controlsButton = null!;
    public Button quitButton = null!;
    public Button outsideButton = null!;
    public Text soundText = null!;
    public Text volumeText = null!;
    public Text fullscreenText = null!;
    public Text controlsText = null!;

    private PlayerSettings settings = null!;
    private HostControls host = null!;
    private int fittedScreen = -1;

    public bool IsShown => overlay.ActiveSelf;

    // Creation: the settings may change from the keys at any time; the captions and the icon follow them.
    protected override void Awake()
    {
        settings = PlayerSettings.Of(Engine);
        host = HostControls.Of(Engine);
        settings.Changed += Refresh;
        Engine.PausedFrameRan += FollowScreen;
    }

    protected override void OnDestroy()
    {
        settings.Changed -= Refresh;
        Engine.PausedFrameRan -= FollowScreen;
    }

    // Paused frames: a window resized while the menu is open refits it.
    private void FollowScreen()
    {
        if (IsShown && fittedScreen != Engine.Ui.Screen.Version) Fit();
    }

    protected override void OnApplicationPause(bool paused)
    {
        overlay.SetActive(paused);
        if (paused)
        {
            Fit();
            Refresh();
        }
    }

    // Per frame (not while paused): --mute and the mixer may change the sound without the settings.
    protected override void Update()
    {
        bool muted = Engine.Audio.Muted;
        if (muteIcon.ActiveSelf != muted) muteIcon.SetActive(muted);
    }

    public bool OnCancel()
    {
        if (!IsShown) return false;
        Resume();
        return true;
    }

    public void Resume() => host.PauseRequested = false;

    public void ToggleSound() => settings.ToggleSound();

    public void ChangeVolume(int steps) =>
        settings.Volume = MathF.Round((settings.Volume + steps * VolumeStep) * 10f) / 10f;

    /// <summary>Pressing the volume item steps it up, from full back to the quietest step (silence is the Sound item's).</summary>
    public void StepVolume() => settings.Volume = settings.Volume >= 1f - 1e-3f ? VolumeStep : MathF.Round((settings.Volume + VolumeStep) * 10f) / 10f;

    public void ToggleFullscreen() => settings.Fullscreen = !settings.Fullscreen;

    public void ToggleControls() =>
        settings.Controls = SteeringControls.Parse(settings.Controls) == SteeringScheme.Drag ? PlayerSettings.ControlsJoystick : PlayerSettings.ControlsDrag;

    public void Quit() => host.RequestQuit();

    /// <summary>Brings the captions and the speaker icon up to date with the settings.</summary>
    public void Refresh()
    {
        soundText.Value = Engine.Audio.Muted ? "Sound: Off" : "Sound: On";
        volumeText.Value = "Volume " + ((int)MathF.Round(settings.Volume * 100f)).ToString(CultureInfo.InvariantCulture) + "%";
        fullscreenText.Value = settings.Fullscreen ? "Fullscreen: On" : "Fullscreen: Off";
        controlsText.Value = SteeringControls.Parse(settings.Controls) == SteeringScheme.Drag ? "Controls: Drag" : "Controls: Joystick";
        muteIcon.SetActive(Engine.Audio.Muted);
    }

    /// <summary>Shrinks the menu uniformly on a short screen so all of it stays in view.</summary>
    public void Fit()
    {
        fittedScreen = Engine.Ui.Screen.Version;
        panel.Transform.LocalScale = Vector3.One;
        float h = panel.SizeDelta.Y * panel.Transform.LossyScale.Y;
        float k = h > 0f ? MaxHeightShare * Engine.Ui.Screen.Height / h : 1f;
        if (!(k < 1f)) k = 1f;
        panel.Transform.LocalScale = new Vector3(k, k, k);
    }

    // ---- Building ------------------------------------------------------------------------------------

    private static readonly Color Ink = Color.FromBytes(52, 40, 28);
    private static readonly Color Cream = Color.FromBytes(255, 247, 226);
    private static readonly Color Green = Color.FromBytes(76, 175, 80);
    private static readonly Color Slate = Color.FromBytes(84, 104, 136);
    private static readonly Color Brick = Color.FromBytes(200, 84, 60);

    private static readonly Vector2 PanelSize = new(780f, 1100f);
    private static readonly Vector2 ItemSize = new(600f, 100f);
    private const float ItemPitch = 134f;
    private const float FirstItemY = 300f;

    public static PauseOverlay Build(Engine engine)
    {
        var root = new GameObject(engine, "PauseOverlay");
        root.AddComponent<Canvas>().SortingOrder = SortingOrder;

        // The speaker first, so the menu draws over it; its object is outside the overlay and shows while playing.
        var icon = RectTransform.Create("MuteIcon", root.Transform, Vector2.Zero, new Vector2(86f, 86f), new Vector2(104f, 104f));
        var iconBack = icon.GameObject.AddComponent<Image>();
        iconBack.Picture = PictureKit.Circle(96);
        iconBack.Color = new Color(0f, 0f, 0f, 0.45f);
        iconBack.RaycastTarget = false;
        var speaker = RectTransform.Create("Speaker", icon.Transform, new Vector2(76f, 76f));
        var speakerImage = speaker.GameObject.AddComponent<Image>();
        speakerImage.Picture = PictureKit.SpeakerOff(96);
        speakerImage.RaycastTarget = false;
        icon.GameObject.SetActive(false);

        var overlayRect = RectTransform.Create("Overlay", root.Transform, Vector2.Zero);
        overlayRect.Stretch();
        // Added once the icon and the overlay exist, so the creation hook finds its references set.
        var c = root.AddComponent<PauseOverlay>();
        c.muteIcon = icon.GameObject;
        c.overlay = overlayRect.GameObject;

        // The dim layer is itself a button: a press outside the menu goes on playing.
        var dim = RectTransform.Create("Dim", overlayRect.Transform, Vector2.Zero);
        dim.Stretch();
        dim.GameObject.AddComponent<Image>().Color = new Color(0f, 0f, 0f, 0.6f);
        c.outsideButton = dim.GameObject.AddComponent<Button>();
        c.outsideButton.Navigable = false;
        c.outsideButton.PressedColor = Color.White;
        c.outsideButton.OnClick.AddListener(c.Resume);

        // The panel is a sibling over the dim layer: a press on its background reaches no button.
        c.panel = RectTransform.Create("Menu", overlayRect.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, PanelSize);
        var panelImage = c.panel.GameObject.AddComponent<Image>();
        panelImage.Picture = PictureKit.RoundedPanel((int)(PanelSize.X / 2f), (int)(PanelSize.Y / 2f), 24f, Cream, Green, 4f);
        var menu = c.panel.Transform;
        AddText(menu, "Title", new Vector2(0f, 450f), new Vector2(700f, 130f), "PAUSED", 92, Ink, true);

        int row = 0;
        Vector2 Row() => new(0f, FirstItemY - ItemPitch * row++);
        c.resumeButton = AddButton(menu, "Resume", Row(), ItemSize, Green, "Resume", out _);
        c.resumeButton.OnClick.AddListener(c.Resume);
        c.soundButton = AddButton(menu, "Sound", Row(), ItemSize, Slate, "Sound: On", out c.soundText);
        c.soundButton.OnClick.AddListener(c.ToggleSound);

        var volumeAt = Row();
        var narrow = new Vector2(ItemSize.X - 2f * (ItemSize.Y + 16f), ItemSize.Y);
        c.volumeButton = AddButton(menu, "Volume", volumeAt, narrow, Slate, "Volume 100%", out c.volumeText);
        c.volumeButton.OnClick.AddListener(c.StepVolume);
        c.volumeText.FontSize = 44;
        c.volumeButton.GameObject.AddComponent<MenuAdjuster>().adjust = c.ChangeVolume;
        float side = (ItemSize.X - ItemSize.Y) / 2f;
        c.volumeDownButton = AddButton(menu, "VolumeDown", volumeAt - new Vector2(side, 0f), new Vector2(ItemSize.Y, ItemSize.Y), Slate, "-", out _);
        c.volumeDownButton.Navigable = false;
        c.volumeDownButton.OnClick.AddListener(() => c.ChangeVolume(-1));
        c.volumeUpButton = AddButton(menu, "VolumeUp", volumeAt + new Vector2(side, 0f), new Vector2(ItemSize.Y, ItemSize.Y), Slate, "+", out _);
        c.volumeUpButton.Navigable = false;
        c.volumeUpButton.OnClick.AddListener(() => c.ChangeVolume(1));

        c.fullscreenButton = AddButton(menu, "Fullscreen", Row(), ItemSize, Slate, "Fullscreen: Off", out c.fullscreenText);
        c.fullscreenButton.OnClick.AddListener(c.ToggleFullscreen);
        c.controlsButton = AddButton(menu, "Controls", Row(), ItemSize, Slate, "Controls: Joystick", out c.controlsText);
        c.controlsButton.OnClick.AddListener(c.ToggleControls);
        c.controlsButton.GameObject.AddComponent<MenuAdjuster>().adjust = _ => c.ToggleControls();
        c.quitButton = AddButton(menu, "Quit", Row(), ItemSize, Brick, "Quit", out _);
        c.quitButton.OnClick.AddListener(c.Quit);

        AddText(menu, "Hint", new Vector2(0f, -485f), new Vector2(720f, 70f), "Esc, B or a click outside goes on", 36, Ink, false);

        overlayRect.GameObject.SetActive(false);
        c.Refresh();
        return c;
    }

    private static Button AddButton(Transform parent, string name, Vector2 position, Vector2 size, Color color, string caption, out Text text)
    {
        var rt = RectTransform.Create(name, parent, new Vector2(0.5f, 0.5f), position, size);
        var image = rt.GameObject.AddComponent<Image>();
        image.Picture = PictureKit.RoundedPanel((int)(size.X / 2f), (int)(size.Y / 2f), size.Y * 0.2f);
        image.Color = color;
        var button = rt.GameObject.AddComponent<Button>();
        text = AddText(rt.Transform, "Caption", Vector2.Zero, size, caption, 50, Color.White, true);
        return button;
    }

    private static Text AddText(Transform parent, string name, Vector2 position, Vector2 size, string value, int fontSize, Color color, bool bold)
    {
        var rt = RectTransform.Create(name, parent, new Vector2(0.5f, 0.5f), position, size);
        var text = rt.GameObject.AddComponent<Text>();
        text.Value = value;
        text.FontSize = fontSize;
        text.Bold = bold;
        text.Color = color;
        text.RaycastTarget = false;
        return text;
    }

    /// <summary>Lets Left and Right adjust a menu item (the volume, the steering scheme).</summary>
    public sealed class MenuAdjuster : Component, INavigationAdjustHandler
    {
        public Action<int>? adjust;

        public bool OnAdjust(int direction)
        {
            if (adjust is null) return false;
            adjust(direction);
            return true;
        }
    }
}
