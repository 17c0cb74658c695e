namespace Zelk.Server.Tests.Analytics;

/// <summary>
/// The PostgreSQL cluster that the tests of <see cref="PostgresCollection"/> share: started on first use, stopped and
/// deleted when the collection ends, so no server outlives the test run.
/// </summary>
public sealed class PostgresFixture : IDisposable
{
    private readonly Lazy<PostgresCluster> _cluster = new(() => new PostgresCluster());

    public PostgresCluster Cluster => _cluster.Value;

    public void Dispose()
    {
        if (_cluster.IsValueCreated)
        {
            _cluster.Value.Dispose();
        }
    }
}
