using Harvest.Audio;
using Harvest.Common;
using Harvest.Controls;
using Harvest.Effects;
using Harvest.Fields;
using Harvest.Objects;
using Harvest.Platform.Physics;
using Harvest.Platform.Rendering;
using Harvest.Platform.Services;
using Harvest.Ui;

namespace Harvest.Harvester;

/// <summary>
/// The player's combine harvester: steers towards where the joystick points, eases its speed, moves on physics
/// steps, cuts crops into a growing hay bale, and breaks apart in a crash.
/// </summary>
public sealed class JoystickControlledCombine : Component
{
    /// <summary>From this angle (degrees) between facing and wanted direction on, the harvester turns at a fixed rate.</summary>
    public const float FixedRateTurnAngle = 43f;
    public const float ParticleDecayPerSecond = 1.24f;
    public const int BurstParticleCount = 120;

    /// <summary>
    /// Game seconds the heavy pulse's stamp is set ahead of the pulse, whatever <see cref="hapticLeastDelay"/> is: two
    /// pulses asked for at once come this much plus the least delay apart.
    /// </summary>
    public const float HapticStampAhead = 0.1f;

    /// <summary>Bales built ahead beyond the field's full ones: the last one, and a few dropped unfinished while idle.</summary>
    public const int SpareBales = 4;

    /// <summary>Bales whose landing dents are made ready at the start: more landing within one dent's time make another.</summary>
    public const int LandingDents = 4;

    public Camera cam = null!;
    public UiManager ui = null!;
    public Joystick joystick = null!;
    public HayRoll? roll;
    public Template<HayRoll> rollTemplate = null!;
    public Transform rollRoot = null!;
    public Transform rollDetachRoot = null!;
    public Rigidbody rigidBody = null!;
    public float rotSpeed;
    public float speed;
    public float turnMinSpeed;
    public float maxSpeed = 1f;
    public float accelRate;
    public float friction;
    public float detachTime;
    public int harvCount;
    public int harvPoint;
    public int totalCropCount;
    private float velocity = 0f;
    public Vector3 lastDirection = new(1, 0, 0);
    // The idle wait before an unfinished bale drops: a deadline checked every frame, so a cut costs no new sequence.
    private double detachAt = double.NaN;
    private int detachArmedFrame;
    public ParticleEmitter[] grassParticles = [];
    public int[] particleEmissionRate = [];
    public float particleTimer;
    public float grassPushAmount;
    public ParticleEmitter? burstGrass;
    public float hapticLeastDelay = 0.1f;
    public float lastHapticTime;
    public bool stopped;

    /// <summary>
    /// How far inside its field's fence ring the harvester's centre stays (about half its length, so the nose never
    /// pokes through). The ring comes from the field's theme.
    /// </summary>
    public float fenceMargin = 2f;

    /// <summary>Radius of the drivable disc when no field theme gives a fence ring; 0 leaves the harvester unbounded.</summary>
    public float limitRadius;

    private Transform? limitCentre;
    private float activeLimit;
    // The field whose terrain the harvester drives on.
    private Field? groundField;

    /// <summary>Current forward speed in world units per second.</summary>
    public float Velocity => velocity;

    /// <summary>Crops that make one bale: the field's crops shared evenly among its bales (0 for a field without crops).</summary>
    public float RollSize => harvCount == 0 ? 0f : totalCropCount / harvCount;

    /// <summary>Radius of the disc the harvester stays in (0: none), and its centre.</summary>
    public float LimitRadius => activeLimit;

    protected override void Start()
    {
        harvPoint = 0;
        if (rollTemplate is not null)
        {
            // The field's bales are built now, while the level is set up, so that none is built in play.
            rollTemplate.BuildAhead(Engine, harvCount + SpareBales);
            Engine.Physics.ReserveBodies(harvCount + SpareBales);
            roll = rollTemplate.Clone(rollRoot);
            roll.SetSize(0f);
            // Copies for the landing dents of a few bales at once.
            var model = roll.deformer?.GetComponent<MeshFilter>()?.SharedMesh;
            if (model is not null) MeshCopyLender.Of(Engine).Reserve(model, LandingDents);
        }
        lastDirection = Transform.Forward;
        ResolveLimit();
    }

    private void ResolveLimit()
    {
        var field = GetComponentInParent<Field>();
        groundField = field;
        float fence = field?.Theme?.fenceDist ?? 0f;
        if (field is not null && fence > 0f)
        {
            limitCentre = field.decoRoot.IsAlive() ? field.decoRoot : field.Transform;
            activeLimit = MathF.Max(0f, fence - fenceMargin);
        }
        else
        {
            limitCentre = Transform.Parent;
            activeLimit = limitRadius;
        }
    }

