using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;

namespace Engine.Core;

/// <summary>
/// The running engine: the scene's objects, the hook lists, routines, the frame loop tree, scenes and
/// resources. A host creates one and steps it; <see cref="Current"/> is the one the static facades use.
/// </summary>
public sealed class Runtime
{
    private static Runtime? _current;

    private readonly List<SceneObject> _roots = [];
    private readonly Stack<List<Behaviour>> _deferredLists = new();
    private readonly List<SceneObject> _constructed = [];
    private List<Behaviour> _deferred = [];
    private readonly List<SceneObject> _destroyQueue = [];
    private readonly List<Component> _componentDestroyQueue = [];
    private readonly Stack<List<SceneObject>> _objectLists = new();
    private readonly ConcurrentDictionary<Type, object> _services = new();
    private readonly List<object> _serviceOrder = [];
    private readonly Dictionary<Type, StepSlot> _stepSlots = [];
    private int _constructionDepth;
    private double _fixedAccumulator;
    private int _fixedStepsThisFrame;
    private float _nextFrameRealDelta;
    private double _nextFrameRealTime;

    internal readonly BehaviourList FirstFrameList = new(static s => s.FirstFrame, static (s, v) => s.FirstFrame = v);
    internal readonly BehaviourList EveryFrameList = new(static s => s.EveryFrame, static (s, v) => s.EveryFrame = v);
    internal readonly BehaviourList AfterUpdatesList = new(static s => s.AfterUpdates, static (s, v) => s.AfterUpdates = v);
    internal readonly BehaviourList PhysicsStepList = new(static s => s.PhysicsStep, static (s, v) => s.PhysicsStep = v);
    internal readonly RoutineScheduler Routines = new();
    internal readonly SceneRegistry Scenes = new();
    internal readonly ResourceRegistry ResourceTable = new();

    public Runtime()
    {
        DefaultLoop = BuildDefaultLoop();
        Loop = DefaultLoop;
        _current = this;
    }

    public static Runtime Current => _current ?? throw new InvalidOperationException("No engine is running: create a host (HeadlessHost or the window host) first.");

    public static bool HasCurrent => _current != null;

    public LoopSystem Loop { get; set; }

    public LoopSystem DefaultLoop { get; }

    /// <summary>The physics simulation, run in each physics step after the behaviours' physics-step hooks.</summary>
    public Action? PhysicsSimulation { get; set; }

    /// <summary>Drawing of the frame (set by the window host; the headless host draws nothing).</summary>
    public Action? Render { get; set; }

    /// <summary>Whether frames are drawn. Presentation that nobody sees (rig poses, trails) is skipped when not.</summary>
    public bool Draws => Render != null;

    /// <summary>Reading input for the frame (set by the host).</summary>
    public Action? PollInput { get; set; }

    public IReadOnlyList<SceneObject> Roots => _roots;

    public int FixedStepsLastFrame => _fixedStepsThisFrame;

    /// <summary>
    /// Room for <paramref name="count"/> more routines running at once (on top of earlier reservations): their
    /// objects are made now, so that starting them in a busy frame allocates nothing.
    /// </summary>
    public void ReserveRoutines(int count) => Routines.Reserve(count);

    /// <summary>Gives back a reservation made with <see cref="ReserveRoutines"/>; the objects made stay pooled.</summary>
    public void ReleaseRoutines(int count) => Routines.Release(count);

    /// <summary>
    /// The runtime's service of type <typeparamref name="T"/>, created on first use. Every per-runtime singleton
    /// lives here, the engine's subsystems (render lists, the physics world, the tween manager) and the game's
    /// own (its mixer, its sounds, its registry), so a new host starts every one of them afresh. A service
    /// that is <see cref="IDisposable"/> is disposed when the runtime shuts down. Safe to call from any thread.
    /// </summary>
    public T Service<T>() where T : class, new()
    {
        if (_services.TryGetValue(typeof(T), out var service))
        {
            return (T)service;
        }

        lock (_serviceOrder)
        {
            if (!_services.TryGetValue(typeof(T), out service))
            {
                // Created under the lock, so a constructor that asks for another service is served by this thread alone.
                service = new T();
                Add(typeof(T), service);
            }
        }

        return (T)service;
    }

