using System.Numerics;
using Engine.Core;

namespace Engine.Rendering;

/// <summary>A random range of floats (Min == Max for a constant).</summary>
public readonly record struct FloatRange(float Min, float Max)
{
    public static implicit operator FloatRange(float value) => new(value, value);

    public float Lerp(float t) => Min + ((Max - Min) * t);
}

public enum ParticleShape
{
    /// <summary>From the centre, in every direction.</summary>
    Sphere,

    /// <summary>From the centre, in directions of the upper half (the transform's up).</summary>
    Hemisphere,

    /// <summary>Within <see cref="ParticleShapeModule.Angle"/> degrees of the transform's up.</summary>
    Cone,
}

public enum ParticleBlend
{
    /// <summary>Glowing: colours add up (sparks, flashes).</summary>
    Additive,

    /// <summary>Covering: colours are blended by alpha (dust, smoke, confetti).</summary>
    Alpha,
}

/// <summary>The main settings of a particle system.</summary>
public sealed class ParticleMainModule
{
    /// <summary>Length of one emission cycle in seconds.</summary>
    public float Duration { get; set; } = 1f;

    public bool Looping { get; set; }

    public FloatRange StartLifetime { get; set; } = new(0.5f, 1f);

    public FloatRange StartSpeed { get; set; } = new(2f, 4f);

    public FloatRange StartSize { get; set; } = new(0.2f, 0.4f);

    /// <summary>Colour of new particles (already emitted ones keep theirs).</summary>
    public Color StartColor { get; set; } = Color.White;

    /// <summary>Multiplier of a downward gravity of 9.81 m/s².</summary>
    public float GravityModifier { get; set; }

    /// <summary>Fraction of speed lost per second.</summary>
    public float Drag { get; set; }

    public int MaxParticles { get; set; } = 200;

    /// <summary>Start playing when the object is switched on.</summary>
    public bool PlayOnAwake { get; set; }
}

/// <summary>When particles are emitted.</summary>
public sealed class ParticleEmissionModule
{
    private readonly List<ParticleBurst> _bursts = [];

    /// <summary>Particles per second while emitting.</summary>
    public float RateOverTime { get; set; }

    public IReadOnlyList<ParticleBurst> Bursts => _bursts;

    /// <summary>Emits <paramref name="count"/> particles at once, <paramref name="time"/> seconds into each cycle.</summary>
    public ParticleEmissionModule AddBurst(float time, int count)
    {
        _bursts.Add(new ParticleBurst(MathF.Max(0, time), Math.Max(0, count)));
        _bursts.Sort(static (a, b) => a.Time.CompareTo(b.Time));
        return this;
    }

    public void ClearBursts() => _bursts.Clear();
}

public readonly record struct ParticleBurst(float Time, int Count);

/// <summary>Where particles start and which way they fly.</summary>
public sealed class ParticleShapeModule
{
    public ParticleShape Shape { get; set; } = ParticleShape.Sphere;

    /// <summary>Particles start within this distance of the centre.</summary>
    public float Radius { get; set; }

    /// <summary>Opening half-angle of <see cref="ParticleShape.Cone"/> in degrees.</summary>
    public float Angle { get; set; } = 25f;
}

/// <summary>
/// Emits and simulates particles in world space: bursts and a rate per cycle, random lifetime, speed and
/// size, gravity and drag, size and colour changing over each particle's life. The backend draws them
/// as soft camera-facing discs. "Alive" means still emitting or holding particles, this system or (when
/// asked) any particle system under it. When frames are not drawn (headless) it emits on time but holds no
/// particles.
/// </summary>
public sealed class ParticleSystem : Behaviour
{
    private const float Gravity = 9.81f;

    // Found on the first play; room for a few made with the system, so that a pooled effect's first play allocates nothing.
    private readonly List<ParticleSystem> _children = new(4);
    private Particle[] _particles = new Particle[16];
    private float _time;
    private float _rateDebt;
    private int _nextBurst;
    private uint _random;
    private bool _childrenKnown;

    public ParticleMainModule Main { get; } = new();

