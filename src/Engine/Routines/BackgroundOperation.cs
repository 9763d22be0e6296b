namespace Vellmark.Engine.Routines;

/// <summary>
/// Work run on the thread pool that a routine can wait on: <c>yield return</c> it, and the routine
/// resumes as soon as the work has finished (see <see cref="IPendingOperation"/>). When
/// <see cref="IsDone"/> is true, <see cref="Result"/> or <see cref="Fault"/> holds the outcome.
/// </summary>
/// <typeparam name="T">What the work produces.</typeparam>
public sealed class BackgroundOperation<T> : IPendingOperation
{
    private readonly CompletionSignal _signal;
    private volatile bool _isDone;

    private BackgroundOperation(CompletionSignal signal)
    {
        _signal = signal;
    }

    /// <inheritdoc />
    public bool IsDone => _isDone;

    /// <summary>What the work returned; the default until done, and when it failed.</summary>
    public T? Result { get; private set; }

    /// <summary>What the work raised; null until done, and when it succeeded.</summary>
    public Exception? Fault { get; private set; }

    /// <summary>Starts <paramref name="work"/> on the thread pool, for the current host's routines to wait on.</summary>
    public static BackgroundOperation<T> Run(Func<T> work)
    {
        ArgumentNullException.ThrowIfNull(work);
        var operation = new BackgroundOperation<T>(EngineParts.Current.Completions);
        _ = Task.Run(() => operation.Execute(work));
        return operation;
    }

    private void Execute(Func<T> work)
    {
        try
        {
            Result = work();
        }
        catch (Exception ex)
        {
            Fault = ex;
        }
        finally
        {
            _isDone = true;
            _signal.Notify();
        }
    }
}
