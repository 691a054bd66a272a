using System.Collections;
using System.Reflection;

namespace Engine.Core;

/// <summary>
/// A component with an enabled flag and lifecycle hooks. Hook order for one behaviour:
/// <list type="number">
/// <item><see cref="OnCreated"/>: once, when its object is first switched on in the hierarchy (at once
/// for objects made in a running scene; after the whole hierarchy is built for templates and scenes).</item>
/// <item><see cref="OnEnabled"/>: right after creation when enabled, and whenever it becomes active and enabled again.</item>
/// <item><see cref="OnFirstFrame"/>: once, in the first frame in which it is active and enabled, before its first
/// <see cref="OnEveryFrame"/> or <see cref="OnPhysicsStep"/>.</item>
/// <item><see cref="OnPhysicsStep"/> each physics step, <see cref="OnEveryFrame"/> each frame,
/// <see cref="OnAfterUpdates"/> after all every-frame hooks and routines of the frame.</item>
/// <item><see cref="OnDisabled"/> when it stops being active and enabled; <see cref="OnDestroyed"/> once, when
/// destroyed (only if <see cref="OnCreated"/> ran).</item>
/// </list>
/// The engine calls a hook only on behaviours whose type overrides it.
/// </summary>
public abstract class Behaviour : Component
{
    internal readonly BehaviourSlots Slots = new();
    internal bool Created;
    internal bool Started;
    internal bool Running;
    internal bool Deferred;
    /// <summary>The newest running routine this behaviour owns (its routines are chained through <see cref="Routine.OwnerNext"/>).</summary>
    internal Routine? NewestRoutine;
    private bool _enabled = true;

    protected Behaviour()
    {
        Hooks = HookTable.Of(GetType());
    }

    internal HookMask Hooks { get; }

    /// <summary>Whether the behaviour wants to run; it runs when also its object is active in the hierarchy.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }

            _enabled = value;
            if (!IsDestroyed)
            {
                Runtime.Current.RefreshRunning(this);
            }
        }
    }

    public bool IsActiveAndEnabled => Running;

    /// <summary>Starts a routine on this behaviour; its first step runs at once. It stops when the object is
    /// switched off or the behaviour destroyed, or through the returned handle.</summary>
    public RoutineHandle StartRoutine(IEnumerator routine) => Runtime.Current.Routines.Start(this, routine);

    public void StopRoutine(RoutineHandle handle) => Runtime.Current.Routines.Stop(handle);

    public void StopAllRoutines() => Runtime.Current.Routines.StopAll(this);

    protected internal virtual void OnCreated()
    {
    }

    protected internal virtual void OnEnabled()
    {
    }

    protected internal virtual void OnDisabled()
    {
    }

    protected internal virtual void OnFirstFrame()
    {
    }

    protected internal virtual void OnEveryFrame()
    {
    }

    protected internal virtual void OnAfterUpdates()
    {
    }

    protected internal virtual void OnPhysicsStep()
    {
    }

    protected internal virtual void OnTriggerEntry(Physics.Collider other)
    {
    }

    protected internal virtual void OnTriggerStay(Physics.Collider other)
    {
    }

    protected internal virtual void OnTriggerExit(Physics.Collider other)
    {
    }

    protected internal virtual void OnContact(Physics.Collision collision)
    {
    }

    protected internal virtual void OnDestroyed()
    {
    }

    protected internal virtual void OnApplicationPause(bool paused)
    {
    }
}

[Flags]
internal enum HookMask
{
    None = 0,
    Created = 1 << 0,
    Enabled = 1 << 1,
    Disabled = 1 << 2,
    FirstFrame = 1 << 3,
    EveryFrame = 1 << 4,
    AfterUpdates = 1 << 5,
    PhysicsStep = 1 << 6,
    TriggerEntry = 1 << 7,
    TriggerStay = 1 << 8,
    TriggerExit = 1 << 9,
    Contact = 1 << 10,
    Destroyed = 1 << 11,
    ApplicationPause = 1 << 12,
}

/// <summary>Which hooks each behaviour type overrides, found once per type.</summary>
internal static class HookTable
{
    private static readonly Dictionary<Type, HookMask> Cache = [];
    private static readonly (string Name, HookMask Mask)[] Names =
    [
        (nameof(Behaviour.OnCreated), HookMask.Created),
        (nameof(Behaviour.OnEnabled), HookMask.Enabled),
        (nameof(Behaviour.OnDisabled), HookMask.Disabled),
        (nameof(Behaviour.OnFirstFrame), HookMask.FirstFrame),
        (nameof(Behaviour.OnEveryFrame), HookMask.EveryFrame),
        (nameof(Behaviour.OnAfterUpdates), HookMask.AfterUpdates),
        (nameof(Behaviour.OnPhysicsStep), HookMask.PhysicsStep),
        (nameof(Behaviour.OnTriggerEntry), HookMask.TriggerEntry),
        (nameof(Behaviour.OnTriggerStay), HookMask.TriggerStay),
        (nameof(Behaviour.OnTriggerExit), HookMask.TriggerExit),
        (nameof(Behaviour.OnContact), HookMask.Contact),
        (nameof(Behaviour.OnDestroyed), HookMask.Destroyed),
        (nameof(Behaviour.OnApplicationPause), HookMask.ApplicationPause),
    ];

    public static HookMask Of(Type type)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue(type, out var mask))
            {
                return mask;
            }

            foreach (var (name, flag) in Names)
            {
                var method = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
                if (method != null && method.DeclaringType != typeof(Behaviour))
                {
                    mask |= flag;
                }
            }

            Cache[type] = mask;
            return mask;
        }
    }
}

/// <summary>A behaviour's position in each of the runtime's hook lists (-1 = not listed).</summary>
internal sealed class BehaviourSlots
{
    public int FirstFrame = -1;
    public int EveryFrame = -1;
    public int AfterUpdates = -1;
    public int PhysicsStep = -1;
}
