using System.Reflection;
using System.Runtime.CompilerServices;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Dynamics;

namespace Engine.Physics;

/// <summary>
/// Room in the collections Jitter keeps inside its world, bodies and islands, which it grows the first time a crowd
/// reaches a size and offers no setting for: each body's lists of touching bodies and contacts, each island's body
/// set, and the world's per-step lists of new, broken and moved things. Capacity only: no element is added, moved or
/// removed, so the order every collection hands its elements out in, and with it the simulation, stays exactly as
/// it would have been. Written against the Jitter version pinned for this build (the package's field names); a
/// renamed field fails at the first call with a <see cref="MissingFieldException"/> naming it.
/// </summary>
internal static class JitterCapacity
{
    /// <summary>Makes room in <paramref name="body"/> for <paramref name="touching"/> touching bodies and <paramref name="contacts"/> contacts.</summary>
    public static void ReserveBody(RigidBody body, int touching, int contacts)
    {
        var connections = Connections(body);
        if (connections.Capacity < touching)
        {
            connections.Capacity = touching;
        }

        Contacts(body).EnsureCapacity(contacts);
    }

    /// <summary>Makes room in <paramref name="island"/> for <paramref name="bodies"/> bodies.</summary>
    public static void ReserveIsland(Island island, int bodies) => IslandBodies(island).EnsureCapacity(bodies);

    /// <summary>The world's pooled islands, next handed out first, for <see cref="ReserveIsland"/>.</summary>
    public static Stack<Island> PooledIslands(World world) => IslandPool(world);

    /// <summary>
    /// Makes room in the world's own lists for <paramref name="bodies"/> bodies (and as many islands) and
    /// <paramref name="contacts"/> contacts: the contacts begun, ended and pooled in a step, the fixed-order solve's
    /// tables of bodies, islands and contacts, the islands falling asleep at once or waiting in the pool, and the
    /// tree's moved proxies and freed nodes (a body has a proxy or two).
    /// </summary>
    public static void ReserveWorld(World world, int bodies, int contacts)
    {
        var w = typeof(World);
        Ensure(w, world, "dispatchArbiters", contacts);
        Ensure(w, world, "retiredArbiters", contacts);
        Ensure(w, world, "arbiterPool", contacts);
        GrowBag(w, world, "brokenArbiters", contacts);
        Ensure(w, world, "handleToIsland", bodies);
        Ensure(w, world, "islandRanges", bodies);
        Ensure(w, world, "sortedContacts", contacts);
        Ensure(w, world, "inactivateIslands", bodies);
        Ensure(w, world, "islandPool", bodies);
        Ensure(typeof(DynamicTree), world.DynamicTree, "freeNodes", 4 * bodies);
        GrowBag(typeof(DynamicTree), world.DynamicTree, "movedProxies", 2 * bodies);
    }

    /// <summary>Calls <c>EnsureCapacity</c> on the collection (a list, stack, set or dictionary) in field <paramref name="field"/>.</summary>
    private static void Ensure(Type declaring, object owner, string field, int capacity)
    {
        var collection = Field(declaring, field).GetValue(owner) ?? throw new MissingFieldException(declaring.FullName, field);
        var ensure = collection.GetType().GetMethod("EnsureCapacity", [typeof(int)])
            ?? throw new MissingMethodException(collection.GetType().FullName, "EnsureCapacity");
        ensure.Invoke(collection, [capacity]);
    }

    /// <summary>Room for <paramref name="size"/> items in the bag (Jitter's own growable array type, not public) in field <paramref name="field"/>.</summary>
    private static void GrowBag(Type declaring, object owner, string field, int size)
    {
        var bag = Field(declaring, field).GetValue(owner) ?? throw new MissingFieldException(declaring.FullName, field);
        var arrayField = Field(bag.GetType(), "array");
        var array = (Array)arrayField.GetValue(bag)!;
        if (array.Length < size)
        {
            var grown = Array.CreateInstance(array.GetType().GetElementType()!, size);
            Array.Copy(array, grown, array.Length);
            arrayField.SetValue(bag, grown);
        }
    }

    private static FieldInfo Field(Type type, string name) =>
        type.GetField(name, BindingFlags.Instance | BindingFlags.NonPublic) ?? throw new MissingFieldException(type.FullName, name);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalConnections")]
    private static extern ref List<RigidBody> Connections(RigidBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalContacts")]
    private static extern ref HashSet<Arbiter> Contacts(RigidBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalBodies")]
    private static extern ref HashSet<RigidBody> IslandBodies(Island island);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "islandPool")]
    private static extern ref Stack<Island> IslandPool(World world);
}