    /// <summary>The service of type <typeparamref name="T"/> if there is one (nothing is created).</summary>
    public bool TryGetService<T>([NotNullWhen(true)] out T? service) where T : class
    {
        if (_services.TryGetValue(typeof(T), out var found))
        {
            service = (T)found;
            return true;
        }

        service = null;
        return false;
    }

    /// <summary>
    /// Makes <paramref name="service"/> this runtime's service of type <typeparamref name="T"/>, for services
    /// made from arguments. A service it replaces is disposed (when it is <see cref="IDisposable"/>) at once.
    /// </summary>
    public void SetService<T>(T service) where T : class
    {
        ArgumentNullException.ThrowIfNull(service);
        object? replaced;
        lock (_serviceOrder)
        {
            _services.TryGetValue(typeof(T), out replaced);
            if (ReferenceEquals(replaced, service))
            {
                return;
            }

            if (replaced != null)
            {
                _serviceOrder.Remove(replaced);
            }

            Add(typeof(T), service);
        }

        DisposeService(replaced);
    }

    private void Add(Type type, object service)
    {
        _services[type] = service;
        _serviceOrder.Add(service);
    }

    private static void DisposeService(object? service)
    {
        if (service is not IDisposable disposable)
        {
            return;
        }

        try
        {
            disposable.Dispose();
        }
        catch (Exception e)
        {
            Debug.LogException(e, "disposing the service " + service.GetType().FullName);
        }
    }

    /// <summary>
    /// Gives the default tree's engine step of type <paramref name="stepType"/> (a <see cref="FrameLoopPhases"/>
    /// step that a subsystem owns: audio, UI input and layout, tweens) its work. The subsystem calls this when it
    /// is created; until then the step does nothing.
    /// </summary>
    internal void SetStepUpdate(Type stepType, Action update)
    {
        if (!_stepSlots.TryGetValue(stepType, out var slot))
        {
            throw new ArgumentException("The frame loop has no subsystem step " + stepType.FullName + ".", nameof(stepType));
        }

        slot.Update = update;
    }

    /// <summary>Runs one frame of <paramref name="realDelta"/> real seconds through the loop tree.</summary>
    public void RunFrame(float realDelta, double realTimeSinceStart)
    {
        _nextFrameRealDelta = realDelta;
        _nextFrameRealTime = realTimeSinceStart;
        var root = Loop;
        RunSystem(root);
    }

    /// <summary>Loads the scene requested so far at once (the host does this before the first frame).</summary>
    public void LoadPendingScene() => Scenes.LoadPending(this);

    /// <summary>Tells every behaviour that overrides the pause hook that the application paused or resumed.</summary>
    public void RaiseApplicationPause(bool paused)
    {
        var behaviours = new List<Behaviour>();
        for (var i = 0; i < _roots.Count; i++)
        {
            _roots[i].GetComponentsInChildren(behaviours, includeInactive: true);
            foreach (var behaviour in behaviours)
            {
                if (behaviour.Created && (behaviour.Hooks & HookMask.ApplicationPause) != 0)
                {
                    try
                    {
                        behaviour.OnApplicationPause(paused);
                    }
                    catch (Exception e)
                    {
                        Debug.LogException(e);
                    }
                }
            }
        }

        Application.RaiseFocusPaused(paused);
    }

    /// <summary>Raised once when the host shuts this runtime down, after every object was destroyed (subsystems free what they hold).</summary>
    internal event Action? ShuttingDown;

    /// <summary>Ends this runtime: subsystems are told, and it stops being the current one.</summary>
    internal void Shutdown()
    {
        var handlers = ShuttingDown;
        ShuttingDown = null;
        if (handlers != null)
        {
            // One subsystem failing to let go must not keep the others, or the services, from theirs.
            foreach (var handler in handlers.GetInvocationList())
            {
                try
                {
                    ((Action)handler).Invoke();
                }
                catch (Exception e)
                {
                    Debug.LogException(e, "shutting down " + (handler.Target?.GetType().FullName ?? handler.Method.Name));
                }
            }
        }

        object[] services;
        lock (_serviceOrder)
        {
            services = [.. _serviceOrder];
            _serviceOrder.Clear();
            _services.Clear();
        }

        // Newest first: a service made later may use one made before it.
        for (var i = services.Length - 1; i >= 0; i--)
        {
            DisposeService(services[i]);
        }

        if (_current == this)
        {
            _current = null;
        }
    }

