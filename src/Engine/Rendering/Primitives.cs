/*
 * Builds simple solids and a flat plane as meshes, with all new vertices white. The round shapes
 * describe only a half outline of points and normals, which Revolve spins about Y into rows of
 * vertices joined by bands of triangles. The box and the plane place their corners directly. Every
 * path feeds a MeshBuilder and winds triangles so that the cross product of their edges points out
 * of the solid, or up for the plane; Flatten relies on the same winding to derive its normals. Get
 * caches default-sized meshes, while the other public methods build a new mesh per call.
 */
using System.Numerics;
using Engine.Core;

namespace Engine.Rendering;

/// <summary>
/// The numeric values index the Shared table, so a new or moved member needs the same change there.
/// </summary>
public enum PrimitiveShape
{
    Box,
    Sphere,
    Capsule,
    Cylinder,
    Cone,
    Plane,
}

/// <summary>
/// Procedural low-poly meshes, centred on the origin: a box of size 1, a sphere of diameter 1, a capsule
/// of diameter 1 and height 2, a cylinder and a cone of diameter 1 and height 1 (the cone's tip up), and a
/// 1x1 plane facing up. <see cref="Get"/> returns one shared mesh per shape.
/// </summary>
public static class Primitives
{
    /// <summary>
    /// Each mesh is built on the first Get for its shape and then kept. Entries must follow the
    /// order of PrimitiveShape.
    /// </summary>
    private static readonly Lazy<Mesh>[] Shared =
    [
        new(() => Box(Vector3.One)),
        new(() => Sphere(0.5f)),
        new(() => Capsule(0.5f, 2f)),
        new(() => Cylinder(0.5f, 1f)),
        new(() => Cone(0.5f, 1f)),
        new(() => Plane(1f, 1f)),
    ];

    /// <summary>
    /// Callers receive the same Mesh instance, so a change to it shows wherever that shape is used.
    /// A value outside the enum throws on the array access.
    /// </summary>
    public static Mesh Get(PrimitiveShape shape) => Shared[(int)shape].Value;

    public static Mesh Box(Vector3 size)
    {
        var builder = new MeshBuilder();
        AddBox(builder, size);
        return builder.Build("Box");
    }

    public static Mesh Plane(float width, float depth)
    {
        var b = new MeshBuilder();
        var w = width / 2f;
        var d = depth / 2f;
        var a = b.AddVertex(new Vector3(-w, 0, -d), Vector3.UnitY, Color.White);
        var c1 = b.AddVertex(new Vector3(w, 0, -d), Vector3.UnitY, Color.White);
        var c2 = b.AddVertex(new Vector3(w, 0, d), Vector3.UnitY, Color.White);
        var c3 = b.AddVertex(new Vector3(-w, 0, d), Vector3.UnitY, Color.White);
        // The order a, c2, c1 makes the edge cross product point to +Y, matching the vertex
        // normals.
        b.AddTriangle(a, c2, c1);
        b.AddTriangle(a, c3, c2);
        return b.Build("Plane");
    }

    public static Mesh Sphere(float radius, int rings = 6, int slices = 10)
    {
        Validate(rings, 2, slices);
        var profile = new ProfilePoint[rings + 1];
        for (var i = 0; i <= rings; i++)
        {
            // Runs from 0 at the top pole to pi at the bottom; with 6 rings, i = 3 gives pi/2, the
            // equator at (radius, 0).
            var theta = MathF.PI * i / rings;
            var n = new Vector2(MathF.Sin(theta), MathF.Cos(theta));
            profile[i] = new ProfilePoint(n * radius, n);
        }

        return Revolve("Sphere", profile, slices);
    }

