/*
 * Checks the button focus that keys drive: which buttons can hold it, how moves travel and wrap,
 * and which button a submit presses. AddButton stacks buttons on a canvas, and each press records
 * the button's name in pressed, so a test can see what was reached. Walk turns a run of moves into
 * a string of focused names. Apart from the theory on layout order, the tests read the navigator
 * right after a change, without stepping the host.
 */
using System.Numerics;
using Harvest.Platform.Scene;
using Harvest.Platform.Ui;

namespace Harvest.Tests.Ui;

public class NavigationTests
{
    private readonly UiTestScene scene = new();
    private readonly List<string> pressed = new();

    private UiNavigator Nav => scene.Engine.Ui.Navigation;

    /// <summary>
    /// A button with a larger y comes earlier in the focus order: 300, 0 and -300 give a, b, c.
    /// parent wins over canvas, and scene.Canvas serves when both are null.
    /// </summary>
    private Button AddButton(string name, float y, Canvas? canvas = null, Transform? parent = null)
    {
        var image = scene.AddImage(name, new Vector2(0, y), new Vector2(400, 100), parent ?? (canvas ?? scene.Canvas).Transform);
        var button = image.GameObject.AddComponent<Button>();
        button.OnClick.AddListener(() => pressed.Add(name));
        return button;
    }

    /// <summary>
    /// The name focused before the first move is included, so three steps give four names; "-"
    /// stands for no focus.
    /// </summary>
    private string Walk(NavigationMove move, int steps)
    {
        var names = new List<string> { Nav.Focused?.Name ?? "-" };
        for (int i = 0; i < steps; i++)
        {
            Nav.Move(move);
            names.Add(Nav.Focused?.Name ?? "-");
        }
        return string.Join(" ", names);
    }

    public enum Blocked { None, NotInteractable, Hidden, HiddenParent, Disabled, NotNavigable }

    [Theory]
    [InlineData(Blocked.None, "a b c a", "a c b a")]
    [InlineData(Blocked.NotInteractable, "a c a c", "a c a c")]
    [InlineData(Blocked.Hidden, "a c a c", "a c a c")]
    [InlineData(Blocked.HiddenParent, "a c a c", "a c a c")]
    [InlineData(Blocked.Disabled, "a c a c", "a c a c")]
    [InlineData(Blocked.NotNavigable, "a c a c", "a c a c")]
    public void Moves_VisitOnlyPressableButtons_InLayoutOrder_AndWrap(Blocked blocked, string forwards, string backwards)
    {
        AddButton("a", 300);
        // b sits alone in holder so that HiddenParent can switch off an ancestor while b itself
        // stays active.
        var holder = RectTransform.Create("holder", scene.Canvas.Transform, new Vector2(400, 100));
        var b = AddButton("b", 0, parent: holder.Transform);
        AddButton("c", -300);
        switch (blocked)
        {
            case Blocked.NotInteractable: b.Interactable = false; break;
            case Blocked.Hidden: b.GameObject.SetActive(false); break;
            case Blocked.HiddenParent: holder.GameObject.SetActive(false); break;
            case Blocked.Disabled: b.Enabled = false; break;
            case Blocked.NotNavigable: b.Navigable = false; break;
        }
        scene.Host.Step();

        Assert.Equal(forwards, Walk(NavigationMove.Next, 3));
        // The blocked cases end the forward walk on c, so the focus goes back to the first
        // candidate before the backward walk.
        Nav.Focus(Nav.Candidates[0]);
        Assert.Equal(backwards, Walk(NavigationMove.Up, 3));
        // With b free the backward walk ended on a, and these moves reach b, c, b, a, b. With b
        // blocked it ended on c, and they reach a, c, a, c, a. Either way each pressable button
        // gets pressed.
        foreach (var move in new[] { NavigationMove.Down, NavigationMove.Right, NavigationMove.Left, NavigationMove.Previous, NavigationMove.Next })
        {
            Nav.Move(move);
            Assert.True(Nav.Submit());
        }
        if (blocked == Blocked.None) Assert.Equal(["a", "b", "c"], pressed.Distinct().Order());
        else Assert.Equal(["a", "c"], pressed.Distinct().Order());
    }

    [Fact]
    public void Submit_PressesTheFocusedButtonOnce_AndNothingWhenNoButtonCanBePressed()
    {
        var a = AddButton("a", 0);
        a.Interactable = false;
        Assert.Null(Nav.Focused);
        Assert.False(Nav.Submit());
        Assert.False(Nav.HasCandidates);

        a.Interactable = true;
        Assert.Same(a, Nav.Focused);
        Assert.True(Nav.Submit());
        Assert.Equal(["a"], pressed);
    }

    [Fact]
    public void TheTopmostCanvasWithButtons_HoldsTheFocus_AndButtonsUnderItAreNeverPressed()
    {
        AddButton("under", 0);
        var top = new GameObject(scene.Engine, "top").AddComponent<Canvas>();
        top.SortingOrder = 50;
        var close = AddButton("close", 0, top);
        Assert.Same(close, Nav.Focused);
        // close is the sole candidate on the top canvas, so the move must stay on it and not drop
        // to the canvas below.
        Nav.Move(NavigationMove.Next);
        Nav.Submit();
        Assert.Equal(["close"], pressed);

        // The card goes: the screen under it takes the focus back.
        top.GameObject.SetActive(false);
        Assert.Equal("under", Nav.Focused?.Name);
    }

    [Fact]
    public void TheFocusRestsOnTheFirstPressableButton_UntilThePlayerMovesIt()
    {
        var ad = AddButton("ad", 300);
        var plain = AddButton("plain", -300);
        ad.Interactable = false;
        Assert.Same(plain, Nav.Focused);
        // The advertisement loads: the most wanted button takes the focus.
        ad.Interactable = true;
        Assert.Same(ad, Nav.Focused);

        // Once the player has moved the focus, ad turning off and on again no longer pulls it
        // back.
        Nav.Move(NavigationMove.Down);
        Assert.Same(plain, Nav.Focused);
        ad.Interactable = false;
        ad.Interactable = true;
        Assert.Same(plain, Nav.Focused);

        // A focused button that goes away hands the focus to the first one left.
        plain.GameObject.SetActive(false);
        Assert.Same(ad, Nav.Focused);
    }

    [Fact]
    public void LeftAndRight_AdjustAnItemThatTakesThem_AndMoveTheFocusOtherwise()
    {
        AddButton("a", 300);
        var volume = AddButton("volume", 0);
        var adjuster = volume.GameObject.AddComponent<Adjuster>();
        Nav.Focus(volume);
        Nav.Move(NavigationMove.Right);
        Nav.Move(NavigationMove.Left);
        Nav.Move(NavigationMove.Left);
        // One right and two lefts add up to 1 - 1 - 1 = -1.
        Assert.Equal(-1, adjuster.Total);
        Assert.Same(volume, Nav.Focused);
        // Down still moves the focus, and from the last button it wraps to a.
        Nav.Move(NavigationMove.Down);
        Assert.Equal("a", Nav.Focused?.Name);
    }

    private sealed class Adjuster : Component, INavigationAdjustHandler
    {
        public int Total;
        /// <summary>
        /// Returning true reports the move as used, which keeps the focus on the item.
        /// </summary>
        public bool OnAdjust(int direction) { Total += direction; return true; }
    }
}
