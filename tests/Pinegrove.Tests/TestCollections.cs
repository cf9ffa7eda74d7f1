using System.Collections.Concurrent;
using Xunit.Abstractions;
using Xunit.Sdk;

namespace Pinegrove.Tests;

/// <summary>
/// How test classes are gathered into collections (xunit runs collections in parallel, the tests of one collection
/// one after another). A class marked <see cref="ParallelAttribute"/> is a collection of its own and runs beside the
/// others; so is one that names a collection. Every other class sits in the serial collection "Game", because the
/// game's and the engine's services still live in statics that two tests at once would share.
/// </summary>
public sealed class TestCollections : IXunitTestCollectionFactory
{
    public const string GAME = "Game";

    /// <summary>Once no test shares state through statics, set this true: every class becomes a collection of its own.</summary>
    private static readonly bool GameRunsInParallel = false;

    private readonly ITestAssembly assembly;
    private readonly Dictionary<string, ITypeInfo> definitions;
    private readonly ConcurrentDictionary<string, ITestCollection> collections = new();

    public TestCollections(ITestAssembly testAssembly, IMessageSink diagnosticMessageSink)
    {
        assembly = testAssembly;
        definitions = TestCollectionFactoryHelper.GetTestCollectionDefinitions(testAssembly.Assembly, diagnosticMessageSink);
    }

    public string DisplayName => GameRunsInParallel ? "collection-per-class" : "collection-per-class, the rest in \"Game\"";

    public ITestCollection Get(ITypeInfo testClass)
    {
        var named = testClass.GetCustomAttributes(typeof(CollectionAttribute)).SingleOrDefault()?.GetConstructorArguments().First() as string;
        var own = GameRunsInParallel || testClass.GetCustomAttributes(typeof(ParallelAttribute)).Any();
        var name = named ?? (own ? "Test collection for " + testClass.Name : GAME);
        return collections.GetOrAdd(name, n => new TestCollection(assembly, definitions.GetValueOrDefault(n), n));
    }
}

/// <summary>
/// The class shares no static state with other tests (or holds <see cref="GameStatics"/> for the moment it does), so
/// it runs in parallel with the rest: its own data folders, display and ports.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class ParallelAttribute : Attribute
{
}
