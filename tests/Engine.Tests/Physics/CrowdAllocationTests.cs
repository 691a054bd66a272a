using System.Numerics;
using Engine.Core;
using Engine.Hosting;

namespace Engine.Physics.Tests;

/// <summary>
/// A crowd readied with <see cref="Physics.ReserveCrowd"/> once its pooled bodies exist steps without allocating
/// the first time it piles up in a trigger, breaks up and re-forms: a count of the bytes the physics step allocates on the
/// frame's thread, not a time. The same crowd unreserved allocates as Jitter grows its bookkeeping, which shows the
/// scene reaches the sizes the reservation is for.
/// </summary>
[Collection("Engine")]
public sealed class CrowdAllocationTests
{
    private const int Crowd = 60;

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void PooledCrowd_PilingUpAndBreakingUp_AllocatesNothingInThePhysicsStepOnceReserved(bool reserved)
    {
        using var host = new HeadlessHost(new HostOptions { Seed = 1, FixedFrameTime = 1f / 60f });
        Pit();
        // Pooled the way a match readies its units: made and switched off before the fight.
        var bodies = new SceneObject[Crowd];
        for (var i = 0; i < Crowd; i++)
        {
            var ball = new SceneObject("ball" + i);
            ball.AddComponent<Rigidbody>();
            ball.AddComponent<SphereCollider>().Radius = 0.5f;
            ball.SetActive(false);
            Physics.PrepareShapes(ball);
            bodies[i] = ball;
        }

        // A few bodies land together first, so whatever a process pays on its first contacts is paid before the crowd comes.
        for (var i = 0; i < 3; i++)
        {
            var ball = new SceneObject("first" + i);
            ball.Transform.Position = new Vector3(i - 1f, 0.6f, 0f);
            ball.AddComponent<Rigidbody>();
            ball.AddComponent<SphereCollider>().Radius = 0.5f;
        }

        host.RunFrames(60);
        if (reserved)
        {
            Physics.ReserveCrowd(Crowd + 3);
        }

        var bytes = new OutsidePhysicsBytes(Runtime.Current);
        var mostTouching = 0;
        var largestIsland = 0;
        bytes.Start();
        for (var wave = 0; wave < 3; wave++)
        {
            for (var i = 0; i < Crowd; i++)
            {
                bodies[i].Transform.Position = new Vector3((i % 4) - 1.5f, 1f + (i / 16 * 1.1f), ((i / 4) % 4) - 1.5f);
                bodies[i].SetActive(true);
            }

            for (var frame = 0; frame < 150; frame++)
            {
                host.Step();
                // Deaths in the pile: a body leaves every few frames, splitting the crowd's island.
                if (frame % 5 == 0 && frame > 60)
                {
                    bodies[(frame / 5) % Crowd].SetActive(false);
                }

                for (var i = 0; i < Crowd; i++)
                {
                    var jitter = bodies[i].GetComponent<Rigidbody>()!.Body!.Jitter;
                    mostTouching = Math.Max(mostTouching, jitter.Connections.Count);
                    largestIsland = Math.Max(largestIsland, jitter.Island.Bodies.Count);
                }
            }

            foreach (var body in bodies)
            {
                body.SetActive(false);
            }

            host.Step();
        }

        Assert.True(mostTouching >= 5 && largestIsland >= Crowd / 2, "no crowd formed: " + mostTouching + " touching, island of " + largestIsland);
        if (reserved)
        {
            Assert.Equal(0, bytes.InPhysics);
        }
        else
        {
            Assert.True(bytes.InPhysics > 0, "an unreserved crowd grew nothing, so this scene does not test the reservation");
        }
    }

    /// <summary>A floor with four walls around a 4 x 4 patch, so the crowd stays piled, and a trigger over its floor.</summary>
    private static void Pit()
    {
        void Box(string name, Vector3 position, Vector3 size)
        {
            var box = new SceneObject(name);
            box.Transform.Position = position;
            box.AddComponent<BoxCollider>().Size = size;
        }

        Box("floor", new Vector3(0f, -0.5f, 0f), new Vector3(10f, 1f, 10f));
        Box("north", new Vector3(0f, 2f, 2.5f), new Vector3(6f, 4f, 1f));
        Box("south", new Vector3(0f, 2f, -2.5f), new Vector3(6f, 4f, 1f));
        Box("east", new Vector3(2.5f, 2f, 0f), new Vector3(1f, 4f, 6f));
        Box("west", new Vector3(-2.5f, 2f, 0f), new Vector3(1f, 4f, 6f));
        // A trigger over the pit's floor, which the whole crowd enters and leaves (trigger reports to track).
        var zone = new SceneObject("zone");
        zone.Transform.Position = new Vector3(0f, 0.5f, 0f);
        var trigger = zone.AddComponent<BoxCollider>();
        trigger.Size = new Vector3(4f, 1f, 4f);
        trigger.IsTrigger = true;
    }
}
