/*
 * Checks ray, sphere-cast and overlap queries against colliders whose sizes and places give
 * answers that can be worked out by hand. The constructor builds the shared scene before each
 * test: spheres "a", "b" and "c" to the right of the origin, a trigger sphere to the left, and a
 * floor that a downward ray from the origin meets after 2 m. Tests then query through the static
 * physics API, which returns either the closest hit or a count of colliders written into a buffer.
 * Most queries run without stepping the host first, so they also rely on new or changed colliders
 * being visible to queries at once. Later tests add their own colliders far along x, or on unused
 * layers, to keep the shared scene out of their answers.
 */
using System.Numerics;
using Engine.Core;
using PhysicsApi = Engine.Physics.Physics;

namespace Engine.Physics.Tests;

/// <summary>
/// A small fixture with known answers: three unit spheres on the x axis at x = 3 (layer 1), 6 (layer 2) and 9
/// (layer 1), a trigger sphere at x = −3 (layer 3) and a floor (layer 0) whose top is y = 0, 2 m below the axis.
/// </summary>
public sealed class QueryTests : PhysicsFixture
{
    /// <summary>
    /// Eight slots are more than the colliders a test has in the scene, so a full buffer never cuts
    /// a result short by accident. Only the first entries, up to the returned count, belong to a
    /// query.
    /// </summary>
    private readonly Collider[] _results = new Collider[8];

    public QueryTests()
    {
        var floor = Floor();
        // With the floor 2.5 m down, a ray from the origin meets it at distance 2, the same
        // distance as sphere "a" (3 − 1). The 2 m and 2.1 m cases below depend on this height.
        floor.Transform.Position = new Vector3(0f, -2.5f, 0f);
        Sphere("a", 3f, 1);
        Sphere("b", 6f, 2);
        Sphere("c", 9f, 1);
        // The trigger has layer 3 to itself, so a mask can leave out the floor and still see it.
        Sphere("trigger", -3f, 3).IsTrigger = true;
    }

    /// <summary>
    /// Places a static unit sphere on the x axis. Its surface runs from x − 1 to x + 1, which is
    /// where the expected distances come from: "b" at 6 is first met at 5.
    /// </summary>
    private static SphereCollider Sphere(string name, float x, int layer)
    {
        var sphere = StaticCollider<SphereCollider>(name, new Vector3(x, 0f, 0f), layer);
        sphere.Radius = 1f;
        return sphere;
    }

    /// <summary>
    /// Takes only the entries the query reported and sorts the names, so these tests check which
    /// colliders are found and not the order they come in.
    /// </summary>
    private string[] Names(int count) => _results.Take(count).Select(c => c.Name).Order().ToArray();

    /// <summary>
    /// The mask decides which collider counts as closest: all layers give "a" at 3 − 1 = 2, layer 2
    /// alone gives "b" at 6 − 1 = 5, and layer 0 leaves only the floor, for which the ray is turned
    /// downwards.
    /// </summary>
    [Theory]
    [InlineData(PhysicsApi.AllLayers, "a", 2f)]
    [InlineData(1 << 2, "b", 5f)]
    [InlineData((1 << 2) | (1 << 1), "a", 2f)]
    [InlineData(1 << 0, "floor", 2f)]
    public void Raycast_SeveralHits_ReturnsTheClosestInTheMask(int mask, string expected, float distance)
    {
        var direction = expected == "floor" ? -Vector3.UnitY : Vector3.UnitX;

        // The direction is deliberately three units long. The expected distances are still in
        // metres, so the query must not measure in multiples of the direction's length.
        Assert.True(PhysicsApi.Raycast(Vector3.Zero, direction * 3f, out var hit, 100f, mask));

        Assert.Equal(expected, hit.Collider.Name);
        Assert.Equal(distance, hit.Distance, 3);
        AssertNear(direction * distance, hit.Point, 1e-3f);
        AssertNear(-direction, hit.Normal, 1e-3f);
    }

