using System.Numerics;

namespace Engine.Physics;

/// <summary>
/// The physics of the running engine: gravity, the layer collision matrix and the scene queries. Layer masks have
/// one bit per layer (bit n = layer n); <see cref="AllLayers"/> selects every layer.
/// </summary>
public static class Physics
{
    public const int AllLayers = -1;

    private static PhysicsWorld World => PhysicsWorld.Current;

    public static Vector3 Gravity
    {
        get => World.Jitter.Gravity.ToNumerics();
        set => World.Jitter.Gravity = value.ToJ();
    }

    /// <summary>Whether queries report trigger colliders when they pass <see cref="QueryTriggerInteraction.UseGlobal"/>.</summary>
    public static bool QueriesHitTriggers
    {
        get => World.QueriesHitTriggers;
        set => World.QueriesHitTriggers = value;
    }

    /// <summary>Readies the physics world for a crowd of <paramref name="bodies"/> touching bodies (see <see cref="PhysicsWorld.ReserveCrowd"/>).</summary>
    public static void ReserveCrowd(int bodies) => World.ReserveCrowd(bodies);

    /// <summary>Stops (or, with <paramref name="ignore"/> false, restores) contacts and trigger reports between two layers, both ways.</summary>
    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true) => World.Layers.SetIgnore(layer1, layer2, ignore);

    public static bool GetIgnoreLayerCollision(int layer1, int layer2) => World.Layers.GetIgnore(layer1, layer2);

    /// <summary>The mask of layers that collide with <paramref name="layer"/>.</summary>
    public static int GetLayerCollisionMask(int layer) => World.Layers.MaskFor(layer);

    /// <summary>
    /// Makes the collision shapes of the switched-off colliders under <paramref name="root"/> now, so that the
    /// object's first time in the simulation makes none (for pooled objects readied before play).
    /// </summary>
    public static void PrepareShapes(Core.SceneObject root) => World.PrepareShapes(root);

    /// <summary>The closest collider along the ray within <paramref name="maxDistance"/>. Colliders the ray starts inside are skipped.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        World.Queries.Raycast(origin, direction, maxDistance, layerMask, triggers, out hit);

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        World.Queries.Raycast(origin, direction, maxDistance, layerMask, triggers, out _);

    /// <summary>Like <see cref="Raycast(Vector3, Vector3, out RaycastHit, float, int, QueryTriggerInteraction)"/> but
    /// against colliders without a rigid body only (floors, walls), at a cost that does not grow with the moving crowd.</summary>
    public static bool RaycastStatic(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        World.Queries.RaycastStatic(origin, direction, maxDistance, layerMask, triggers, out hit);

    public static bool RaycastStatic(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        World.Queries.RaycastStatic(origin, direction, maxDistance, layerMask, triggers, out _);

    /// <summary>The first collider a sphere of <paramref name="radius"/> meets when swept from <paramref name="origin"/>
    /// along <paramref name="direction"/>. Colliders the sphere overlaps at the start are skipped.</summary>
    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        World.Queries.SphereCast(origin, radius, direction, maxDistance, layerMask, triggers, out hit);

    /// <summary>Writes the colliders overlapping the sphere into <paramref name="results"/>, at most its length; returns how many.</summary>
    public static int OverlapSphereNonAlloc(Vector3 position, float radius, Collider[] results, int layerMask = AllLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        World.Queries.OverlapSphere(position, radius, results, layerMask, triggers);

    /// <summary>Writes the colliders overlapping the capsule between the centres of its end spheres
    /// <paramref name="point0"/> and <paramref name="point1"/> into <paramref name="results"/>, at most its length; returns how many.</summary>
    public static int OverlapCapsuleNonAlloc(Vector3 point0, Vector3 point1, float radius, Collider[] results, int layerMask = AllLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        World.Queries.OverlapCapsule(point0, point1, radius, results, layerMask, triggers);
}
