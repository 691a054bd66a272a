using System.Text;
using Engine.Core;

namespace Zyq.Toolbox;

/// <summary>
/// Inserts systems into the engine's frame-loop tree. Systems are values: each operation changes
/// <c>system</c> in place (writing changed children back up to it); hand the root back to the engine with
/// <see cref="FrameLoop.Set"/>. Unless duplicates are allowed, a system whose type already sits at the
/// target level is not inserted again.
/// </summary>
public static class FrameLoopExtensions
{
    private const string Tag = "[Zyq.Toolbox] Injecting '";
    private const string RootName = "Root System List";

    /// <summary>Inserts <paramref name="newSystem"/> as the first child of <paramref name="system"/>.</summary>
    public static void InsertFirst(this ref LoopSystem system, LoopSystem newSystem, bool allowDuplicate = false, bool logModifications = false) =>
        InsertAtEnd(ref system, newSystem, first: true, allowDuplicate, logModifications);

    /// <summary>Inserts <paramref name="newSystem"/> as the last child of <paramref name="system"/>.</summary>
    public static void InsertLast(this ref LoopSystem system, LoopSystem newSystem, bool allowDuplicate = false, bool logModifications = false) =>
        InsertAtEnd(ref system, newSystem, first: false, allowDuplicate, logModifications);

    /// <summary>Inserts <paramref name="newSystem"/> in front of the first system of type <paramref name="beforeType"/> anywhere below <paramref name="system"/>.</summary>
    public static bool InsertBefore(this ref LoopSystem system, Type beforeType, LoopSystem newSystem, bool allowDuplicate = false, bool logModifications = false) =>
        InsertNextTo(ref system, beforeType, newSystem, after: false, allowDuplicate, logModifications);

    /// <summary>Inserts <paramref name="newSystem"/> behind the first system of type <paramref name="afterType"/> anywhere below <paramref name="system"/>.</summary>
    public static bool InsertAfter(this ref LoopSystem system, Type afterType, LoopSystem newSystem, bool allowDuplicate = false, bool logModifications = false) =>
        InsertNextTo(ref system, afterType, newSystem, after: true, allowDuplicate, logModifications);

    /// <summary>Logs the tree, one system per line, indented by one tab per level.</summary>
    public static void LogSystem(this LoopSystem system, string? message = null)
    {
        var text = new StringBuilder();
        Describe(system, 0, text);
        if (string.IsNullOrEmpty(message))
        {
            Debug.LogFormat("Player Loop:{0}", text);
        }
        else
        {
            Debug.LogFormat("{0}{1}", message, text);
        }
    }

    private static void InsertAtEnd(ref LoopSystem system, LoopSystem newSystem, bool first, bool allowDuplicate, bool logModifications)
    {
        using var children = ListPool<LoopSystem>.Get(system.SubSystems ?? []);
        if (!allowDuplicate && HasType(children, newSystem.Type))
        {
            return;
        }

        if (first)
        {
            children.Insert(0, newSystem);
        }
        else
        {
            children.Add(newSystem);
        }

        system.SubSystems = children.ToArray();
        if (logModifications)
        {
            Debug.Log(Tag + NameOf(newSystem.Type) + "' subsystem as " + (first ? "first" : "last") + " of '" + ParentName(system) + "'");
        }
    }

    private static bool InsertNextTo(ref LoopSystem system, Type targetType, LoopSystem newSystem, bool after, bool allowDuplicate, bool logModifications)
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
                using var list = ListPool<LoopSystem>.Get(children);
                if (!allowDuplicate && HasType(list, newSystem.Type))
                {
                    return false;
                }

                list.Insert(after ? i + 1 : i, newSystem);
                system.SubSystems = list.ToArray();
                if (logModifications)
                {
                    var where = system.Type == null ? "' in " + RootName : "' in '" + NameOf(system.Type) + "'";
                    Debug.Log(Tag + NameOf(newSystem.Type) + "' subsystem " + (after ? "after" : "before") + " '" + targetType.Name + where);
                }

                return true;
            }

            var child = children[i];
            if (InsertNextTo(ref child, targetType, newSystem, after, allowDuplicate, logModifications))
            {
                var copy = (LoopSystem[])children.Clone();
                copy[i] = child;
                system.SubSystems = copy;
                return true;
            }
        }

        return false;
    }

    private static bool HasType(List<LoopSystem> systems, Type? type)
    {
        for (var i = 0; i < systems.Count; i++)
        {
            if (systems[i].Type == type)
            {
                return true;
            }
        }

        return false;
    }

    private static string NameOf(Type? type) => type?.Name ?? RootName;

    private static string ParentName(LoopSystem system) => NameOf(system.Type);

    private static void Describe(LoopSystem system, int depth, StringBuilder text)
    {
        text.AppendLine().Append('\t', depth).Append(system.Type?.FullName ?? RootName);
        if (system.SubSystems == null)
        {
            return;
        }

        foreach (var child in system.SubSystems)
        {
            Describe(child, depth + 1, text);
        }
    }
}