    /// <summary>
    /// The near surface of "a" is at distance 2, so the two limits lie 1 cm short of it and 1 cm
    /// past it.
    /// </summary>
    [Theory]
    [InlineData(1.99f, false)]
    [InlineData(2.01f, true)]
    public void Raycast_ColliderBeyondMaximumDistance_IsNotHit(float maxDistance, bool hits)
    {
        Assert.Equal(hits, PhysicsApi.Raycast(Vector3.Zero, Vector3.UnitX, maxDistance));
    }

    [Fact]
    public void Raycast_StartsInsideACollider_SkipsIt()
    {
        // The ray starts at the centre of "a". Here the mask already excludes "a"; the second cast
        // uses all layers, so there "b" is found only because a collider around the start point is
        // skipped.
        Assert.True(PhysicsApi.Raycast(new Vector3(3f, 0f, 0f), Vector3.UnitX, out var hit, 100f, 1 << 2));
        Assert.Equal("b", hit.Collider.Name);
        Assert.True(PhysicsApi.Raycast(new Vector3(3f, 0f, 0f), Vector3.UnitX, out hit, 100f));
        Assert.Equal("b", hit.Collider.Name);
    }

    /// <summary>
    /// UseGlobal is expected to behave like Collide, so this test relies on the global setting
    /// letting queries see triggers.
    /// </summary>
    [Theory]
    [InlineData(QueryTriggerInteraction.Collide, "trigger")]
    [InlineData(QueryTriggerInteraction.Ignore, null)]
    [InlineData(QueryTriggerInteraction.UseGlobal, "trigger")]
    public void Raycast_Triggers_SeenOnlyWhenAsked(QueryTriggerInteraction triggers, string? expected)
    {
        // Leaving out layer 0 keeps the floor from ever being the answer, so with triggers ignored
        // the ray must find nothing.
        var found = PhysicsApi.Raycast(Vector3.Zero, -Vector3.UnitX, out var hit, 100f, ~(1 << 0), triggers);
        Assert.Equal(expected != null, found);
        if (found)
        {
            Assert.Equal(expected, hit.Collider.Name);
        }
    }

    /// <summary>
    /// The cases cover a plain hit, a masked hit, the floor, a start inside "a", the trigger, and a
    /// ray at y = 5 that passes above everything. The last one checks that both casts agree on a
    /// miss as well.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1f, 0f, PhysicsApi.AllLayers)]
    [InlineData(0f, 0f, 1f, 0f, 1 << 2)]
    [InlineData(0f, 0f, 0f, -1f, 1 << 0)]
    [InlineData(3f, 0f, 1f, 0f, PhysicsApi.AllLayers)]
    [InlineData(0f, 0f, -1f, 0f, ~(1 << 0))]
    [InlineData(0f, 5f, 1f, 0f, PhysicsApi.AllLayers)]
    public void RaycastStatic_OnStaticColliders_AnswersAsTheTreeCast(float x, float y, float dx, float dy, int mask)
    {
        var origin = new Vector3(x, y, 0f);
        var direction = new Vector3(dx, dy, 0f);

        // The ordinary cast supplies the expected answer, so this test proves agreement between
        // the two casts and not correctness by itself; the tests above pin the ordinary cast to
        // known numbers.
        var found = PhysicsApi.Raycast(origin, direction, out var expected, 100f, mask);

        Assert.Equal(found, PhysicsApi.RaycastStatic(origin, direction, out var hit, 100f, mask));
        if (found)
        {
            Assert.Same(expected.Collider, hit.Collider);
            Assert.Equal(expected.Distance, hit.Distance, 3);
            AssertNear(expected.Normal, hit.Normal, 1e-3f);
        }
    }

