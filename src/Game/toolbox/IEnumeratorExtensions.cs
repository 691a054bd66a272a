using System.Collections;
using System.Diagnostics;
using Engine.Core;
using Debug = Engine.Core.Debug;

namespace Zyq.Toolbox;

/// <summary>Flattening of nested routines and running a routine to its end inside one call.</summary>
public static class IEnumeratorExtensions
{
    /// <summary>The type of the flattening wrapper, so a routine is never wrapped twice.</summary>
    public static readonly Type RecursiveType = typeof(RecursiveEnumerator);

    /// <summary>
    /// Wraps <paramref name="enumerator"/> so that nested routines it yields run in place (the parent resumes
    /// when the nested one ends) and engine asynchronous operations are waited for one frame at a time.
    /// Everything else it yields is passed through. Null stays null; a wrapper is returned as it is.
    /// </summary>
    public static IEnumerator? ToRecursive(this IEnumerator? enumerator)
    {
        if (enumerator == null || enumerator.GetType() == RecursiveType)
        {
            return enumerator;
        }

        return new RecursiveEnumerator(enumerator);
    }

    /// <summary>
    /// Advances <paramref name="enumerator"/> until it ends, ignoring what it yields. When
    /// <paramref name="msTimeout"/> is not 0 and more milliseconds than that have passed after a step, logs
    /// the time-out and stops.
    /// </summary>
    public static void ExecuteInline(this IEnumerator enumerator, int msTimeout, bool makeRecursive = true)
    {
        ArgumentNullException.ThrowIfNull(enumerator);
        var routine = makeRecursive ? enumerator.ToRecursive()! : enumerator;
        var stopwatch = Stopwatch.StartNew();
        try
        {
            while (routine.MoveNext())
            {
                if (msTimeout != 0 && stopwatch.ElapsedMilliseconds > msTimeout)
                {
                    Debug.LogErrorFormat("[Enumerator] Enumerator '{0}' timed-out while executing inline", enumerator.GetType().Name);
                    return;
                }
            }
        }
        finally
        {
            if (routine is RecursiveEnumerator wrapper)
            {
                wrapper.Dispose();
            }
        }
    }

    private sealed class RecursiveEnumerator : IEnumerator, IDisposable
    {
        private CollectionPools.Stack<IEnumerator>? _stack;
        private AsyncOperation? _waitingOn;

        public RecursiveEnumerator(IEnumerator root)
        {
            _stack = StackPool<IEnumerator>.Get();
            _stack.Push(root);
        }

        public object? Current { get; private set; }

        public bool MoveNext()
        {
            var stack = _stack;
            if (stack == null)
            {
                return false;
            }

            if (_waitingOn != null)
            {
                if (!_waitingOn.IsDone)
                {
                    Current = null;
                    return true;
                }

                _waitingOn = null;
            }

            while (stack.Count > 0)
            {
                var top = stack.Peek();
                if (!top.MoveNext())
                {
                    stack.Pop();
                    continue;
                }

                var value = top.Current;
                if (value is IEnumerator nested)
                {
                    stack.Push(nested);
                    continue;
                }

                if (value is AsyncOperation operation)
                {
                    if (operation.IsDone)
                    {
                        continue;
                    }

                    _waitingOn = operation;
                    Current = null;
                    return true;
                }

                Current = value;
                return true;
            }

            Dispose();
            return false;
        }

        public void Reset() => throw new NotSupportedException("A flattened routine cannot be reset.");

        /// <summary>Releases the stack to its pool; also when the routine is stopped before its end.</summary>
        public void Dispose()
        {
            var stack = _stack;
            if (stack == null)
            {
                return;
            }

            _stack = null;
            _waitingOn = null;
            Current = null;
            stack.Clear();
            stack.Dispose();
        }
    }
}
