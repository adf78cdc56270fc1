using System.Security.Cryptography;
using Npgsql;

namespace Baize.Game.Tests.Cluster;

/// <summary>
/// Three nodes on loopback ports over one PostgreSQL schema and one Redis (under a prefix of their own):
/// A and B in this process, C in a child process the tests may kill.
/// </summary>
public sealed class ClusterFixture : IAsyncLifetime
{
    public const string RedisVariable = "BAIZE_TEST_REDIS";
    public const string PostgresVariable = "BAIZE_TEST_POSTGRES";

    private readonly List<TestNode> _nodes = [];
    private readonly List<string> _dataDirectories = [];
    private string? _admin;
    private string? _schema;
    private Dictionary<string, string?> _shared = [];

    /// <summary>Whether these tests run: both services were given, or this is CI, where none may be missing.</summary>
    public static bool Required =>
        (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable(RedisVariable)) && !string.IsNullOrEmpty(Environment.GetEnvironmentVariable(PostgresVariable)))
        || string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);

    /// <summary>Recovery mails a client address may ask for in a window, on all nodes together.</summary>
    public const int RecoveryPermits = 3;

    /// <summary>Wrong passwords in a row an account is allowed before the backoff starts, on all nodes together.</summary>
    public const int AccountFreeFailures = 3;

    public HttpClient Http { get; } = new() { Timeout = TimeSpan.FromSeconds(30) };

    public TestNode A => _nodes[0];

    public TestNode B => _nodes[1];

    public TestNode C => _nodes[2];

    public async Task InitializeAsync()
    {
        if (!Required)
        {
            return;
        }

        _admin = Environment.GetEnvironmentVariable(PostgresVariable)
            ?? throw new InvalidOperationException($"{PostgresVariable} is not set: run the tests through scripts/test.");
        var redis = Environment.GetEnvironmentVariable(RedisVariable)
            ?? throw new InvalidOperationException($"{RedisVariable} is not set: run the tests through scripts/test.");
        _schema = "c_" + Guid.NewGuid().ToString("N");
        await using (var connection = new NpgsqlConnection(_admin))
        {
            await connection.OpenAsync();
            await using var command = new NpgsqlCommand($"CREATE SCHEMA {_schema}", connection);
            await command.ExecuteNonQueryAsync();
        }

        // What every node shares: the database, the Redis and its prefix, and the token key.
        _shared = new Dictionary<string, string?>
        {
            ["Storage:PostgresConnectionString"] = new NpgsqlConnectionStringBuilder(_admin) { SearchPath = _schema }.ConnectionString,
            ["Cluster:Redis"] = redis,
            ["Cluster:KeyPrefix"] = $"test-{Guid.NewGuid():N}:",
            ["Cluster:HeartbeatInterval"] = "00:00:00.200",
            ["Cluster:HeartbeatLapse"] = "00:00:01.500",
            ["Cluster:ListingRefreshInterval"] = "00:00:00.100",
            ["Keys:relay-token"] = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)),
            // Logins are many here; the recovery limit is the one a test spreads over the nodes.
            ["RateLimits:Enabled"] = "true",
            ["RateLimits:LoginPermits"] = "100000",
            ["RateLimits:RecoveryPermits"] = RecoveryPermits.ToString(System.Globalization.CultureInfo.InvariantCulture),
            ["RateLimits:AccountFreeFailures"] = AccountFreeFailures.ToString(System.Globalization.CultureInfo.InvariantCulture),
            ["RateLimits:AccountBackoff"] = "00:01:00",
            ["Relay:MaxEventsPerSecond"] = "1000000",
            ["Relay:EventBurst"] = "1000000",
            ["Logging:LogLevel:Default"] = "Warning",
            // Staked tables: the wallet's key in title data, deposits confirmed by the test, stakes of a closed room back soon.
            ["Wallet:PublishTitleData"] = "true",
            ["Wallet:Sandbox:AutoCompleteDeposits"] = "false",
            ["Wallet:StakeReturnDelay"] = "00:00:00.200",
        };
        foreach (var name in new[] { "a", "b", "c" })
        {
            var settings = NodeSettings(name);
            _nodes.Add(name == "c" ? await TestNode.StartChildAsync(name, settings, Http) : await TestNode.StartInProcessAsync(name, settings));
        }

        for (var i = 0; i < 100 && (A.Directory.LiveNodes.Count < 3 || B.Directory.LiveNodes.Count < 3); i++)
        {
            await Task.Delay(100);
        }

        Assert.Equal(3, A.Directory.LiveNodes.Count);
    }

    /// <summary>One more node in this process over the same database and Redis; the caller disposes it.</summary>
    public Task<TestNode> StartNodeAsync(string name) => TestNode.StartInProcessAsync(name, NodeSettings(name));

    private Dictionary<string, string?> NodeSettings(string name)
    {
        _dataDirectories.Add(Path.Combine(Path.GetTempPath(), $"baize-cluster-{name}-{Guid.NewGuid():N}"));
        return new Dictionary<string, string?>(_shared)
        {
            ["Cluster:NodeId"] = name,
            ["Server:DataDirectory"] = _dataDirectories[^1],
        };
    }

    public async Task DisposeAsync()
    {
        foreach (var node in _nodes)
        {
            await node.DisposeAsync();
        }

        Http.Dispose();
        foreach (var directory in _dataDirectories.Where(Directory.Exists))
        {
            Directory.Delete(directory, recursive: true);
        }

        if (_schema is not null)
        {
            NpgsqlConnection.ClearAllPools();
            await using var connection = new NpgsqlConnection(_admin);
            await connection.OpenAsync();
            await using var command = new NpgsqlCommand($"DROP SCHEMA IF EXISTS {_schema} CASCADE", connection);
            await command.ExecuteNonQueryAsync();
        }
    }
}
