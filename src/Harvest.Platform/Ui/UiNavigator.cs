using Harvest.Platform.Scene;

namespace Harvest.Platform.Ui;

/// <summary>A step of keyboard or gamepad navigation between buttons.</summary>
public enum NavigationMove { Next, Previous, Up, Down, Left, Right }

/// <summary>A focusable element that Left and Right adjust (a volume, a choice) instead of moving the focus.</summary>
public interface INavigationAdjustHandler
{
    /// <summary>Adjusts by one step in <paramref name="direction"/> (−1 or +1); false when there was nothing to adjust.</summary>
    bool OnAdjust(int direction);
}

/// <summary>A screen that the Back button of a gamepad (or the host's cancel key) closes.</summary>
public interface INavigationCancelHandler
{
    /// <summary>Handles a cancel; false when the screen had nothing to cancel.</summary>
    bool OnCancel();
}

/// <summary>
/// Keyboard and gamepad focus over the buttons on screen. The buttons that can take the focus are the active,
/// enabled and interactable buttons of the topmost canvas that has any (so a popup, the advertisement card or the
/// pause menu holds the focus while it is open); they are visited in hierarchy order, which is the order the
/// screens are laid out in, top to bottom. The focus rests on the first of them until the player moves it, so it
/// follows a button that becomes pressable later (an advertisement that has loaded); a button that is hidden or
/// stops being interactable loses the focus at once. A press only ever reaches a button that can take the focus.
/// </summary>
public sealed class UiNavigator
{
    private readonly EventSystem ui;
    private readonly List<Button> candidates = new();
    private Canvas? scope;
    private Button? focused;
    private bool chosenByPlayer;

    internal UiNavigator(EventSystem ui) { this.ui = ui; }

    /// <summary>The button a press of Enter, Space or the gamepad's A would press; null when none can be pressed.</summary>
    public Button? Focused
    {
        get { Refresh(); return focused; }
    }

    /// <summary>The buttons that can take the focus now, in navigation order.</summary>
    public IReadOnlyList<Button> Candidates
    {
        get { Refresh(); return candidates; }
    }

    /// <summary>The canvas whose buttons hold the focus, or null when no button can be pressed.</summary>
    public Canvas? Scope
    {
        get { Refresh(); return scope; }
    }

    /// <summary>True while some screen offers buttons, so the navigation keys belong to it and not to steering.</summary>
    public bool HasCandidates => Candidates.Count > 0;

    /// <summary>Moves the focus; Left and Right first try to adjust the focused element. True when anything changed.</summary>
    public bool Move(NavigationMove move)
    {
        Refresh();
        if (focused is null) return false;
        if (move is NavigationMove.Left or NavigationMove.Right)
        {
            int direction = move == NavigationMove.Left ? -1 : 1;
            if (Adjust(focused, direction)) return true;
        }
        int step = move is NavigationMove.Next or NavigationMove.Down or NavigationMove.Right ? 1 : -1;
        int index = candidates.IndexOf(focused);
        int next = (index + step + candidates.Count) % candidates.Count;
        bool changed = candidates[next] != focused;
        focused = candidates[next];
        chosenByPlayer = true;
        return changed;
    }

    /// <summary>Presses the focused button as a click would. False when no button could be pressed.</summary>
    public bool Submit()
    {
        Refresh();
        return focused is not null && focused.Press();
    }

    /// <summary>Asks the screen holding the focus to close (the gamepad's B). False when it has no such action.</summary>
    public bool Cancel()
    {
        Refresh();
        if (scope is null) return false;
        var list = scope.GameObject.Components;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is INavigationCancelHandler handler && list[i].IsActiveAndEnabled && handler.OnCancel()) return true;
        }
        return false;
    }

    /// <summary>Puts the focus on a button that can take it, as if the player had moved there.</summary>
    public bool Focus(Button button)
    {
        Refresh();
        if (!candidates.Contains(button)) return false;
        focused = button;
        chosenByPlayer = true;
        return true;
    }

    /// <summary>Recomputes the focusable buttons and mends the focus; cheap, and allocates nothing once warm.</summary>
    public void Refresh()
    {
        candidates.Clear();
        Canvas? found = null;
        var canvases = ui.Canvases;
        for (int i = canvases.Count - 1; i >= 0 && found is null; i--)
        {
            var canvas = canvases[i];
            if (!canvas.IsActiveAndEnabled) continue;
            Collect(canvas.Transform, candidates);
            if (candidates.Count > 0) found = canvas;
        }
        if (found != scope)
        {
            scope = found;
            chosenByPlayer = false;
        }
        if (candidates.Count == 0)
        {
            focused = null;
            return;
        }
        if (focused is null || !chosenByPlayer || !candidates.Contains(focused))
        {
            focused = candidates[0];
            chosenByPlayer = false;
        }
    }

    /// <summary>True when a button can take the focus and be pressed by it.</summary>
    public static bool CanFocus(Button button) =>
        button is { IsDestroyed: false, IsActiveAndEnabled: true, Interactable: true, Navigable: true } && button.GameObject.ActiveInHierarchy;

    private static void Collect(Transform t, List<Button> into)
    {
        var obj = t.GameObject;
        if (!obj.ActiveInHierarchy) return;
        var list = obj.Components;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is Button b && CanFocus(b)) into.Add(b);
        }
        for (int i = 0; i < t.ChildCount; i++) Collect(t.GetChild(i), into);
    }

    private static bool Adjust(Button button, int direction)
    {
        var list = button.GameObject.Components;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is INavigationAdjustHandler handler && list[i].IsActiveAndEnabled && handler.OnAdjust(direction)) return true;
        }
        return false;
    }
}
