using Harvest.Ads;
using Harvest.Flow;
using Harvest.Platform.Rendering;
using Harvest.Platform.Ui;
using Harvest.Ui;

namespace Harvest.Autopilot;

/// <summary>
/// A bot that plays through the same input path as a player: it holds the joystick with a pointer and drags it
/// towards the next crop (around obstacles), and presses the popups' and the advertisement card's buttons with
/// pointer presses on them. It claims every reward (with the advertisement when one is ready), revives once per
/// level when it can and otherwise retries.
/// </summary>
public sealed class Autopilot : Component
{
    /// <summary>Pointer ids well above the mouse's, so a player's mouse and the bot never share one.</summary>
    public const int StickPointer = 40;
    public const int TapPointer = 41;

    public Game game = null!;

    /// <summary>Revives taken per level before the bot retries instead.</summary>
    public int revivesPerLevel = 1;

    /// <summary>
    /// Advertisements tried at one opening of the claim popup before the bot takes the plain claim: one that pays
    /// out ends the popup, so these are the ones that did not.
    /// </summary>
    public int adClaimsPerPopup = 2;

    /// <summary>Share of the stick's radius the bot drags to (a full push).</summary>
    public float deflection = 0.95f;

    /// <summary>Share of the stick's radius on a careful pass by an obstacle: the harvester creeps at its least speed.</summary>
    public float carefulDeflection = 0.3f;

    public SteeringPlanner planner = new();

    private bool stickHeld;
    private Vector2 stickCentre;
    private Vector2 lastStickPosition;
    private bool tapDown;
    private Vector2 tapPosition;
    private int revivesLeft;
    private object? plannedWorld;
    private double nextDecision;
    private bool countingClaim;
    private int adClaimsTried;

    /// <summary>Game seconds the bot waits after a button press before it decides again, so one press is not doubled.</summary>
    public float pressPause = 0.5f;

    /// <summary>What the bot did last, for an outside observer.</summary>
    public string State { get; private set; } = "waiting";

    /// <summary>Rewards claimed (coins counted), revive and retry presses so far.</summary>
    public int Claims { get; private set; }
    public int Revives { get; private set; }
    public int Retries { get; private set; }

    private EventSystem Ui => Engine.Ui;

    protected override void Start() => revivesLeft = revivesPerLevel;

    protected override void Update()
    {
        // A press begun last frame is released this frame: one press and release per button.
        if (tapDown)
        {
            Ui.PointerUp(TapPointer, tapPosition);
            tapDown = false;
            return;
        }
        if (game is null || game.ui is null) return;
        var ui = game.ui;
        if (Clock.TimeAsDouble < nextDecision) return;

        var card = AdCard.Current(Engine);
        if (card is not null && card.IsShowing)
        {
            ReleaseStick();
            State = "watching";
            // The game hears the end of the advertisement a moment after the card goes: decide only after that.
            nextDecision = Clock.TimeAsDouble + pressPause;
            if (card.CanCloseWithReward) Tap(card.closeButton, "closing the advertisement");
            return;
        }
        if (ui.claim.GameObject.ActiveInHierarchy)
        {
            ReleaseStick();
            State = "claiming";
            var claim = ui.claim;
            if (claim.IsClaiming)
            {
                if (!countingClaim) Claims++;
                countingClaim = true;
                return;
            }
            countingClaim = false;
            bool plainShown = claim.claimHiddenBtn.GameObject.ActiveInHierarchy;
            // Advertisements that never pay out would keep the bot at this popup for ever: then the plain claim.
            if (plainShown && adClaimsTried >= adClaimsPerPopup) Tap(claim.claimHiddenBtn, "claiming");
            else if (adClaimsTried < adClaimsPerPopup && Tap(claim.adClaimBtn, "claiming with an advertisement")) adClaimsTried++;
            else if (plainShown) Tap(claim.claimHiddenBtn, "claiming");
            return;
        }
        adClaimsTried = 0;
        if (ui.die.GameObject.ActiveInHierarchy)
        {
            ReleaseStick();
            State = "crashed";
            var die = ui.die;
            // Its buttons are there to press once the popup has come in.
            if (die.GetComponent<PopupEntrance>() is { Shown: false }) return;
            if (revivesLeft > 0 && die.reviveBtn.Interactable)
            {
                if (Tap(die.reviveBtn, "reviving"))
                {
                    revivesLeft--;
                    Revives++;
                }
            }
            else if (die.resumeBtn.GameObject.ActiveInHierarchy && Tap(die.resumeBtn, "retrying"))
            {
                Retries++;
            }
            return;
        }
        Drive();
    }

