namespace Baize.Game.Tests.Cluster;

/// <summary>
/// A test that needs the cluster's Redis and PostgreSQL (scripts/test starts both). Without them it is
/// reported as skipped; under CI=true it always runs, so a missing service fails loudly.
/// </summary>
public sealed class ClusterFactAttribute : FactAttribute
{
    public ClusterFactAttribute()
    {
        if (!ClusterFixture.Required)
        {
            Skip = $"{ClusterFixture.RedisVariable} and {ClusterFixture.PostgresVariable} are not both set: scripts/test starts a throwaway Redis and PostgreSQL.";
        }
    }
}
