/*
 * Drives the pause menu by keys and by pointer on a headless host, and checks what it does to the
 * settings and to the host's requests. The constructor installs the settings, builds the overlay,
 * steps one frame and pauses, so each test starts with the menu open. While paused, tests advance
 * with PausedFrame instead of a host step. The menu's visibility follows the engine's paused
 * state, whereas its ways of resuming are checked through PauseRequested.
 */
using System.Numerics;
using Harvest.Platform.Hosting;
using Harvest.Platform.Services;
using Harvest.Platform.Ui;
using Harvest.Tests.Flow;
using Harvest.Ui;

namespace Harvest.Tests.Ui;

public class PauseMenuTests
{
    private readonly HeadlessHost host = new();
    private readonly PauseOverlay menu;
    private readonly PlayerSettings settings;

    public PauseMenuTests()
    {
        host.Engine.Ui.Screen.SetSize(540, 960);
        settings = PlayerSettings.Install(host.Engine, null);
        menu = PauseOverlay.Build(host.Engine);
        host.Step();
        Pause();
    }

    private Engine Engine => host.Engine;
    private UiNavigator Nav => Engine.Ui.Navigation;
    private HostControls Controls => HostControls.Of(Engine);

    /// <summary>
    /// Sets both halves of a pause: the request, which the menu clears to go on, and the engine's
    /// paused state, which shows the menu.
    /// </summary>
    private void Pause()
    {
        Controls.PauseRequested = true;
        Engine.SetPaused(true);
    }

    /// <summary>
    /// Press and release each get a paused frame of their own, so the menu must react without a
    /// normal game frame.
    /// </summary>
    private void ClickWhilePaused(Vector2 at)
    {
        Engine.Ui.PointerDown(0, at);
        Engine.PausedFrame();
        Engine.Ui.PointerUp(0, at);
        Engine.PausedFrame();
    }

    [Fact]
    public void TheMenu_OffersItsItemsInOrder_WithTheFocusOnResume()
    {
        Assert.True(menu.IsShown);
        Assert.Equal("Resume Sound Volume Fullscreen Controls Quit", string.Join(" ", Nav.Candidates.Select(b => b.Name)));
        Assert.Same(menu.resumeButton, Nav.Focused);
        // PauseRequested stays true here; the engine's state alone hides the menu and takes its
        // buttons out of the navigation.
        Engine.SetPaused(false);
        Assert.False(menu.IsShown);
        Assert.False(Nav.HasCandidates);
    }

    [Fact]
    public void EveryItem_WorksFromTheKeys()
    {
        Nav.Move(NavigationMove.Down);
        Nav.Submit();
        Assert.True(Engine.Audio.Muted);
        Assert.Equal("Sound: Off", menu.soundText.Value);
        Assert.True(menu.muteIcon.ActiveSelf);

        Nav.Move(NavigationMove.Down);
        // The volume starts full, so two steps of 0.1 down give 0.8. Left adjusts the value while
        // the focus stays on the item.
        Nav.Move(NavigationMove.Left);
        Nav.Move(NavigationMove.Left);
        Assert.Equal(0.8f, settings.Volume, 1e-5f);
        Assert.Equal("Volume 80%", menu.volumeText.Value);
        Assert.Same(menu.volumeButton, Nav.Focused);
        // Submit raises the volume one step, so two presses go from 0.8 to 1. A press at full
        // wraps to one step, not to silence.
        Nav.Submit();
        Nav.Submit();
        Assert.Equal(1f, settings.Volume, 1e-5f);
        Nav.Submit();
        Assert.Equal(PauseOverlay.VolumeStep, settings.Volume, 1e-5f);

        Nav.Move(NavigationMove.Down);
        Nav.Submit();
        Assert.True(Controls.Fullscreen);
        Assert.Equal("Fullscreen: On", menu.fullscreenText.Value);

        Nav.Move(NavigationMove.Down);
        Nav.Submit();
        Assert.Equal(PlayerSettings.ControlsDrag, settings.Controls);
        // Right changes the choice and keeps the focus on this item, so the next Down reaches
        // Quit.
        Nav.Move(NavigationMove.Right);
        Assert.Equal(PlayerSettings.ControlsJoystick, settings.Controls);

        Nav.Move(NavigationMove.Down);
        Assert.False(Controls.QuitRequested);
        Nav.Submit();
        Assert.True(Controls.QuitRequested);
    }

    [Fact]
    public void EveryItem_WorksFromThePointer_WhileTheGameIsPaused()
    {
        ClickWhilePaused(FlowScene.CentreOf(menu.soundButton.GetComponent<Image>()!.RectTransform));
        Assert.False(settings.SoundOn);
        // Two presses down and one up take the volume from 1 to 0.8 and back to 0.9.
        ClickWhilePaused(FlowScene.CentreOf(menu.volumeDownButton.GetComponent<Image>()!.RectTransform));
        ClickWhilePaused(FlowScene.CentreOf(menu.volumeDownButton.GetComponent<Image>()!.RectTransform));
        ClickWhilePaused(FlowScene.CentreOf(menu.volumeUpButton.GetComponent<Image>()!.RectTransform));
        Assert.Equal(0.9f, settings.Volume, 1e-5f);
        ClickWhilePaused(FlowScene.CentreOf(menu.controlsButton.GetComponent<Image>()!.RectTransform));
        Assert.Equal(PlayerSettings.ControlsDrag, settings.Controls);
        ClickWhilePaused(FlowScene.CentreOf(menu.resumeButton.GetComponent<Image>()!.RectTransform));
        Assert.False(Controls.PauseRequested);
    }

    [Fact]
    public void AClickOutsideTheMenu_OrCancel_GoesOn_ButAClickOnTheMenuItselfDoesNot()
    {
        // On the title, over the menu's own background.
        ClickWhilePaused(FlowScene.CentreOf(menu.panel) + new Vector2(0f, 225f));
        Assert.True(Controls.PauseRequested);
        ClickWhilePaused(new Vector2(20f, 20f));
        Assert.False(Controls.PauseRequested);

        // The click outside has cleared the request, so it must be set again before Cancel can be
        // seen to clear it.
        Pause();
        Assert.True(Nav.Cancel());
        Assert.False(Controls.PauseRequested);
    }

    [Fact]
    public void AWindowResizedWhilePaused_RefitsTheMenuToTheNewHeight()
    {
        // The panel's own height times its accumulated scale, so the check holds whether the menu
        // refits by size or by scale.
        float Height() => menu.panel.SizeDelta.Y * menu.panel.Transform.LossyScale.Y;
        Engine.Ui.Screen.SetSize(960, 540);
        Engine.PausedFrame();
        Assert.InRange(Height(), 400f, PauseOverlay.MaxHeightShare * 540f + 0.5f);
        Engine.Ui.Screen.SetSize(1080, 1920);
        Engine.PausedFrame();
        Assert.True(Height() > 1000f);
    }

    [Fact]
    public void TheSpeakerIcon_ShowsWhileTheSoundIsOff_PausedOrNot()
    {
        Engine.SetPaused(false);
        host.Step();
        Assert.False(menu.muteIcon.ActiveSelf);
        settings.SoundOn = false;
        // No step comes between the write and this check: the icon must change as the setting is
        // written.
        Assert.True(menu.muteIcon.ActiveSelf);
        settings.SoundOn = true;
        Assert.False(menu.muteIcon.ActiveSelf);
        // MutedForRun shows the icon although SoundOn is still true.
        settings.MutedForRun = true; // --mute
        Assert.True(menu.muteIcon.ActiveSelf);
    }
}