    [Fact]
    public void RaycastStatic_BodiesInTheWay_PassesThroughAndStopsAtTheMaximumDistance()
    {
        // A ball on the floor's layer between the origin and the floor: the tree cast stops on it, the static one does not.
        Ball("ball", new Vector3(20f, -1f, 0f), 0.5f, 0);
        Host.Step();

        Assert.True(PhysicsApi.Raycast(new Vector3(20f, 0f, 0f), -Vector3.UnitY, out var first, 100f, 1 << 0));
        Assert.Equal("ball", first.Collider.Name);
        Assert.True(PhysicsApi.RaycastStatic(new Vector3(20f, 0f, 0f), -Vector3.UnitY, out var ground, 100f, 1 << 0));
        Assert.Equal("floor", ground.Collider.Name);
        // The floor is 2 m below the start, so a limit of 1.99 m must end the ray just above it.
        Assert.False(PhysicsApi.RaycastStatic(new Vector3(20f, 0f, 0f), -Vector3.UnitY, 1.99f, 1 << 0));
    }

    [Fact]
    public void RaycastStatic_ColliderSwitchedOff_IsNoLongerHit()
    {
        var floor = SceneObject.FindByName("floor")!;
        // There is no host step between the switch and the cast, so the static query has to notice
        // the change immediately, in both directions.
        floor.SetActive(false);
        Assert.False(PhysicsApi.RaycastStatic(new Vector3(20f, 0f, 0f), -Vector3.UnitY, 100f, 1 << 0));
        floor.SetActive(true);
        Assert.True(PhysicsApi.RaycastStatic(new Vector3(20f, 0f, 0f), -Vector3.UnitY, 100f, 1 << 0));
    }

    /// <summary>
    /// The sphere stops when its surface touches, so the distance is the ray distance minus the
    /// radius: 2 − 0.5 = 1.5 for "a", 5 − 0.5 = 4.5 and 5 − 2.5 = 2.5 for "b". In the last case the
    /// sphere overlaps "a" at the start, but the mask excludes "a".
    /// </summary>
    [Theory]
    [InlineData(0.5f, PhysicsApi.AllLayers, "a", 1.5f)]
    [InlineData(0.5f, 1 << 2, "b", 4.5f)]
    [InlineData(2.5f, 1 << 2, "b", 2.5f)]
    public void SphereCast_SeveralColliders_ReturnsTheFirstTheSphereMeets(float radius, int mask, string expected, float distance)
    {
        Assert.True(PhysicsApi.SphereCast(Vector3.Zero, radius, Vector3.UnitX, out var hit, 100f, mask));

        Assert.Equal(expected, hit.Collider.Name);
        Assert.Equal(distance, hit.Distance, 2);
        // The hit point is the contact on the collider's surface, one radius ahead of the sphere's
        // centre at the moment of touching.
        Assert.Equal(distance + radius, hit.Point.X, 2);
        AssertNear(-Vector3.UnitX, hit.Normal, 1e-2f);
    }

    [Fact]
    public void SphereCast_PassingBesideColliders_MissesThem()
    {
        // The sphere touches when its path is within 1 + 0.5 = 1.5 m of the axis: 1.6 m misses and
        // 1.4 m hits. The last cast goes straight at "a" but stops at 1.4 m, short of the 1.5 m it
        // needs.
        Assert.False(PhysicsApi.SphereCast(new Vector3(0f, 1.6f, 0f), 0.5f, Vector3.UnitX, out _, 100f, ~(1 << 0)));
        Assert.True(PhysicsApi.SphereCast(new Vector3(0f, 1.4f, 0f), 0.5f, Vector3.UnitX, out _, 100f, ~(1 << 0)));
        Assert.False(PhysicsApi.SphereCast(Vector3.Zero, 0.5f, Vector3.UnitX, out _, 1.4f));
    }

