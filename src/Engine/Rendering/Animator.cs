using System.Numerics;
using Engine.Core;

namespace Engine.Rendering;

/// <summary>
/// A procedural motion of a model's parts: given the rig and a time in seconds into the clip, it offsets
/// the parts from their rest pose. Motions are shared between animators.
/// </summary>
public abstract class Motion
{
    public abstract void Apply(AnimatorRig rig, float time, float length);
}

/// <summary>A named motion with a length; looping clips repeat, others hold their last pose.</summary>
public sealed class AnimationClip(string name, float length, bool loop, Motion motion)
{
    public string Name { get; } = name;

    public float Length { get; } = length > 0 ? length : throw new ArgumentOutOfRangeException(nameof(length), length, "Clip '" + name + "' needs a positive length.");

    public bool Loop { get; } = loop;

    public Motion Motion { get; } = motion ?? throw new ArgumentNullException(nameof(motion));

    public override string ToString() => "Clip '" + Name + "' (" + Length + " s)";
}

/// <summary>A state of an animator: a clip, its playback speed and an optional float parameter that scales it.</summary>
public sealed class AnimatorState(string name, AnimationClip clip)
{
    public string Name { get; } = name;

    public int NameHash { get; } = Animator.StringToHash(name);

    public AnimationClip Clip { get; } = clip ?? throw new ArgumentNullException(nameof(clip));

    public float Speed { get; set; } = 1f;

    /// <summary>Hash of a float parameter multiplied with <see cref="Speed"/> (0: none).</summary>
    public int SpeedParameterHash { get; set; }

    /// <summary>State to go to when a non-looping clip ends (0: stay on the last pose).</summary>
    public int NextStateHash { get; set; }
}

/// <summary>What an animator layer is playing.</summary>
public readonly record struct AnimatorStateInfo(int ShortNameHash, float NormalizedTime, float Length, bool Loop)
{
    public bool IsName(string name) => Animator.StringToHash(name) == ShortNameHash;
}

/// <summary>The parts a motion moves, by role name, with the rest pose each was bound with.</summary>
public sealed class AnimatorRig
{
    private readonly List<Part> _parts = [];

    public int Count => _parts.Count;

    /// <summary>Binds a part; its current local pose becomes its rest pose.</summary>
    public void Bind(string role, Transform part)
    {
        ArgumentNullException.ThrowIfNull(part);
        var hash = Animator.StringToHash(role);
        for (var i = 0; i < _parts.Count; i++)
        {
            if (_parts[i].Role == hash)
            {
                _parts[i] = new Part(hash, part, part.LocalPosition, part.LocalRotation, part.LocalScale);
                return;
            }
        }

        _parts.Add(new Part(hash, part, part.LocalPosition, part.LocalRotation, part.LocalScale));
    }

    public bool Has(int roleHash) => IndexOf(roleHash) >= 0;

    /// <summary>Sets a part relative to its rest pose: moved by <paramref name="offset"/> (in the parent's space), turned by <paramref name="rotation"/>, scaled by <paramref name="scale"/>.</summary>
    public void Pose(int roleHash, Vector3 offset, Quaternion rotation, float scale = 1f)
    {
        var i = IndexOf(roleHash);
        if (i < 0)
        {
            return;
        }

        var p = _parts[i];
        p.Transform.SetLocalPose(p.RestPosition + offset, p.RestRotation * rotation, p.RestScale * scale);
    }

    internal void Reset()
    {
        for (var i = 0; i < _parts.Count; i++)
        {
            var p = _parts[i];
            p.Transform.SetLocalPose(p.RestPosition, p.RestRotation, p.RestScale);
        }
    }

    private int IndexOf(int roleHash)
    {
        for (var i = 0; i < _parts.Count; i++)
        {
            if (_parts[i].Role == roleHash)
            {
                return i;
            }
        }

        return -1;
    }

    private readonly record struct Part(int Role, Transform Transform, Vector3 RestPosition, Quaternion RestRotation, Vector3 RestScale);
}

/// <summary>
/// Plays named states on one layer (layer 0): <see cref="Play(int, int, float)"/> by name hash from a
/// normalised start time, float parameters, the current state, and single clips played outside the
/// states. Each frame, after the updates, the states move on and, when frames are drawn, the rig is put back
/// to rest and the current motion applied.
/// </summary>
public sealed class Animator : Behaviour
{
    private readonly List<AnimatorState> _states = [];
    private readonly List<(int Hash, float Value)> _floats = [];
    private AnimatorState? _current;
    private float _stateTime;
    private AnimationClip? _singleClip;
    private float _singleTime;

    public AnimatorRig Rig { get; } = new();

    /// <summary>Playback speed of the whole animator.</summary>
    public float Speed { get; set; } = 1f;

    public int LayerCount => 1;

    /// <summary>The hash the animator uses for state and parameter names.</summary>
    public static int StringToHash(string name)
    {
        ArgumentNullException.ThrowIfNull(name);

        // FNV-1a over UTF-16 code units: stable across runs and processes.
        var hash = 2166136261u;
        foreach (var ch in name)
        {
            hash = (hash ^ ch) * 16777619u;
        }

        return (int)hash;
    }

    /// <summary>Adds a state; the first state added is the default one, entered when the animator starts.</summary>
    public AnimatorState AddState(string name, AnimationClip clip)
    {
        var state = new AnimatorState(name, clip);
        for (var i = 0; i < _states.Count; i++)
        {
            if (_states[i].NameHash == state.NameHash)
            {
                throw new ArgumentException(this.SceneObjectName() + ": the animator already has a state named '" + name + "'.", nameof(name));
            }
        }

        _states.Add(state);
        if (_current == null)
        {
            _current = state;
            _stateTime = 0;
        }

        return state;
    }

