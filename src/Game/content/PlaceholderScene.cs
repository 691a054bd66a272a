/*
 * Builds a small demo scene entirely in code: a camera, a floor with two strips, two camps and
 * eight moving spheres. Build creates everything through the Shape helper and keeps no references.
 * Afterwards the only motion comes from the Walker components, each computing its position from
 * the game time and its own settings.
 */
using System.Numerics;
using Engine.Core;
using Engine.Rendering;

namespace Game.Content;

/// <summary>
/// Interim scene that proves the pipeline (a lit floor and a few moving shapes) until the boot scene
/// and the real arenas exist.
/// </summary>
public static class PlaceholderScene
{
    public const string Name = "Placeholder";

    public static void Build()
    {
        var cameraObject = new SceneObject("Main Camera");
        cameraObject.Transform.Position = new Vector3(0, 16, -15);
        cameraObject.Transform.LookAt(new Vector3(0, 0, 2));
        cameraObject.AddComponent<Camera>();

        Shape("Floor", PrimitiveShape.Box, new Vector3(0, -0.1f, 0), new Vector3(12, 0.2f, 22), new Color(0.42f, 0.70f, 0.38f));
        // Stepping by 2 skips 0, so the strips lie at x = -2.2 and 2.2, between the walkers'
        // lanes.
        for (var lane = -1; lane <= 1; lane += 2)
        {
            Shape("Lane", PrimitiveShape.Box, new Vector3(lane * 2.2f, 0.01f, 0), new Vector3(0.15f, 0.02f, 20), new Color(0.9f, 0.95f, 0.85f));
        }

        Shape("Blue Camp", PrimitiveShape.Cylinder, new Vector3(0, 0, -9), new Vector3(3, 2.5f, 3), new Color(0.25f, 0.5f, 0.95f));
        Shape("Red Camp", PrimitiveShape.Cylinder, new Vector3(0, 0, 9), new Vector3(3, 2.5f, 3), new Color(0.92f, 0.3f, 0.28f));

        for (var i = 0; i < 8; i++)
        {
            var team = i % 2 == 0;
            var walker = Shape("Walker " + i, PrimitiveShape.Sphere, Vector3.Zero, new Vector3(0.9f), team ? new Color(0.3f, 0.55f, 1f) : new Color(1f, 0.35f, 0.3f));
            // The integer division i / 2 puts one walker of each colour in a lane: i = 0 and 1
            // give x = -3.3, i = 6 and 7 give 3.3.
            walker.SceneObject.AddComponent(new Walker { Lane = ((i / 2) - 1.5f) * 2.2f, Phase = i * 0.7f, Direction = team ? 1 : -1 });
        }
    }

    private static MeshRenderer Shape(string name, PrimitiveShape shape, Vector3 position, Vector3 scale, Color color)
    {
        var obj = new SceneObject(name);
        obj.Transform.Position = position;
        obj.Transform.LocalScale = scale;
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.Shape = shape;
        renderer.SharedMaterial = new Material(name, color);
        return renderer;
    }

    /// <summary>Walks up and down a lane with a little bounce.</summary>
    private sealed class Walker : Behaviour
    {
        public float Lane { get; init; }

        public float Phase { get; init; }

        public int Direction { get; init; }

        protected override void OnEveryFrame()
        {
            var t = Time.GameTime + Phase;
            var z = MathF.Sin(t * 0.6f) * 7f * Direction;
            // The absolute sine turns each half wave into a hop, keeping y between 0.45 and 0.8.
            var y = 0.45f + (MathF.Abs(MathF.Sin(t * 5f)) * 0.35f);
            Transform.Position = new Vector3(Lane, y, z);
        }
    }
}
