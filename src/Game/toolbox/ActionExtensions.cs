using Engine.Core;

namespace Zyq.Toolbox;

/// <summary>
/// Invokes every handler of a callback in order; a handler that fails is logged with its trace and the
/// remaining handlers still run. Nothing propagates to the caller.
/// </summary>
public static class ActionExtensions
{
    // A multicast delegate is immutable, so walking the one captured here is walking a copy of the list;
    // the struct enumerator allocates nothing.
    public static void SafeInvoke(this Action? action)
    {
        if (action == null)
        {
            return;
        }

        foreach (var handler in Delegate.EnumerateInvocationList(action))
        {
            try
            {
                handler();
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }
    }

    public static void SafeInvoke<T1>(this Action<T1>? action, T1 arg1)
    {
        if (action == null)
        {
            return;
        }

        foreach (var handler in Delegate.EnumerateInvocationList(action))
        {
            try
            {
                handler(arg1);
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }
    }

    public static void SafeInvoke<T1, T2>(this Action<T1, T2>? action, T1 arg1, T2 arg2)
    {
        if (action == null)
        {
            return;
        }

        foreach (var handler in Delegate.EnumerateInvocationList(action))
        {
            try
            {
                handler(arg1, arg2);
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }
    }

    public static void SafeInvoke<T1, T2, T3>(this Action<T1, T2, T3>? action, T1 arg1, T2 arg2, T3 arg3)
    {
        if (action == null)
        {
            return;
        }

        foreach (var handler in Delegate.EnumerateInvocationList(action))
        {
            try
            {
                handler(arg1, arg2, arg3);
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }
    }

    public static void SafeInvoke<T1, T2, T3, T4>(this Action<T1, T2, T3, T4>? action, T1 arg1, T2 arg2, T3 arg3, T4 arg4)
    {
        if (action == null)
        {
            return;
        }

        foreach (var handler in Delegate.EnumerateInvocationList(action))
        {
            try
            {
                handler(arg1, arg2, arg3, arg4);
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }
    }
}
