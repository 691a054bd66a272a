using System.Numerics;
using Engine.Core;

namespace Engine.Rendering;

/// <summary>A range of a mesh's index list drawn with one material (material index = sub-mesh index).</summary>
public readonly record struct SubMesh(int IndexStart, int IndexCount);

/// <summary>
/// Triangle mesh data on the CPU: positions, normals, vertex colours and 16-bit indices, wound counter-clockwise seen from outside. The backend uploads a mesh
/// once, on first draw, and keys its GPU copy on the mesh's identity, so share meshes between renderers.
/// </summary>
public sealed class Mesh
{
    public const int MaxVertices = ushort.MaxValue;

    public Mesh(string name, Vector3[] vertices, Vector3[] normals, Color[] colors, ushort[] indices, SubMesh[]? subMeshes = null)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        ArgumentNullException.ThrowIfNull(normals);
        ArgumentNullException.ThrowIfNull(colors);
        ArgumentNullException.ThrowIfNull(indices);
        if (normals.Length != vertices.Length || colors.Length != vertices.Length)
        {
            throw new ArgumentException("Mesh '" + name + "': " + vertices.Length + " vertices but " + normals.Length + " normals and " + colors.Length + " colours.");
        }

        if (vertices.Length > MaxVertices)
        {
            throw new ArgumentException("Mesh '" + name + "' has " + vertices.Length + " vertices; at most " + MaxVertices + " fit 16-bit indices.");
        }

        if (indices.Length % 3 != 0)
        {
            throw new ArgumentException("Mesh '" + name + "': index count " + indices.Length + " is not a multiple of 3.");
        }

        for (var i = 0; i < indices.Length; i++)
        {
            if (indices[i] >= vertices.Length)
            {
                throw new ArgumentException("Mesh '" + name + "': index " + i + " is " + indices[i] + ", past the last vertex " + (vertices.Length - 1) + ".");
            }
        }

        if (subMeshes != null)
        {
            CheckSubMeshes(name, subMeshes, indices.Length);
        }

        Name = name;
        Vertices = vertices;
        Normals = normals;
        Colors = colors;
        Indices = indices;
        SubMeshes = subMeshes is { Length: > 0 } ? subMeshes : [new SubMesh(0, indices.Length)];
        var radius = 0f;
        foreach (var v in vertices)
        {
            radius = MathF.Max(radius, v.Length());
        }

        BoundingRadius = radius;
    }

    public string Name { get; }

    public Vector3[] Vertices { get; }

    public Vector3[] Normals { get; }

    /// <summary>
    /// Vertex colours. The colour's alpha says how much the material colour tints the vertex: 1 (the
    /// default) multiplies it by the material colour, 0 keeps the vertex colour as it is, so one mesh can
    /// carry a team-coloured body and a fixed-colour head in one draw.
    /// </summary>
    public Color[] Colors { get; }

    public ushort[] Indices { get; }

    public IReadOnlyList<SubMesh> SubMeshes { get; }

    public int TriangleCount => Indices.Length / 3;

    /// <summary>Radius of a sphere about the local origin that holds every vertex.</summary>
    public float BoundingRadius { get; }

    /// <summary>
    /// A cheaper version (fewer triangles, the same sub-meshes) drawn instead when the mesh's bounding sphere
    /// covers fewer than <see cref="DistantBelowPixels"/> pixels across on screen; none by default.
    /// </summary>
    public Mesh? Distant
    {
        get => _distant;
        set
        {
            if (value != null && value.SubMeshes.Count != SubMeshes.Count)
            {
                throw new ArgumentException("Mesh '" + Name + "': its distant version '" + value.Name + "' has " + value.SubMeshes.Count
                    + " sub-meshes, not " + SubMeshes.Count + ".", nameof(value));
            }

            _distant = value == this ? null : value;
        }
    }

    /// <summary>
    /// On-screen diameter, in pixels, below which <see cref="Distant"/> is drawn. A unit of a match covers about
    /// 30 to 45 pixels, where its half-as-fine parts look the same; at 28 no unit of a full arena qualified.
    /// </summary>
    public float DistantBelowPixels { get; set; } = 48f;

    /// <summary>The version to draw when the bounding sphere, scaled by <paramref name="scale"/>, covers
    /// <paramref name="pixelsPerUnit"/> pixels per world unit at its distance.</summary>
    public Mesh ForScreenSize(float scale, float pixelsPerUnit) =>
        _distant != null && 2f * BoundingRadius * scale * pixelsPerUnit < DistantBelowPixels ? _distant : this;

    /// <summary>Each sub-mesh must lie inside the index list and hold whole triangles; an empty one draws nothing.</summary>
    private static void CheckSubMeshes(string name, SubMesh[] subMeshes, int indexCount)
    {
        for (var s = 0; s < subMeshes.Length; s++)
        {
            var (start, count) = (subMeshes[s].IndexStart, subMeshes[s].IndexCount);
            if (start < 0 || count < 0 || (long)start + count > indexCount)
            {
                throw new ArgumentException("Mesh '" + name + "': sub-mesh " + s + " covers indices " + start + ".." + ((long)start + count) + ", outside the " + indexCount + " indices.");
            }

            if (count % 3 != 0)
            {
                throw new ArgumentException("Mesh '" + name + "': sub-mesh " + s + " has " + count + " indices, not a multiple of 3.");
            }
        }
    }

    private Mesh? _distant;

    public override string ToString() => "Mesh '" + Name + "' (" + Vertices.Length + " vertices, " + TriangleCount + " triangles)";
}
