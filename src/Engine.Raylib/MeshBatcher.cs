/*
 * Turns the visible mesh renderers into instanced draw calls. After Load, a frame runs Collect,
 * which ages and empties the batches, picks each renderer's mesh by its size on screen and appends
 * packed matrices and contact shadows; Draw then sends the filled batches. Their contents stay
 * until the next Collect, so Draw can be repeated on them. GPU meshes are uploaded at first use,
 * shared between batches that differ only in shading, and freed after a long idle spell or by
 * Unload.
 */
using System.Numerics;
using Engine.Rendering;
using Raylib_cs;
using Color = Engine.Core.Color;
using EngineMesh = Engine.Rendering.Mesh;
using GpuMaterial = Raylib_cs.Material;
using GpuMesh = Raylib_cs.Mesh;
using Material = Engine.Rendering.Material;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// Draws every visible mesh renderer in instanced batches: one batch per (mesh, sub-mesh, shading), with
/// each instance's tint and emission packed into its matrix. It also gathers the contact shadows, which
/// the effect drawer lays on the ground as soft discs.
/// The batches' arrays are kept between frames, so steady drawing does not allocate.
/// </summary>
internal sealed unsafe class MeshBatcher
{
    /// <summary>
    /// Keyed without the shading, so a sub-mesh drawn under two shadings is uploaded once and both
    /// batches share it.
    /// </summary>
    private readonly Dictionary<(EngineMesh Mesh, int SubMesh), GpuMesh> _gpuMeshes = [];
    /// <summary>
    /// Holds the same batches as _batches, one for lookup and one for iteration; a batch must enter
    /// and leave both together.
    /// </summary>
    private readonly Dictionary<BatchKey, Batch> _batchByKey = [];
    private readonly List<Batch> _batches = [];
    /// <summary>
    /// Only the first ShadowCount entries belong to the current frame; the rest are leftovers or
    /// unused room.
    /// </summary>
    private ContactShadow[] _shadows = new ContactShadow[256];
    private Shader _surface;
    private GpuMaterial _surfaceMaterial;
    private int _lightDirectionLoc, _lightColorLoc, _ambientSkyLoc, _ambientGroundLoc, _unlitLoc;

    public int LastInstanceCount { get; private set; }

    public int LastBatchCount { get; private set; }

    /// <summary>Renderers of the last frame drawn with their distant mesh.</summary>
    public int LastDistantCount { get; private set; }

    public int ShadowCount { get; private set; }

    /// <summary>This frame's contact shadows (centre on the ground, diameter, darkness).</summary>
    public ReadOnlySpan<ContactShadow> Shadows => _shadows.AsSpan(0, ShadowCount);

    public void Load()
    {
        _surface = LoadInstancedShader(Shaders.SurfaceVertex, Shaders.SurfaceFragment, "surface");
        _lightDirectionLoc = RL.GetShaderLocation(_surface, "lightDirection");
        _lightColorLoc = RL.GetShaderLocation(_surface, "lightColor");
        _ambientSkyLoc = RL.GetShaderLocation(_surface, "ambientSky");
        _ambientGroundLoc = RL.GetShaderLocation(_surface, "ambientGround");
        _unlitLoc = RL.GetShaderLocation(_surface, "unlit");
        _surfaceMaterial = RL.LoadMaterialDefault();
        _surfaceMaterial.Shader = _surface;
    }

    public void Unload()
    {
        foreach (var mesh in _gpuMeshes.Values)
        {
            RL.UnloadMesh(mesh);
        }

        // Batches hold the GPU meshes just freed: a later Load (another window in this process) starts afresh.
        _gpuMeshes.Clear();
        _batches.Clear();
        _batchByKey.Clear();

        // The material only borrows the shader: unload the shader once, and free the material's map array.
        RL.UnloadShader(_surface);
        RL.MemFree(_surfaceMaterial.Maps);
    }

    /// <summary>Frames a batch may stay empty before it and (when no other batch uses it) its GPU mesh are freed.</summary>
    public const int IdleFramesBeforeEviction = 600;

    private static readonly Shading[] AllShadings = Enum.GetValues<Shading>();

