using System.Runtime.CompilerServices;

namespace ObstacleCourse.Services;

/// <summary>
/// An asynchronous service call. It finishes on the main thread at the dispatcher's point of the
/// frame; a routine can wait on <see cref="IsDone"/>, and <c>await</c> resumes on the main thread.
/// </summary>
public abstract class ServiceOperation
{
    private readonly ServiceDispatcher dispatcher;
    private List<Action>? continuations;

    private protected ServiceOperation(ServiceDispatcher dispatcher) => this.dispatcher = dispatcher;

    public bool IsDone { get; private set; }

    /// <summary>Raised once, on the main thread, when the operation finishes.</summary>
    public event Action? Completed;

    public ServiceOperationAwaiter GetAwaiter() => new(this);

    internal void Finish()
    {
        if (IsDone)
        {
            return;
        }

        IsDone = true;
        Completed?.Invoke();
        var pending = continuations;
        continuations = null;
        pending?.ForEach(resume => resume());
    }

    internal void AddContinuation(Action continuation)
    {
        if (IsDone)
        {
            dispatcher.Report(continuation);
            return;
        }

        (continuations ??= []).Add(continuation);
    }

    internal virtual void ThrowIfFailed()
    {
    }
}

public readonly struct ServiceOperationAwaiter : INotifyCompletion
{
    private readonly ServiceOperation operation;

    internal ServiceOperationAwaiter(ServiceOperation operation) => this.operation = operation;

    public bool IsCompleted => operation.IsDone;

    public void OnCompleted(Action continuation) => operation.AddContinuation(continuation);

    public void GetResult() => operation.ThrowIfFailed();
}
