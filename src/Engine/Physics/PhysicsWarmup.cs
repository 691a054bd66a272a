using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Engine.Physics;

/// <summary>
/// Runs the physics library's contact pipeline once, in a world of its own thrown away after, so its code is
/// compiled before a match needs it. Most of that code is generic over the library's own types and cannot be
/// compiled ahead by listing methods; without this the first contact of the first match stalls its frame for
/// some 10 ms. It steps single- and multi-threaded, as matches do, and casts a ray through the pile.
/// <see cref="WarmSort"/> does the same for the sorts of our own contact and trigger reports, as a world is made.
/// </summary>
public static class PhysicsWarmup
{
    private const float Step = 1f / 50f;

    /// <summary>The physics library, for callers that compile code ahead (<see cref="Hosting.CodeWarmup"/>).</summary>
    public static System.Reflection.Assembly Library => typeof(World).Assembly;

    /// <summary>
    /// Sorts placeholder items once, enough of them to pass through the sort's partition and insertion steps, so
    /// that the sort's code for this item type is compiled now, as the world is made, instead of at the first
    /// frames with several contacts (a millisecond or two each at a moment of play). The list is left empty.
    /// </summary>
    internal static void WarmSort<T>(List<T> list) where T : struct, IComparable<T>
    {
        for (var i = 0; i < 24; i++)
        {
            list.Add(default);
        }

        list.Sort();
        list.Clear();
    }

    /// <summary>Drops capsules, spheres and boxes onto a floor and onto each other and steps until they touch.</summary>
    public static void Run()
    {
        var world = new World { SolveMode = SolveMode.Deterministic };
        try
        {
            var floor = world.CreateRigidBody();
            floor.AddShape(new BoxShape(40f, 1f, 40f));
            floor.Position = new JVector(0f, -0.5f, 0f);
            floor.MotionType = MotionType.Static;

            var wall = world.CreateRigidBody();
            wall.AddShape(new TransformedShape(new BoxShape(1f, 2f, 6f), new JVector(0f, 1f, 0f)));
            wall.Position = new JVector(3f, 0f, 0f);
            wall.MotionType = MotionType.Static;

            for (var i = 0; i < 12; i++)
            {
                var body = world.CreateRigidBody();
                RigidBodyShape shape = (i % 3) switch
                {
                    0 => new CapsuleShape(0.4f, 0.8f),
                    1 => new SphereShape(0.3f),
                    _ => new BoxShape(0.5f),
                };
                body.AddShape(shape);
                body.Position = new JVector((i % 4) * 0.5f, 0.6f + (i / 4 * 0.7f), (i % 2) * 0.3f);
                body.AllowedMotion = i % 3 == 0 ? MotionAxes.Linear : MotionAxes.All;
                body.Velocity = new JVector(i % 2 == 0 ? 1f : -1f, 0f, 0f);
            }

            for (var i = 0; i < 40; i++)
            {
                world.Step(Step, multiThread: i % 10 == 9);
            }

            world.DynamicTree.RayCast(new JVector(-5f, 0.5f, 0f), JVector.UnitX, null, null, out _, out _, out _);
        }
        finally
        {
            world.Dispose();
        }
    }
}
