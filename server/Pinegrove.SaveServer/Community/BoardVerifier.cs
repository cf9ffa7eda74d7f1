namespace Pinegrove.SaveServer.Community;

public enum VerifierState
{
    Done,
    /// <summary>The work ran past its budget and was cancelled.</summary>
    TimedOut,
    /// <summary>Every worker was busy and the queue full, or no worker came free within the budget.</summary>
    Saturated,
}

public readonly record struct Verified<T>(VerifierState State, T? Value);

/// <summary>
/// Runs replays and solves off the request threads: a fixed number at once, a bounded queue behind them, and
/// a time budget for each, after which its cancellation is signalled and the request is answered whether or
/// not the work has stopped yet. A worker's place is given back only when its work really ends, so no more
/// than the fixed number ever run, even past their budgets.
/// </summary>
public sealed class BoardVerifier(int workers, int queue)
{
    // A cancelled search notices within a few hundred boards; this is how long it is given to.
    static readonly TimeSpan Grace = TimeSpan.FromMilliseconds(50);

    readonly SemaphoreSlim places = new(workers, workers);
    int admitted;

    /// <summary>Replays and solves running or waiting now.</summary>
    public int Admitted => Volatile.Read(ref admitted);

    public async Task<Verified<T>> RunAsync<T>(Func<CancellationToken, T> work, TimeSpan budget, CancellationToken aborted)
    {
        if (Interlocked.Increment(ref admitted) > workers + queue)
        {
            Interlocked.Decrement(ref admitted);
            return new Verified<T>(VerifierState.Saturated, default);
        }
        bool entered = false;
        try
        {
            entered = await places.WaitAsync(budget, aborted);
        }
        finally
        {
            if (!entered) Interlocked.Decrement(ref admitted);
        }
        if (!entered) return new Verified<T>(VerifierState.Saturated, default);

        var cancel = new CancellationTokenSource(budget);
        Task<T> running = Task.Run(() => work(cancel.Token), CancellationToken.None);
        _ = running.ContinueWith(_ =>
        {
            cancel.Dispose();
            places.Release();
            Interlocked.Decrement(ref admitted);
        }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        try
        {
            return new Verified<T>(VerifierState.Done, await running.WaitAsync(budget + Grace, aborted));
        }
        catch (TimeoutException)
        {
            return new Verified<T>(VerifierState.TimedOut, default);
        }
        catch (OperationCanceledException) when (!aborted.IsCancellationRequested)
        {
            return new Verified<T>(VerifierState.TimedOut, default);
        }
    }
}
