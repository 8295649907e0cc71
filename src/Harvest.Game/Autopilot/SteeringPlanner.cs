using Harvest.Fields;
using Harvest.Harvester;
using Harvest.Objects;
using Harvest.Platform.Physics;

namespace Harvest.Autopilot;

/// <summary>
/// Chooses where the bot drives and how. The target is the cheapest uncut crop, chest or loose coin (near and ahead
/// of the harvester costs least; those beside an obstacle cost more, so they come last). Only the blade can crash
/// into an obstacle, so every direction is tried against where the blade would sweep over the next moments, and the
/// one nearest the wanted direction that keeps the blade clear is taken. A target beside an obstacle is cut by a
/// careful pass: the harvester lines up on a track along the obstacle, just wide enough for the blade to go by it,
/// and drives the track slowly, the target under the blade's inner half. Works on the ground plane.
/// </summary>
public sealed class SteeringPlanner
{
    /// <summary>Clearance kept between the blade and an obstacle while just driving by, in world units.</summary>
    public float obstacleMargin = 1.2f;

    /// <summary>Clearance kept between the blade and the obstacle a careful pass goes by.</summary>
    public float passMargin = 0.3f;

    /// <summary>Seconds of driving ahead over which the blade's sweep is checked.</summary>
    public float lookAheadTime = 0.6f;

    /// <summary>Cost of a target behind the harvester relative to one straight ahead at the same distance.</summary>
    public float turnPenalty = 1.5f;

    /// <summary>Extra cost of a target that needs a careful pass, in world units of distance.</summary>
    public float carefulPenalty = 25f;

    /// <summary>Game seconds a target may be chased (a careful one: three times as long) before it is put aside.</summary>
    public float giveUpAfter = 8f;

    /// <summary>Game seconds between choosing the target afresh; a target that is gone is replaced at once.</summary>
    public float chooseEvery = 0.25f;

    /// <summary>Straight run before and after the target on a careful pass.</summary>
    public float passRunIn = 6f;
    public float passRunOut = 3f;

    /// <summary>Careful passes tried at one target before it is put aside.</summary>
    public int passAttempts = 3;

    private const int Headings = 32;

    /// <summary>How much longer a target beside an obstacle may be chased than one in the open.</summary>
    private const float CarefulChaseFactor = 3f;

    /// <summary>
    /// Room, beyond the blade's half width, around an obstacle's edge: a target nearer than that cannot be driven at
    /// straight and needs a careful pass.
    /// </summary>
    private const float CarefulZone = 1.2f;

    /// <summary>How near the start of a careful pass's run counts as having reached it.</summary>
    private const float RunStartReach = 1.2f;

    /// <summary>
    /// Lined up on a careful pass's track without driving to its start: at least <see cref="LinedUpLeadIn"/> before
    /// the target and no more than <see cref="LinedUpSlack"/> behind the start of the run, within
    /// <see cref="LinedUpOffset"/> of the track sideways, and heading along it within about 26 degrees
    /// (<see cref="LinedUpHeading"/> is that angle's cosine).
    /// </summary>
    private const float LinedUpLeadIn = 1f, LinedUpSlack = 2f, LinedUpOffset = 0.8f, LinedUpHeading = 0.9f;

    /// <summary>How far ahead on the track the harvester aims while it drives a careful pass.</summary>
    private const float TrackAimAhead = 3.5f;

    /// <summary>Room the track leaves beyond the pass margin, for the harvester's sway while it follows the track.</summary>
    private const float TrackSway = 0.35f;

    /// <summary>Ground covered half way through a turn, where the sweep is first checked.</summary>
    private const float HalfTurnTravel = 0.3f;

    /// <summary>Extra length of the checked sweep beyond the look-ahead drive, for the blade's reach.</summary>
    private const float SweepExtra = 1f;

    /// <summary>Steps the straight part of the sweep is checked in (at its start, its end and between).</summary>
    private const int SweepSteps = 3;

    /// <summary>Driving speed assumed until a harvester has been measured.</summary>
    private const float UnmeasuredSpeed = 3.5f;

    /// <summary>Squared length below which a vector has no direction worth trusting.</summary>
    private const float NoDirectionSquared = 1e-8f;

