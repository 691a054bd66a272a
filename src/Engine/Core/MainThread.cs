using System.Collections.Concurrent;

namespace Engine.Core;

/// <summary>
/// The engine's main thread and its dispatcher. Work posted from any thread runs on the main thread when
/// the frame loop next pumps the queue (once per frame, in the initialisation phase).
/// </summary>
public static class MainThread
{
    private static int _mainThreadId = -1;
    private static readonly ConcurrentQueue<(SendOrPostCallback Callback, object? State)> Queue = new();
    private static readonly DispatcherContext ContextInstance = new();

    /// <summary>The synchronisation context that posts onto the main thread's queue.</summary>
    public static SynchronizationContext Context => ContextInstance;

    public static bool IsInitialized => _mainThreadId >= 0;

    public static bool IsMainThread => Environment.CurrentManagedThreadId == _mainThreadId;

    /// <summary>Records the calling thread as the main thread and installs the dispatcher context on it.</summary>
    public static void Initialize()
    {
        _mainThreadId = Environment.CurrentManagedThreadId;
        while (Queue.TryDequeue(out _))
        {
        }

        SynchronizationContext.SetSynchronizationContext(ContextInstance);
    }

    public static void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        Queue.Enqueue((static s => ((Action)s!).Invoke(), action));
    }

    /// <summary>Runs everything queued so far. Work queued while pumping waits for the next pump.</summary>
    public static void Pump()
    {
        var count = Queue.Count;
        for (var i = 0; i < count && Queue.TryDequeue(out var item); i++)
        {
            try
            {
                item.Callback(item.State);
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }
    }

    private sealed class DispatcherContext : SynchronizationContext
    {
        public override void Post(SendOrPostCallback d, object? state) => Queue.Enqueue((d, state));

        public override void Send(SendOrPostCallback d, object? state)
        {
            if (IsMainThread)
            {
                d(state);
                return;
            }

            using var done = new ManualResetEventSlim();
            Exception? failure = null;
            Queue.Enqueue((_ =>
            {
                try
                {
                    d(state);
                }
                catch (Exception e)
                {
                    failure = e;
                }
                finally
                {
                    done.Set();
                }
            }, null));
            done.Wait();
            if (failure != null)
            {
                throw new InvalidOperationException("Work sent to the main thread failed.", failure);
            }
        }

        public override SynchronizationContext CreateCopy() => this;
    }
}
