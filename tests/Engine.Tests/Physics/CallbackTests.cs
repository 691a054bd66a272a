/*
 * Checks which trigger and contact callbacks physics delivers, in what order, and when switching
 * objects off or ignoring layers suppresses them. Each test builds a scene with the fixture's
 * helpers, attaches recorders that write to one shared log, steps the host, and then compares the
 * log's lines. The expected counts rest on the fixture's 0.02 s step, at which 5 m/s is 0.1 m per
 * frame.
 */
using System.Numerics;
using Engine.Core;

namespace Engine.Physics.Tests;

public sealed class CallbackTests : PhysicsFixture
{
    /// <summary>
    /// Shared by the recorders of one test, so the log shows the order of reports across objects.
    /// xUnit makes a new instance per test case, so it starts empty.
    /// </summary>
    private readonly List<string> _log = [];

    /// <summary>
    /// Returns the recorder so a test can hang its own reaction on OnEntry or OnHit, which runs
    /// after the line is logged.
    /// </summary>
    private PhysicsRecorder Record(Component on, string label) =>
        on.SceneObject.AddComponent(new PhysicsRecorder { Log = _log, Label = label });

    /// <summary>A static trigger box 2 m wide at x = 5 and a kinematic ball flying through it along x at 5 m/s.</summary>
    private (BoxCollider Gate, Rigidbody Ball) GateAndFlyingBall(bool ballIsTrigger = false)
    {
        var gate = StaticCollider<BoxCollider>("gate", new Vector3(5f, 0f, 0f));
        gate.Size = new Vector3(2f, 2f, 2f);
        gate.IsTrigger = true;
        var ball = Ball("ball", new Vector3(0f, 0f, 0f), 0.25f);
        ball.IsKinematic = true;
        ball.GetComponent<SphereCollider>()!.IsTrigger = ballIsTrigger;
        var mover = ball.SceneObject.AddComponent<KinematicMover>();
        // The target lies well past the gate's far side at x = 6: 12 m at 0.1 m per step takes
        // about 120 steps, so the tests' 150 frames include the exit.
        mover.Target = new Vector3(12f, 0f, 0f);
        return (gate, ball);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Trigger_BodyPassesThrough_ReportsEntryStayAndExitOnBothObjects(bool ballIsTrigger)
    {
        var (gate, ball) = GateAndFlyingBall(ballIsTrigger);
        Record(gate, "gate");
        Record(ball, "ball");

        Host.RunFrames(150);

        Assert.Single(_log, "gate:entry:ball");
        Assert.Single(_log, "ball:entry:gate");
        Assert.Single(_log, "gate:exit:ball");
        Assert.Single(_log, "ball:exit:gate");
        // Overlap while the centre is within 4.75..5.25 of either side: a 2.5 m stretch at 0.1 m per step.
        var stays = _log.Count(e => e == "gate:stay:ball");
        // The gate spans x = 4 to 6 and the ball's radius is 0.25, so they overlap while its
        // centre is between 3.75 and 6.25. That is 2.5 / 0.1 = 25 steps, with one step of slack
        // each way for rounding at the edges.
        Assert.InRange(stays, 24, 26);
        Assert.Equal(stays, _log.Count(e => e == "ball:stay:gate"));
        var entry = _log.IndexOf("gate:entry:ball");
        // The step that reports the entry also reports the first stay, and both objects get their
        // entry before either gets a stay.
        Assert.Equal(["gate:entry:ball", "ball:entry:gate", "gate:stay:ball", "ball:stay:gate"], _log.Skip(entry).Take(4));
        Assert.True(_log.LastIndexOf("gate:stay:ball") < _log.IndexOf("gate:exit:ball"));
    }

    [Fact]
    public void TriggerCallback_SwitchesTheOtherObjectOff_StopsFurtherReportsToIt()
    {
        var (gate, ball) = GateAndFlyingBall();
        // The gate hears of the entry first, so the ball is switched off before its own report is
        // due. Its entry, the stays and the exit must all be missing from the log.
        Record(gate, "gate").OnEntry = other => other.SceneObject.SetActive(false);
        Record(ball, "ball");

        Host.RunFrames(150);

        Assert.Equal(["gate:entry:ball"], _log);
        // The ball stopped near x = 3.8, well within 3 m of the query's centre, so it would be
        // found if it were still in the world. Ignoring triggers keeps the gate out of the count.
        Assert.Equal(0, Engine.Physics.Physics.OverlapSphereNonAlloc(new Vector3(5f, 0f, 0f), 3f, new Collider[4], 1 << 0, QueryTriggerInteraction.Ignore));
    }

    [Fact]
    public void TriggerCallback_SwitchesItsOwnObjectOff_StopsReportsAndLeavesTheRestRunning()
    {
        var (gate, ball) = GateAndFlyingBall();
        var second = StaticCollider<SphereCollider>("second", new Vector3(5f, 0f, 0f));
        second.IsTrigger = true;
        // The second trigger sits at the same place, so the ball is inside both. The gate leaving
        // during its own callback must cancel the ball's report about the gate but not the reports
        // between ball and second.
        Record(gate, "gate").OnEntry = _ => gate.SceneObject.SetActive(false);
        Record(second, "second");
        Record(ball, "ball");

        Host.RunFrames(150);

        Assert.Single(_log, "gate:entry:ball");
        Assert.DoesNotContain("ball:entry:gate", _log);
        Assert.Single(_log, "second:entry:ball");
        Assert.Single(_log, "ball:entry:second");
        Assert.Single(_log, "ball:exit:second");
    }

    [Fact]
    public void Contact_IsReportedOnceToBothBodies_WithTheOtherCollider()
    {
        var left = Ball("left", new Vector3(-2f, 0f, 0f));
        var right = Ball("right", new Vector3(2f, 0f, 0f));
        left.UseGravity = right.UseGravity = false;
        Collision? seen = null;
        var point = Vector3.Zero;
        var normal = Vector3.Zero;
        Record(left, "left").OnHit = c =>
        {
            seen = c;
            point = c.Point;
            normal = c.Normal;
        };
        Record(right, "right");
        Host.Step();
        left.Velocity = new Vector3(5f, 0f, 0f);
        right.Velocity = new Vector3(-5f, 0f, 0f);

        // The surfaces are 3 m apart and close at 0.2 m per step, so they meet after about 15
        // steps and the rest show that the contact is not reported again.
        Host.RunFrames(30);

        Assert.Equal(["left:contact:right", "right:contact:left"], _log);
        Assert.NotNull(seen);
        Assert.InRange(point.X, -0.3f, 0.3f);
        // The normal handed to a body points from the other collider towards that body, so the
        // left one gets roughly -X.
        Assert.True(normal.X < -0.9f, "normal towards the left body: " + normal);
    }

    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 0)]
    public void LayerMatrix_TwoLayers_DecidesWhetherTheyCollide(bool ignore, int contacts)
    {
        Engine.Physics.Physics.IgnoreLayerCollision(8, 9, ignore);
        // Set as (8, 9) and read as (9, 8): the order of the pair must not matter.
        Assert.Equal(ignore, Engine.Physics.Physics.GetIgnoreLayerCollision(9, 8));
        var left = Ball("left", new Vector3(-2f, 0f, 0f), layer: 8);
        var right = Ball("right", new Vector3(2f, 0f, 0f), layer: 9);
        left.UseGravity = right.UseGravity = false;
        Record(left, "left");
        Host.Step();
        left.Velocity = new Vector3(5f, 0f, 0f);
        right.Velocity = new Vector3(-5f, 0f, 0f);

        // At 0.1 m per step each ball can travel up to 5 m, more than the 2 m it needs to reach
        // the middle and pass the other one.
        Host.RunFrames(50);

        Assert.Equal(contacts, _log.Count(e => e == "left:contact:right"));
        // Passing through leaves them on the far sides; bouncing keeps them apart.
        Assert.Equal(ignore, left.Transform.Position.X > right.Transform.Position.X);
    }

    [Fact]
    public void LayerMatrix_Triggers_AreFilteredToo()
    {
        // The ball stays on layer 0 and the gate moves to 12 below. The same flight logs an entry
        // in the other tests, so an empty log comes from the ignored pair.
        Engine.Physics.Physics.IgnoreLayerCollision(0, 12);
        var (gate, ball) = GateAndFlyingBall();
        gate.SceneObject.Layer = 12;
        Record(gate, "gate");

        Host.RunFrames(150);

        Assert.Empty(_log);
    }
}
