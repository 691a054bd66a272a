namespace Engine.Core;

/// <summary>Yielded from a routine: resume once <see cref="Seconds"/> of scaled game time have passed.
/// Instances may be cached and yielded again.</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; set; } = seconds;
}

/// <summary>Yielded from a routine: resume once <see cref="Seconds"/> of real time have passed.</summary>
public sealed class WaitForSecondsRealtime(float seconds)
{
    public float Seconds { get; set; } = seconds;
}

/// <summary>Yielded from a routine: resume at the end of the current frame, after drawing.</summary>
public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>Yielded from a routine: resume after the next physics step.</summary>
public sealed class WaitForPhysicsStep
{
    public static readonly WaitForPhysicsStep Instance = new();
}

/// <summary>A wait whose condition is asked once per frame; the routine resumes when <see cref="KeepWaiting"/> is false.</summary>
public abstract class CustomYieldInstruction
{
    public abstract bool KeepWaiting { get; }
}

/// <summary>Resume once the condition is true (asked once per frame, the first time in the frame after the yield).</summary>
public sealed class WaitUntil(Func<bool> predicate) : CustomYieldInstruction
{
    public override bool KeepWaiting => !predicate();
}

/// <summary>Resume once the condition is false.</summary>
public sealed class WaitWhile(Func<bool> predicate) : CustomYieldInstruction
{
    public override bool KeepWaiting => predicate();
}

/// <summary>
/// An operation that completes later (a scene load, a task). Routines that yield it resume on the frame
/// after it is done; <see cref="Completed"/> handlers added after completion run at once.
/// </summary>
public class AsyncOperation
{
    private Action<AsyncOperation>? _completed;

    public bool IsDone { get; private set; }

    /// <summary>Why the operation failed, or null when it succeeded (or is not done yet).</summary>
    public Exception? Error { get; private set; }

    public float Progress { get; protected set; }

    public event Action<AsyncOperation> Completed
    {
        add
        {
            if (IsDone)
            {
                value(this);
                return;
            }

            _completed += value;
        }
        remove => _completed -= value;
    }

    /// <summary>An operation that is already done.</summary>
    public static AsyncOperation Done()
    {
        var operation = new AsyncOperation();
        operation.Complete();
        return operation;
    }

    /// <summary>Wraps a task; completion is reported on the main thread. A failed or cancelled task completes the
    /// operation with <see cref="Error"/> set, and the failure is logged.</summary>
    public static AsyncOperation FromTask(Task task)
    {
        var operation = new AsyncOperation();
        task.ContinueWith(
            finished => MainThread.Post(() =>
            {
                if (finished.IsFaulted || finished.IsCanceled)
                {
                    var error = finished.Exception?.GetBaseException() ?? new TaskCanceledException(finished);
                    Debug.LogException(error, "an asynchronous operation");
                    operation.Fail(error);
                    return;
                }

                operation.Complete();
            }),
            TaskScheduler.Default);
        return operation;
    }

    /// <summary>Completes the operation as failed; routines waiting on it resume and can read <see cref="Error"/>.</summary>
    public void Fail(Exception error)
    {
        ArgumentNullException.ThrowIfNull(error);
        if (IsDone)
        {
            return;
        }

        Error = error;
        Complete();
    }

    public void Complete()
    {
        if (IsDone)
        {
            return;
        }

        IsDone = true;
        Progress = 1f;
        var handlers = _completed;
        _completed = null;
        handlers?.Invoke(this);
    }
}