    /// <summary>
    /// Squared length of heading plus new direction below which a turn counts as a reversal, whose half-way heading
    /// is taken sideways.
    /// </summary>
    private const float NearlyReversedSquared = 1e-6f;

    private readonly HashSet<Component> putAside = new();
    private readonly List<Danger> dangers = new();
    private int lastDangerCount;
    private Component? target;
    private double chasedSince;
    private double nextChoice;
    private bool sacrificing;

    // The careful pass under way: a track through (or beside) the target, along the obstacle.
    private Component? passTarget;
    private Vector3 passPoint, passDirection;
    private bool passRunning;
    private int passesTried;
    private float passSide = 1f;

    // The blade of the harvester last planned for: where it sits ahead of the harvester's origin, and its size.
    private JoystickControlledCombine? measured;
    private float bladeAhead = 2.3f, bladeHalfWidth = 1.85f, bladeHalfDepth = 0.55f;
    private float speed = UnmeasuredSpeed;

    /// <summary>The thing being chased, or null.</summary>
    public Component? Target => target;

    /// <summary>True while a careful pass runs: the bot then pushes the stick only gently, so the harvester creeps.</summary>
    public bool Careful { get; private set; }

    /// <summary>True when nothing but obstacles stood between the bot and the last targets: it drives into one.</summary>
    public bool Sacrificing => sacrificing;

    /// <summary>
    /// Whether the bot may give up a harvester to an obstacle that keeps the last targets out of reach (when a
    /// revive will bring a new one, the obstacle being gone by then).
    /// </summary>
    public bool allowSacrifice;

    private readonly struct Danger(Obstacle obstacle, Vector3 at, float reach)
    {
        public readonly Obstacle Obstacle = obstacle;
        public readonly Vector3 At = at;
        public readonly float Reach = reach;
    }

    /// <summary>Forgets the chase and the put-aside targets (a new field or a rebuilt one).</summary>
    public void Reset()
    {
        putAside.Clear();
        target = null;
        passTarget = null;
        sacrificing = false;
        nextChoice = 0;
    }

    /// <summary>The wanted horizontal driving direction (unit length), or zero when nothing is left to chase.</summary>
    public Vector3 Plan(Field field, Vector3 position, Vector3 forward, double now)
    {
        Measure(field.combine);
        GatherDangers(field);
        if (dangers.Count < lastDangerCount)
        {
            // An obstacle went (a crash took it): what it kept out of reach may be easy now.
            putAside.Clear();
            passTarget = null;
        }
        lastDangerCount = dangers.Count;
        position.Y = 0f;
        var heading = UnitOr(Flat(forward), Vector3.UnitZ);

        if (target is not null && (!Wanted(target) || now - chasedSince > GiveUpTime(target)))
        {
            if (Wanted(target)) putAside.Add(target);
            target = null;
        }
        // A careful pass, once begun, is seen through: switching between two such targets would finish neither.
        if (target is null || (now >= nextChoice && target != passTarget))
        {
            nextChoice = now + chooseEvery;
            var best = Choose(field, position, heading);
            if (best != target)
            {
                target = best;
                chasedSince = now;
            }
        }
        Careful = false;
        if (target is null) return SacrificeOrRest(position);
        sacrificing = false;

        var goal = Flat(target.Transform.Position);
        int near = NearestDanger(goal);
        float margin = obstacleMargin;
        Vector3 wanted;
        if (near >= 0 && target is not Obstacle)
        {
            wanted = CarefulPass(target, dangers[near], position, heading, goal);
            if (passRunning)
            {
                Careful = true;
                margin = passMargin;
            }
        }
        else
        {
            passTarget = null;
            wanted = UnitOr(goal - position, heading);
        }
        // A chest is there to be hit, not to be kept clear of.
        return Steer(position, heading, wanted, margin, target as Obstacle);
    }

    private float GiveUpTime(Component c) => NearestDanger(Flat(c.Transform.Position)) < 0 ? giveUpAfter : giveUpAfter * CarefulChaseFactor;

