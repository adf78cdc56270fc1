using Npgsql;

namespace Baize.Server.Tests.Support;

/// <summary>
/// A fresh, empty store for one test: a temporary data directory, and for PostgreSQL a schema of its
/// own in the throwaway cluster (dropped afterwards), so tests never see each other's rows.
/// </summary>
public sealed class TestDatabase : IAsyncDisposable
{
    private readonly string? _adminConnection;
    private readonly string? _schema;

    private TestDatabase(string kind, string dataDirectory, string? adminConnection, string? schema, string? connectionString)
    {
        Kind = kind;
        DataDirectory = dataDirectory;
        _adminConnection = adminConnection;
        _schema = schema;
        PostgresConnectionString = connectionString;
    }

    public string Kind { get; }

    public string DataDirectory { get; }

    public string? PostgresConnectionString { get; }

    public static async Task<TestDatabase> CreateAsync(string kind)
    {
        var directory = Directory.CreateTempSubdirectory("baize-server-test-").FullName;
        if (kind == TestStores.Sqlite)
        {
            return new TestDatabase(kind, directory, null, null, null);
        }

        var admin = Environment.GetEnvironmentVariable(TestStores.PostgresVariable);
        if (string.IsNullOrEmpty(admin))
        {
            throw new InvalidOperationException(
                $"{TestStores.PostgresVariable} is not set: run the tests through scripts/test, which starts a throwaway PostgreSQL.");
        }

        var schema = "t_" + Guid.NewGuid().ToString("N");
        await using (var connection = new NpgsqlConnection(admin))
        {
            await connection.OpenAsync();
            await using var command = new NpgsqlCommand($"CREATE SCHEMA {schema}", connection);
            await command.ExecuteNonQueryAsync();
        }

        var builder = new NpgsqlConnectionStringBuilder(admin) { SearchPath = schema };
        return new TestDatabase(kind, directory, admin, schema, builder.ConnectionString);
    }

    public async ValueTask DisposeAsync()
    {
        if (_adminConnection is not null)
        {
            NpgsqlConnection.ClearAllPools();
            await using var connection = new NpgsqlConnection(_adminConnection);
            await connection.OpenAsync();
            await using var command = new NpgsqlCommand($"DROP SCHEMA IF EXISTS {_schema} CASCADE", connection);
            await command.ExecuteNonQueryAsync();
        }

        try
        {
            Directory.Delete(DataDirectory, recursive: true);
        }
        catch (IOException)
        {
            // A file still held open by a pooled connection; the temp folder is cleaned by the system.
        }
    }
}