    protected override void OnDisable() => ReleaseStick();

    private void Drive()
    {
        var field = game.field?.current;
        var combine = field?.combine;
        var joystick = game.joystick;
        if (field is null || !combine.IsAlive() || combine!.stopped || joystick is null || game.cam is null)
        {
            ReleaseStick();
            State = "waiting";
            return;
        }
        if (plannedWorld != field.currentWorld)
        {
            // A new or rebuilt field (next level or retry): its targets are new, and a revive is earned again.
            plannedWorld = field.currentWorld;
            revivesLeft = revivesPerLevel;
            planner.Reset();
        }
        // The stick was let go under the bot's finger: by the game (a cleared level) or by another pointer that
        // pressed it and let go. Lift the finger; the next frame presses again.
        if (stickHeld && (joystick.waitForDown || !joystick.IsPointerHeld))
        {
            ReleaseStick();
            return;
        }

        var t = combine.Transform;
        // A harvester given up to an obstacle comes back only through a revive.
        planner.allowSacrifice = revivesLeft > 0;
        var direction = planner.Plan(field, t.Position, t.Forward, Clock.TimeAsDouble);
        if (direction == Vector3.Zero)
        {
            ReleaseStick();
            State = "waiting";
            return;
        }
        State = "driving";
        var stick = StickFor(game.cam, direction);
        var background = joystick.background;
        if (!stickHeld)
        {
            var centre = background.Position;
            stickCentre = new Vector2(centre.X, centre.Y);
            Ui.PointerDown(StickPointer, stickCentre);
            lastStickPosition = stickCentre;
            stickHeld = true;
            return;
        }
        var basePosition = background.Position;
        var radius = background.Size.X * 0.5f * background.Transform.LossyScale.X;
        var to = new Vector2(basePosition.X, basePosition.Y) + stick * radius * (planner.Careful ? carefulDeflection : deflection);
        if (Vector2.DistanceSquared(to, lastStickPosition) > 0.25f)
        {
            Ui.PointerMove(StickPointer, to);
            lastStickPosition = to;
        }
    }

    /// <summary>
    /// The stick value that makes the harvester want <paramref name="direction"/>: the harvester reads the stick
    /// through the camera's right and up axes laid flat on the ground, so solve for the pair that maps onto it.
    /// </summary>
    public static Vector2 StickFor(Camera cam, Vector3 direction)
    {
        var right = cam.Transform.Right;
        var up = cam.Transform.Up;
        float ax = right.X, az = right.Z, bx = up.X, bz = up.Z;
        float det = ax * bz - bx * az;
        if (MathF.Abs(det) < 1e-5f) return Vector2.Zero;
        float h = (direction.X * bz - bx * direction.Z) / det;
        float v = (ax * direction.Z - direction.X * az) / det;
        var s = new Vector2(h, v);
        float len = s.Length();
        return len > 1e-6f ? s / len : Vector2.Zero;
    }

    private bool Tap(Button button, string what)
    {
        if (!button.IsActiveAndEnabled || !button.Interactable) return false;
        var graphic = button.TargetGraphic;
        if (graphic is null) return false;
        Span<Vector3> corners = stackalloc Vector3[4];
        graphic.RectTransform.GetWorldCorners(corners);
        var c = (corners[0] + corners[2]) * 0.5f;
        tapPosition = new Vector2(c.X, c.Y);
        Ui.PointerDown(TapPointer, tapPosition);
        tapDown = true;
        nextDecision = Clock.TimeAsDouble + pressPause;
        State = what;
        return true;
    }

    private void ReleaseStick()
    {
        if (!stickHeld) return;
        Ui.PointerUp(StickPointer, lastStickPosition);
        stickHeld = false;
    }
}