    /// <summary>
    /// From x = 4.5 the surfaces of "a" (4) and "b" (5) are both 0.5 m away, so 0.6 reaches both
    /// and 0.4 neither; 2.1 also reaches the floor 2 m below, but not "c", 3.5 m away. The layer 1
    /// case drops "b" although it surrounds the centre. The last sphere lies wholly inside the
    /// trigger and still counts as touching.
    /// </summary>
    [Theory]
    [InlineData(4.5f, 0.6f, PhysicsApi.AllLayers, new[] { "a", "b" })]
    [InlineData(4.5f, 0.4f, PhysicsApi.AllLayers, new string[0])]
    [InlineData(4.5f, 2.1f, PhysicsApi.AllLayers, new[] { "a", "b", "floor" })]
    [InlineData(6f, 3.5f, 1 << 1, new[] { "a", "c" })]
    [InlineData(-3f, 0.5f, PhysicsApi.AllLayers, new[] { "trigger" })]
    public void OverlapSphere_CollidersNearAndTouching_FindsExactlyTheTouchingOnes(float x, float radius, int mask, string[] expected)
    {
        var count = PhysicsApi.OverlapSphereNonAlloc(new Vector3(x, 0f, 0f), radius, _results, mask);

        Assert.Equal(expected, Names(count));
    }

    [Fact]
    public void OverlapSphere_MoreHitsThanTheArray_WritesAtMostItsLength()
    {
        var two = new Collider[2];
        // All five colliders lie within 10 m of x = 6, yet the count returned is the number
        // written, 2, and not the number that matched. An empty array is valid and gives 0.
        Assert.Equal(2, PhysicsApi.OverlapSphereNonAlloc(new Vector3(6f, 0f, 0f), 10f, two));
        Assert.All(two, Assert.NotNull);
        Assert.Equal(0, PhysicsApi.OverlapSphereNonAlloc(new Vector3(6f, 0f, 0f), 10f, []));
    }

    [Theory]
    [InlineData(QueryTriggerInteraction.Ignore, 0)]
    [InlineData(QueryTriggerInteraction.Collide, 1)]
    public void OverlapSphere_Triggers_SkippedOnlyWhenAsked(QueryTriggerInteraction triggers, int expected)
    {
        Assert.Equal(expected, PhysicsApi.OverlapSphereNonAlloc(new Vector3(-3f, 0f, 0f), 0.5f, _results, PhysicsApi.AllLayers, triggers));
    }

    [Theory]
    // A vertical capsule 3 m beside "b": reaches it only when its radius spans the 2 m gap to b's surface.
    [InlineData(6f, 1f, 6f, -1f, 3f, 1.9f, new string[0])]
    [InlineData(6f, 1f, 6f, -1f, 3f, 2.1f, new[] { "b" })]
    // Along the axis from 2.5 to 9.5 with a thin radius: all three spheres.
    [InlineData(2.5f, 0f, 9.5f, 0f, 0f, 0.1f, new[] { "a", "b", "c" })]
    // The same segment 1.3 m above the axis: a radius of 0.2 leaves it 0.1 m short of the spheres.
    [InlineData(2.5f, 1.3f, 9.5f, 1.3f, 0f, 0.2f, new string[0])]
    [InlineData(2.5f, 1.3f, 9.5f, 1.3f, 0f, 0.4f, new[] { "a", "b", "c" })]
    public void OverlapCapsule_CollidersNearAndTouching_FindsExactlyTheTouchingOnes(float x0, float y0, float x1, float y1, float z, float radius, string[] expected)
    {
        // The floor is masked out because the upright capsule with radius 2.1 reaches down to y =
        // −3.1, below the floor's top.
        var count = PhysicsApi.OverlapCapsuleNonAlloc(new Vector3(x0, y0, z), new Vector3(x1, y1, z), radius, _results, ~(1 << 0));

        Assert.Equal(expected, Names(count));
    }