    /// <summary>Collects this frame's instances from the visible renderers.</summary>
    public void Collect(RenderLists lists, Engine.Rendering.Camera camera)
    {
        var eye = camera.Transform.Position;
        var pixelsAtOne = camera.PixelsPerUnitAt(1f);
        // Must run before the counts are cleared, because it reads the previous frame's counts to
        // tell which batches were idle.
        EvictIdleBatches();
        foreach (var batch in _batches)
        {
            // Only the count is reset; the array stays and new instances overwrite its old
            // entries.
            batch.Count = 0;
        }

        ShadowCount = 0;
        var settings = lists.Settings;
        var ground = settings.ShadowPlaneHeight;
        var count = lists.MeshCount;
        var instances = 0;
        var distant = 0;
        for (var i = 0; i < count; i++)
        {
            var renderer = lists.GetMesh(i);
            var world = renderer.Transform.LocalToWorldMatrix;
            var mesh = renderer.Mesh;
            // Only a mesh with a distant version needs measuring. The lengths of the matrix's
            // first three rows are its axis scales, and the largest one counts: a scale of (1, 3,
            // 2) gives 3.
            if (mesh.Distant != null)
            {
                // Units a few pixels tall draw their cheaper mesh: under software rendering the frame follows the triangles.
                var scale = MathF.Sqrt(MathF.Max(world.M11 * world.M11 + world.M12 * world.M12 + world.M13 * world.M13,
                    MathF.Max(world.M21 * world.M21 + world.M22 * world.M22 + world.M23 * world.M23, world.M31 * world.M31 + world.M32 * world.M32 + world.M33 * world.M33)));
                // The near clip distance is the lower limit, so a mesh right at the eye does not
                // blow up the division below.
                var distance = MathF.Max(Vector3.Distance(eye, world.Translation), camera.NearClip);
                // Pixels per unit shrink with distance: 800 at distance 1 become 20 at distance
                // 40.
                mesh = mesh.ForScreenSize(scale, pixelsAtOne / distance);
                distant += ReferenceEquals(mesh, renderer.Mesh) ? 0 : 1;
            }

            // Counted after the possible swap, since the distant mesh may be split into a
            // different number of sub-meshes.
            var subMeshes = mesh.SubMeshes.Count;
            for (var s = 0; s < subMeshes; s++)
            {
                if (mesh.SubMeshes[s].IndexCount == 0)
                {
                    // An empty material slot has nothing to upload or draw.
                    continue;
                }

                // Sub-meshes beyond the last material reuse it: sub-mesh 3 of a renderer with 2
                // materials takes slot 1. The renderer needs at least one material.
                var material = renderer.SharedMaterials[Math.Min(s, renderer.MaterialCount - 1)];
                var color = renderer.GetEffectiveColor(s, Material.ColorId);
                var emission = renderer.GetEffectiveColor(s, Material.EmissionColorId);
                var batch = BatchFor(mesh, s, material.Shading);
                batch.Add(Pack(world, color, emission));
                instances++;
            }

            // Added once per renderer, outside the sub-mesh loop, so a mesh of several parts does
            // not darken the ground several times.
            if (renderer.ShadowRadius > 0)
            {
                AddShadow(world.Translation, renderer.ShadowRadius, ground, settings);
            }
        }

        LastInstanceCount = instances;
        LastDistantCount = distant;
    }

    /// <summary>Draws the collected opaque batches.</summary>
    public void Draw(RenderSettings settings)
    {
        // Light and ambient values are the same for the whole frame and are set once; only the
        // unlit flag changes from batch to batch.
        SetVec3(_lightDirectionLoc, settings.LightDirection);
        SetVec3(_lightColorLoc, ToVector(settings.LightColor));
        SetVec3(_ambientSkyLoc, ToVector(settings.AmbientSky));
        SetVec3(_ambientGroundLoc, ToVector(settings.AmbientGround));
        var drawn = 0;
        foreach (var batch in _batches)
        {
            if (batch.Count == 0)
            {
                continue;
            }

            var unlit = batch.Key.Shading == Shading.Unlit ? 1f : 0f;
            RL.SetShaderValue(_surface, _unlitLoc, unlit, ShaderUniformDataType.Float);
            RL.DrawMeshInstanced(batch.GpuMesh, _surfaceMaterial, batch.Matrices, batch.Count);
            GpuFlush.Now();
            drawn++;
        }

        LastBatchCount = drawn;
    }

