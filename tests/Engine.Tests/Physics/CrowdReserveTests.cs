using System.Numerics;
using Engine.Hosting;

namespace Engine.Physics.Tests;

/// <summary>
/// Readying the world for a crowd builds and removes temporary bodies inside Jitter: none may stay behind, and the
/// bodies made before or after must move exactly as in a world that never reserved.
/// </summary>
[Collection("Engine")]
public sealed class CrowdReserveTests
{
    [Theory]
    [InlineData(40)]
    [InlineData(300)]
    public void ReserveCrowd_MidScene_LeavesNoBodyAndTheSimulationUnchanged(int crowd)
    {
        var plain = Simulate(reserve: 0);
        var reserved = Simulate(reserve: crowd);

        Assert.Equal(plain.Bodies, reserved.Bodies);
        Assert.Equal(plain.Poses, reserved.Poses);
    }

    private static (int Bodies, List<Vector3> Poses) Simulate(int reserve)
    {
        using var host = new HeadlessHost(new HostOptions { Seed = 1, FixedFrameTime = 0.02f });
        var floor = new Core.SceneObject("floor");
        floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent<BoxCollider>().Size = new Vector3(40f, 1f, 40f);
        var balls = new List<Rigidbody>();
        void Drop(int count, float height)
        {
            for (var i = 0; i < count; i++)
            {
                var ball = new Core.SceneObject("ball").AddComponent<Rigidbody>();
                ball.Transform.Position = new Vector3((i % 5) * 0.7f, height + (i / 5), (i % 3) * 0.4f);
                ball.SceneObject.AddComponent<SphereCollider>().Radius = 0.5f;
                balls.Add(ball);
            }
        }

        Drop(20, 1f);
        host.RunFrames(20);
        if (reserve > 0)
        {
            Physics.ReserveCrowd(reserve);
        }

        // A body leaving the pile splits its island; bodies made afterwards join it.
        balls[7].SceneObject.SetActive(false);
        Drop(10, 6f);
        host.RunFrames(60);
        var poses = balls.ConvertAll(b => b.Transform.Position);
        return (PhysicsWorld.Current.Jitter.RigidBodies.Count, poses);
    }
}
