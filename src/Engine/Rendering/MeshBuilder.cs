using System.Numerics;
using Engine.Core;

namespace Engine.Rendering;

/// <summary>
/// Collects triangles into sub-meshes and builds a <see cref="Mesh"/>. Used by the primitive
/// generators and to compose a model from primitives placed by matrices (one draw for the whole model).
/// </summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> _vertices = [];
    private readonly List<Vector3> _normals = [];
    private readonly List<Color> _colors = [];
    private readonly List<List<ushort>> _subMeshes = [[]];

    public int VertexCount => _vertices.Count;

    public int AddVertex(Vector3 position, Vector3 normal, Color color)
    {
        if (_vertices.Count >= Mesh.MaxVertices)
        {
            throw new InvalidOperationException("A mesh holds at most " + Mesh.MaxVertices + " vertices.");
        }

        _vertices.Add(position);
        _normals.Add(normal);
        _colors.Add(color);
        return _vertices.Count - 1;
    }

    /// <summary>Adds a triangle of existing vertices (counter-clockwise seen from its front) to a sub-mesh.</summary>
    public void AddTriangle(int a, int b, int c, int subMesh = 0)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(subMesh);
        while (_subMeshes.Count <= subMesh)
        {
            _subMeshes.Add([]);
        }

        var list = _subMeshes[subMesh];
        list.Add((ushort)a);
        list.Add((ushort)b);
        list.Add((ushort)c);
    }

    /// <summary>
    /// Adds every triangle of <paramref name="mesh"/>, moved by <paramref name="transform"/>, its vertex
    /// colours multiplied by <paramref name="tint"/> (a tint with alpha 0 makes the part keep its colour
    /// instead of taking the material colour).
    /// </summary>
    public MeshBuilder Append(Mesh mesh, Matrix4x4 transform, Color tint, int subMesh = 0)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        if (!Matrix4x4.Invert(transform, out var inverse))
        {
            throw new ArgumentException("Appending mesh '" + mesh.Name + "': the transform cannot be inverted (a zero scale).", nameof(transform));
        }

        var normalMatrix = Matrix4x4.Transpose(inverse);
        var flips = transform.GetDeterminant() < 0;
        var start = _vertices.Count;
        for (var i = 0; i < mesh.Vertices.Length; i++)
        {
            var normal = Vector3.TransformNormal(mesh.Normals[i], normalMatrix);
            normal = normal.LengthSquared() > 0 ? Vector3.Normalize(normal) : Vector3.UnitY;
            AddVertex(Vector3.Transform(mesh.Vertices[i], transform), normal, mesh.Colors[i] * tint);
        }

        var indices = mesh.Indices;
        for (var i = 0; i < indices.Length; i += 3)
        {
            if (flips)
            {
                AddTriangle(start + indices[i], start + indices[i + 2], start + indices[i + 1], subMesh);
            }
            else
            {
                AddTriangle(start + indices[i], start + indices[i + 1], start + indices[i + 2], subMesh);
            }
        }

        return this;
    }

    /// <summary>Appends a mesh placed at <paramref name="position"/>, scaled and rotated.</summary>
    public MeshBuilder Append(Mesh mesh, Vector3 position, Vector3 scale, Quaternion rotation, Color tint, int subMesh = 0) =>
        Append(mesh, Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position), tint, subMesh);

    public Mesh Build(string name)
    {
        var total = 0;
        foreach (var list in _subMeshes)
        {
            total += list.Count;
        }

        var indices = new ushort[total];
        var subMeshes = new SubMesh[_subMeshes.Count];
        var offset = 0;
        for (var s = 0; s < _subMeshes.Count; s++)
        {
            var list = _subMeshes[s];
            list.CopyTo(indices, offset);
            subMeshes[s] = new SubMesh(offset, list.Count);
            offset += list.Count;
        }

        return new Mesh(name, [.. _vertices], [.. _normals], [.. _colors], indices, subMeshes);
    }
}
