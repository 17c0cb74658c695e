namespace Zelk.Server.Tests.Analytics;

/// <summary>The tests that use the shared PostgreSQL cluster; they run one after another.</summary>
[CollectionDefinition(nameof(PostgresCollection))]
public sealed class PostgresCollection : ICollectionFixture<PostgresFixture>
{
}
