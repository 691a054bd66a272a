/*
 * Checks the geometry of built-in and composed meshes, the switch to a simpler mesh at a distance,
 * and the checks a Mesh makes on its data. Shapes lists names and Make turns each into a mesh, so
 * that the winding test can run over them all and name the shape that fails. Most tests need only
 * mesh data; the distance test also opens a host, because it takes its pixel scale from a real
 * camera. The rejection tests read the error messages too, since those must name the mesh and the
 * problem.
 */
using System.Numerics;
using Engine.Core;

namespace Engine.Rendering.Tests;

public sealed class MeshTests
{
    /// <summary>
    /// Names are used instead of meshes so that each case shows up readably in the test results. A
    /// new name also needs its own arm in Make.
    /// </summary>
    public static TheoryData<string> Shapes() => new() { "Box", "CornerBox", "Sphere", "Capsule", "Cylinder", "Cone", "Plane", "Composed", "Flat" };

    /// <summary>
    /// The last arm takes every name without an arm of its own, which is how "Flat" gets the
    /// flattened sphere. "Composed" puts a cylinder in sub-mesh 0 and a scaled, turned sphere in
    /// sub-mesh 1.
    /// </summary>
    private static Mesh Make(string name) => name switch
    {
        "Box" => Primitives.Get(PrimitiveShape.Box),
        "CornerBox" => Primitives.CornerBox(new Vector3(1, 2, 3)),
        "Sphere" => Primitives.Get(PrimitiveShape.Sphere),
        "Capsule" => Primitives.Get(PrimitiveShape.Capsule),
        "Cylinder" => Primitives.Get(PrimitiveShape.Cylinder),
        "Cone" => Primitives.Get(PrimitiveShape.Cone),
        "Plane" => Primitives.Get(PrimitiveShape.Plane),
        "Composed" => new MeshBuilder()
            .Append(Primitives.Get(PrimitiveShape.Cylinder), new Vector3(0, 0.5f, 0), new Vector3(1, 1, 1), Quaternion.Identity, Color.White)
            .Append(Primitives.Get(PrimitiveShape.Sphere), new Vector3(0, 1.4f, 0), new Vector3(0.8f), MathUtil.FromEulerDegrees(new Vector3(10, 30, 0)), Color.Red, 1)
            .Build("Unit"),
        _ => Primitives.Flatten(Primitives.Get(PrimitiveShape.Sphere)),
    };

    [Theory]
    // A unit sphere (2 units across) seen by a 960-pixel-tall camera with a 60° view: about 831 px per unit at 1 m.
    [InlineData(10f, 1f, false)]
    [InlineData(59f, 1f, false)]
    [InlineData(60f, 1f, true)]
    [InlineData(200f, 1f, true)]
    [InlineData(60f, 2f, false)]
    public void DistantMesh_BelowItsPixelSize_IsDrawnOnlyThere(float distance, float scale, bool distant)
    {
        // Radius 1 makes the sphere 2 units across, the size that the pixel figures are based on.
        var near = Primitives.Sphere(1f, 6, 10);
        var far = Primitives.Sphere(1f, 3, 4);
        near.Distant = far;
        near.DistantBelowPixels = 28f;
        // The camera lives on a scene object, so this test opens a host of its own and disposes of
        // it at the end.
        using var host = new Engine.Hosting.HeadlessHost();
        var camera = new SceneObject("camera").AddComponent<Camera>();
        camera.FieldOfView = 60f;
        camera.PixelHeight = 960;

        // 2 × 1 × 831 / 59 ≈ 28.2 px stays detailed; at 60 m, 27.7 px takes the distant mesh.
        Assert.Same(distant ? far : near, near.ForScreenSize(scale, camera.PixelsPerUnitAt(distance)));
        Assert.True(far.TriangleCount < near.TriangleCount);
        // The simple mesh has no distant mesh itself, so it returns itself at every size tested. A
        // scale of 2 at 60 m gives about 55 px, which is why that case keeps the detailed mesh.
        Assert.Same(far, far.ForScreenSize(scale, camera.PixelsPerUnitAt(distance)));
    }

