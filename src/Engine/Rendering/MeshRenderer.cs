namespace Engine.Rendering;

/// <summary>
/// Draws a mesh at its object's transform. Material <c>i</c> colours sub-mesh <c>i</c> (the last material
/// serves sub-meshes past the end). Renderers that share a mesh and shading are drawn in one batch.
/// </summary>
public sealed class MeshRenderer : Renderer
{
    private Mesh _mesh = Primitives.Get(PrimitiveShape.Box);

    public Mesh Mesh
    {
        get => _mesh;
        set => _mesh = value ?? throw new ArgumentNullException(nameof(value), "A mesh renderer needs a mesh.");
    }

    /// <summary>Sets the mesh to the shared mesh of a primitive shape.</summary>
    public PrimitiveShape Shape
    {
        set => Mesh = Primitives.Get(value);
    }

    /// <summary>
    /// Radius of the soft contact shadow drawn on the ground under the object (0: none). The shadow
    /// fades as the object rises.
    /// </summary>
    public float ShadowRadius { get; set; }

    internal override RendererSet ListIn(RenderLists lists) => lists.Meshes;
}

/// <summary>What the backend draws each frame: the enabled cameras and the visible renderers and effects.</summary>
public sealed class RenderLists
{
    public List<Camera> Cameras { get; } = [];

    internal RendererSet Meshes { get; } = new();

    internal RendererSet Sprites { get; } = new();

    internal List<ParticleSystem> Particles { get; } = [];

    internal List<TrailRenderer> Trails { get; } = [];

    internal DebugLineList Lines { get; } = new();

    private int _particleSeed;

    internal int NextParticleSeed() => ++_particleSeed;

    /// <summary>Drawing settings of the scene: light, ambient, ground height for shadows.</summary>
    public RenderSettings Settings { get; } = new();

    public int MeshCount => Meshes.Count;

    public MeshRenderer GetMesh(int index) => (MeshRenderer)Meshes[index];

    public int SpriteCount => Sprites.Count;

    public SpriteRenderer GetSprite(int index) => (SpriteRenderer)Sprites[index];

    public int ParticleSystemCount => Particles.Count;

    public ParticleSystem GetParticleSystem(int index) => Particles[index];

    public int TrailCount => Trails.Count;

    public TrailRenderer GetTrail(int index) => Trails[index];
}