    /// <summary>Destroys every object now, surviving ones too (the host does this on shutdown).</summary>
    public void DestroyAll()
    {
        var roots = _roots.ToArray();
        foreach (var root in roots)
        {
            DestroyNow(root);
        }
    }

    /// <summary>Begins a construction scope and returns its mark (for <see cref="AbortConstruction"/>).</summary>
    internal int BeginConstruction()
    {
        _constructionDepth++;
        return _constructed.Count;
    }

    /// <summary>Ends a construction scope; at the outermost end, behaviours added inside it are created and enabled in the order they were added.</summary>
    internal void EndConstruction()
    {
        if (--_constructionDepth > 0)
        {
            return;
        }

        _constructed.Clear();
        var pending = _deferred;
        _deferred = _deferredLists.Count > 0 ? _deferredLists.Pop() : [];
        foreach (var behaviour in pending)
        {
            behaviour.Deferred = false;
        }

        foreach (var behaviour in pending)
        {
            if (!behaviour.IsDestroyed && !behaviour.Created && behaviour.SceneObject.ActiveInHierarchy)
            {
                Awaken(behaviour);
            }
        }

        pending.Clear();
        _deferredLists.Push(pending);
    }

    /// <summary>
    /// Ends a construction scope whose builder failed: the objects made since <paramref name="mark"/> are
    /// removed without running any hook, so no half-built hierarchy is left running.
    /// </summary>
    internal void AbortConstruction(int mark)
    {
        for (var i = _constructed.Count - 1; i >= mark; i--)
        {
            var obj = _constructed[i];
            var components = obj.ComponentList;
            for (var c = 0; c < components.Count; c++)
            {
                if (components[c] is Behaviour behaviour && behaviour.Deferred)
                {
                    behaviour.Deferred = false;
                    _deferred.Remove(behaviour);
                }
            }

            DestroyNow(obj);
        }

        _constructed.RemoveRange(mark, _constructed.Count - mark);
        EndConstruction();
    }

    internal void NoteCreated(SceneObject obj)
    {
        if (_constructionDepth > 0)
        {
            _constructed.Add(obj);
        }
    }

    internal void AddRoot(SceneObject obj) => _roots.Add(obj);

    internal void RemoveRoot(SceneObject obj) => _roots.Remove(obj);

    internal int RootIndexOf(SceneObject obj) => _roots.IndexOf(obj);

    internal void MoveRoot(SceneObject obj, int index)
    {
        _roots.Remove(obj);
        _roots.Insert(Math.Clamp(index, 0, _roots.Count), obj);
    }

    /// <summary>Room a new list of <see cref="RentObjectList"/> starts with: a screen's subtree switched on or off fits without growing it.</summary>
    internal const int ObjectListCapacity = 256;

    internal List<SceneObject> RentObjectList() => _objectLists.Count > 0 ? _objectLists.Pop() : new(ObjectListCapacity);

    internal void ReturnObjectList(List<SceneObject> list)
    {
        list.Clear();
        _objectLists.Push(list);
    }

    internal void OnBehaviourAdded(Behaviour behaviour)
    {
        if (_constructionDepth > 0)
        {
            behaviour.Deferred = true;
            _deferred.Add(behaviour);
            return;
        }

        if (behaviour.SceneObject.ActiveInHierarchy)
        {
            Awaken(behaviour);
        }
    }

    internal void OnObjectActivityChanged(SceneObject obj, bool active)
    {
        var components = obj.ComponentList;
        for (var i = 0; i < components.Count; i++)
        {
            var component = components[i];
            if (component is not Behaviour behaviour)
            {
                component.OnActiveInHierarchyChanged(active);
                continue;
            }

            if (behaviour.Deferred || behaviour.IsDestroyed)
            {
                continue;
            }

            if (active && !behaviour.Created)
            {
                Awaken(behaviour);
                continue;
            }

            RefreshRunning(behaviour);
            if (!active)
            {
                Routines.StopAll(behaviour);
            }
        }
    }