    private void AddShadow(Vector3 position, float radius, float ground, RenderSettings settings)
    {
        var height = position.Y - ground;
        // Full strength on or below the ground, falling to nothing at the fade height: with a fade
        // height of 4, a height of 1 gives 0.75. The 0.01 minimum prevents a division by zero.
        var fade = 1f - Math.Clamp(height / MathF.Max(settings.ShadowFadeHeight, 0.01f), 0f, 1f);
        if (fade <= 0f)
        {
            return;
        }

        if (ShadowCount == _shadows.Length)
        {
            Array.Resize(ref _shadows, ShadowCount * 2);
        }

        // The disc shrinks to as little as 60% of its diameter as the object rises: radius 0.5 and
        // fade 0.75 give 1 × (0.6 + 0.3) = 0.9.
        var size = radius * 2f * (0.6f + (0.4f * fade));
        // Lifted 0.03 above the plane so that the depth test does not make the disc flicker
        // against a ground at the same height.
        _shadows[ShadowCount++] = new ContactShadow(new Vector3(position.X, ground + 0.03f, position.Z), size, settings.ShadowStrength * fade);
    }

    /// <summary>The world matrix in raylib's layout with the tint in its spare row and the emission packed into M44.</summary>
    private static Matrix4x4 Pack(in Matrix4x4 world, Color color, Color emission)
    {
        // System.Numerics keeps the translation in the fourth row. Once transposed, that row is
        // the constant 0, 0, 0, 1 of an affine matrix, so it is free to carry other data.
        var t = Matrix4x4.Transpose(world);
        // Tints may go up to 4 to brighten a surface; the tint's alpha is not carried.
        t.M41 = Math.Clamp(color.R, 0f, 4f);
        t.M42 = Math.Clamp(color.G, 0f, 4f);
        t.M43 = Math.Clamp(color.B, 0f, 4f);
        var r = (int)MathF.Round(Math.Clamp(emission.R * emission.A, 0f, 1f) * 255f);
        var g = (int)MathF.Round(Math.Clamp(emission.G * emission.A, 0f, 1f) * 255f);
        var b = (int)MathF.Round(Math.Clamp(emission.B * emission.A, 0f, 1f) * 255f);
        // Three 8-bit channels make one whole number: emission (1, 0.5, 0) with alpha 1 rounds to
        // 255, 128, 0 and packs to 16744448. The largest value, 16777215, still fits a float
        // exactly; a fourth channel would not.
        t.M44 = (r * 65536) + (g * 256) + b;
        return t;
    }

    /// <summary>Frees the batches of meshes nothing has drawn for a while (the meshes of an earlier scene, say).</summary>
    private void EvictIdleBatches()
    {
        // Runs backwards because removal moves the last batch into the gap, and that batch has
        // then already been visited.
        for (var i = _batches.Count - 1; i >= 0; i--)
        {
            var batch = _batches[i];
            // One instance in the previous frame resets the count, so only an unbroken run of 600
            // empty frames, ten seconds at 60 a second, leads to eviction.
            batch.IdleFrames = batch.Count == 0 ? batch.IdleFrames + 1 : 0;
            if (batch.IdleFrames < IdleFramesBeforeEviction)
            {
                continue;
            }

            _batches[i] = _batches[^1];
            _batches.RemoveAt(_batches.Count - 1);
            // The key has to go before GpuMeshInUse is asked, or the batch would count as a user
            // of its own mesh and the mesh would stay.
            _batchByKey.Remove(batch.Key);
            if (!GpuMeshInUse(batch.Key.Mesh, batch.Key.SubMesh) && _gpuMeshes.Remove((batch.Key.Mesh, batch.Key.SubMesh), out var gpu))
            {
                RL.UnloadMesh(gpu);
            }
        }
    }