    public bool HasState(int layer, int stateHash) => layer == 0 && Find(stateHash) != null;

    /// <summary>
    /// Plays a state by name hash from <paramref name="normalizedTime"/> (0 = start, 1 = one clip length);
    /// a negative time keeps the current time when the state is already playing. An unknown state is
    /// reported and changes nothing.
    /// </summary>
    public void Play(int stateHash, int layer = -1, float normalizedTime = float.NegativeInfinity)
    {
        if (layer > 0)
        {
            Debug.LogWarning(this.SceneObjectName() + ": the animator has one layer; layer " + layer + " does not exist.");
            return;
        }

        var state = Find(stateHash);
        if (state == null)
        {
            Debug.LogWarning(this.SceneObjectName() + ": the animator has no state with hash " + stateHash + ".");
            return;
        }

        if (normalizedTime < 0 && state == _current)
        {
            return;
        }

        _current = state;
        _stateTime = MathF.Max(0f, float.IsNegativeInfinity(normalizedTime) ? 0f : normalizedTime) * state.Clip.Length;
    }

    public void Play(string stateName, int layer = -1, float normalizedTime = float.NegativeInfinity) =>
        Play(StringToHash(stateName), layer, normalizedTime);

    public void SetFloat(int hash, float value)
    {
        for (var i = 0; i < _floats.Count; i++)
        {
            if (_floats[i].Hash == hash)
            {
                _floats[i] = (hash, value);
                return;
            }
        }

        _floats.Add((hash, value));
    }

    public void SetFloat(string name, float value) => SetFloat(StringToHash(name), value);

    public float GetFloat(int hash)
    {
        for (var i = 0; i < _floats.Count; i++)
        {
            if (_floats[i].Hash == hash)
            {
                return _floats[i].Value;
            }
        }

        return 0f;
    }

    public float GetFloat(string name) => GetFloat(StringToHash(name));

    /// <summary>The state playing on <paramref name="layer"/> (default when the animator has no states).</summary>
    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layer)
    {
        if (layer != 0)
        {
            throw new ArgumentOutOfRangeException(nameof(layer), layer, "The animator has one layer (0).");
        }

        if (_current == null)
        {
            return default;
        }

        var length = _current.Clip.Length;
        return new AnimatorStateInfo(_current.NameHash, _stateTime / length, length, _current.Clip.Loop);
    }

    /// <summary>Plays one clip outside the states (it overrides them until it ends or is stopped).</summary>
    public void PlayClip(AnimationClip clip)
    {
        _singleClip = clip ?? throw new ArgumentNullException(nameof(clip));
        _singleTime = 0;
    }

    /// <summary>The single clip playing, or null.</summary>
    public AnimationClip? SingleClip => _singleClip;

    /// <summary>Seconds the single clip has played.</summary>
    public float SingleClipTime => _singleTime;

    public void StopClip()
    {
        _singleClip = null;
        _singleTime = 0;
    }

    /// <summary>Moves the animation on by <paramref name="deltaTime"/> and poses the rig (the engine calls it every frame).</summary>
    public void Evaluate(float deltaTime)
    {
        Advance(deltaTime);
        Pose();
    }

    /// <summary>Moves the states and the single clip on by <paramref name="deltaTime"/> without touching the rig.</summary>
    public void Advance(float deltaTime)
    {
        var dt = deltaTime * Speed;
        if (_singleClip != null)
        {
            _singleTime = MathF.Min(_singleTime + dt, _singleClip.Length);
            return;
        }

        if (_current == null)
        {
            return;
        }

        var clip = _current.Clip;
        var speed = _current.Speed * (_current.SpeedParameterHash != 0 ? GetFloat(_current.SpeedParameterHash) : 1f);
        _stateTime += dt * speed;
        if (!clip.Loop && _stateTime >= clip.Length && _current.NextStateHash != 0 && Find(_current.NextStateHash) is { } next)
        {
            _current = next;
            _stateTime = 0;
        }
    }

    /// <summary>Puts the rig back to rest and applies the current motion at its current time.</summary>
    public void Pose()
    {
        Rig.Reset();
        if (_singleClip != null)
        {
            _singleClip.Motion.Apply(Rig, _singleTime, _singleClip.Length);
            return;
        }

        if (_current == null)
        {
            return;
        }

        var clip = _current.Clip;
        var t = clip.Loop ? MathUtil.Repeat(_stateTime, clip.Length) : MathF.Min(_stateTime, clip.Length);
        clip.Motion.Apply(Rig, t, clip.Length);
    }

    /// <summary>Radius around the animator's object within which its rig moves, for the camera view test.</summary>
    public float ViewRadius { get; set; } = 3f;

    /// <summary>
    /// The states always move on (game code waits on them); the rig is posed only when frames are drawn and the
    /// main camera may see it (one out of view keeps its last pose until it comes back in).
    /// </summary>
    protected internal override void OnAfterUpdates()
    {
        Advance(Time.DeltaTime);
        if (Camera.MainMaySee(Transform.Position, ViewRadius))
        {
            Pose();
        }
    }

    private AnimatorState? Find(int hash)
    {
        for (var i = 0; i < _states.Count; i++)
        {
            if (_states[i].NameHash == hash)
            {
                return _states[i];
            }
        }

        return null;
    }
}

internal static class ComponentNames
{
    public static string SceneObjectName(this Component component) => component.IsAlive ? component.Name : component.GetType().Name;
}