    [Fact]
    public void DistantMesh_WithOtherSubMeshes_IsRefusedByName()
    {
        var near = new MeshBuilder()
            .Append(Primitives.Get(PrimitiveShape.Box), Vector3.Zero, Vector3.One, Quaternion.Identity, Color.White)
            .Append(Primitives.Get(PrimitiveShape.Sphere), Vector3.UnitY, Vector3.One, Quaternion.Identity, Color.White, 1)
            .Build("Two parts");
        // The detailed mesh has two sub-meshes and the sphere only one. Sub-meshes must match, and
        // a refused assignment must leave Distant as it was, here null.
        var error = Assert.Throws<ArgumentException>(() => near.Distant = Primitives.Sphere(1f, 3, 4));
        Assert.Contains("Two parts", error.Message);
        Assert.Null(near.Distant);
    }

    // Back faces are culled when drawn, so every triangle must wind counter-clockwise seen from outside:
    // its geometric normal agrees with the vertex normals.
    [Theory]
    [MemberData(nameof(Shapes))]
    public void Triangles_OfEachPrimitive_FaceOutward(string shape)
    {
        var mesh = Make(shape);
        Assert.True(mesh.TriangleCount > 0);
        for (var i = 0; i < mesh.Indices.Length; i += 3)
        {
            int a = mesh.Indices[i], b = mesh.Indices[i + 1], c = mesh.Indices[i + 2];
            // The cross product points to the side from which a, b, c run counter-clockwise, and
            // its length is twice the triangle's area.
            var face = Vector3.Cross(mesh.Vertices[b] - mesh.Vertices[a], mesh.Vertices[c] - mesh.Vertices[a]);
            // Checked before the direction, because a triangle without area gives a zero vector,
            // whose dot product would be reported wrongly as facing inward.
            Assert.True(face.LengthSquared() > 1e-12f, $"{shape}: triangle {i / 3} is degenerate");
            // The sum is not normalised, since only the sign of the dot product counts.
            var normal = mesh.Normals[a] + mesh.Normals[b] + mesh.Normals[c];
            Assert.True(Vector3.Dot(face, normal) > 0, $"{shape}: triangle {i / 3} faces inward");
        }
    }

    [Theory]
    [InlineData(PrimitiveShape.Box, 0.5f, 0.5f)]
    [InlineData(PrimitiveShape.Sphere, 0.5f, 0.5f)]
    [InlineData(PrimitiveShape.Capsule, 0.5f, 1f)]
    [InlineData(PrimitiveShape.Cylinder, 0.5f, 0.5f)]
    [InlineData(PrimitiveShape.Cone, 0.5f, 0.5f)]
    public void Primitives_Built_HaveTheirDocumentedExtent(PrimitiveShape shape, float radius, float halfHeight)
    {
        var mesh = Primitives.Get(shape);
        var maxY = mesh.Vertices.Max(v => v.Y);
        var minY = mesh.Vertices.Min(v => v.Y);
        // A box is measured along its axes, because the distance to a corner would be about 0.707
        // instead of 0.5. The round shapes use the true distance from the Y axis.
        var maxR = mesh.Vertices.Max(v => shape == PrimitiveShape.Box ? MathF.Max(MathF.Abs(v.X), MathF.Abs(v.Z)) : new Vector2(v.X, v.Z).Length());
        Assert.Equal(halfHeight, maxY, 4);
        Assert.Equal(-halfHeight, minY, 4);
        Assert.Equal(radius, maxR, 4);
    }