    /// <summary>Brings a behaviour's running state (enabled, listed, hooks called) in line with its flags.</summary>
    internal void RefreshRunning(Behaviour behaviour)
    {
        var shouldRun = behaviour.Created && !behaviour.Deferred && !behaviour.IsDestroyed && behaviour.Enabled
            && behaviour.SceneObject.ActiveInHierarchy;
        if (shouldRun == behaviour.Running)
        {
            return;
        }

        behaviour.Running = shouldRun;
        if (shouldRun)
        {
            Register(behaviour);
            if ((behaviour.Hooks & HookMask.Enabled) != 0)
            {
                Call(behaviour, HookMask.Enabled);
            }

            return;
        }

        Unregister(behaviour);
        if ((behaviour.Hooks & HookMask.Disabled) != 0)
        {
            Call(behaviour, HookMask.Disabled);
        }
    }

    internal void DestroyObject(SceneObject obj)
    {
        if (obj.IsDestroyed || obj.PendingDestroy)
        {
            return;
        }

        obj.PendingDestroy = true;
        _destroyQueue.Add(obj);
    }

    internal void DestroyComponent(Component component)
    {
        if (component is Transform)
        {
            DestroyObject(component.SceneObject);
            return;
        }

        if (!component.IsDestroyed && !_componentDestroyQueue.Contains(component))
        {
            _componentDestroyQueue.Add(component);
        }
    }

    /// <summary>Destroys an object and its subtree now: disable hooks, then destroy hooks, then removal.</summary>
    internal void DestroyNow(SceneObject obj)
    {
        if (obj.IsDestroyed)
        {
            return;
        }

        obj.SetActive(false);
        var subtree = RentObjectList();
        CollectSubtree(obj, subtree);
        foreach (var item in subtree)
        {
            var components = item.ComponentList;
            for (var i = 0; i < components.Count; i++)
            {
                DestroyComponentNow(components[i], removeFromObject: false);
            }

            item.IsDestroyed = true;
            item.PendingDestroy = false;
        }

        ReturnObjectList(subtree);
        if (obj.Transform.Parent == null)
        {
            _roots.Remove(obj);
        }
        else
        {
            obj.Transform.DetachFromParentForDestroy();
        }
    }

    internal void ProcessDestroys()
    {
        for (var i = 0; i < _componentDestroyQueue.Count; i++)
        {
            DestroyComponentNow(_componentDestroyQueue[i], removeFromObject: true);
        }

        _componentDestroyQueue.Clear();
        for (var i = 0; i < _destroyQueue.Count; i++)
        {
            DestroyNow(_destroyQueue[i]);
        }

        _destroyQueue.Clear();
    }

    private void DestroyComponentNow(Component component, bool removeFromObject)
    {
        if (component.IsDestroyed)
        {
            return;
        }

        if (component is Behaviour behaviour)
        {
            var wasCreated = behaviour.Created;
            behaviour.IsDestroyed = true;
            RefreshRunning(behaviour);
            Routines.StopAll(behaviour);
            Unregister(behaviour);
            if (wasCreated && (behaviour.Hooks & HookMask.Destroyed) != 0)
            {
                Call(behaviour, HookMask.Destroyed);
            }
        }
        else
        {
            component.IsDestroyed = true;
        }

        component.OnDetached();
        if (removeFromObject)
        {
            component.SceneObject.RemoveComponent(component);
        }
    }

    private static void CollectSubtree(SceneObject obj, List<SceneObject> into)
    {
        into.Add(obj);
        for (var i = 0; i < obj.Transform.ChildCount; i++)
        {
            CollectSubtree(obj.Transform.GetChild(i).SceneObject, into);
        }
    }

    private void Awaken(Behaviour behaviour)
    {
        behaviour.Created = true;
        if ((behaviour.Hooks & HookMask.Created) != 0)
        {
            Call(behaviour, HookMask.Created);
        }

        RefreshRunning(behaviour);
    }

