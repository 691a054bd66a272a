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

    public override readonly string ToString() => Type?.FullName ?? FrameLoop.RootName;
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

        /// <summary>Playing sounds advance (in unscaled time).</summary>
        public sealed class AudioUpdate;
    }

    public sealed class Initialization
    {
        public sealed class MainThreadQueue;
    }

    public sealed class EarlyUpdate
    {
        public sealed class PollInput;

        /// <summary>The pointer is routed to the widgets (press, drag, release, click).</summary>
        public sealed class UiInput;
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

        /// <summary>Running tweens advance.</summary>
        public sealed class TweenUpdate;

        /// <summary>The canvases are laid out for drawing.</summary>
        public sealed class UiLayout;
    }

    public sealed class PostLateUpdate
    {
        public sealed class Render;

        public sealed class EndOfFrameRoutines;

        public sealed class DestroyObjects;

        public sealed class LoadScene;
    }
}

/// <summary>
/// The frame loop tree the host runs each frame: read it, change a copy with the insertion functions, and
/// hand the root back with <see cref="Set"/>. Insertions never change the arrays of the tree they were given
/// (they copy the arrays on the path they change), so a tree read earlier stays as it was.
/// </summary>
public static class FrameLoop
{
    /// <summary>The name the printer gives the root, which has no type.</summary>
    public const string RootName = "Root System List";

    /// <summary>The current tree (a copy of the root value; its arrays are shared).</summary>
    public static LoopSystem GetCurrent() => Runtime.Current.Loop;

    /// <summary>The tree as the engine first built it.</summary>
    public static LoopSystem GetDefault() => Runtime.Current.DefaultLoop;

    /// <summary>Replaces the tree; takes effect from the next frame.</summary>
    public static void Set(LoopSystem root) => Runtime.Current.Loop = root;

    /// <summary>Whether a system of <paramref name="type"/> is anywhere in the current tree.</summary>
    public static bool Contains(Type type) => FindParent(GetCurrent(), type, out _);

    /// <summary>
    /// Inserts <paramref name="newSystem"/> as the first child of <paramref name="parent"/>. Unless
    /// <paramref name="allowDuplicate"/>, nothing changes when a child of the same type is already there;
    /// returns whether it inserted.
    /// </summary>
    public static bool InsertFirst(ref LoopSystem parent, LoopSystem newSystem, bool allowDuplicate = false) =>
        InsertAt(ref parent, 0, newSystem, allowDuplicate);

    /// <summary>Inserts <paramref name="newSystem"/> as the last child of <paramref name="parent"/> (duplicates as in <see cref="InsertFirst"/>).</summary>
    public static bool InsertLast(ref LoopSystem parent, LoopSystem newSystem, bool allowDuplicate = false) =>
        InsertAt(ref parent, parent.SubSystems?.Length ?? 0, newSystem, allowDuplicate);

    /// <summary>
    /// Inserts <paramref name="newSystem"/> in front of the first system of type <paramref name="beforeType"/>
    /// below <paramref name="root"/> (depth first, children in order). Unless <paramref name="allowDuplicate"/>,
    /// nothing changes when that level already holds a system of the new system's type. Returns whether it inserted.
    /// </summary>
    public static bool InsertBefore(ref LoopSystem root, Type beforeType, LoopSystem newSystem, bool allowDuplicate = false) =>
        InsertNextTo(ref root, beforeType, newSystem, 0, allowDuplicate);

    /// <summary>Inserts <paramref name="newSystem"/> behind the first system of type <paramref name="afterType"/> (search and duplicates as in <see cref="InsertBefore"/>).</summary>
    public static bool InsertAfter(ref LoopSystem root, Type afterType, LoopSystem newSystem, bool allowDuplicate = false) =>
        InsertNextTo(ref root, afterType, newSystem, 1, allowDuplicate);

    /// <summary>Finds the system whose children hold the first system of <paramref name="type"/> (same search as the insertions).</summary>
    public static bool FindParent(LoopSystem root, Type type, out LoopSystem parent)
    {
        var children = root.SubSystems;
        if (children != null)
        {
            for (var i = 0; i < children.Length; i++)
            {
                if (children[i].Type == type)
                {
                    parent = root;
                    return true;
                }

                if (FindParent(children[i], type, out parent))
                {
                    return true;
                }
            }
        }

        parent = default;
        return false;
    }

    /// <summary>
    /// The tree as text: one line per system, depth first in child order, each holding the system's full type
    /// name (<see cref="RootName"/> for the root) indented by one tab per level, lines separated by "\n".
    /// </summary>
    public static string Describe(LoopSystem root)
    {
        var text = new StringBuilder();
        Describe(root, 0, text);
        return text.ToString();
    }

    private static void Describe(LoopSystem system, int depth, StringBuilder text)
    {
        if (text.Length > 0)
        {
            text.Append('\n');
        }

        text.Append('\t', depth).Append(system.Type?.FullName ?? RootName);
        if (system.SubSystems == null)
        {
            return;
        }

        foreach (var child in system.SubSystems)
        {
            Describe(child, depth + 1, text);
        }
    }

    private static bool InsertNextTo(ref LoopSystem system, Type targetType, LoopSystem newSystem, int offset, bool allowDuplicate)
    {
        var children = system.SubSystems;
        if (children == null)
        {
            return false;
        }

        for (var i = 0; i < children.Length; i++)
        {
            if (children[i].Type == targetType)
            {
                return InsertAt(ref system, i + offset, newSystem, allowDuplicate);
            }

            var child = children[i];
            if (InsertNextTo(ref child, targetType, newSystem, offset, allowDuplicate))
            {
                var copy = (LoopSystem[])children.Clone();
                copy[i] = child;
                system.SubSystems = copy;
                return true;
            }
        }

        return false;
    }

    private static bool InsertAt(ref LoopSystem parent, int index, LoopSystem newSystem, bool allowDuplicate)
    {
        var children = parent.SubSystems ?? [];
        if (!allowDuplicate)
        {
            for (var i = 0; i < children.Length; i++)
            {
                if (children[i].Type == newSystem.Type)
                {
                    return false;
                }
            }
        }

        var grown = new LoopSystem[children.Length + 1];
        Array.Copy(children, grown, index);
        grown[index] = newSystem;
        Array.Copy(children, index, grown, index + 1, children.Length - index);
        parent.SubSystems = grown;
        return true;
    }
}
