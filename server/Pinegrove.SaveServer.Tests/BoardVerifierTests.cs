/*
 * Exercises the verifier that runs board checks on a fixed number of workers with a bounded queue,
 * first directly and then through the daily results route. The direct tests hand it work that
 * waits on its cancellation token or on an event the test holds, so the test decides when a worker
 * becomes free. The route test starts a server with one worker, no queue and a 300 ms budget, and
 * registers a referee whose replay blocks while a flag is up.
 */
using System.Diagnostics;
using System.Net;
using Microsoft.Extensions.DependencyInjection;
using Pinegrove.SaveServer.Community;

namespace Pinegrove.SaveServer.Tests;

public sealed class BoardVerifierTests
{
    /// <summary>
    /// Bounds the timing checks from both sides: an answer before 200 ms came too early, and one
    /// after 600 ms (three budgets) came too late.
    /// </summary>
    static readonly TimeSpan Budget = TimeSpan.FromMilliseconds(200);

    [Fact]
    public async Task Work_past_its_budget_is_cancelled_and_answered_in_time()
    {
        var verifier = new BoardVerifier(workers: 2, queue: 0);
        var watch = Stopwatch.StartNew();

        // This work can end only through its token, so the exception it then throws has to come
        // back as a TimedOut state and not escape from the await.
        Verified<int> heeds = await verifier.RunAsync(cancel => { cancel.WaitHandle.WaitOne(); cancel.ThrowIfCancellationRequested(); return 1; }, Budget, default);
        Verified<int> done = await verifier.RunAsync(_ => 7, Budget, default);

        Assert.Equal((VerifierState.TimedOut, VerifierState.Done, 7), (heeds.State, done.State, done.Value));
        // The watch spans both runs, and the second returns at once, so nearly all of the time is
        // the first run's budget.
        Assert.InRange(watch.Elapsed, Budget, Budget * 3);
    }

    [Fact]
    public async Task Work_that_ignores_its_budget_is_answered_in_time_and_keeps_its_worker_until_it_ends()
    {
        var verifier = new BoardVerifier(workers: 1, queue: 0);
        using var release = new ManualResetEventSlim();
        var watch = Stopwatch.StartNew();

        Verified<int> stubborn = await verifier.RunAsync(_ => { release.Wait(); return 1; }, Budget, default);
        // Read before the event is set, so it measures the answer given while the work was still
        // running.
        TimeSpan answered = watch.Elapsed;
        Verified<int> meanwhile = await verifier.RunAsync(_ => 2, Budget, default);
        // The order matters: the second run must be answered while the first still blocks.
        // Admitted is then polled down to zero, since the worker gives up its place some time
        // after the event is set and the third run could otherwise be refused.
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
        // Two workers and three queue places admit five calls, so the sixth is the first to be
        // refused.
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

        // ToArray forces the lazy query, so all five calls are made here, before the sixth is
        // tried.
        Task<Verified<int>>[] admitted = Enumerable.Range(0, 5).Select(_ => verifier.RunAsync(Work, TimeSpan.FromSeconds(10), default)).ToArray();
        while (Volatile.Read(ref running) < 2) await Task.Delay(5);
        Verified<int> refused = await verifier.RunAsync(Work, TimeSpan.FromSeconds(10), default);
        release.Set();
        Verified<int>[] answers = await Task.WhenAll(admitted);

        Assert.Equal(VerifierState.Saturated, refused.State);
        Assert.All(answers, a => Assert.Equal(VerifierState.Done, a.State));
        // Five works ran in the end, but the peak stays at two because the queued three had to
        // wait for a worker.
        Assert.Equal(2, most);
    }

    /// <summary>
    /// Raises target to value unless it is already as large, retrying when another thread changed
    /// it in between. With target 1 and value 2, a rival that writes 2 first makes the exchange
    /// return 2 instead of 1; the next read sees 2 and the loop ends.
    /// </summary>
    static void InterlockedMax(ref int target, int value)
    {
        int seen;
        while ((seen = Volatile.Read(ref target)) < value && Interlocked.CompareExchange(ref target, value, seen) != seen) { }
    }
}