    private void Register(Behaviour behaviour)
    {
        var hooks = behaviour.Hooks;
        if (!behaviour.Started)
        {
            if ((hooks & HookMask.FirstFrame) != 0)
            {
                FirstFrameList.Add(behaviour);
            }
            else
            {
                behaviour.Started = true;
            }
        }

        if ((hooks & HookMask.EveryFrame) != 0)
        {
            EveryFrameList.Add(behaviour);
        }

        if ((hooks & HookMask.AfterUpdates) != 0)
        {
            AfterUpdatesList.Add(behaviour);
        }

        if ((hooks & HookMask.PhysicsStep) != 0)
        {
            PhysicsStepList.Add(behaviour);
        }
    }

    private void Unregister(Behaviour behaviour)
    {
        FirstFrameList.Remove(behaviour);
        EveryFrameList.Remove(behaviour);
        AfterUpdatesList.Remove(behaviour);
        PhysicsStepList.Remove(behaviour);
    }

    // ---- The frame loop ----

    private void RunSystem(in LoopSystem system)
    {
        system.Update?.Invoke();
        var children = system.SubSystems;
        if (children == null)
        {
            return;
        }

        if (system.Type == typeof(FrameLoopPhases.FixedUpdate))
        {
            for (var step = 0; step < _fixedStepsThisFrame; step++)
            {
                Time.InPhysicsStep = true;
                try
                {
                    for (var i = 0; i < children.Length; i++)
                    {
                        RunSystem(children[i]);
                    }
                }
                finally
                {
                    Time.InPhysicsStep = false;
                }
            }

            return;
        }

        for (var i = 0; i < children.Length; i++)
        {
            RunSystem(children[i]);
        }
    }

    private LoopSystem BuildDefaultLoop()
    {
        static LoopSystem Step<T>(Action update) => new(typeof(T), update);
        static LoopSystem Phase<T>(params LoopSystem[] steps) => new(typeof(T), null, steps);

        // A step whose work a subsystem supplies when it is created (SetStepUpdate).
        LoopSystem Slot<T>()
        {
            var slot = new StepSlot();
            _stepSlots.Add(typeof(T), slot);
            return new LoopSystem(typeof(T), slot.Run);
        }

        return new LoopSystem
        {
            Type = null,
            SubSystems =
            [
                Phase<FrameLoopPhases.TimeUpdate>(
                    Step<FrameLoopPhases.TimeUpdate.FrameTime>(UpdateTime),
                    Slot<FrameLoopPhases.TimeUpdate.AudioUpdate>()),
                Phase<FrameLoopPhases.Initialization>(Step<FrameLoopPhases.Initialization.MainThreadQueue>(MainThread.Pump)),
                Phase<FrameLoopPhases.EarlyUpdate>(
                    Step<FrameLoopPhases.EarlyUpdate.PollInput>(() => PollInput?.Invoke()),
                    Slot<FrameLoopPhases.EarlyUpdate.UiInput>()),
                Phase<FrameLoopPhases.FixedUpdate>(
                    Step<FrameLoopPhases.FixedUpdate.BehaviourPhysicsStep>(RunPhysicsStepHooks),
                    Step<FrameLoopPhases.FixedUpdate.PhysicsSimulation>(() => PhysicsSimulation?.Invoke()),
                    Step<FrameLoopPhases.FixedUpdate.PhysicsStepRoutines>(Routines.RunPhysicsStep)),
                Phase<FrameLoopPhases.PreUpdate>(),
                Phase<FrameLoopPhases.Update>(
                    Step<FrameLoopPhases.Update.FirstFrame>(RunFirstFrameHooks),
                    Step<FrameLoopPhases.Update.BehaviourUpdate>(RunEveryFrameHooks),
                    Step<FrameLoopPhases.Update.Routines>(Routines.RunUpdate)),
                Phase<FrameLoopPhases.PreLateUpdate>(
                    Step<FrameLoopPhases.PreLateUpdate.AfterUpdates>(RunAfterUpdatesHooks),
                    Slot<FrameLoopPhases.PreLateUpdate.TweenUpdate>(),
                    Slot<FrameLoopPhases.PreLateUpdate.UiLayout>()),
                Phase<FrameLoopPhases.PostLateUpdate>(
                    Step<FrameLoopPhases.PostLateUpdate.Render>(() => Render?.Invoke()),
                    Step<FrameLoopPhases.PostLateUpdate.EndOfFrameRoutines>(Routines.RunEndOfFrame),
                    Step<FrameLoopPhases.PostLateUpdate.DestroyObjects>(ProcessDestroys),
                    Step<FrameLoopPhases.PostLateUpdate.LoadScene>(LoadPendingScene)),
            ],
        };
    }

