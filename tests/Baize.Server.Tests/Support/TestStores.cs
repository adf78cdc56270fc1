namespace Baize.Server.Tests.Support;

/// <summary>
/// The databases the storage tests run on: SQLite always, PostgreSQL when scripts/test started one
/// (BAIZE_TEST_POSTGRES). Under CI=true PostgreSQL is always included, so a missing cluster fails loudly.
/// </summary>
public static class TestStores
{
    public const string Sqlite = "Sqlite";
    public const string Postgres = "Postgres";
    public const string PostgresVariable = "BAIZE_TEST_POSTGRES";

    public static TheoryData<string> Kinds
    {
        get
        {
            var kinds = new TheoryData<string> { Sqlite };
            if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable(PostgresVariable))
                || string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase))
            {
                kinds.Add(Postgres);
            }

            return kinds;
        }
    }
}
