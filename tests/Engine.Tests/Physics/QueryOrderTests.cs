using System.Numerics;
using PhysicsApi = Engine.Physics.Physics;

namespace Engine.Physics.Tests;

/// <summary>
/// Overlap results come in the colliders' creation order, whatever shape the broad-phase tree took while the bodies
/// moved, so a full buffer keeps the same colliders in every run: a crowd of balls created in a scrambled layout,
/// pushed about for a while, then queried.
/// </summary>
public sealed class QueryOrderTests : PhysicsFixture
{
    private const int Count = 48;
    private readonly List<Collider> _created = [];

    public QueryOrderTests()
    {
        Floor();
        for (var i = 0; i < Count; i++)
        {
            // A fixed scramble of an 8 x 6 grid: creation order and place disagree.
            var cell = i * 29 % Count;
            var ball = Ball("ball" + i, new Vector3((cell % 8) * 1.3f - 4.5f, 0.5f, (cell / 8) * 1.3f - 3.2f), layer: 1);
            ball.SceneObject.AddComponent(new Pusher { Force = new Vector3(cell % 3 - 1, 0f, cell % 5 - 2) * 20f });
            _created.Add(ball.SceneObject.GetComponent<Collider>()!);
        }

        Host.RunFrames(60);
    }

    public static TheoryData<string, int> Queries => new()
    {
        { "sphere", 8 },
        { "sphere", Count },
        { "capsule", 8 },
        { "capsule", Count },
    };

    [Theory]
    [MemberData(nameof(Queries))]
    public void Overlap_ManyColliders_ReportsInCreationOrderAndAFullBufferKeepsTheOldest(string shape, int room)
    {
        var results = new Collider[room];
        var everything = new Collider[Count + 8];

        var count = Query(shape, results);
        var all = Query(shape, everything);

        var expected = _created.Where(c => everything.Take(all).Contains(c)).Take(room).Select(c => c.Name).ToArray();
        Assert.True(all > room / 2, "the query should reach most of the crowd, found " + all);
        Assert.Equal(expected, results.Take(count).Select(c => c.Name).ToArray());
    }

    private static int Query(string shape, Collider[] into) => shape == "sphere"
        ? PhysicsApi.OverlapSphereNonAlloc(new Vector3(0f, 0.5f, 0f), 30f, into, ~1)
        : PhysicsApi.OverlapCapsuleNonAlloc(new Vector3(-20f, 0.5f, 0f), new Vector3(20f, 0.5f, 0f), 20f, into, ~1);
}
