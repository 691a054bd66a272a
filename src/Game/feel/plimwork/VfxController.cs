using System.Numerics;
using Engine.Core;
using Engine.Rendering;

namespace Zyq.Plimwork;

/// <summary>
/// The root of a visual effect template and of each of its clones: the particle systems that make up the
/// effect. Play a template with <see cref="VfxTemplates.Play{T}(Template{T}, Vector3)"/>; the
/// <see cref="VfxManager"/> returns the clone to its pool once all its particles have died, unless
/// <see cref="ManualDestroy"/> is set, in which case its owner calls <see cref="Remove"/>.
/// </summary>
public class VfxController : Behaviour
{
    private ParticleSystem[] _particles = [];

    public IReadOnlyList<ParticleSystem> Particles => _particles;

    /// <summary>When true the manager never removes the effect by itself.</summary>
    public bool ManualDestroy { get; set; }

    /// <summary>Frame on which the clone was last taken from the pool.</summary>
    internal int PlayedFrame { get; set; } = -1;

    /// <summary>Sets the effect's particle systems (authored in the template builder), started in this order.</summary>
    public void SetParticles(params ParticleSystem[] particles)
    {
        ArgumentNullException.ThrowIfNull(particles);
        for (var i = 0; i < particles.Length; i++)
        {
            if (particles[i] == null)
            {
                throw new ArgumentException("Effect '" + Name + "': particle system " + i + " is null.", nameof(particles));
            }
        }

        _particles = [.. particles];
    }

    /// <summary>Returns this playing clone to the pool.</summary>
    public void Remove() => VfxManager.Instance.Remove(this);
}

/// <summary>Playing effect templates through the <see cref="VfxManager"/>.</summary>
public static class VfxTemplates
{
    /// <summary>Takes a clone of <paramref name="template"/> from the pool, places it at <paramref name="position"/> and plays it.</summary>
    public static T Play<T>(this Template<T> template, Vector3 position) where T : VfxController =>
        VfxManager.Instance.Create(template, position);

    /// <summary>Plays <paramref name="template"/> and returns the clone as the caller's effect type, which the clone must be.</summary>
    public static TEffect PlayAs<TEffect>(this Template template, Vector3 position) where TEffect : VfxController
    {
        var clone = VfxManager.Instance.Create(template, position);
        if (clone is not TEffect typed)
        {
            VfxManager.Instance.Remove(clone);
            throw new InvalidCastException("Effect template '" + template.Name + "' makes a " + clone.GetType().Name + ", not a " + typeof(TEffect).Name + ".");
        }

        return typed;
    }
}