    private void UpdateTime()
    {
        Time.FrameCount++;
        var unscaled = Math.Clamp(_nextFrameRealDelta, 0f, Time.MaximumDeltaTime);
        Time.UnscaledFrameDelta = unscaled;
        Time.FrameDelta = unscaled * Time.TimeScale;
        Time.GameTimeExact += Time.FrameDelta;
        Time.UnscaledTimeExact += unscaled;
        Time.RealTimeExact = _nextFrameRealTime;

        _fixedAccumulator += Time.FrameDelta;
        var fixedStep = (double)Time.FixedDeltaTime;
        var steps = (int)Math.Floor((_fixedAccumulator + 1e-9) / fixedStep);
        _fixedAccumulator -= steps * fixedStep;
        if (_fixedAccumulator < 0)
        {
            _fixedAccumulator = 0;
        }

        _fixedStepsThisFrame = steps;
    }

    private void RunFirstFrameHooks()
    {
        var list = FirstFrameList;
        list.BeginPass();
        try
        {
            // Drains: behaviours enabled by a first-frame hook get theirs in the same pass.
            for (var i = 0; i < list.Length; i++)
            {
                var behaviour = list[i];
                if (behaviour == null)
                {
                    continue;
                }

                list.Remove(behaviour);
                behaviour.Started = true;
                Call(behaviour, HookMask.FirstFrame);
            }
        }
        finally
        {
            list.EndPass();
        }
    }

    private void RunEveryFrameHooks() => RunPass(EveryFrameList, HookMask.EveryFrame);

    private void RunAfterUpdatesHooks() => RunPass(AfterUpdatesList, HookMask.AfterUpdates);

    private void RunPhysicsStepHooks()
    {
        // Behaviours that came to life since the last pass get their first frame before their first physics step.
        if (FirstFrameList.Count > 0)
        {
            RunFirstFrameHooks();
        }

        RunPass(PhysicsStepList, HookMask.PhysicsStep);
    }

    /// <summary>Calls <paramref name="hook"/> on the behaviours listed when the pass began that have had their first frame.</summary>
    private static void RunPass(BehaviourList list, HookMask hook)
    {
        var count = list.BeginPass();
        try
        {
            for (var i = 0; i < count; i++)
            {
                var behaviour = list[i];
                if (behaviour != null && behaviour.Started)
                {
                    Call(behaviour, hook);
                }
            }
        }
        finally
        {
            list.EndPass();
        }
    }

    /// <summary>Calls one parameterless hook; a hook that fails is logged and the frame goes on.</summary>
    private static void Call(Behaviour behaviour, HookMask hook)
    {
        try
        {
            switch (hook)
            {
                case HookMask.Created:
                    behaviour.OnCreated();
                    break;
                case HookMask.Enabled:
                    behaviour.OnEnabled();
                    break;
                case HookMask.Disabled:
                    behaviour.OnDisabled();
                    break;
                case HookMask.FirstFrame:
                    behaviour.OnFirstFrame();
                    break;
                case HookMask.EveryFrame:
                    behaviour.OnEveryFrame();
                    break;
                case HookMask.AfterUpdates:
                    behaviour.OnAfterUpdates();
                    break;
                case HookMask.PhysicsStep:
                    behaviour.OnPhysicsStep();
                    break;
                case HookMask.Destroyed:
                    behaviour.OnDestroyed();
                    break;
            }
        }
        catch (Exception e)
        {
            Debug.LogException(e, behaviour + ".On" + hook);
        }
    }

    /// <summary>The work of a subsystem's step in the default tree, supplied when the subsystem is created.</summary>
    private sealed class StepSlot
    {
        public Action? Update;

        public void Run() => Update?.Invoke();
    }
}
