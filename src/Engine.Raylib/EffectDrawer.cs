/*
 * Draws the blended layers over the opaque scene for one camera. Load must run before Draw, and
 * Unload frees the texture and shader it made. Draw sets the shared render state, then runs
 * shadows, sprites, alpha particles, trails, additive particles and debug lines in a fixed order,
 * because layers that write no depth simply blend over whatever came before. The camera's right
 * and up vectors are passed down so that quads face the viewer. Small helpers turn centres and
 * half extents into vertices, and ShadowTriangle gives the shadow pass its shape.
 */
using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Raylib_cs;
using Color = Engine.Core.Color;
using Material = Engine.Rendering.Material;
using RL = Raylib_cs.Raylib;
using Sprite = Engine.UI.Sprite;

namespace Engine.Raylib;

/// <summary>
/// Draws the see-through parts of the scene after the opaque meshes: camera-facing sprites, particles
/// (soft discs, additive or alpha-blended), trail ribbons and debug lines. Everything goes through
/// raylib's immediate batch with the depth test on and depth writes off.
/// </summary>
internal sealed unsafe class EffectDrawer
{
    private Texture2D _disc;
    private Shader _shadowShader;

    public int LastParticleCount { get; private set; }

    public void Load()
    {
        var size = 64;
        var disc = Sprite.Generate("Particle disc", size, size, static (x, y) =>
        {
            // Distance from the texel's centre to the middle of the 64-texel square: 0 in the
            // middle, 1 at 32 texels out. The corners lie beyond 1 and are clamped to zero alpha
            // below.
            var d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(32f)) / 32f;
            var a = Math.Clamp(1f - d, 0f, 1f);
            // A smoothstep of a: 0.5 gives 0.25 × 2 = 0.5, and the slope is zero at both ends, so
            // the disc shows neither a rim nor a peak.
            return new Color(1, 1, 1, a * a * (3f - (2f * a)));
        });
        _disc = SpriteTextures.Upload(disc);
        _shadowShader = RL.LoadShaderFromMemory(Shaders.ShadowVertex, Shaders.ShadowFragment);
        if (!RL.IsShaderValid(_shadowShader))
        {
            throw new InvalidOperationException("The contact shadow shader did not compile (see the raylib log above).");
        }
    }

    public void Unload()
    {
        RL.UnloadTexture(_disc);
        RL.UnloadShader(_shadowShader);
    }

    public void Draw(RenderLists lists, Engine.Rendering.Camera camera, ReadOnlySpan<MeshBatcher.ContactShadow> shadows)
    {
        var right = camera.Transform.Right;
        var up = camera.Transform.Up;
        // Batched vertices take the culling and depth state in force when they are flushed, so
        // whatever is pending must go out before that state changes.
        Rlgl.DrawRenderBatchActive();
        // Both faces must draw: the corners in ShadowTriangle wind clockwise seen from above, so
        // culling would drop the shadows.
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();

        DrawShadows(shadows);
        DrawSprites(lists, right, up);
        // The alpha pass has to precede the additive one, because it restarts the particle count
        // that the additive pass adds to.
        DrawParticles(lists, right, up, ParticleBlend.Alpha, BlendMode.Alpha);
        DrawTrails(lists, camera.Transform.Position);
        DrawParticles(lists, right, up, ParticleBlend.Additive, BlendMode.Additive);

        // The effects must be flushed before depth writes return. The debug lines then go out in
        // their own flush, with depth writes on and culling still off.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        DrawLines(lists);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>
    /// Soft dark discs flat on the ground, all in one immediate batch: each disc is one triangle around it, its
    /// fade worked out per pixel (see <see cref="ShadowTriangle"/>). Under software rendering the drawing thread
    /// pays for every vertex and triangle of a thousand shadows, so one triangle beats the two of a quad.
    /// </summary>
    private void DrawShadows(ReadOnlySpan<MeshBatcher.ContactShadow> shadows)
    {
        if (shadows.Length == 0)
        {
            return;
        }

        RL.BeginBlendMode(BlendMode.Alpha);
        RL.BeginShaderMode(_shadowShader);
        Rlgl.Begin(DrawMode.Triangles);
        for (var i = 0; i < shadows.Length; i++)
        {
            var s = shadows[i];
            var half = s.Size / 2f;
            var shade = MeshBatcher.ToRaylib(new Color(0.05f, 0.08f, 0.18f, s.Darkness));
            // Flushes when three more vertices would not fit, so a triangle is never split between
            // two batches.
            Rlgl.CheckRenderBatchLimit(3);
            Rlgl.Color4ub(shade.R, shade.G, shade.B, shade.A);
            for (var c = 0; c < ShadowTriangle.Corners.Length; c++)
            {
                var corner = ShadowTriangle.Corners[c];
                Rlgl.TexCoord2f(corner.X, corner.Y);
                // The corner is scaled by the disc's radius while its texture coordinate stays in
                // disc units: with Size 1.2, corner (0, 2) lands 1.2 along Z from the centre and
                // still carries (0, 2).
                Rlgl.Vertex3f(s.Centre.X + (corner.X * half), s.Centre.Y, s.Centre.Z + (corner.Y * half));
            }
        }

        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        RL.EndShaderMode();
        RL.EndBlendMode();
    }

    private void DrawSprites(RenderLists lists, Vector3 right, Vector3 up)
    {
        var count = lists.SpriteCount;
        if (count == 0)
        {
            return;
        }

        RL.BeginBlendMode(BlendMode.Alpha);
        // Sprites blend in the order the list holds them; nothing here sorts them by depth.
        for (var i = 0; i < count; i++)
        {
            var renderer = lists.GetSprite(i);
            if (renderer.Sprite is not { } sprite)
            {
                continue;
            }

            var texture = SpriteTextures.Get(sprite);
            var scale = renderer.Transform.LossyScale;
            var height = renderer.Size * scale.Y;
            // Size is the height before scaling and the width follows the image's proportions:
            // Size 2, Y scale 1.5 and a 64 × 32 image give a height of 3 and a width of 6. The X
            // scale plays no part.
            var width = height * sprite.Width / sprite.Height;
            var tint = renderer.Color * renderer.GetEffectiveColor(0, Material.ColorId);
            Quad(texture.Id, renderer.Transform.Position, right * (width / 2f), up * (height / 2f), MeshBatcher.ToRaylib(tint));
        }

        Rlgl.DrawRenderBatchActive();
        RL.EndBlendMode();
    }

    private void DrawParticles(RenderLists lists, Vector3 right, Vector3 up, ParticleBlend blend, BlendMode mode)
    {
        var systems = lists.ParticleSystemCount;
        var begun = false;
        // The count runs across both passes: with 300 alpha and 120 additive particles, the first
        // pass stores 300 and the second starts from it and stores 420.
        var drawn = blend == ParticleBlend.Alpha ? 0 : LastParticleCount;
        for (var s = 0; s < systems; s++)
        {
            var system = lists.GetParticleSystem(s);
            if (system.Blend != blend || system.ParticleCount == 0)
            {
                continue;
            }

            // The blend mode is entered at the first system that matches, so a pass with nothing
            // to draw changes no state and flushes nothing.
            if (!begun)
            {
                RL.BeginBlendMode(mode);
                begun = true;
            }

            var particles = system.Particles;
            BeginQuads(_disc.Id);
            for (var i = 0; i < particles.Length; i++)
            {
                var (size, color) = system.Appearance(particles[i]);
                var half = size / 2f;
                QuadVertices(particles[i].Position, right * half, up * half, MeshBatcher.ToRaylib(color));
            }

            EndQuads();

            drawn += particles.Length;
        }

        if (begun)
        {
            Rlgl.DrawRenderBatchActive();
            RL.EndBlendMode();
        }

        LastParticleCount = drawn;
    }

    /// <summary>
    /// Builds one quad per pair of neighbouring points, each turned about its own segment to face
    /// the eye.
    /// </summary>
    private static void DrawTrails(RenderLists lists, Vector3 viewPosition)
    {
        var count = lists.TrailCount;
        if (count == 0)
        {
            return;
        }

        RL.BeginBlendMode(BlendMode.Alpha);
        for (var t = 0; t < count; t++)
        {
            var trail = lists.GetTrail(t);
            var points = trail.PositionCount;
            if (points < 2)
            {
                continue;
            }

            // Reserves four vertices per point, a little more than needed: 10 points reserve 40
            // and their 9 quads use at most 36.
            Rlgl.CheckRenderBatchLimit(points * 4);
            Rlgl.Begin(DrawMode.Quads);
            for (var i = 0; i + 1 < points; i++)
            {
                var a = trail.GetPosition(i);
                var b = trail.GetPosition(i + 1);
                var ageA = trail.AgeFraction(i);
                var ageB = trail.AgeFraction(i + 1);
                var along = b - a;
                // Points closer than 0.00001 units give no usable direction, so their segment is
                // left out.
                if (along.LengthSquared() < 1e-10f)
                {
                    continue;
                }

                // The side vector is perpendicular to both the segment and the line to the eye, so
                // the ribbon shows its full width. A segment pointing straight at the eye gives a
                // zero cross product, which would normalize to NaN, hence the fixed axis.
                var side = Vector3.Cross(along, viewPosition - a);
                side = side.LengthSquared() > 0 ? Vector3.Normalize(side) : Vector3.UnitX;
                // Half the width at this point's age: from 0.4 down to 0, an age fraction of 0.25
                // gives 0.3 / 2 = 0.15.
                var wa = MathUtil.LerpUnclamped(trail.StartWidth, trail.EndWidth, ageA) / 2f;
                var wb = MathUtil.LerpUnclamped(trail.StartWidth, trail.EndWidth, ageB) / 2f;
                var ca = MeshBatcher.ToRaylib(Color.Lerp(trail.StartColor, trail.EndColor, ageA));
                var cb = MeshBatcher.ToRaylib(Color.Lerp(trail.StartColor, trail.EndColor, ageB));
                Vertex(a - (side * wa), ca);
                Vertex(a + (side * wa), ca);
                Vertex(b + (side * wb), cb);
                Vertex(b - (side * wb), cb);
            }

            Rlgl.End();
        }

        Rlgl.DrawRenderBatchActive();
        RL.EndBlendMode();
    }

    private static void DrawLines(RenderLists lists)
    {
        var lines = lists.Lines;
        // Pruning comes before the loop so that Count and the indices refer to the list it leaves.
        lines.Prune();
        for (var i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            RL.DrawLine3D(line.From, line.To, MeshBatcher.ToRaylib(line.Color));
        }
    }

    private static void Quad(uint texture, Vector3 center, Vector3 right, Vector3 up, Raylib_cs.Color color)
    {
        BeginQuads(texture);
        QuadVertices(center, right, up, color);
        EndQuads();
    }

    /// <summary>Starts a run of textured quads (one draw while the batch has room).</summary>
    private static void BeginQuads(uint texture)
    {
        Rlgl.SetTexture(texture);
        Rlgl.Begin(DrawMode.Quads);
    }

    private static void EndQuads()
    {
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>
    /// Here right and up are half extents, not unit vectors. Corners run top left, bottom left,
    /// bottom right, top right, with texture V 0 along the top edge. Call it only between
    /// BeginQuads and EndQuads.
    /// </summary>
    private static void QuadVertices(Vector3 center, Vector3 right, Vector3 up, Raylib_cs.Color color)
    {
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        Rlgl.TexCoord2f(0, 0);
        Vertex(center - right + up);
        Rlgl.TexCoord2f(0, 1);
        Vertex(center - right - up);
        Rlgl.TexCoord2f(1, 1);
        Vertex(center + right - up);
        Rlgl.TexCoord2f(1, 0);
        Vertex(center + right + up);
    }

    private static void Vertex(Vector3 v) => Rlgl.Vertex3f(v.X, v.Y, v.Z);

    private static void Vertex(Vector3 v, Raylib_cs.Color c)
    {
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.Vertex3f(v.X, v.Y, v.Z);
    }
}

/// <summary>
/// The triangle a contact shadow is drawn on: equilateral, its inscribed circle the shadow's disc. Corners are
/// given in disc units on the ground (x along world X, y along world Z, the disc's radius 1), and they double as
/// the disc coordinates the shadow shader fades by (0 at the centre, 1 at the rim, nothing drawn beyond it).
/// </summary>
internal static class ShadowTriangle
{
    /// <summary>
    /// Must stay above Corners: static fields are initialized in textual order, and Corners would
    /// otherwise be built with a zero Root3.
    /// </summary>
    private static readonly float Root3 = MathF.Sqrt(3f);

    /// <summary>
    /// Each corner is 2 from the centre (√3² + 1² = 4) and each edge is 1 away, so the unit disc
    /// just touches all three sides.
    /// </summary>
    public static readonly Vector2[] Corners = [new(0f, 2f), new(-Root3, -1f), new(Root3, -1f)];
}
