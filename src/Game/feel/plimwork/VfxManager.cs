using System.Numerics;
using Engine.Core;
using Zyq.Toolbox;

namespace Zyq.Plimwork;

/// <summary>
/// Plays pooled visual effects: takes a clone of a template, places it, starts its particle systems, and
/// every frame returns the clones whose particles have all died (newest first). Created with its scene
/// object on first use; it belongs to the current scene.
/// </summary>
public sealed class VfxManager : Behaviour
{
    public const string ObjectName = "VfxManager";

    private readonly TemplatePool<VfxController> _pool = new();
    private readonly List<VfxController> _activeVfx = [];
    private readonly Dictionary<Template, int> _reserved = new(ReferenceEqualityComparer.Instance);
    private int _reservedTotal;

    public static VfxManager Instance
    {
        get
        {
            var runtime = Runtime.Current;
            if (!runtime.TryGetService<VfxManager>(out var instance) || !instance.IsAlive)
            {
                instance = new SceneObject(ObjectName).AddComponent<VfxManager>();
                runtime.SetService(instance);
            }

            return instance;
        }
    }

    /// <summary>The clones playing now, in the order they were created.</summary>
    public IReadOnlyList<VfxController> ActiveVfx => _activeVfx;

    public T Create<T>(Template<T> template, Vector3 position) where T : VfxController => (T)Create((Template)template, position);

    public VfxController Create(Template template, Vector3 position)
    {
        var clone = _pool.Get(template);
        clone.Transform.Position = position;
        var particles = clone.Particles;
        for (var i = 0; i < particles.Count; i++)
        {
            particles[i].Play();
        }

        clone.PlayedFrame = Time.FrameCount;
        _activeVfx.Add(clone);
        return clone;
    }

    /// <summary>Adds room for <paramref name="count"/> more clones of <paramref name="template"/> playing at once.</summary>
    public void Reserve(Template template, int count)
    {
        var reserved = _reserved.GetValueOrDefault(template) + count;
        _reserved[template] = reserved;
        _pool.Reserve(template, reserved);
        _reservedTotal += count;
        _activeVfx.EnsureCapacity(_reservedTotal);
    }

    /// <summary>Adds room for one more clone of each template given (none for a null one), for an owner made at set-up that plays each at most once at a time.</summary>
    public static void ReserveOneEach(Template? first, Template? second = null)
    {
        if (first != null)
        {
            Instance.Reserve(first, 1);
        }

        if (second != null)
        {
            Instance.Reserve(second, 1);
        }
    }

    /// <summary>Stops listing <paramref name="vfxInstance"/> and returns it to the pool, which switches it off.</summary>
    /// <exception cref="KeyNotFoundException">The clone is not playing (already returned, or never taken).</exception>
    public void Remove(VfxController vfxInstance)
    {
        ArgumentNullException.ThrowIfNull(vfxInstance);
        _activeVfx.Remove(vfxInstance);
        _pool.Put(vfxInstance);
    }

    protected override void OnEveryFrame()
    {
        for (var i = _activeVfx.Count - 1; i >= 0; i--)
        {
            var clone = _activeVfx[i];
            if (clone.ManualDestroy || clone.PlayedFrame == Time.FrameCount || AnyParticlesAlive(clone))
            {
                continue;
            }

            Remove(clone);
        }
    }

    private static bool AnyParticlesAlive(VfxController clone)
    {
        var particles = clone.Particles;
        for (var i = 0; i < particles.Count; i++)
        {
            if (particles[i].IsAlive(true))
            {
                return true;
            }
        }

        return false;
    }
}
