namespace Pinegrove.SaveServer.Tests;

/// <summary>One throwaway cluster for every test that needs PostgreSQL, stopped when they are done.</summary>
[CollectionDefinition(Name)]
public sealed class PostgresCollection : ICollectionFixture<ThrowawayPostgres>
{
    public const string Name = "PostgreSQL";
}
