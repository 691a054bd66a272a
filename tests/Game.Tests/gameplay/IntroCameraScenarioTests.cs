/*
 * Checks the intro view in the running game and in the framing calculation behind it. The first
 * test starts a match in each of three arenas, projects the camps through the opening camera,
 * waits for the blend to the main camera to end and finally compares the arenas' views in pairs.
 * The second calls IntroFraming directly and measures, with its own camera axes, how much of the
 * view a set of points fills.
 */
using System.Numerics;
using Engine.Cameras;
using Engine.Core;
using Engine.Rendering;
using Zyq.Injection;

namespace Gameplay.Tests;

/// <summary>The intro's opening view comes from the arena: each arena frames its own camps, and the fly-in ends on the play view.</summary>
[Collection("Engine")]
public sealed class IntroCameraScenarioTests
{
    [Fact]
    public void Intro_EachArena_OpensOnItsOwnViewOfEveryCampAndEndsOnTheMainCamera()
    {
        var views = new List<(Vector3 Position, Vector3 Forward)>();
        for (var arena = 0; arena < 3; arena++)
        {
            using var match = MatchHarness.WithoutAi(arena: arena);
            var intro = MatchHarness.Injector.Get<VirtualCamera>(InjectConstant.IntroCamera)!;
            var main = MatchHarness.Injector.Get<VirtualCamera>(InjectConstant.MainCamera)!;
            var camera = MatchHarness.Injector.Get<Camera>()!;
            var brain = SceneObject.FindFirst<CameraBrain>()!;
            var title = match.Manager.Arena!.Title;
            // Position and direction are stored as values, so they can still be compared after
            // this arena's match has been disposed.
            views.Add((intro.Transform.Position, intro.Transform.Forward));

            // The view cut to the intro camera and has barely begun its fly-in: every camp, foot and top, is on screen.
            Assert.True(Vector3.Distance(camera.Transform.Position, intro.Transform.Position) < 0.5f, title + ": the view did not open at the intro camera");
            var camps = new List<CampController>();
            SceneObject.FindAll(camps);
            // One camp per team must be found; without this check, an empty list would let the
            // loop below pass untested.
            Assert.Equal(match.Teams.GetTeams().Count, camps.Count);
            foreach (var camp in camps)
            {
                foreach (var point in new[] { camp.Transform.Position, camp.Transform.Position + new Vector3(0f, 4f, 0f) })
                {
                    var onScreen = camera.WorldToViewportPoint(point);
                    // Viewport coordinates run from 0 to 1 across the screen, and a positive Z
                    // means in front of the camera. Without the Z test, a point behind the camera
                    // could pass.
                    Assert.True(onScreen.Z > 0f && onScreen.X is > 0f and < 1f && onScreen.Y is > 0f and < 1f,
                        title + ": " + camp.Name + " at " + point + " lies off the intro view (" + onScreen + ")");
                }
            }

            Assert.True(match.Host.RunUntil(() => !brain.IsBlending && match.Clock.HasStarted, 60 * 6), title + ": the fly-in did not end");
            Assert.True(Vector3.Distance(camera.Transform.Position, main.Transform.Position) < 1e-3f, title + ": the fly-in ended at " + camera.Transform.Position);
            // A dot product above 0.9999 lets the two directions differ by less than about 0.8
            // degrees.
            Assert.True(Vector3.Dot(camera.Transform.Forward, main.Transform.Forward) > 0.9999f, title + ": the fly-in ended looking along " + camera.Transform.Forward);
        }

        // Compares each pair once: 0 with 1, 0 with 2 and 1 with 2. Views must differ in both
        // place and direction, the latter by more than about 2.5 degrees.
        for (var a = 0; a < views.Count; a++)
        {
            for (var b = a + 1; b < views.Count; b++)
            {
                Assert.True(Vector3.Distance(views[a].Position, views[b].Position) > 1f && Vector3.Dot(views[a].Forward, views[b].Forward) < 0.999f,
                    "arenas " + a + " and " + b + " open on the same view");
            }
        }
    }

    [Theory]
    [InlineData(0f, 20f)]
    [InlineData(40f, 18f)]
    [InlineData(-48f, 24f)]
    [InlineData(90f, 60f)]
    public void Frame_PointsAroundTheCentre_EveryPointInsideTheViewAndOneOnItsMarginEdge(float yaw, float elevation)
    {
        // The points are uneven in height and spread, so the framing cannot pass merely by
        // centring on a symmetrical shape.
        var points = new List<Vector3> { new(-6f, 0f, -10f), new(6f, 0f, 10f), new(-3f, 4f, 9f), new(2.4f, 4f, -10.2f), new(7f, 1f, -2f) };
        const float fieldOfView = 50f;
        const float aspect = 540f / 960f;
        var direction = IntroFraming.Direction(yaw, elevation);
        var (position, lookAt) = IntroFraming.Frame(points, direction, fieldOfView, aspect);

        Assert.True(Vector3.Dot(Vector3.Normalize(lookAt - position), direction) > 0.9999f);
        var forward = direction;
        var right = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, forward));
        var up = Vector3.Cross(forward, right);
        // Dividing by 360 and not 180 gives half the angle in radians: 50 degrees becomes tan 25,
        // about 0.466. The upright aspect of 0.5625 then narrows the horizontal value to about
        // 0.262.
        var tanV = MathF.Tan(fieldOfView * MathF.PI / 360f);
        var tanH = tanV * aspect;
        var widest = 0f;
        foreach (var point in points)
        {
            var offset = point - position;
            var depth = Vector3.Dot(offset, forward);
            Assert.True(depth > 0f);
            // The share of the half view a point uses, 0 in the middle and 1 at the edge, taking
            // the worse of the two axes. A point 2 to the right at depth 10 uses 2 / 2.62, about
            // 0.76.
            var across = MathF.Max(MathF.Abs(Vector3.Dot(offset, right)) / (depth * tanH), MathF.Abs(Vector3.Dot(offset, up)) / (depth * tanV));
            Assert.True(across <= IntroFraming.Margin + 1e-4f, point + " uses " + across + " of the view");
            widest = MathF.Max(widest, across);
        }

        // Pulled back no further than needed: the outermost point sits on the margin.
        Assert.InRange(widest, IntroFraming.Margin - 1e-3f, IntroFraming.Margin + 1e-4f);
    }
}
