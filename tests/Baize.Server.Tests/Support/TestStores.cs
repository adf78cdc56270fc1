namespace Baize.Server.Tests.Support;

/// <summary>
/// The databases the storage tests run on: SQLite always, PostgreSQL when scripts/test started one
/// (BAIZE_TEST_POSTGRES). A storage theory takes <c>[InlineData(TestStores.Sqlite)]</c> and
/// <c>[PostgresData]</c>; without a cluster the PostgreSQL rows are reported as skipped, and under CI=true
/// they always run, so a missing cluster fails loudly.
/// </summary>
public static class TestStores
{
    public const string Sqlite = "Sqlite";
    public const string Postgres = "Postgres";
    public const string PostgresVariable = "BAIZE_TEST_POSTGRES";

    /// <summary>Whether the PostgreSQL cases run: a cluster was given, or this is CI, where none may be missing.</summary>
    public static bool PostgresRequired =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable(PostgresVariable))
        || string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);
}