    [Fact]
    public void Queries_CollidersCreatedOrSwitchedOffThisFrame_SeeOnlyTheCreated()
    {
        // No step runs anywhere in this test, so each change must reach the queries within the
        // same frame.
        var late = Sphere("late", 20f, 4);
        Assert.Equal(1, PhysicsApi.OverlapSphereNonAlloc(new Vector3(20f, 0f, 0f), 0.5f, _results));

        late.SceneObject.SetActive(false);
        Assert.Equal(0, PhysicsApi.OverlapSphereNonAlloc(new Vector3(20f, 0f, 0f), 0.5f, _results));

        // The collider is disabled while its object is inactive. Reactivating the object must not
        // bring it back, since a collider counts only when both it and its object are on.
        late.Enabled = false;
        late.SceneObject.SetActive(true);
        Assert.Equal(0, PhysicsApi.OverlapSphereNonAlloc(new Vector3(20f, 0f, 0f), 0.5f, _results));
        late.Enabled = true;
        Assert.Equal(1, PhysicsApi.OverlapSphereNonAlloc(new Vector3(20f, 0f, 0f), 0.5f, _results));
    }

    [Fact]
    public void ColliderBounds_TransformOrCapsuleAxisChanged_FollowIt()
    {
        var obj = new SceneObject("unit");
        obj.Transform.Position = new Vector3(1f, 2f, 3f);
        obj.Transform.LocalScale = new Vector3(2f, 2f, 2f);
        var capsule = obj.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.5f;
        capsule.Height = 3f;
        capsule.Center = new Vector3(0f, 0.5f, 0f);

        // Scale 2 applies to the offset as well as the size: the centre is 2 + 2 × 0.5 = 3 in y,
        // the radius 0.5 × 2 = 1, and the half height 3 × 2 / 2 = 3.
        AssertNear(new Vector3(1f, 3f, 3f), capsule.Bounds.Center, 1e-4f);
        AssertNear(new Vector3(1f, 3f, 1f), capsule.Bounds.Extents, 1e-4f);

        // Direction 0 lays the capsule along x, so the long extent moves from y to x. The bounds
        // must follow without a step.
        capsule.Direction = 0;
        AssertNear(new Vector3(3f, 1f, 1f), capsule.Bounds.Extents, 1e-4f);

        var box = StaticCollider<BoxCollider>("box", Vector3.Zero);
        box.Size = new Vector3(2f, 4f, 6f);
        // A quarter turn about y swaps the x and z half sizes: (1, 2, 3) becomes (3, 2, 1).
        box.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        AssertNear(new Vector3(3f, 2f, 1f), box.Bounds.Extents, 1e-4f);
    }

    [Fact]
    public void Capsule_OffCentre_IsWhereItsCentreSays()
    {
        var obj = new SceneObject("unit");
        obj.Transform.Position = new Vector3(30f, 0f, 0f);
        var capsule = obj.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.4f;
        capsule.Height = 1.8f;
        // The centre is raised by half the height, so the capsule stands on its transform's
        // position and its top is at 0.9 + 0.9 = 1.8, the height the downward ray must report.
        capsule.Center = new Vector3(0f, 0.9f, 0f);

        Assert.True(PhysicsApi.Raycast(new Vector3(30f, 5f, 0f), -Vector3.UnitY, out var hit, 10f, PhysicsApi.AllLayers));
        Assert.Same(capsule, hit.Collider);
        Assert.Equal(1.8f, hit.Point.Y, 3);
    }

    [Theory]
    // A capsule 4 m long (radius 0.5) centred at x = 40: along X it spans 38..42, otherwise 39.5..40.5 in x.
    [InlineData(0, 41.9f, true)]
    [InlineData(0, 42.1f, false)]
    [InlineData(1, 41.4f, false)]
    [InlineData(2, 40.4f, true)]
    [InlineData(2, 40.6f, false)]
    public void CapsuleDirection_EachAxis_LaysTheShapeAlongIt(int direction, float x, bool hits)
    {
        var capsule = StaticCollider<CapsuleCollider>("lying", new Vector3(40f, 0f, 0f), 5);
        capsule.Radius = 0.5f;
        capsule.Height = 4f;
        capsule.Direction = direction;

        // The ray falls from 5 m above and looks only at layer 5, so the floor below cannot turn a
        // miss into a hit.
        Assert.Equal(hits, PhysicsApi.Raycast(new Vector3(x, 5f, 0f), -Vector3.UnitY, 10f, 1 << 5));
    }
}
