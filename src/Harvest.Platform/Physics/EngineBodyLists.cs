using System.Runtime.CompilerServices;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;

namespace Harvest.Platform.Physics;

/// <summary>
/// The physics engine gives each body its own lists (shapes, contacts, bodies it touches) and lets them grow as the
/// body takes its first shape and makes its first contacts. A body made ahead gets room in them at once, so that a
/// bale dropped and landing in play makes nothing new there.
/// </summary>
/// <remarks>
/// The engine offers no setting for this; its lists are bound by field name at compile time. Should an engine version
/// name them differently, the body keeps the engine's own lists and grows them as before.
/// </remarks>
internal static class EngineBodyLists
{
    public static void MakeRoom(RigidBody body, int shapes, int contacts)
    {
        try
        {
            Shapes(body).EnsureCapacity(shapes);
            Contacts(body).EnsureCapacity(contacts);
            Connections(body).EnsureCapacity(contacts);
        }
        catch (MissingFieldException)
        {
        }
    }

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalShapes")]
    private static extern ref List<RigidBodyShape> Shapes(RigidBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalContacts")]
    private static extern ref HashSet<Arbiter> Contacts(RigidBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalConnections")]
    private static extern ref List<RigidBody> Connections(RigidBody body);
}