    private Component? Choose(Field field, Vector3 position, Vector3 ahead)
    {
        Component? best = null;
        float bestCost = float.MaxValue;
        // The crops, nearest cells first, while a cell could still hold a cheaper one: a crop costs at least its
        // distance. Of equal costs the first in the field's own order wins, as when every crop is looked at in turn.
        if (turnPenalty >= 0f && carefulPenalty >= 0f && cropMap.Refresh(field, ChoiceCellSize))
        {
            int bestOrder = int.MaxValue;
            for (int ring = cropMap.FirstRing(position); (ring - 1) * cropMap.CellSize - RingSlack <= bestCost; ring++)
            {
                ringCrops.Clear();
                if (!cropMap.Ring(position, ring, ringCrops)) break;
                foreach (var (crop, order) in ringCrops)
                {
                    if (!Wanted(crop) || (putAside.Count > 0 && putAside.Contains(crop))) continue;
                    float cost = Cost(crop);
                    if (cost > bestCost || (cost == bestCost && order > bestOrder)) continue;
                    if (NearestDanger(Flat(crop.Transform.Position)) >= 0) cost += carefulPenalty;
                    if (cost > bestCost || (cost == bestCost && order > bestOrder)) continue;
                    bestCost = cost;
                    bestOrder = order;
                    best = crop;
                }
            }
            ringCrops.Clear();
        }
        else
        {
            foreach (var crop in field.crops) Consider(crop);
        }
        foreach (var chest in field.chests) Consider(chest);
        foreach (var coin in field.coins) Consider(coin);
        return best;

        void Consider(CombineCollidable c)
        {
            if (!Wanted(c) || putAside.Contains(c)) return;
            float cost = Cost(c);
            if (cost >= bestCost) return;
            if (c is not Obstacle && NearestDanger(Flat(c.Transform.Position)) >= 0) cost += carefulPenalty;
            if (cost >= bestCost) return;
            bestCost = cost;
            best = c;
        }

        float Cost(CombineCollidable c)
        {
            var to = Flat(c.Transform.Position) - position;
            float d = to.Length();
            float cos = d > 1e-4f ? Vector3.Dot(to / d, ahead) : 1f;
            return d * (1f + turnPenalty * (1f - cos) * 0.5f);
        }
    }

    /// <summary>Side of the cells the crops are looked up in when choosing what to chase.</summary>
    private const float ChoiceCellSize = 4f;

    /// <summary>Room for rounding in a ring's least distance (positions are worked out again as the field moves).</summary>
    private const float RingSlack = 0.05f;

    private readonly CropMap cropMap = new();
    private readonly List<CropMap.Entry> ringCrops = new();

    // ---- Careful passes ---------------------------------------------------------------------------------

    /// <summary>
    /// The wanted direction of a careful pass at <paramref name="c"/> beside <paramref name="obstacle"/>: first to the
    /// start of the track, then along it.
    /// </summary>
    private Vector3 CarefulPass(Component c, in Danger obstacle, Vector3 position, Vector3 heading, Vector3 goal)
    {
        if (passTarget != c)
        {
            passTarget = c;
            passesTried = 0;
            passRunning = false;
            passSide = 1f;
            PlanTrack(obstacle, goal, position, choose: true);
        }
        float along = Vector3.Dot(position - passPoint, passDirection);
        var offTrack = position - (passPoint + passDirection * along);
        if (!passRunning)
        {
            var start = passPoint - passDirection * passRunIn;
            bool lined = along < -LinedUpLeadIn && along > -passRunIn - LinedUpSlack && offTrack.Length() < LinedUpOffset
                         && Vector3.Dot(heading, passDirection) > LinedUpHeading;
            if (Vector3.Distance(position, start) < RunStartReach || lined) passRunning = true;
            else return UnitOr(start - position, heading);
        }
        if (along > passRunOut)
        {
            // Gone by without the cut: try again from the other side, then put it aside.
            passRunning = false;
            if (++passesTried >= passAttempts) putAside.Add(c);
            passSide = -passSide;
            PlanTrack(obstacle, goal, position, choose: false);
            return heading;
        }
        // Follow the track: aim at a point a little ahead on it.
        return UnitOr(passPoint + passDirection * (along + TrackAimAhead) - position, passDirection);
    }

