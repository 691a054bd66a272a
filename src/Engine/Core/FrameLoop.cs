using System.Text;

namespace Engine.Core;

/// <summary>
/// One system of the frame loop: a type identity (its name), an update function called once each time
/// the loop reaches it, and ordered child systems run right after it. Systems are values: to change the
/// tree, change a copy and hand the root back with <see cref="FrameLoop.Set"/>.
/// </summary>
public struct LoopSystem
{
    public Type? Type;
    public Action? Update;
    public LoopSystem[]? SubSystems;

    public LoopSystem(Type type, Action? update = null, LoopSystem[]? subSystems = null)
    {
        Type = type;
        Update = update;
        SubSystems = subSystems;
    }

    public override readonly string ToString() => Type?.FullName ?? "(root)";
}

/// <summary>
/// Type identities of the engine's phases and steps. The root's children are the phases, in this order;
/// the fixed-update phase runs its children once per physics step (zero or more times a frame).
/// </summary>
public static class FrameLoopPhases
{
    public sealed class TimeUpdate
    {
        public sealed class FrameTime;
    }

    public sealed class Initialization
    {
        public sealed class MainThreadQueue;
    }

    public sealed class EarlyUpdate
    {
        public sealed class PollInput;
    }

    public sealed class FixedUpdate
    {
        /// <summary>Behaviours' physics-step hooks.</summary>
        public sealed class BehaviourPhysicsStep;

        /// <summary>The physics simulation and its trigger and contact callbacks.</summary>
        public sealed class PhysicsSimulation;

        /// <summary>Routines waiting for a physics step.</summary>
        public sealed class PhysicsStepRoutines;
    }

    public sealed class PreUpdate;

    public sealed class Update
    {
        /// <summary>First-frame hooks of behaviours that have not had them yet.</summary>
        public sealed class FirstFrame;

        /// <summary>Every-frame hooks.</summary>
        public sealed class BehaviourUpdate;

        /// <summary>Routines resumed after the frame's updates.</summary>
        public sealed class Routines;
    }

    public sealed class PreLateUpdate
    {
        /// <summary>After-all-updates hooks.</summary>
        public sealed class AfterUpdates;
    }

    public sealed class PostLateUpdate
    {
        public sealed class Render;

        public sealed class EndOfFrameRoutines;

        public sealed class DestroyObjects;

        public sealed class LoadScene;
    }
}

/// <summary>The frame loop tree the host runs each frame; readable and replaceable.</summary>
public static class FrameLoop
{
    /// <summary>The current tree (a copy of the root value; its arrays are shared).</summary>
    public static LoopSystem GetCurrent() => Runtime.Current.Loop;

    /// <summary>The tree as the engine first built it.</summary>
    public static LoopSystem GetDefault() => Runtime.Current.DefaultLoop;

    /// <summary>Replaces the tree; takes effect from the next frame.</summary>
    public static void Set(LoopSystem root) => Runtime.Current.Loop = root;

    /// <summary>Adds <paramref name="system"/> as the last child of the first system of type <paramref name="parentType"/>.</summary>
    public static bool AppendTo(Type parentType, LoopSystem system)
    {
        var root = GetCurrent();
        if (!AppendTo(ref root, parentType, system))
        {
            return false;
        }

        Set(root);
        return true;
    }

    /// <summary>Inserts <paramref name="system"/> right after the first system of type <paramref name="afterType"/>.</summary>
    public static bool InsertAfter(Type afterType, LoopSystem system)
    {
        var root = GetCurrent();
        if (!InsertAfter(ref root, afterType, system))
        {
            return false;
        }

        Set(root);
        return true;
    }

    public static bool Contains(Type type) => Find(GetCurrent(), type);

    /// <summary>The tree as text, one system per line, indented by depth.</summary>
    public static string Describe(LoopSystem root)
    {
        var text = new StringBuilder();
        Describe(root, 0, text);
        return text.ToString();
    }

    private static void Describe(LoopSystem system, int depth, StringBuilder text)
    {
        text.Append(' ', depth * 2).AppendLine(system.ToString());
        if (system.SubSystems == null)
        {
            return;
        }

        foreach (var child in system.SubSystems)
        {
            Describe(child, depth + 1, text);
        }
    }

    private static bool Find(LoopSystem system, Type type)
    {
        if (system.Type == type)
        {
            return true;
        }

        if (system.SubSystems == null)
        {
            return false;
        }

        foreach (var child in system.SubSystems)
        {
            if (Find(child, type))
            {
                return true;
            }
        }

        return false;
    }

    private static bool AppendTo(ref LoopSystem system, Type parentType, LoopSystem newSystem)
    {
        if (system.Type == parentType)
        {
            system.SubSystems = [.. system.SubSystems ?? [], newSystem];
            return true;
        }

        if (system.SubSystems == null)
        {
            return false;
        }

        var children = (LoopSystem[])system.SubSystems.Clone();
        for (var i = 0; i < children.Length; i++)
        {
            if (AppendTo(ref children[i], parentType, newSystem))
            {
                system.SubSystems = children;
                return true;
            }
        }

        return false;
    }

    private static bool InsertAfter(ref LoopSystem system, Type afterType, LoopSystem newSystem)
    {
        if (system.SubSystems == null)
        {
            return false;
        }

        var children = system.SubSystems;
        for (var i = 0; i < children.Length; i++)
        {
            if (children[i].Type == afterType)
            {
                var list = children.ToList();
                list.Insert(i + 1, newSystem);
                system.SubSystems = [.. list];
                return true;
            }
        }

        var copy = (LoopSystem[])children.Clone();
        for (var i = 0; i < copy.Length; i++)
        {
            if (InsertAfter(ref copy[i], afterType, newSystem))
            {
                system.SubSystems = copy;
                return true;
            }
        }

        return false;
    }
}