    /// <summary>
    /// The sphere has 5 rings of 10 vertices and one vertex for each pole, 52 in all. A separate
    /// pole vertex for each segment would raise the count.
    /// </summary>
    [Theory]
    [InlineData(PrimitiveShape.Sphere, 2 + (5 * 10))]
    [InlineData(PrimitiveShape.Capsule, 2 + (6 * 10))]
    [InlineData(PrimitiveShape.Cone, 1 + 10 + 10 + 1)]
    public void RoundPrimitives_Built_ShareTheirPoles(PrimitiveShape shape, int vertices) =>
        Assert.Equal(vertices, Primitives.Get(shape).Vertices.Length);

    [Fact]
    public void ComposedMesh_KeepsPartsAsSubMeshes_WithTintsAndPlacement()
    {
        var mesh = Make("Composed");
        Assert.Equal(2, mesh.SubMeshes.Count);
        var head = mesh.SubMeshes[1];
        var cylinder = Primitives.Get(PrimitiveShape.Cylinder);
        Assert.Equal(cylinder.Indices.Length, mesh.SubMeshes[0].IndexCount);
        Assert.Equal(Primitives.Get(PrimitiveShape.Sphere).Indices.Length, head.IndexCount);
        // The head is the unit sphere of radius 0.5 scaled by 0.8, so its farthest vertex is 0.4
        // from its centre at y = 1.4. Its rotation does not alter that distance. Only vertices
        // reached through the head's own index range are measured.
        var farthest = mesh.Indices.Skip(head.IndexStart).Take(head.IndexCount).Max(i => Vector3.Distance(mesh.Vertices[i], new Vector3(0, 1.4f, 0)));
        Assert.Equal(0.4f, farthest, 4);
        Assert.Equal(Color.Red, mesh.Colors[mesh.Indices[head.IndexStart]]);
    }

    [Fact]
    public void Mesh_BadData_IsRejectedWithTheProblem()
    {
        // The lone vertex allows only the value 0. The third index is 1, and the message gives its
        // position, 2, not its value.
        var e = Assert.Throws<ArgumentException>(() => new Mesh("Bad", [Vector3.Zero], [Vector3.UnitY], [Color.White], [0, 0, 1]));
        Assert.Contains("Bad", e.Message);
        Assert.Contains("index 2", e.Message);
    }

    /// <summary>
    /// Start 1 with int.MaxValue would overflow to a negative end if added as int, and so slip past
    /// a plain comparison with 6. That count is not a multiple of 3 either, so the range must be
    /// tested before the multiple. Start 3 with count 6 ends at 9, while 0 with 4 fits but cuts a
    /// triangle.
    /// </summary>
    [Theory]
    [InlineData(0, 9, "outside the 6 indices")]
    [InlineData(3, 6, "outside the 6 indices")]
    [InlineData(-3, 3, "outside the 6 indices")]
    [InlineData(0, -3, "outside the 6 indices")]
    [InlineData(1, int.MaxValue, "outside the 6 indices")]
    [InlineData(0, 4, "not a multiple of 3")]
    public void SubMeshRanges_OutsideTheIndicesOrSplittingTriangles_AreRejectedWithTheMeshName(int start, int count, string problem)
    {
        Vector3[] vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ];
        Vector3[] normals = [Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY];
        Color[] colors = [Color.White, Color.White, Color.White, Color.White];
        ushort[] indices = [0, 1, 2, 0, 2, 3];

        // The first range is valid, so the error must point at sub-mesh 1, the one under test.
        var e = Assert.Throws<ArgumentException>(() => new Mesh("Hat", vertices, normals, colors, indices, [new SubMesh(0, 3), new SubMesh(start, count)]));
        Assert.Contains("Mesh 'Hat': sub-mesh 1", e.Message);
        Assert.Contains(problem, e.Message);

        // An empty range may start right at the end of the indices, so a material slot can exist
        // without triangles.
        var withEmptySlot = new Mesh("Hat", vertices, normals, colors, indices, [new SubMesh(0, 6), new SubMesh(6, 0)]);
        Assert.Equal(0, withEmptySlot.SubMeshes[1].IndexCount);
    }
}