    /// <summary>
    /// Lays the track: along the obstacle (square to the line from it to the goal), at the distance from its centre
    /// that lets the blade's inner edge go by with <see cref="passMargin"/> to spare, through the goal if that is
    /// further out. Run in the direction whose start lies nearer the harvester (or the other way, for a retry).
    /// </summary>
    private void PlanTrack(in Danger obstacle, Vector3 goal, Vector3 position, bool choose)
    {
        var centre = obstacle.At;
        var outward = goal - centre;
        float d = outward.Length();
        outward = UnitOr(outward, Vector3.UnitX);
        float lineDistance = MathF.Max(d, obstacle.Reach + bladeHalfWidth + passMargin + TrackSway);
        passPoint = centre + outward * lineDistance;
        var along = new Vector3(-outward.Z, 0f, outward.X);
        if (choose)
        {
            var startA = passPoint - along * passRunIn;
            var startB = passPoint + along * passRunIn;
            passSide = Vector3.DistanceSquared(position, startA) <= Vector3.DistanceSquared(position, startB) ? 1f : -1f;
        }
        passDirection = along * passSide;
    }

    // ---- Steering clear ---------------------------------------------------------------------------------

    /// <summary>
    /// Of evenly spread headings (and the wanted one itself), the one nearest <paramref name="wanted"/> whose sweep
    /// keeps the blade <paramref name="margin"/> clear of every obstacle; failing that, the one keeping it clearest.
    /// </summary>
    private Vector3 Steer(Vector3 position, Vector3 heading, Vector3 wanted, float margin, Obstacle? aimedAt)
    {
        if (dangers.Count == 0) return wanted;
        if (Clearance(position, heading, wanted, aimedAt) >= margin) return wanted;
        Vector3 best = wanted, clearest = wanted;
        float bestScore = float.MinValue, most = float.MinValue;
        for (int i = 0; i < Headings; i++)
        {
            float a = i * (MathF.Tau / Headings);
            var h = new Vector3(MathF.Sin(a), 0f, MathF.Cos(a));
            float clear = Clearance(position, heading, h, aimedAt);
            if (clear > most)
            {
                most = clear;
                clearest = h;
            }
            if (clear < margin) continue;
            float score = Vector3.Dot(h, wanted);
            if (score > bestScore)
            {
                bestScore = score;
                best = h;
            }
        }
        return bestScore > float.MinValue ? best : clearest;
    }

    /// <summary>
    /// The least distance between the blade and any obstacle while the harvester turns from
    /// <paramref name="heading"/> to <paramref name="direction"/> and then drives on for <see cref="lookAheadTime"/>.
    /// </summary>
    private float Clearance(Vector3 position, Vector3 heading, Vector3 direction, Obstacle? aimedAt)
    {
        float clear = float.MaxValue;
        // Half way through the turn (facing sideways when it turns right round), at its end, and along the straight after it.
        var midway = UnitOr(heading + direction, new Vector3(-heading.Z, 0f, heading.X), NearlyReversedSquared);
        clear = MathF.Min(clear, BladeClearance(position + heading * HalfTurnTravel, midway, aimedAt));
        float travel = speed * lookAheadTime + SweepExtra;
        for (int k = 0; k <= SweepSteps; k++)
        {
            clear = MathF.Min(clear, BladeClearance(position + direction * (travel * k / SweepSteps), direction, aimedAt));
        }
        return clear;
    }

    private float BladeClearance(Vector3 origin, Vector3 facing, Obstacle? aimedAt)
    {
        var side = new Vector3(facing.Z, 0f, -facing.X);
        var bladeCentre = origin + facing * bladeAhead;
        float clear = float.MaxValue;
        for (int i = 0; i < dangers.Count; i++)
        {
            var o = dangers[i];
            if (o.Obstacle == aimedAt) continue;
            var d = o.At - bladeCentre;
            // Distance from the obstacle's centre to the blade's rectangle, less the obstacle's own reach.
            float dx = MathF.Max(0f, MathF.Abs(Vector3.Dot(d, side)) - bladeHalfWidth);
            float dz = MathF.Max(0f, MathF.Abs(Vector3.Dot(d, facing)) - bladeHalfDepth);
            clear = MathF.Min(clear, MathF.Sqrt(dx * dx + dz * dz) - o.Reach);
        }
        return clear;
    }

