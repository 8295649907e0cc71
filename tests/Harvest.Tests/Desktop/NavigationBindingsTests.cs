/*
 * Checks how NavigationBindings.Apply turns keys and gamepad buttons into focus moves and clicks.
 * The constructor stacks three buttons from top to bottom with the middle one disabled, and each
 * button's listener adds its name to a shared list. A case feeds its inputs one at a time through
 * Press, then compares the names in the list, in click order, with the expected text.
 */
using System.Numerics;
using Harvest.Desktop.Input;
using Harvest.Platform.Ui;
using Harvest.Tests.Ui;
using static Harvest.Desktop.Input.NavigationInput;

namespace Harvest.Tests.Desktop;

/// <summary>The keys and the gamepad, one press per frame, on a screen whose middle button cannot be pressed.</summary>
public class NavigationBindingsTests
{
    private readonly UiTestScene scene = new();
    private readonly List<string> pressed = new();
    private readonly Button middle;

    public NavigationBindingsTests()
    {
        Add("first", 300);
        middle = Add("middle", 0);
        middle.Interactable = false;
        Add("last", -300);
    }

    /// <summary>
    /// The listener captures the name, so the list records which button was clicked and in what
    /// order, repeats included.
    /// </summary>
    private Button Add(string name, float y)
    {
        var button = scene.AddImage(name, new Vector2(0, y), new Vector2(400, 100)).GameObject.AddComponent<Button>();
        button.OnClick.AddListener(() => pressed.Add(name));
        return button;
    }

    /// <summary>
    /// The predicate answers true for this one input only. Apply must also return true, so even
    /// PadB, which clicks nothing here, has to be reported as handled.
    /// </summary>
    private void Press(NavigationInput input, bool shift = false) =>
        Assert.True(NavigationBindings.Apply(scene.Engine.Ui.Navigation, i => i == input, shift));

    [Theory]
    [InlineData("keys: press at once", "", new[] { Enter }, "first")]
    [InlineData("keys: Space presses too", "", new[] { Space }, "first")]
    [InlineData("keys: Tab skips what cannot be pressed", "", new[] { Tab, Enter }, "last")]
    [InlineData("keys: Shift+Tab wraps back", "shift", new[] { Tab, Enter }, "last")]
    [InlineData("keys: arrows go round", "", new[] { Down, Down, Enter }, "first")]
    [InlineData("keys: Up from the first is the last", "", new[] { Up, Enter }, "last")]
    [InlineData("keys: Left and Right move where nothing adjusts", "", new[] { Right, Enter, Left, Enter }, "last first")]
    [InlineData("pad: A presses", "", new[] { PadA }, "first")]
    [InlineData("pad: d-pad down then A", "", new[] { PadDown, PadA }, "last")]
    [InlineData("pad: d-pad up, right, left", "", new[] { PadUp, PadA, PadRight, PadA, PadLeft, PadA }, "last first last")]
    [InlineData("pad: B has nothing to close here", "", new[] { PadB }, "")]
    public void PressesReachOnlyPressableButtons_InTheScreensOrder(string why, string modifier, NavigationInput[] inputs, string expected)
    {
        Assert.NotNull(why);
        // For Down, Down, Enter the focus goes from first to last, past the disabled middle, then
        // wraps to first, which Enter clicks.
        foreach (var input in inputs) Press(input, shift: modifier == "shift");
        Assert.Equal(expected, string.Join(" ", pressed));
        Assert.DoesNotContain("middle", pressed);
    }

    [Fact]
    public void WithNoButtonToPress_TheBindingsLeaveTheKeysToSteering()
    {
        // With the canvas inactive there is nothing to focus, so Apply must return false even
        // though the predicate reports every input as pressed.
        scene.Canvas.GameObject.SetActive(false);
        Assert.False(NavigationBindings.Apply(scene.Engine.Ui.Navigation, _ => true, shift: false));
        Assert.Empty(pressed);
    }
}