/// <summary>The verifier under the results route: a replay that will not stop is answered at its budget, and
/// while it holds the only worker the next result is told to come back.</summary>
public sealed class VerifierRouteTests : IAsyncLifetime
{
    readonly SqliteScratch folderScratch = new("pinegrove-verifier-");

    DirectoryInfo folder => folderScratch.Folder;
    readonly StuckReferee referee = new();
    RunningServer? server;

    public async Task InitializeAsync() => server = await RunningServer.OnSqliteAsync(folder.FullName,
        services => services.AddSingleton<IBoardReferee>(referee),
        "--SaveServer:VerifierThreads=1", "--SaveServer:VerifierQueue=0", "--SaveServer:ReplayBudgetMs=300");

    public async Task DisposeAsync()
    {
        // Set before the server is stopped, so a replay still blocked after a failed assertion can
        // finish. The folder goes last, as the server's database lives there.
        referee.Release.Set();
        if (server is not null) await server.DisposeAsync();
        folderScratch.Dispose();
    }

    [Fact]
    public async Task A_replay_past_its_budget_is_answered_in_time_and_a_full_verifier_says_when_to_come_back()
    {
        DailyPlay play = await DailyPlay.FetchAsync(server!, DailyPlay.Today);
        async Task<(HttpStatusCode, double?, TimeSpan)> Send()
        {
            string userId = RunningServer.NewUserId();
            using HttpRequestMessage request = RunningServer.Request(HttpMethod.Post, server!.At($"daily/{play.Date}/results").ToString(),
                RunningServer.NewToken(), DailyPlay.Body(userId, play.Shortest, 30));
            var watch = Stopwatch.StartNew();
            using HttpResponseMessage response = await server.Client.SendAsync(request);
            return (response.StatusCode, response.Headers.RetryAfter?.Delta?.TotalSeconds, watch.Elapsed);
        }

        referee.Stuck = true;
        (HttpStatusCode stuck, double? stuckRetry, TimeSpan stuckTook) = await Send();
        (HttpStatusCode full, double? fullRetry, TimeSpan fullTook) = await Send();
        referee.Stuck = false;
        referee.Release.Set();
        // Gives the stuck replay time to leave the only worker; with no queue, a request sent
        // sooner could still be refused.
        await Task.Delay(100);
        (HttpStatusCode after, _, _) = await Send();

        Assert.Equal((HttpStatusCode.ServiceUnavailable, 2.0), (stuck, stuckRetry));
        Assert.InRange(stuckTook, TimeSpan.FromMilliseconds(300), TimeSpan.FromSeconds(2));
        Assert.Equal((HttpStatusCode.ServiceUnavailable, 2.0), (full, fullRetry));
        // Less than the budget shows that the refusal did not wait for the stuck replay to time
        // out.
        Assert.True(fullTook < TimeSpan.FromMilliseconds(300), $"a full verifier took {fullTook} to answer");
        Assert.Equal(HttpStatusCode.OK, after);
    }

    /// <summary>The game's own rules, but a replay that ignores its cancellation while <see cref="Stuck"/>.</summary>
    sealed class StuckReferee : IBoardReferee
    {
        readonly BoardReferee rules = new();
        public ManualResetEventSlim Release { get; } = new();
        bool stuck;

        public bool Stuck
        {
            get => Volatile.Read(ref stuck);
            set => Volatile.Write(ref stuck, value);
        }

        public Task<DailyInfo> DailyAsync(string day) => rules.DailyAsync(day);

        public ReplayVerdict Replay(string day, System.Text.Json.JsonElement drags, CancellationToken cancel)
        {
            // Waiting with no token is what makes the replay deaf to cancellation. The flag is
            // read once on entry, so a replay already waiting is freed only by the event.
            if (Stuck) Release.Wait(CancellationToken.None);
            return rules.Replay(day, drags, cancel);
        }

        public PublishVerdict Check(string code, int stateCap, CancellationToken cancel) => rules.Check(code, stateCap, cancel);
    }
}