    /// <summary>When only obstacles are left in the way, the bot drives the blade into one: a revive or a retry follows.</summary>
    private Vector3 SacrificeOrRest(Vector3 position)
    {
        if (putAside.Count == 0 || dangers.Count == 0 || !allowSacrifice)
        {
            // Nothing is in the way, or no harvester may be spent: try the put-aside ones again.
            sacrificing = false;
            putAside.Clear();
            return Vector3.Zero;
        }
        // The obstacle nearest a target that was put aside.
        int chosen = -1;
        float nearest = float.MaxValue;
        foreach (var c in putAside)
        {
            if (!Wanted(c)) continue;
            var at = Flat(c.Transform.Position);
            for (int i = 0; i < dangers.Count; i++)
            {
                float d = Vector3.DistanceSquared(dangers[i].At, at);
                if (d < nearest) { nearest = d; chosen = i; }
            }
        }
        if (chosen < 0)
        {
            sacrificing = false;
            putAside.Clear();
            return Vector3.Zero;
        }
        sacrificing = true;
        return UnitOr(dangers[chosen].At - position, Vector3.UnitZ);
    }

    // ---- What the field holds ---------------------------------------------------------------------------

    private void GatherDangers(Field field)
    {
        dangers.Clear();
        var obstacles = field.Obstacles;
        for (int i = 0; i < obstacles.Count; i++)
        {
            var o = obstacles[i];
            if (o is Chest || !o.IsAlive() || o.collided) continue;
            dangers.Add(new Danger(o, Flat(o.Transform.Position), Reach(o)));
        }
    }

    /// <summary>
    /// The obstacle (its index among the dangers, or -1) so near <paramref name="at"/> that only a careful pass gets
    /// the blade there without touching it.
    /// </summary>
    private int NearestDanger(Vector3 at)
    {
        int nearest = -1;
        float best = float.MaxValue;
        for (int i = 0; i < dangers.Count; i++)
        {
            float d = Vector3.Distance(dangers[i].At, at);
            // Within a blade's width (and a little) of the obstacle's edge, the harvester cannot drive straight at it.
            if (d < dangers[i].Reach + bladeHalfWidth + CarefulZone && d < best)
            {
                best = d;
                nearest = i;
            }
        }
        return nearest;
    }

    /// <summary>How far an obstacle's solid part reaches from its centre on the ground: its collider's corner.</summary>
    private static float Reach(Obstacle o)
    {
        var collider = o.GetComponent<Collider>();
        if (collider is null) return o.size * 0.5f;
        var e = collider.Bounds.Extents;
        return MathF.Sqrt(e.X * e.X + e.Z * e.Z);
    }

    /// <summary>Reads where the harvester's blade sits and how large it is, once per harvester.</summary>
    private void Measure(JoystickControlledCombine? combine)
    {
        if (combine is null) return;
        speed = MathF.Max(combine.Velocity, combine.turnMinSpeed);
        if (combine == measured) return;
        measured = combine;
        var blade = combine.GetComponentInChildren<CombineBlade>();
        var box = blade?.GetComponent<BoxCollider>();
        if (blade is null || box is null) return;
        var local = combine.Transform.InverseTransformPoint(blade.Transform.TransformPoint(box.Center));
        var size = box.Size * blade.Transform.LossyScale;
        bladeAhead = local.Z;
        bladeHalfWidth = MathF.Abs(size.X) * 0.5f;
        bladeHalfDepth = MathF.Abs(size.Z) * 0.5f;
    }

    private static bool Wanted(Component c) => c.IsAlive() && c is CombineCollidable { collided: false };

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    /// <summary><paramref name="v"/> scaled to unit length, or <paramref name="fallback"/> when it has no direction.</summary>
    private static Vector3 UnitOr(Vector3 v, Vector3 fallback, float noDirectionSquared = NoDirectionSquared) =>
        v.LengthSquared() > noDirectionSquared ? Vector3.Normalize(v) : fallback;
}
