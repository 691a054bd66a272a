using Engine.Core;

namespace Zyq.Toolbox;

/// <summary>A wait that lasts until every one of several engine asynchronous operations has completed.</summary>
public sealed class MultiAsyncOperation : CustomYieldInstruction
{
    private readonly List<AsyncOperation> _remainingOperations;
    private readonly Action<AsyncOperation> _onOperationCompleted;
    private bool _completed;
    private Action? OnCompletedInternal;

    public MultiAsyncOperation(IEnumerable<AsyncOperation> operations)
    {
        ArgumentNullException.ThrowIfNull(operations);
        _remainingOperations = new List<AsyncOperation>(operations);
        _onOperationCompleted = OnOperationCompleted;
        if (_remainingOperations.Count == 0)
        {
            _completed = true;
            return;
        }

        // Subscribing to an operation that is already done reports it at once.
        foreach (var operation in _remainingOperations.ToArray())
        {
            operation.Completed += _onOperationCompleted;
        }
    }

    /// <summary>Runs once every operation has completed; a handler added after that runs at once.</summary>
    public event Action OnCompleted
    {
        add
        {
            if (_completed)
            {
                value();
                return;
            }

            OnCompletedInternal += value;
        }
        remove => OnCompletedInternal -= value;
    }

    public bool IsCompleted => _completed;

    public override bool KeepWaiting => !_completed;

    private void OnOperationCompleted(AsyncOperation operation)
    {
        if (!_remainingOperations.Remove(operation) || _remainingOperations.Count > 0)
        {
            return;
        }

        _completed = true;
        var handlers = OnCompletedInternal;
        OnCompletedInternal = null;
        handlers?.Invoke();
    }
}

public static class AsyncOperationExtensions
{
    /// <summary>A wait over all of <paramref name="operations"/>.</summary>
    public static MultiAsyncOperation WaitForAll(this IEnumerable<AsyncOperation> operations) => new(operations);
}
