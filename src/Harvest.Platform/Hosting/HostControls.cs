namespace Harvest.Platform.Hosting;

/// <summary>
/// What the game may ask of the window it runs in: to stay paused, to go fullscreen, to close. The host reads the
/// requests every frame and supplies the fullscreen switch; headless runs simply record them. One per engine.
/// </summary>
public sealed class HostControls
{
    private bool fullscreen;

    public static HostControls Of(Engine engine) => engine.Slot<HostControls>();

    /// <summary>True while the player wants the game paused (Esc, a gamepad's Start, the pause menu).</summary>
    public bool PauseRequested { get; set; }

    /// <summary>True once the player asked to quit; the host closes the window.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>Switches the window into or out of fullscreen; set by a host that has a window.</summary>
    public Action<bool>? ApplyFullscreen { get; set; }

    /// <summary>Whether the window is (or, headless, would be) fullscreen.</summary>
    public bool Fullscreen
    {
        get => fullscreen;
        set
        {
            if (fullscreen == value) return;
            fullscreen = value;
            ApplyFullscreen?.Invoke(value);
        }
    }

    public void RequestQuit() => QuitRequested = true;
}
