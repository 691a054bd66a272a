using Engine.Core;

namespace Zyq.Toolbox;

/// <summary>
/// The engine's frame-loop insertions (<see cref="FrameLoop"/>) as extensions on a tree value, with an optional
/// log line for each insertion. Each operation changes <c>system</c> in place (writing changed children back up
/// to it); hand the root back to the engine with <see cref="FrameLoop.Set"/>. Unless duplicates are allowed, a
/// system whose type already sits at the target level is not inserted again (and nothing is logged).
/// </summary>
public static class FrameLoopExtensions
{
    private const string Tag = "[Zyq.Toolbox] Injecting '";

    /// <summary>Inserts <paramref name="newSystem"/> as the first child of <paramref name="system"/>; false when it was already there.</summary>
    public static bool InsertFirst(this ref LoopSystem system, LoopSystem newSystem, bool allowDuplicate = false, bool logModifications = false)
    {
        var inserted = FrameLoop.InsertFirst(ref system, newSystem, allowDuplicate);
        if (inserted && logModifications)
        {
            Debug.Log(Tag + NameOf(newSystem.Type) + "' subsystem as first of '" + NameOf(system.Type) + "'");
        }

        return inserted;
    }

    /// <summary>Inserts <paramref name="newSystem"/> as the last child of <paramref name="system"/>; false when it was already there.</summary>
    public static bool InsertLast(this ref LoopSystem system, LoopSystem newSystem, bool allowDuplicate = false, bool logModifications = false)
    {
        var inserted = FrameLoop.InsertLast(ref system, newSystem, allowDuplicate);
        if (inserted && logModifications)
        {
            Debug.Log(Tag + NameOf(newSystem.Type) + "' subsystem as last of '" + NameOf(system.Type) + "'");
        }

        return inserted;
    }

    /// <summary>Inserts <paramref name="newSystem"/> in front of the first system of type <paramref name="beforeType"/> anywhere below <paramref name="system"/>.</summary>
    public static bool InsertBefore(this ref LoopSystem system, Type beforeType, LoopSystem newSystem, bool allowDuplicate = false, bool logModifications = false)
    {
        var inserted = FrameLoop.InsertBefore(ref system, beforeType, newSystem, allowDuplicate);
        if (inserted && logModifications)
        {
            LogNextTo(system, beforeType, newSystem, "before");
        }

        return inserted;
    }

    /// <summary>Inserts <paramref name="newSystem"/> behind the first system of type <paramref name="afterType"/> anywhere below <paramref name="system"/>.</summary>
    public static bool InsertAfter(this ref LoopSystem system, Type afterType, LoopSystem newSystem, bool allowDuplicate = false, bool logModifications = false)
    {
        var inserted = FrameLoop.InsertAfter(ref system, afterType, newSystem, allowDuplicate);
        if (inserted && logModifications)
        {
            LogNextTo(system, afterType, newSystem, "after");
        }

        return inserted;
    }

    /// <summary>Logs the tree as <see cref="FrameLoop.Describe"/> prints it, after "Player Loop:" or <paramref name="message"/>.</summary>
    public static void LogSystem(this LoopSystem system, string? message = null)
    {
        var text = "\n" + FrameLoop.Describe(system);
        if (string.IsNullOrEmpty(message))
        {
            Debug.LogFormat("Player Loop:{0}", text);
        }
        else
        {
            Debug.LogFormat("{0}{1}", message, text);
        }
    }

    private static void LogNextTo(LoopSystem root, Type targetType, LoopSystem newSystem, string where)
    {
        FrameLoop.FindParent(root, targetType, out var parent);
        var level = parent.Type == null ? "' in " + FrameLoop.RootName : "' in '" + parent.Type.Name + "'";
        Debug.Log(Tag + NameOf(newSystem.Type) + "' subsystem " + where + " '" + targetType.Name + level);
    }

    private static string NameOf(Type? type) => type?.Name ?? FrameLoop.RootName;
}