    private bool GpuMeshInUse(EngineMesh mesh, int subMesh)
    {
        foreach (var shading in AllShadings)
        {
            if (_batchByKey.ContainsKey(new BatchKey(mesh, subMesh, shading)))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Finds the batch or creates it, uploading the sub-mesh only if no other shading has done so
    /// already.
    /// </summary>
    private Batch BatchFor(EngineMesh mesh, int subMesh, Shading shading)
    {
        var key = new BatchKey(mesh, subMesh, shading);
        if (!_batchByKey.TryGetValue(key, out var batch))
        {
            if (!_gpuMeshes.TryGetValue((mesh, subMesh), out var gpu))
            {
                gpu = Upload(mesh, subMesh);
                _gpuMeshes[(mesh, subMesh)] = gpu;
            }

            batch = new Batch(key, gpu);
            _batchByKey[key] = batch;
            _batches.Add(batch);
        }

        return batch;
    }

    /// <summary>Copies one sub-mesh's triangles (with only the vertices they use) to the GPU.</summary>
    private static GpuMesh Upload(EngineMesh mesh, int subMesh)
    {
        var range = mesh.SubMeshes[subMesh];
        // Renumbers vertices in order of first use: source indices 7, 9, 12, 12, 9, 5 become 0, 1,
        // 2, 2, 1, 3, and order holds 7, 9, 12, 5 to say which vertices to copy.
        var remap = new Dictionary<ushort, ushort>();
        var order = new List<ushort>();
        var indices = new ushort[range.IndexCount];
        for (var i = 0; i < range.IndexCount; i++)
        {
            var source = mesh.Indices[range.IndexStart + i];
            if (!remap.TryGetValue(source, out var target))
            {
                target = (ushort)order.Count;
                remap[source] = target;
                order.Add(source);
            }

            indices[i] = target;
        }

        var gpu = new GpuMesh(order.Count, indices.Length / 3);
        gpu.AllocVertices();
        gpu.AllocNormals();
        gpu.AllocColors();
        gpu.AllocIndices();
        var vertices = gpu.VerticesAs<Vector3>();
        var normals = gpu.NormalsAs<Vector3>();
        var colors = gpu.ColorsAs<Raylib_cs.Color>();
        for (var v = 0; v < order.Count; v++)
        {
            vertices[v] = mesh.Vertices[order[v]];
            normals[v] = mesh.Normals[order[v]];
            colors[v] = ToRaylib(mesh.Colors[order[v]]);
        }

        indices.AsSpan().CopyTo(gpu.IndicesAs<ushort>());
        // The upload writes the GPU buffer ids into the struct, hence the ref, and only the copy
        // returned after it can be drawn or unloaded.
        RL.UploadMesh(ref gpu, false);
        return gpu;
    }

    private static Shader LoadInstancedShader(string vertex, string fragment, string name)
    {
        var shader = RL.LoadShaderFromMemory(vertex, fragment);
        if (!RL.IsShaderValid(shader))
        {
            throw new InvalidOperationException("The " + name + " shader did not compile (see the raylib log above).");
        }

        shader.Locs[(int)ShaderLocationIndex.MatrixMvp] = RL.GetShaderLocation(shader, "mvp");
        // DrawMeshInstanced feeds the per-instance matrices through this slot, so it takes the
        // location of a vertex attribute rather than a uniform.
        shader.Locs[(int)ShaderLocationIndex.MatrixModel] = RL.GetShaderLocationAttrib(shader, "instanceTransform");
        return shader;
    }

    private void SetVec3(int location, Vector3 value)
    {
        // A location is -1 when the linked shader has no such uniform, and the value is then
        // skipped.
        if (location >= 0)
        {
            RL.SetShaderValue(_surface, location, value, ShaderUniformDataType.Vec3);
        }
    }

    private static Vector3 ToVector(Color c) => new(c.R, c.G, c.B);

    /// <summary>
    /// Clamps first because a channel above 1 would not fit a byte; the cast then drops the
    /// fraction, so 0.5 becomes 127.
    /// </summary>
    internal static Raylib_cs.Color ToRaylib(Color c) =>
        new((byte)(Math.Clamp(c.R, 0, 1) * 255), (byte)(Math.Clamp(c.G, 0, 1) * 255), (byte)(Math.Clamp(c.B, 0, 1) * 255), (byte)(Math.Clamp(c.A, 0, 1) * 255));

    internal readonly record struct ContactShadow(Vector3 Centre, float Size, float Darkness);

    private readonly record struct BatchKey(EngineMesh Mesh, int SubMesh, Shading Shading);

    private sealed class Batch(BatchKey key, GpuMesh gpuMesh)
    {
        public BatchKey Key { get; } = key;

        public GpuMesh GpuMesh { get; } = gpuMesh;

        /// <summary>
        /// Entries from Count onwards are stale. The array starts at 64, the 65th instance doubles
        /// it to 128, and it does not shrink while the batch lives.
        /// </summary>
        public Matrix4x4[] Matrices { get; private set; } = new Matrix4x4[64];

        public int Count { get; set; }

        /// <summary>Frames in a row this batch had no instance.</summary>
        public int IdleFrames { get; set; }

        public void Add(in Matrix4x4 m)
        {
            if (Count == Matrices.Length)
            {
                var bigger = new Matrix4x4[Count * 2];
                Array.Copy(Matrices, bigger, Count);
                Matrices = bigger;
            }

            Matrices[Count++] = m;
        }
    }
}