    /// <summary>A capsule standing on Y; <paramref name="height"/> is the total height, caps included.</summary>
    public static Mesh Capsule(float radius, float height, int capRings = 3, int slices = 10)
    {
        Validate(capRings, 1, slices);
        // Half the length of the straight wall: height 2 and radius 0.5 give 0.5. A height below
        // the diameter is clamped to 0, which leaves a sphere.
        var half = MathF.Max(height / 2f - radius, 0f);
        var profile = new List<ProfilePoint>();
        for (var i = 0; i <= capRings; i++)
        {
            var theta = MathF.PI / 2f * i / capRings;
            var n = new Vector2(MathF.Sin(theta), MathF.Cos(theta));
            profile.Add(new ProfilePoint((n * radius) + new Vector2(0, half), n));
        }

        // Starts at the equator again, half below the centre instead of above. The band between
        // the two equator points forms the wall; when half is 0 they coincide and Revolve skips
        // that band.
        for (var i = 0; i <= capRings; i++)
        {
            var theta = (MathF.PI / 2f) + (MathF.PI / 2f * i / capRings);
            var n = new Vector2(MathF.Sin(theta), MathF.Cos(theta));
            profile.Add(new ProfilePoint((n * radius) - new Vector2(0, half), n));
        }

        return Revolve("Capsule", [.. profile], slices);
    }

    public static Mesh Cylinder(float radius, float height, int slices = 10)
    {
        Validate(1, 1, slices);
        var h = height / 2f;
        // Rim points appear twice, once with the cap's normal and once with the wall's, so that
        // shading breaks sharply at the edge.
        ProfilePoint[] profile =
        [
            new(new Vector2(0, h), Vector2.UnitY),
            new(new Vector2(radius, h), Vector2.UnitY),
            new(new Vector2(radius, h), Vector2.UnitX),
            new(new Vector2(radius, -h), Vector2.UnitX),
            new(new Vector2(radius, -h), -Vector2.UnitY),
            new(new Vector2(0, -h), -Vector2.UnitY),
        ];
        return Revolve("Cylinder", profile, slices);
    }

    /// <summary>A cone with its base at -height/2 and its tip at +height/2.</summary>
    public static Mesh Cone(float radius, float height, int slices = 10)
    {
        Validate(1, 1, slices);
        var h = height / 2f;
        // Perpendicular to the side, which runs along (radius, -height) in the profile plane.
        // Radius 0.5 and height 1 give about (0.89, 0.45).
        var slant = Vector2.Normalize(new Vector2(height, radius));
        ProfilePoint[] profile =
        [
            new(new Vector2(0, h), slant),
            new(new Vector2(radius, -h), slant),
            new(new Vector2(radius, -h), -Vector2.UnitY),
            new(new Vector2(0, -h), -Vector2.UnitY),
        ];
        return Revolve("Cone", profile, slices);
    }

    /// <summary>
    /// A copy where every triangle has its own vertices and the face normal: the faceted look of
    /// low-poly art.
    /// </summary>
    public static Mesh Flatten(Mesh mesh)
    {
        var b = new MeshBuilder();
        for (var s = 0; s < mesh.SubMeshes.Count; s++)
        {
            var sub = mesh.SubMeshes[s];
            for (var i = sub.IndexStart; i < sub.IndexStart + sub.IndexCount; i += 3)
            {
                int ia = mesh.Indices[i], ib = mesh.Indices[i + 1], ic = mesh.Indices[i + 2];
                var pa = mesh.Vertices[ia];
                var pb = mesh.Vertices[ib];
                var pc = mesh.Vertices[ic];
                var n = Vector3.Cross(pb - pa, pc - pa);
                // A triangle without area has no direction to normalise, so it gets an upward
                // normal instead of NaN.
                n = n.LengthSquared() > 0 ? Vector3.Normalize(n) : Vector3.UnitY;
                // Passing s keeps each triangle in its sub-mesh, so material indices still match.
                b.AddTriangle(b.AddVertex(pa, n, mesh.Colors[ia]), b.AddVertex(pb, n, mesh.Colors[ib]), b.AddVertex(pc, n, mesh.Colors[ic]), s);
            }
        }

        return b.Build(mesh.Name);
    }

