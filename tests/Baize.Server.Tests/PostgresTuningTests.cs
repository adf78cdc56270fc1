using Baize.Server.Storage;
using Npgsql;

namespace Baize.Server.Tests;

public class PostgresTuningTests
{
    [Theory]
    // Nothing said: statements are prepared and pooled connections are not reset.
    [InlineData("Host=127.0.0.1;Username=baize", 128, true)]
    // What the operator wrote wins, in either spelling.
    [InlineData("Host=127.0.0.1;Username=baize;Max Auto Prepare=0", 0, true)]
    [InlineData("Host=127.0.0.1;Username=baize;MaxAutoPrepare=7;No Reset On Close=false", 7, false)]
    [InlineData("Host=127.0.0.1;Username=baize;noresetonclose=false", 128, false)]
    public void The_server_prepares_its_statements_unless_the_connection_string_says_otherwise(string given, int prepared, bool noReset)
    {
        var tuned = new NpgsqlConnectionStringBuilder(PostgresConnectionFactory.Tuned(given));

        Assert.Equal(prepared, tuned.MaxAutoPrepare);
        Assert.Equal(noReset, tuned.NoResetOnClose);
        Assert.Equal("127.0.0.1", tuned.Host);
    }
}