    protected override void Update()
    {
        if (!stopped) UpdateRot();
        // Like a timed wait: never on the frame it was armed, and with a little tolerance for rounding.
        if (!double.IsNaN(detachAt) && Clock.FrameCount > detachArmedFrame && Clock.TimeAsDouble >= detachAt - 1e-6)
        {
            detachAt = double.NaN;
            DetachRoll();
        }
    }

    /// <summary>True while a bale is waiting to drop for want of cuts.</summary>
    public bool DetachPending => !double.IsNaN(detachAt);

    /// <summary>Turns towards where the stick points and eases the speed towards what the stick and the facing allow.</summary>
    public void UpdateRot()
    {
        float h = joystick.Horizontal;
        float v = joystick.Vertical;
        if (h == 0f && v == 0f) return;

        var wanted = cam.Transform.TransformDirection(new Vector3(h, v, 0f));
        wanted.Y = 0f;
        float length = wanted.Length();
        // A camera looking along the ground gives no horizontal direction for a vertical push.
        if (length < 1e-6f) return;
        var d = wanted / length;

        float dt = Clock.DeltaTime;
        var current = Transform.WorldRotation;
        // On terrain the harvester leans with the slope; it steers by its heading alone.
        if (groundField?.landscape is not null) current = HeadingOf(current);
        var target = Rotation.LookRotation(d, Vector3.UnitY);
        float angle = Rotation.Angle(current, target);
        // The angle comes out of an arc cosine; a hair of tolerance keeps exactly 43 degrees on the fixed-rate side.
        var next = angle < FixedRateTurnAngle - 1e-3f
            ? Rotation.Slerp(current, target, rotSpeed * dt)
            : Rotation.RotateTowards(current, target, rotSpeed * 60f * dt);
        lastDirection = d;

        float alignment = Vector3.Dot(Vector3.Transform(Vector3.UnitZ, target), Vector3.Transform(Vector3.UnitZ, current));
        float stick = MathF.Sqrt(h * h + v * v);
        float targetSpeed = ClampSpeed(speed * alignment * stick);
        velocity = MathUtil.Lerp(velocity, targetSpeed, accelRate);

        Transform.WorldRotation = next;
        rigidBody?.AddForceAtPosition(Vector3.Transform(Vector3.UnitZ, next) * velocity, Transform.Position, ForceMode.Acceleration);
        joystick.normalizedCharSpeed = targetSpeed / maxSpeed;
    }

    // Lower bound first, then the upper one, so a badly authored pair never throws.
    private float ClampSpeed(float value)
    {
        if (value < turnMinSpeed) value = turnMinSpeed;
        if (value > maxSpeed) value = maxSpeed;
        return value;
    }

    protected override void FixedUpdate()
    {
        float step = Clock.FixedDeltaTime;
        velocity /= 1f + friction;
        Transform.Translate(new Vector3(0f, 0f, velocity * step));
        KeepInsideLimit();
        FollowGround();
        ManageParticles(particleTimer);
    }

    /// <summary>How quickly (per second) the harvester leans into a new slope of the terrain.</summary>
    public float tiltRate = 8f;
    private Vector3 groundUp = Vector3.UnitY;

    // The physics step moves the body after the step hooks: settle on the surface again once the frame's moves are
    // done, and lean with the slope under the harvester (its heading stays the one steering gave it).
    protected override void LateUpdate()
    {
        var field = groundField;
        if (field is null || field.landscape is null) return;
        var position = Transform.Position;
        float y = field.GroundAt(position, Transform.Parent?.Position.Y ?? 0f, out var up);
        if (y != position.Y) Transform.Position = position with { Y = y };
        groundUp = Vector3.Normalize(Vector3.Lerp(groundUp, up, MathUtil.Clamp01(tiltRate * Clock.DeltaTime)));
        var forward = Transform.Forward;
        forward.Y = 0f;
        if (forward.LengthSquared() < 1e-8f || groundUp.Y < 1e-3f) return;
        var h = Vector3.Normalize(forward);
        // The direction on the slope whose horizontal part is the heading steering gave, so leaning never turns it.
        var along = new Vector3(h.X, -(h.X * groundUp.X + h.Z * groundUp.Z) / groundUp.Y, h.Z);
        Transform.WorldRotation = Rotation.LookRotation(Vector3.Normalize(along), groundUp);
    }

