using Harvest.Fields;
using Harvest.Objects;

namespace Harvest.Autopilot;

/// <summary>
/// Chooses where the bot drives: the cheapest uncut crop, chest or loose coin (near and ahead of the harvester
/// costs least), then bends the way there around every obstacle that is not a chest. Works on the ground plane.
/// </summary>
public sealed class SteeringPlanner
{
    /// <summary>Extra room kept around an obstacle, beyond its own size, in world units.</summary>
    public float obstacleMargin = 2.5f;

    /// <summary>How far ahead an obstacle starts to push the harvester away.</summary>
    public float lookAhead = 7f;

    /// <summary>Cost of a target behind the harvester relative to one straight ahead at the same distance.</summary>
    public float turnPenalty = 1.5f;

    /// <summary>Game seconds a target may be chased before it is put aside as unreachable.</summary>
    public float giveUpAfter = 8f;

    private readonly HashSet<Component> putAside = new();
    private Component? target;
    private double chasedSince;

    /// <summary>The thing being chased, or null.</summary>
    public Component? Target => target;

    /// <summary>Forgets the chase and the put-aside targets (a new field or a rebuilt one).</summary>
    public void Reset()
    {
        putAside.Clear();
        target = null;
    }

    /// <summary>The wanted horizontal driving direction (unit length), or zero when nothing is left to chase.</summary>
    public Vector3 Plan(Field field, Vector3 position, Vector3 forward, double now)
    {
        if (target is not null && (!Wanted(target) || now - chasedSince > giveUpAfter))
        {
            if (Wanted(target)) putAside.Add(target);
            target = null;
        }
        var best = Choose(field, position, forward);
        if (best != target)
        {
            target = best;
            chasedSince = now;
        }
        if (target is null) return Vector3.Zero;

        var to = Flat(target.Transform.Position - position);
        float distance = to.Length();
        if (distance < 1e-4f) return Flat(forward).Normalized();
        var wanted = to / distance;
        return Avoid(field, position, wanted, distance);
    }

    private Component? Choose(Field field, Vector3 position, Vector3 forward)
    {
        var ahead = Flat(forward).Normalized();
        Component? best = null;
        float bestCost = float.MaxValue;
        foreach (var crop in field.crops) Consider(crop);
        foreach (var chest in field.chests) Consider(chest);
        foreach (var coin in field.coins) Consider(coin);
        // Everything left was put aside: try those again rather than stand still.
        if (best is null && putAside.Count > 0)
        {
            putAside.Clear();
            foreach (var crop in field.crops) Consider(crop);
            foreach (var chest in field.chests) Consider(chest);
        }
        return best;

        void Consider(CombineCollidable c)
        {
            if (!Wanted(c) || putAside.Contains(c)) return;
            var to = Flat(c.Transform.Position - position);
            float d = to.Length();
            float cos = d > 1e-4f ? Vector3.Dot(to / d, ahead) : 1f;
            float cost = d * (1f + turnPenalty * (1f - cos) * 0.5f);
            if (cost < bestCost)
            {
                bestCost = cost;
                best = c;
            }
        }
    }

    private Vector3 Avoid(Field field, Vector3 position, Vector3 wanted, float targetDistance)
    {
        var steer = wanted;
        var obstacles = field.Obstacles;
        for (int i = 0; i < obstacles.Count; i++)
        {
            var o = obstacles[i];
            if (o is Chest || !o.IsAlive() || o.collided) continue;
            var away = Flat(position - o.Transform.Position);
            float d = away.Length();
            float room = o.size + obstacleMargin;
            if (d > room + lookAhead || d < 1e-4f) continue;
            // Only what lies on the way, or right beside it, matters.
            float along = Vector3.Dot(-away, wanted);
            if (along < -room || along > targetDistance + room) continue;
            var awayDir = away / d;
            float closeness = MathF.Max(0f, (room + lookAhead - d) / lookAhead);
            // Slide round it: sideways, on the side the harvester is already on.
            var side = new Vector3(-wanted.Z, 0f, wanted.X);
            if (Vector3.Dot(side, awayDir) < 0f) side = -side;
            steer += (awayDir * 1.5f + side) * closeness * closeness * 2f;
        }
        float len = steer.Length();
        return len > 1e-4f ? steer / len : wanted;
    }

    private static bool Wanted(Component c) => c.IsAlive() && c is CombineCollidable { collided: false };

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
}

internal static class PlannerVectorExtensions
{
    public static Vector3 Normalized(this Vector3 v)
    {
        float len = v.Length();
        return len > 1e-6f ? v / len : Vector3.UnitZ;
    }
}
