using System.Diagnostics;
using Pinegrove.SaveServer.Community;

namespace Pinegrove.SaveServer.Tests;

public sealed class BoardVerifierTests
{
    static readonly TimeSpan Budget = TimeSpan.FromMilliseconds(200);

    [Fact]
    public async Task Work_past_its_budget_is_cancelled_and_answered_in_time()
    {
        var verifier = new BoardVerifier(workers: 2, queue: 0);
        var watch = Stopwatch.StartNew();

        Verified<int> heeds = await verifier.RunAsync(cancel => { cancel.WaitHandle.WaitOne(); cancel.ThrowIfCancellationRequested(); return 1; }, Budget, default);
        Verified<int> done = await verifier.RunAsync(_ => 7, Budget, default);

        Assert.Equal((VerifierState.TimedOut, VerifierState.Done, 7), (heeds.State, done.State, done.Value));
        Assert.InRange(watch.Elapsed, Budget, Budget * 3);
    }

    [Fact]
    public async Task Work_that_ignores_its_budget_is_answered_in_time_and_keeps_its_worker_until_it_ends()
    {
        var verifier = new BoardVerifier(workers: 1, queue: 0);
        using var release = new ManualResetEventSlim();
        var watch = Stopwatch.StartNew();

        Verified<int> stubborn = await verifier.RunAsync(_ => { release.Wait(); return 1; }, Budget, default);
        TimeSpan answered = watch.Elapsed;
        Verified<int> meanwhile = await verifier.RunAsync(_ => 2, Budget, default);
        release.Set();
        while (verifier.Admitted > 0) await Task.Delay(5);
        Verified<int> after = await verifier.RunAsync(_ => 3, Budget, default);

        Assert.Equal(VerifierState.TimedOut, stubborn.State);
        Assert.InRange(answered, Budget, Budget * 3);
        Assert.Equal(VerifierState.Saturated, meanwhile.State);
        Assert.Equal((VerifierState.Done, 3), (after.State, after.Value));
    }

    [Fact]
    public async Task A_full_queue_is_refused_at_once_and_the_fixed_number_run()
    {
        var verifier = new BoardVerifier(workers: 2, queue: 3);
        using var release = new ManualResetEventSlim();
        int running = 0, most = 0;
        int Work(CancellationToken _)
        {
            int now = Interlocked.Increment(ref running);
            InterlockedMax(ref most, now);
            release.Wait();
            Interlocked.Decrement(ref running);
            return 1;
        }

        Task<Verified<int>>[] admitted = Enumerable.Range(0, 5).Select(_ => verifier.RunAsync(Work, TimeSpan.FromSeconds(10), default)).ToArray();
        while (Volatile.Read(ref running) < 2) await Task.Delay(5);
        Verified<int> refused = await verifier.RunAsync(Work, TimeSpan.FromSeconds(10), default);
        release.Set();
        Verified<int>[] answers = await Task.WhenAll(admitted);

        Assert.Equal(VerifierState.Saturated, refused.State);
        Assert.All(answers, a => Assert.Equal(VerifierState.Done, a.State));
        Assert.Equal(2, most);
    }

    static void InterlockedMax(ref int target, int value)
    {
        int seen;
        while ((seen = Volatile.Read(ref target)) < value && Interlocked.CompareExchange(ref target, value, seen) != seen) { }
    }
}
