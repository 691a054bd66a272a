/*
 * Clears the frame to the main camera's background, then draws each listed renderer's primitive
 * with one shared material. Draw creates the shader, material and meshes on first use through
 * EnsureLoaded, so raylib's window must already be open. Unload frees the meshes and shader and
 * resets the flag, after which another Draw loads them afresh.
 */
using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Backends.Raylib;

/// <summary>Draws the 3D scene from the main camera: primitive meshes lit by one directional light.</summary>
internal static unsafe class SceneDrawer
{
    /// <summary>
    /// Raylib finds mvp, matNormal and the vertex inputs by these names, so renaming one breaks the
    /// link. The 0.0 keeps translation out of the normal.
    /// </summary>
    private const string VertexShader = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matNormal;
        out vec3 fragNormal;
        void main()
        {
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// The light direction runs from the light to the surface, hence the minus. Faces turned away
    /// keep only the ambient share.
    /// </summary>
    private const string FragmentShader = """
        #version 330
        in vec3 fragNormal;
        uniform vec4 colDiffuse;
        uniform vec3 lightDirection;
        uniform vec3 ambient;
        out vec4 finalColor;
        void main()
        {
            float ndl = max(dot(normalize(fragNormal), -lightDirection), 0.0);
            finalColor = vec4(colDiffuse.rgb * (ambient + vec3(0.8) * ndl), colDiffuse.a);
        }
        """;

    private static bool _loaded;
    private static Shader _shader;
    private static Material _material;
    private static readonly Dictionary<PrimitiveShape, Mesh> Meshes = [];

    public static void Draw(int width, int height)
    {
        var camera = Camera.Main;
        var background = camera?.BackgroundColor ?? new Engine.Core.Color(0.1f, 0.1f, 0.12f);
        RL.ClearBackground(ToRaylib(background));
        if (camera == null)
        {
            return;
        }

        EnsureLoaded();
        var position = camera.Transform.Position;
        var view = new Camera3D(position, position + camera.Transform.Forward, camera.Transform.Up, camera.FieldOfView, CameraProjection.Perspective);
        RL.BeginMode3D(view);
        var renderers = Runtime.Current.Service<RenderLists>().Meshes;
        for (var i = 0; i < renderers.Count; i++)
        {
            var renderer = renderers[i];
            // The material is shared, so its colour must be set before each DrawMesh, which passes
            // it to the shader as colDiffuse.
            _material.Maps[(int)MaterialMapIndex.Albedo].Color = ToRaylib(renderer.Color);
            // Numerics keeps translation in M41 to M43, while raylib reads it from M14, M24 and
            // M34, hence the transpose. A shape with no entry in Meshes throws here, so a new one
            // needs a mesh in EnsureLoaded.
            RL.DrawMesh(Meshes[renderer.Shape], _material, Matrix4x4.Transpose(renderer.Transform.LocalToWorldMatrix));
        }

        RL.EndMode3D();
    }

    public static void Unload()
    {
        if (!_loaded)
        {
            return;
        }

        foreach (var mesh in Meshes.Values)
        {
            RL.UnloadMesh(mesh);
        }

        Meshes.Clear();
        RL.UnloadShader(_shader);
        _loaded = false;
    }

    private static void EnsureLoaded()
    {
        if (_loaded)
        {
            return;
        }

        _shader = RL.LoadShaderFromMemory(VertexShader, FragmentShader);
        // Unit length makes the shader's dot product a cosine: an upward face gets about 0.89 of
        // the light.
        var light = Vector3.Normalize(new Vector3(-0.4f, -1f, -0.3f));
        RL.SetShaderValue(_shader, RL.GetShaderLocation(_shader, "lightDirection"), light, ShaderUniformDataType.Vec3);
        RL.SetShaderValue(_shader, RL.GetShaderLocation(_shader, "ambient"), new Vector3(0.35f, 0.37f, 0.42f), ShaderUniformDataType.Vec3);
        _material = RL.LoadMaterialDefault();
        _material.Shader = _shader;
        Meshes[PrimitiveShape.Box] = RL.GenMeshCube(1, 1, 1);
        Meshes[PrimitiveShape.Sphere] = RL.GenMeshSphere(0.5f, 16, 16);
        Meshes[PrimitiveShape.Capsule] = RL.GenMeshSphere(0.5f, 12, 12);
        Meshes[PrimitiveShape.Cylinder] = RL.GenMeshCylinder(0.5f, 1f, 16);
        Meshes[PrimitiveShape.Cone] = RL.GenMeshCone(0.5f, 1f, 16);
        Meshes[PrimitiveShape.Plane] = RL.GenMeshPlane(1, 1, 1, 1);
        // Set last, so an exception during loading leaves the flag false and the next Draw tries
        // again.
        _loaded = true;
    }

    /// <summary>
    /// Clamping comes before the byte cast, which truncates: 1.2 becomes 255 and 0.5 becomes 127.
    /// </summary>
    private static Raylib_cs.Color ToRaylib(Engine.Core.Color c) =>
        new((byte)(Math.Clamp(c.R, 0, 1) * 255), (byte)(Math.Clamp(c.G, 0, 1) * 255), (byte)(Math.Clamp(c.B, 0, 1) * 255), (byte)(Math.Clamp(c.A, 0, 1) * 255));
}