    public ParticleEmissionModule Emission { get; } = new();

    public ParticleShapeModule ShapeModule { get; } = new();

    /// <summary>Size multiplier at the start and at the end of a particle's life.</summary>
    public FloatRange SizeOverLifetime { get; set; } = new(1f, 1f);

    /// <summary>Colour multiplier at the end of a particle's life (white at the start); alpha 0 fades out.</summary>
    public Color EndColor { get; set; } = Color.White.WithAlpha(0f);

    public ParticleBlend Blend { get; set; } = ParticleBlend.Additive;

    public int ParticleCount { get; private set; }

    /// <summary>True between <see cref="Play"/> and the end of emission (a looping system emits until stopped).</summary>
    public bool IsEmitting { get; private set; }

    /// <summary>True while emitting or holding particles.</summary>
    public bool IsPlaying => IsEmitting || ParticleCount > 0;

    /// <summary>Seconds into the current emission cycle.</summary>
    public float PlaybackTime => _time;

    internal ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, ParticleCount);

    public void Play(bool withChildren = true)
    {
        IsEmitting = true;
        _time = 0;
        _rateDebt = 0;
        _nextBurst = 0;
        if (withChildren)
        {
            ForChildren(static c => c.Play(false));
        }
    }

    public void Stop(bool withChildren = true, bool clear = false)
    {
        IsEmitting = false;
        if (clear)
        {
            ParticleCount = 0;
        }

        if (withChildren)
        {
            if (clear)
            {
                ForChildren(static c => c.Stop(false, true));
            }
            else
            {
                ForChildren(static c => c.Stop(false, false));
            }
        }
    }

    public void Clear(bool withChildren = true)
    {
        ParticleCount = 0;
        if (withChildren)
        {
            ForChildren(static c => c.Clear(false));
        }
    }

    /// <summary>Whether this system (and, with <paramref name="withChildren"/>, any particle system under it) is still emitting or holding particles.</summary>
    public new bool IsAlive(bool withChildren = true)
    {
        if (IsPlaying)
        {
            return true;
        }

        if (!withChildren)
        {
            return false;
        }

        RefreshChildren();
        for (var i = 0; i < _children.Count; i++)
        {
            if (_children[i].IsActiveAndEnabled && _children[i].IsPlaying)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Emits <paramref name="count"/> particles now (up to the maximum).</summary>
    public void Emit(int count)
    {
        var position = Transform.Position;
        var rotation = Transform.Rotation;
        for (var i = 0; i < count; i++)
        {
            Spawn(position, rotation);
        }
    }

    /// <summary>Advances emission and particles by <paramref name="deltaTime"/> seconds (the engine calls it every frame).</summary>
    public void Simulate(float deltaTime)
    {
        if (deltaTime <= 0)
        {
            return;
        }

        if (IsEmitting)
        {
            Advance(deltaTime);
        }

        var gravity = new Vector3(0, -Gravity * Main.GravityModifier * deltaTime, 0);
        var drag = MathF.Max(0f, 1f - (Main.Drag * deltaTime));
        var count = ParticleCount;
        for (var i = 0; i < count; i++)
        {
            ref var p = ref _particles[i];
            p.Age += deltaTime;
            if (p.Age >= p.Lifetime)
            {
                _particles[i] = _particles[--count];
                i--;
                continue;
            }

            p.Velocity = (p.Velocity + gravity) * drag;
            p.Position += p.Velocity * deltaTime;
        }

        ParticleCount = count;
    }

    /// <summary>The drawn size and colour of a particle at its age.</summary>
    internal (float Size, Color Color) Appearance(in Particle p)
    {
        var t = p.Lifetime > 0 ? Math.Clamp(p.Age / p.Lifetime, 0f, 1f) : 1f;
        var size = p.Size * SizeOverLifetime.Lerp(t);
        var tint = Color.Lerp(Color.White, EndColor, t);
        return (size, p.Color * tint);
    }

    protected internal override void OnCreated()
    {
        var lists = Runtime.Current.Service<RenderLists>();
        _random = (uint)(lists.NextParticleSeed() * 2654435761u) | 1u;
    }

    protected internal override void OnEnabled()
    {
        Runtime.Current.Service<RenderLists>().Particles.Add(this);
        if (Main.PlayOnAwake)
        {
            Play(false);
        }
    }

    protected internal override void OnDisabled() => Runtime.Current.Service<RenderLists>().Particles.Remove(this);

    protected internal override void OnEveryFrame() => Simulate(Time.DeltaTime);

    private void Advance(float deltaTime)
    {
        var position = Transform.Position;
        var rotation = Transform.Rotation;
        var duration = MathF.Max(Main.Duration, 1e-3f);
        var remaining = deltaTime;
        while (remaining > 0 && IsEmitting)
        {
            var step = MathF.Min(remaining, duration - _time);
            var end = _time + step;
            var bursts = Emission.Bursts;
            while (_nextBurst < bursts.Count && bursts[_nextBurst].Time <= end)
            {
                for (var i = 0; i < bursts[_nextBurst].Count; i++)
                {
                    Spawn(position, rotation);
                }

                _nextBurst++;
            }

            _rateDebt += Emission.RateOverTime * step;
            while (_rateDebt >= 1f)
            {
                _rateDebt -= 1f;
                Spawn(position, rotation);
            }

            _time = end;
            remaining -= step;
            if (_time >= duration - 1e-6f)
            {
                if (Main.Looping)
                {
                    _time = 0;
                    _nextBurst = 0;
                }
                else
                {
                    IsEmitting = false;
                }
            }
        }
    }

    private void Spawn(Vector3 origin, Quaternion rotation)
    {
        var max = Math.Max(0, Main.MaxParticles);
        // Particles nobody sees are not made: emission keeps its timing, so the system still ends when it would.
        if (ParticleCount >= max || !Runtime.Current.Draws)
        {
            return;
        }

        if (ParticleCount == _particles.Length)
        {
            Array.Resize(ref _particles, Math.Min(max, _particles.Length * 2));
        }

        var direction = RandomDirection();
        var up = Vector3.Transform(direction, rotation);
        ref var p = ref _particles[ParticleCount++];
        p.Position = origin + (up * (ShapeModule.Radius * Next()));
        p.Velocity = up * Main.StartSpeed.Lerp(Next());
        p.Lifetime = MathF.Max(1e-3f, Main.StartLifetime.Lerp(Next()));
        p.Age = 0;
        p.Size = Main.StartSize.Lerp(Next());
        p.Color = Main.StartColor;
    }

    /// <summary>A random unit direction for the shape, in the system's local space (up = +Y).</summary>
    private Vector3 RandomDirection()
    {
        var phi = Next() * MathF.Tau;
        float cosTheta = ShapeModule.Shape switch
        {
            ParticleShape.Hemisphere => Next(),
            ParticleShape.Cone => 1f - (Next() * (1f - MathF.Cos(Math.Clamp(ShapeModule.Angle, 0f, 180f) * MathUtil.Deg2Rad))),
            _ => (Next() * 2f) - 1f,
        };
        var sinTheta = MathF.Sqrt(MathF.Max(0f, 1f - (cosTheta * cosTheta)));
        return new Vector3(sinTheta * MathF.Cos(phi), cosTheta, sinTheta * MathF.Sin(phi));
    }

    /// <summary>A number in [0, 1) from the system's own generator (xorshift), so effects do not disturb the game's random sequence.</summary>
    private float Next()
    {
        var x = _random;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _random = x;
        return (x >> 8) * (1f / 16777216f);
    }

    private void RefreshChildren()
    {
        if (_childrenKnown)
        {
            return;
        }

        _children.Clear();
        GetComponentsInChildren(_children, includeInactive: true);
        _children.Remove(this);
        _childrenKnown = true;
    }

    private void ForChildren(Action<ParticleSystem> action)
    {
        RefreshChildren();
        for (var i = 0; i < _children.Count; i++)
        {
            action(_children[i]);
        }
    }
}

internal struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Lifetime;
    public float Size;
    public Color Color;
}
