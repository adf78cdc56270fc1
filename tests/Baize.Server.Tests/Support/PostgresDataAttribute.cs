using System.Reflection;
using Xunit.Sdk;

namespace Baize.Server.Tests.Support;

/// <summary>
/// The PostgreSQL row of a storage theory, beside an <c>[InlineData(TestStores.Sqlite)]</c> row. Without a
/// cluster (BAIZE_TEST_POSTGRES unset) the row is reported as skipped rather than left out, so a run on
/// SQLite alone says how many cases it did not run; under CI=true it always runs, so a missing cluster fails.
/// </summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = true)]
public sealed class PostgresDataAttribute : DataAttribute
{
    private readonly object[] _rest;

    /// <param name="rest">The row's other arguments, after the store.</param>
    public PostgresDataAttribute(params object[] rest)
    {
        _rest = rest;
        // Read when the runner discovers the theory, so the environment of this run decides.
        if (!TestStores.PostgresRequired)
        {
            Skip = $"{TestStores.PostgresVariable} is not set: scripts/test starts a throwaway PostgreSQL for these cases.";
        }
    }

    public override IEnumerable<object[]> GetData(MethodInfo testMethod) => [[TestStores.Postgres, .. _rest]];
}