    /// <summary>
    /// Appends to the caller's builder. In each call the second axis crossed with the third must
    /// give the first, or that face would wind inwards.
    /// </summary>
    internal static void AddBox(MeshBuilder b, Vector3 size)
    {
        var h = size / 2f;
        Face(b, Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ, h);
        Face(b, -Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY, h);
        Face(b, Vector3.UnitY, Vector3.UnitZ, Vector3.UnitX, h);
        Face(b, -Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ, h);
        Face(b, Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY, h);
        Face(b, -Vector3.UnitZ, Vector3.UnitY, Vector3.UnitX, h);
    }

    private static void Face(MeshBuilder b, Vector3 n, Vector3 u, Vector3 v, Vector3 half)
    {
        // Multiplying by a unit axis keeps one component of half: size (2, 4, 6) puts the +X face
        // centre at (1, 0, 0).
        var c = n * half;
        var du = u * half;
        var dv = v * half;
        var i0 = b.AddVertex(c - du - dv, n, Color.White);
        var i1 = b.AddVertex(c + du - dv, n, Color.White);
        var i2 = b.AddVertex(c + du + dv, n, Color.White);
        var i3 = b.AddVertex(c - du + dv, n, Color.White);
        b.AddTriangle(i0, i1, i2);
        b.AddTriangle(i0, i2, i3);
    }

    /// <summary>
    /// Fewer than 3 slices cannot enclose a volume. Shapes without rings pass 1 and 1, leaving only
    /// slices to be checked.
    /// </summary>
    private static void Validate(int rings, int minRings, int slices)
    {
        if (rings < minRings || slices < 3)
        {
            throw new ArgumentOutOfRangeException(nameof(slices), "A round primitive needs at least " + minRings + " rings and 3 slices (got " + rings + " and " + slices + ").");
        }
    }

    /// <summary>A point of a profile in the (radius, y) plane with its normal in that plane.</summary>
    private readonly record struct ProfilePoint(Vector2 Position, Vector2 Normal);

    /// <summary>Turns a profile, listed from top to bottom, about the Y axis.</summary>
    private static Mesh Revolve(string name, ProfilePoint[] profile, int slices)
    {
        var b = new MeshBuilder();
        // The extra column repeats the first position at a full turn. Rows are added even for
        // bands skipped below, which keeps k * row + j valid.
        var row = slices + 1;
        for (var k = 0; k < profile.Length; k++)
        {
            var p = profile[k];
            for (var j = 0; j <= slices; j++)
            {
                var phi = 2f * MathF.PI * j / slices;
                var (sin, cos) = MathF.SinCos(phi);
                var position = new Vector3(p.Position.X * cos, p.Position.Y, p.Position.X * sin);
                var normal = Vector3.Normalize(new Vector3(p.Normal.X * cos, p.Normal.Y, p.Normal.X * sin));
                b.AddVertex(position, normal, Color.White);
            }
        }

        for (var k = 0; k + 1 < profile.Length; k++)
        {
            var top = profile[k].Position;
            var bottom = profile[k + 1].Position;
            // Doubled points for a hard edge span no surface, so no triangles are made between
            // them.
            if (Vector2.DistanceSquared(top, bottom) < 1e-12f)
            {
                continue;
            }

            for (var j = 0; j < slices; j++)
            {
                // With 10 slices a row has 11 vertices, so k = 1 and j = 2 give a = 13, d = 14, bb
                // = 24 and c = 25.
                var a = (k * row) + j;
                var bb = ((k + 1) * row) + j;
                var c = ((k + 1) * row) + j + 1;
                var d = (k * row) + j + 1;
                // This triangle has its base on the lower row and would collapse where that row
                // meets the axis; the next one does so at the upper row. Bands touching the axis
                // therefore get one triangle per slice.
                if (bottom.X > 1e-6f)
                {
                    b.AddTriangle(a, c, bb);
                }

                if (top.X > 1e-6f)
                {
                    b.AddTriangle(a, d, c);
                }
            }
        }

        return b.Build(name);
    }
}