    private static Quaternion HeadingOf(Quaternion q)
    {
        var forward = Vector3.Transform(Vector3.UnitZ, q);
        forward.Y = 0f;
        return forward.LengthSquared() < 1e-8f ? q : Rotation.LookRotation(Vector3.Normalize(forward), Vector3.UnitY);
    }

    /// <summary>On a field with terrain the wheels stay on its surface; flat fields leave the height alone.</summary>
    private void FollowGround()
    {
        var field = groundField;
        if (field is null || field.landscape is null) return;
        var position = Transform.Position;
        // Off the terrain the harvester drives at its parent's height, as on a flat field.
        float y = field.GroundHeightAt(position, Transform.Parent?.Position.Y ?? 0f);
        if (y != position.Y) Transform.Position = position with { Y = y };
    }

    /// <summary>Holds the harvester inside its fence ring: a point outside is put back on the ring, sliding along it.</summary>
    private void KeepInsideLimit()
    {
        if (activeLimit <= 0f) return;
        var centre = limitCentre.IsAlive() ? limitCentre!.Position : Vector3.Zero;
        var position = Transform.Position;
        var offset = new Vector3(position.X - centre.X, 0f, position.Z - centre.Z);
        float distance = offset.Length();
        if (distance <= activeLimit) return;
        var outward = offset / distance;
        Transform.Position = new Vector3(centre.X + outward.X * activeLimit, position.Y, centre.Z + outward.Z * activeLimit);
        if (rigidBody is not null)
        {
            var v = rigidBody.Velocity;
            float away = Vector3.Dot(v, outward);
            if (away > 0f) rigidBody.Velocity = v - outward * away;
        }
    }

    public void Stop() => stopped = true;

    /// <summary>The crash: every renderer flies off as a loose body on the "hay" layer; the harvester itself goes away.</summary>
    public void Explode()
    {
        int hay = PhysicsSettings.NameToLayer("hay");
        var centre = Transform.Position;
        var parent = Transform.Parent;
        foreach (var renderer in GetComponentsInChildren<MeshRenderer>())
        {
            var part = renderer.GameObject;
            part.Layer = hay;
            if (part != GameObject) part.Transform.SetParent(parent, true);
            var collider = part.GetComponent<Collider>() ?? FittedSphere(part);
            collider.IsTrigger = false;
            collider.Enabled = true;
            var body = part.GetComponent<Rigidbody>() ?? part.AddComponent<Rigidbody>();
            body.UseGravity = true;
            body.IsKinematic = false;
            body.Constraints = RigidbodyConstraints.None;
            body.Drag = 5f;
            body.Mass = 10f;
            body.AngularDrag = 1f;
            body.AddExplosionForce(0.1f, centre, 0.01f, 0.01f, ForceMode.Force);
            // Flung loose, a small part could slip through the ground between two physics steps.
            if (part.GetComponent<DontGoThroughThings>() is null) part.AddComponent<DontGoThroughThings>().layerMask = 1 << PhysicsSettings.GroundLayer;
        }
        GameObject.SetActive(false);
    }

    /// <summary>A sphere around the part's mesh, so the loose part rests on the ground where it is drawn.</summary>
    private static SphereCollider FittedSphere(GameObject part)
    {
        var sphere = part.AddComponent<SphereCollider>();
        var mesh = part.GetComponent<MeshFilter>()?.SharedMesh;
        if (mesh is not null && mesh.VertexCount > 0)
        {
            var bounds = mesh.Bounds;
            sphere.Center = bounds.Center;
            sphere.Radius = MathF.Max(0.05f, MathF.Max(bounds.Extents.X, MathF.Max(bounds.Extents.Y, bounds.Extents.Z)));
        }
        return sphere;
    }

    // ---- Grass particles --------------------------------------------------------------------------

    public void PullUpParticles() => particleTimer = MathUtil.Clamp01(particleTimer + grassPushAmount);

    /// <summary>Sets every grass emitter's rate from level <paramref name="t"/>, then lets the level decay by one step.</summary>
    public void ManageParticles(float t)
    {
        for (int i = 0; i < grassParticles.Length; i++)
        {
            grassParticles[i].EmissionRate = MathUtil.Lerp(0f, particleEmissionRate[i], t);
        }
        particleTimer = MathUtil.Clamp01(particleTimer - ParticleDecayPerSecond * Clock.FixedDeltaTime);
    }

    public void BurstEmitGrass() => burstGrass?.Emit(BurstParticleCount);

    // ---- Haptics ----------------------------------------------------------------------------------

