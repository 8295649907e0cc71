using Harvest.Platform.Ui;

namespace Harvest.Desktop.Input;

/// <summary>A key or gamepad button that works the focus ring.</summary>
public enum NavigationInput { Tab, Up, Down, Left, Right, Enter, Space, PadUp, PadDown, PadLeft, PadRight, PadA, PadB }

/// <summary>
/// What the keys and the gamepad do to the focus: Tab (Shift+Tab back), the arrows and the d-pad move it, Enter,
/// Space and A press the focused button, B goes back. Kept apart from the window so the bindings can be tested.
/// </summary>
internal static class NavigationBindings
{
    /// <summary>Applies this frame's presses in a fixed order (moves first, then a press); true while a screen offers buttons.</summary>
    public static bool Apply(UiNavigator navigation, Func<NavigationInput, bool> pressed, bool shift)
    {
        if (!navigation.HasCandidates) return false;
        if (pressed(NavigationInput.Tab)) navigation.Move(shift ? NavigationMove.Previous : NavigationMove.Next);
        if (pressed(NavigationInput.Up) || pressed(NavigationInput.PadUp)) navigation.Move(NavigationMove.Up);
        if (pressed(NavigationInput.Down) || pressed(NavigationInput.PadDown)) navigation.Move(NavigationMove.Down);
        if (pressed(NavigationInput.Left) || pressed(NavigationInput.PadLeft)) navigation.Move(NavigationMove.Left);
        if (pressed(NavigationInput.Right) || pressed(NavigationInput.PadRight)) navigation.Move(NavigationMove.Right);
        if (pressed(NavigationInput.Enter) || pressed(NavigationInput.Space) || pressed(NavigationInput.PadA)) navigation.Submit();
        if (pressed(NavigationInput.PadB)) navigation.Cancel();
        return true;
    }
}
