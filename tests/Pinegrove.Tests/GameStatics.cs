using System.Reflection;
using Xunit.Abstractions;
using Xunit.Sdk;

namespace Pinegrove.Tests;

/// <summary>
/// The game's and the engine's statics, used by one test class at a time: the collection "Game" holds them for
/// each of its classes, from the first constructor to the last disposal, and a test that runs beside it takes them
/// for the moment it builds a scene in this process.
/// </summary>
public static class GameStatics
{
    private static readonly SemaphoreSlim Gate = new(1, 1);

    /// <summary>Waits until no other test uses the statics; disposing lets the next one in.</summary>
    public static IDisposable Hold()
    {
        Gate.Wait();
        return new Release();
    }

    internal static async Task<T> HoldAsync<T>(Func<Task<T>> run)
    {
        await Gate.WaitAsync();
        try
        {
            return await run();
        }
        finally
        {
            Gate.Release();
        }
    }

    private sealed class Release : IDisposable
    {
        private int done;

        public void Dispose()
        {
            if (Interlocked.Exchange(ref done, 1) == 0)
            {
                Gate.Release();
            }
        }
    }
}

/// <summary>xunit as it is, but each class of the collection "Game" runs holding <see cref="GameStatics"/>.</summary>
public sealed class GameTestFramework(IMessageSink messageSink) : XunitTestFramework(messageSink)
{
    protected override ITestFrameworkExecutor CreateExecutor(AssemblyName assemblyName) =>
        new Executor(assemblyName, SourceInformationProvider, DiagnosticMessageSink);

    private sealed class Executor(AssemblyName assemblyName, ISourceInformationProvider sourceInformationProvider, IMessageSink diagnosticMessageSink)
        : XunitTestFrameworkExecutor(assemblyName, sourceInformationProvider, diagnosticMessageSink)
    {
        protected override async void RunTestCases(IEnumerable<IXunitTestCase> testCases, IMessageSink executionMessageSink, ITestFrameworkExecutionOptions executionOptions)
        {
            using var runner = new AssemblyRunner(TestAssembly, testCases, DiagnosticMessageSink, executionMessageSink, executionOptions);
            await runner.RunAsync();
        }
    }

    private sealed class AssemblyRunner(ITestAssembly testAssembly, IEnumerable<IXunitTestCase> testCases, IMessageSink diagnosticMessageSink,
        IMessageSink executionMessageSink, ITestFrameworkExecutionOptions executionOptions)
        : XunitTestAssemblyRunner(testAssembly, testCases, diagnosticMessageSink, executionMessageSink, executionOptions)
    {
        protected override Task<RunSummary> RunTestCollectionAsync(IMessageBus messageBus, ITestCollection testCollection, IEnumerable<IXunitTestCase> testCases,
            CancellationTokenSource cancellationTokenSource) =>
            new CollectionRunner(testCollection, testCases, DiagnosticMessageSink, messageBus, TestCaseOrderer, new ExceptionAggregator(Aggregator), cancellationTokenSource).RunAsync();
    }

    private sealed class CollectionRunner(ITestCollection testCollection, IEnumerable<IXunitTestCase> testCases, IMessageSink diagnosticMessageSink, IMessageBus messageBus,
        ITestCaseOrderer testCaseOrderer, ExceptionAggregator aggregator, CancellationTokenSource cancellationTokenSource)
        : XunitTestCollectionRunner(testCollection, testCases, diagnosticMessageSink, messageBus, testCaseOrderer, aggregator, cancellationTokenSource)
    {
        protected override Task<RunSummary> RunTestClassAsync(ITestClass testClass, IReflectionTypeInfo @class, IEnumerable<IXunitTestCase> testCases) =>
            TestCollection.DisplayName == TestCollections.GAME
                ? GameStatics.HoldAsync(() => base.RunTestClassAsync(testClass, @class, testCases))
                : base.RunTestClassAsync(testClass, @class, testCases);
    }
}