    /// <summary>One heavy pulse, held back until <see cref="hapticLeastDelay"/> after the last one's stamp.</summary>
    public IEnumerator HapticHeavyImpact()
    {
        float previous = lastHapticTime;
        lastHapticTime = Clock.Time + HapticStampAhead;
        float allowed = previous + hapticLeastDelay;
        if (Clock.Time < allowed)
        {
            yield return new WaitUntil(() => Clock.TimeAsDouble >= allowed - 1e-6);
            lastHapticTime = Clock.Time + HapticStampAhead;
        }
        PlatformServices.Of(Engine).Haptics.Play(HapticImpact.HeavyImpact);
    }

    /// <summary>
    /// One heavy pulse, as <see cref="HapticHeavyImpact"/> gives it: at once when the last one is far enough back,
    /// which needs no sequence, else held back by one.
    /// </summary>
    public void HeavyPulse()
    {
        if (Clock.Time < lastHapticTime + hapticLeastDelay)
        {
            StartSequence(HapticHeavyImpact());
            return;
        }
        lastHapticTime = Clock.Time + HapticStampAhead;
        PlatformServices.Of(Engine).Haptics.Play(HapticImpact.HeavyImpact);
    }

    // ---- Cutting and bales -----------------------------------------------------------------------

    /// <summary>One crop was cut: the bale grows, grass and sound rise, the idle wait restarts, a full bale drops.</summary>
    public void Harvest()
    {
        harvPoint++;
        float n = RollSize;
        float fill = Fill(n);
        roll?.SetSize(fill);
        PullUpParticles();
        var audio = AudioManager.Instance;
        if (audio is not null)
        {
            audio.GrassCut();
            audio.AmpContinuousGrass();
            audio.SetCollectionPitch(fill);
        }
        detachAt = Clock.TimeAsDouble + detachTime;
        detachArmedFrame = Clock.FrameCount;
        if (n == harvPoint) DetachRoll();
    }

    private float Fill(float n) => n > 0f ? harvPoint / n : 0f;

    /// <summary>The current bale drops off behind the harvester and a new, empty one starts.</summary>
    public void DetachRoll()
    {
        if (roll.IsAlive())
        {
            var leaving = roll!;
            if (ui is not null && cam is not null)
            {
                ui.ShowPopupScore(Fill(RollSize), cam.WorldToScreenPoint(leaving.Transform.Position));
            }
            leaving.Transform.SetParent(rollDetachRoot, true);
            leaving.Detach(Transform.WorldRotation);
        }
        if (rollTemplate is not null)
        {
            roll = rollTemplate.Clone(rollRoot);
            roll.SetSize(0f);
        }
        harvPoint = 0;
        var audio = AudioManager.Instance;
        if (audio is not null)
        {
            audio.SetCollectionPitch(0f);
            audio.PlayHayrollDetach();
        }
        HeavyPulse();
        BurstEmitGrass();
    }

    // ---- Gimmicks ---------------------------------------------------------------------------------

    // Every collider of the harvester (its trigger volume, the blade, its parts) reports its contacts here, so one
    // gimmick is entered once per covering collider. It hears of the harvester on the first and of its leaving on
    // the last: a floor button stays down while any part of the harvester still covers it.
    private readonly Dictionary<Collider, int> gimmickContacts = new();

    /// <summary>How many of the harvester's colliders overlap the gimmick collider <paramref name="gimmick"/>.</summary>
    public int GimmickContacts(Collider gimmick) => gimmickContacts.TryGetValue(gimmick, out int n) ? n : 0;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.Tag != PhysicsSettings.GimmickTag) return;
        int n = GimmickContacts(other);
        gimmickContacts[other] = n + 1;
        if (n == 0) other.GetComponent<ICollidableGimmick>()?.Enter(GameObject);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.Tag != PhysicsSettings.GimmickTag) return;
        int n = GimmickContacts(other);
        if (n <= 0) return;
        if (n > 1)
        {
            gimmickContacts[other] = n - 1;
            return;
        }
        gimmickContacts.Remove(other);
        other.GetComponent<ICollidableGimmick>()?.Exit(GameObject);
    }

    /// <summary>A harvester that is wrecked or taken away has left every gimmick it stood on.</summary>
    protected override void OnDisable() => LeaveGimmicks();

    protected override void OnDestroy() => LeaveGimmicks();

    private void LeaveGimmicks()
    {
        if (gimmickContacts.Count == 0) return;
        var left = gimmickContacts.Keys.ToArray();
        gimmickContacts.Clear();
        foreach (var gimmick in left)
        {
            if (gimmick.IsAlive()) gimmick.GetComponent<ICollidableGimmick>()?.Exit(GameObject);
        }
    }
}
