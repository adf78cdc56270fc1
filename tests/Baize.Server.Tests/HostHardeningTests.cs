/*
 * Starts real servers on SQLite stores and checks what they answer, log, write to disk and bind
 * to. The first test sends bodies over the limit through HTTP and then reads the server's log from
 * CapturingLoggerProvider, whose nested loggers all add to one shared queue. The second starts a
 * host on a folder of its own and compares Unix file modes while the database is open. The last
 * two pass listen addresses as command-line arguments and expect either a reachable server or a
 * ServerStartException from startup.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using Baize.Server.Backend.TitleData;
using Baize.Server.Hosting;
using Baize.Server.Tests.Support;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Baize.Server.Tests;

/// <summary>What the host does with what an outside prober sends, with its files, and with ASP.NET Core's own options.</summary>
public sealed class HostHardeningTests
{
    [Theory]
    [InlineData("backend/login/email")]
    [InlineData("backend/records")]
    [InlineData("wallet_transfer")]
    [InlineData("create_wallet")]
    public async Task An_oversized_body_answers_413_and_logs_one_warning_line_without_a_trace(string path)
    {
        // The provider is handed to the server before it starts and read only after the last
        // response. The Debug level set below lets low-level entries through, so the assertions
        // can tell a quiet record from a loud one.
        var logs = new CapturingLoggerProvider();
        await using var server = await TestServer.StartAsync(TestStores.Sqlite, new Dictionary<string, string?>
        {
            ["Server:MaxRequestBodyBytes"] = "4096",
            ["Wallet:PublishTitleData"] = "true",
            ["Logging:LogLevel:Default"] = "Debug",
        }, logging: l => l.AddProvider(logs));
        // A real session and key, so each endpoint gets as far as reading the body.
        var login = (await server.NewClient().LoginWithCustomIdAsync(Guid.NewGuid().ToString(), createAccount: true)).Value;
        var key = (await server.Host.Services.GetRequiredService<TitleDataStore>().ReadAllAsync())[Baize.Server.Wallet.WalletAuthorizer.TitleDataKey];

        for (var i = 0; i < 3; i++)
        {
            // The body is 200,008 bytes (8 of JSON around 200,000 letters) against a limit of
            // 4096, so it is far over whichever path is called.
            using var request = new HttpRequestMessage(HttpMethod.Post, new Uri(server.BaseAddress, path))
            {
                Content = new StringContent("{\"x\":\"" + new string('a', 200_000) + "\"}", Encoding.UTF8, "application/json"),
            };
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", login.SessionTicket);
            request.Headers.TryAddWithoutValidation("X-PlayFab-Secret", key);
            // The keys k0, k1 and k2 differ, so the three posts are separate requests and not
            // repeats of one.
            request.Headers.TryAddWithoutValidation("Idempotency-Key", "k" + i);
            using var response = await server.Http.SendAsync(request);
            Assert.Equal(HttpStatusCode.RequestEntityTooLarge, response.StatusCode);
        }

        Assert.DoesNotContain(logs.Entries, e => e.Level >= LogLevel.Error);
        // An exception may still be attached to a Debug or Trace entry; from Information upwards
        // none may be.
        Assert.DoesNotContain(logs.Entries, e => e.Exception is not null && e.Level >= LogLevel.Information);
        // Only this category is counted, so a warning from elsewhere does not disturb the total.
        // Three requests must give exactly three entries: two warnings for one request would fail
        // here, as would a silent refusal.
        var refusals = logs.Entries.Where(e => e.Level == LogLevel.Warning && e.Category == QuietBadRequests.LogCategory).ToList();
        Assert.Equal(3, refusals.Count);
        Assert.All(refusals, e =>
        {
            Assert.DoesNotContain('\n', e.Message);
            Assert.Contains("413", e.Message, StringComparison.Ordinal);
        });
    }

    [Theory]
    [InlineData(false)] // a fresh install: the folder does not exist yet
    [InlineData(true)]  // an older install whose folder and files were made 755 and 644
    public async Task The_data_folder_and_the_database_files_are_readable_by_their_owner_only(bool olderInstall)
    {
        // Unix file modes do not exist on Windows and the calls below would throw there, so both
        // cases end early and count as passed.
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        await using var database = await TestDatabase.CreateAsync(TestStores.Sqlite);
        // Two levels below the test's own directory, so on a fresh install the server has to
        // create the folder itself.
        var folder = Path.Combine(database.DataDirectory, "nested", "data");
        var settings = new Dictionary<string, string?>
        {
            ["Server:Port"] = "0",
            ["Relay:Port"] = "0",
            ["Server:DataDirectory"] = folder,
            ["Logging:LogLevel:Default"] = "Warning",
        };
        // Each group of three bits is read, write and execute, for owner, group and others in
        // turn: 111 101 101 is 755 and 110 100 100 is 644.
        const UnixFileMode wideFolder = (UnixFileMode)0b111_101_101;
        const UnixFileMode wideFile = (UnixFileMode)0b110_100_100;
        if (olderInstall)
        {
            // The mode given at creation is narrowed by the process's umask; the usual 022 leaves
            // 755 whole, which the last assertion relies on.
            Directory.CreateDirectory(folder, wideFolder);
            // SQLite takes an empty file for a new database, so the server can open this one,
            // while its mode is set beforehand as an older install would have left it.
            await File.WriteAllBytesAsync(Path.Combine(folder, "baize.db"), []);
            File.SetUnixFileMode(Path.Combine(folder, "baize.db"), wideFile);
        }

        // The inner block keeps the host running during the file checks, because SQLite normally
        // removes the -wal and -shm files when the last connection closes.
        await using (var host = await BaizeServerHost.StartAsync(new BaizeServerHostOptions { Settings = settings }))
        {
            // Writes that leave a -wal and a -shm file beside the database.
            using var http = new HttpClient();
            var client = new Baize.Net.Backend.BackendClient(http, host.BaseAddress);
            Assert.True((await client.LoginWithCustomIdAsync(Guid.NewGuid().ToString(), createAccount: true)).Succeeded);
            Assert.True(File.Exists(Path.Combine(folder, "baize.db-wal")));

            foreach (var file in new[] { "baize.db", "baize.db-wal", "baize.db-shm", ServerKeys.FileName })
            {
                // The comparison is exact: 600 passes, and both 644 and 400 would fail.
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(folder, file)));
            }
        }

        // A folder the server made is the owner's alone; one that existed keeps the operator's choice.
        var expected = olderInstall ? wideFolder : UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
        Assert.Equal(expected, File.GetUnixFileMode(folder));
    }

    /// <summary>
    /// In each case one of host and refusal is null: a host means the server must start there, a
    /// refusal is a piece of the expected error message.
    /// </summary>
    [Theory]
    [InlineData("--urls=http://127.0.0.1:0", "127.0.0.1", null)]
    [InlineData("--urls=http://localhost:0/", "127.0.0.1", null)]
    [InlineData("--urls=http://[::1]:0", "[::1]", null)]
    [InlineData("--urls=http://0.0.0.0:0", null, "Refusing plain HTTP on 0.0.0.0")]
    [InlineData("--urls=http://*:0", null, "Refusing plain HTTP on 0.0.0.0")]
    [InlineData("--urls=http://+:8080", null, "Refusing plain HTTP on 0.0.0.0")]
    [InlineData("--urls=http://127.0.0.1:0;http://127.0.0.1:0", null, "several addresses")]
    [InlineData("--urls=https://127.0.0.1:0", null, "Server:CertificatePath")]
    [InlineData("--urls=http://example.com:80", null, "must be an IP address")]
    [InlineData("--urls=http://127.0.0.1:0/baize", null, "has a path")]
    [InlineData("--urls=ftp://127.0.0.1:21", null, "not of the form")]
    [InlineData("--urls=http://127.0.0.1:70000", null, "no valid port")]
    public async Task Urls_are_honoured_as_the_listen_address_and_port_or_refused_clearly(string option, string? host, string? refusal)
    {
        await using var database = await TestDatabase.CreateAsync(TestStores.Sqlite);
        // No Server:Port is set here, since a port that differs from the one in --urls is itself a
        // reason to refuse.
        var options = new BaizeServerHostOptions
        {
            Args = [option],
            Settings = new Dictionary<string, string?>
            {
                ["Relay:Port"] = "0",
                ["Server:DataDirectory"] = database.DataDirectory,
                ["Logging:LogLevel:Default"] = "Warning",
            },
        };

        if (refusal is not null)
        {
            var error = await Assert.ThrowsAsync<ServerStartException>(() => BaizeServerHost.StartAsync(options));
            Assert.Contains(refusal, error.Message, StringComparison.Ordinal);
            return;
        }

        await using var server = await BaizeServerHost.StartAsync(options);
        // Uri.Host keeps the brackets of an IPv6 address, hence "[::1]" in the cases above;
        // localhost must come back as 127.0.0.1.
        Assert.Equal(host, server.BaseAddress.Host);
        // Port 0 asks the system for a free port, and Port must report the one really bound.
        Assert.NotEqual(0, server.Port);
        using var http = new HttpClient();
        Assert.Equal(HttpStatusCode.OK, (await http.GetAsync(new Uri(server.BaseAddress, "health"))).StatusCode);
    }

    [Fact]
    public async Task Urls_and_a_different_listen_setting_together_are_refused()
    {
        await using var database = await TestDatabase.CreateAsync(TestStores.Sqlite);
        // The address asks for port 0 and the setting for 7755, so neither can be followed without
        // ignoring the other.
        var error = await Assert.ThrowsAsync<ServerStartException>(() => BaizeServerHost.StartAsync(new BaizeServerHostOptions
        {
            Args = ["--urls=http://127.0.0.1:0", "--Server:Port=7755"],
            Settings = new Dictionary<string, string?> { ["Relay:Port"] = "0", ["Server:DataDirectory"] = database.DataDirectory },
        }));
        Assert.Contains("disagree", error.Message, StringComparison.Ordinal);

        // The standalone program reads ASPNETCORE_URLS as --urls, unless the command line has its own.
        Assert.Equal(["--urls=http://127.0.0.1:8080"], ServerUrls.WithEnvironmentUrls([], "http://127.0.0.1:8080"));
        Assert.Equal(["--urls=http://127.0.0.1:1"], ServerUrls.WithEnvironmentUrls(["--urls=http://127.0.0.1:1"], "http://127.0.0.1:8080"));
        Assert.Empty(ServerUrls.WithEnvironmentUrls([], null));
    }

    private sealed class CapturingLoggerProvider : ILoggerProvider
    {
        /// <summary>
        /// A concurrent queue, because the server logs from several threads at once.
        /// </summary>
        public ConcurrentQueue<(string Category, LogLevel Level, string Message, Exception? Exception)> Entries { get; } = new();

        public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);

        public void Dispose()
        {
        }

        private sealed class Logger(CapturingLoggerProvider owner, string category) : ILogger
        {
            public IDisposable? BeginScope<TState>(TState state)
                where TState : notnull => null;

            public bool IsEnabled(LogLevel logLevel) => true;

            /// <summary>
            /// The standard formatter leaves the exception out of the text, so it is stored beside
            /// the message; otherwise a logged trace would go unnoticed by the test.
            /// </summary>
            public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
                owner.Entries.Enqueue((category, logLevel, formatter(state, exception), exception));
        }
    }
}
