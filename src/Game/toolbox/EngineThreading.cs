using Engine.Core;

namespace Zyq.Toolbox;

/// <summary>
/// Moves work onto the engine's main thread. On the main thread the work runs at once; from any other
/// thread it is queued on the engine's main-thread dispatcher and runs when the frame loop next pumps it.
/// </summary>
public static class EngineThreading
{
    private const string FailureMessage = "Failed to execute task on main thread (see inner exception for details)";

    private static readonly TaskFactory MainThreadTaskFactory = new(
        CancellationToken.None,
        TaskCreationOptions.None,
        TaskContinuationOptions.None,
        new MainThreadScheduler());

    // Each thread remembers whether it is the main thread; the answer is asked again after Touch marks a
    // new start-up (a new engine may have recorded another thread).
    private static int _startUpGeneration;

    [ThreadStatic]
    private static int _checkedGeneration;

    [ThreadStatic]
    private static bool _isMainThread;

    /// <summary>True from initialisation on.</summary>
    public static bool IsPlaying { get; private set; } = true;

    public static bool IsMainThread => MainThreadChecker();

    /// <summary>Runs at start-up on the main thread; initialises the class there.</summary>
    public static void Touch()
    {
        IsPlaying = true;
        Interlocked.Increment(ref _startUpGeneration);
    }

    /// <summary>
    /// Runs <paramref name="action"/> on the main thread. On the main thread it runs before this returns
    /// and a failure comes back in the task, never as an exception.
    /// </summary>
    public static Task ExecuteOnMainThread(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (!IsMainThread)
        {
            return MainThreadTaskFactory.StartNew(action);
        }

        try
        {
            action();
            return Task.CompletedTask;
        }
        catch (Exception e)
        {
            return Task.FromException(new InvalidOperationException(FailureMessage, e));
        }
    }

    /// <summary>Runs <paramref name="function"/> on the main thread and completes the task with its result.</summary>
    public static Task<T> ExecuteOnMainThread<T>(Func<T> function)
    {
        ArgumentNullException.ThrowIfNull(function);
        if (!IsMainThread)
        {
            return MainThreadTaskFactory.StartNew(function);
        }

        try
        {
            return Task.FromResult(function());
        }
        catch (Exception e)
        {
            return Task.FromException<T>(new InvalidOperationException(FailureMessage, e));
        }
    }

    private static bool MainThreadChecker()
    {
        var generation = Volatile.Read(ref _startUpGeneration);
        if (_checkedGeneration != generation || generation == 0)
        {
            _isMainThread = MainThread.IsMainThread;
            _checkedGeneration = generation;
        }

        return _isMainThread;
    }

    /// <summary>Runs tasks through the engine's main-thread dispatcher.</summary>
    private sealed class MainThreadScheduler : TaskScheduler
    {
        public override int MaximumConcurrencyLevel => 1;

        protected override void QueueTask(Task task) => MainThread.Post(() => TryExecuteTask(task));

        protected override bool TryExecuteTaskInline(Task task, bool taskWasPreviouslyQueued) =>
            MainThread.IsMainThread && TryExecuteTask(task);

        protected override IEnumerable<Task>? GetScheduledTasks() => null;
    }
}
