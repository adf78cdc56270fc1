/*
 * Starts the server with varied settings and checks what a start must do: apply migrations once,
 * refuse plain HTTP beyond loopback, keep its keys, serve HTTPS from a configured certificate, and
 * fail with a ServerStartException when a port or database cannot be used. Tests that need a
 * running or restarted server go through TestServer, while those that vary the start settings call
 * BaizeServerHost.StartAsync over the data directory of a TestDatabase. The migration test builds
 * only the service container and runs no host. No state is shared between tests, and await using
 * disposes in reverse order, so a host stops before the database it uses.
 */
using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Baize.Net.Backend;
using Baize.Server.Hosting;
using Baize.Server.Storage;
using Baize.Server.Tests.Support;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;

namespace Baize.Server.Tests;

public sealed class HostTests
{
    [Theory]
    [InlineData(TestStores.Sqlite)]
    [PostgresData]
    public async Task Health_answers_and_migrations_run_once(string store)
    {
        await using var server = await TestServer.StartAsync(store);

        using var health = await server.Http.GetAsync(new Uri(server.BaseAddress, "health"));
        Assert.Equal(HttpStatusCode.OK, health.StatusCode);
        // The health body names the store in use, so this shows that the server really runs on the
        // store the case asked for.
        Assert.Contains(store, await health.Content.ReadAsStringAsync());

        // RunAsync returns how many migrations it applied. The start has already run them, so a
        // second run by hand finds nothing left and returns 0.
        var runner = server.Host.Services.GetRequiredService<MigrationRunner>();
        Assert.Equal(0, await runner.RunAsync());
        await server.RestartAsync();
        // The runner is looked up again through server.Host, because the earlier one belongs to
        // the host from before the restart. A result of 0 here means the record of applied
        // migrations outlived that host.
        Assert.Equal(0, await server.Host.Services.GetRequiredService<MigrationRunner>().RunAsync());
    }

    [Theory]
    [InlineData("0.0.0.0", "false", true)]
    [InlineData("192.0.2.1", "false", true)]
    [InlineData("not-an-ip", "false", true)]
    [InlineData("127.0.0.1", "false", false)]
    public async Task Plain_http_binds_to_loopback_unless_explicitly_allowed(string address, string allowed, bool refused)
    {
        await using var database = await TestDatabase.CreateAsync(TestStores.Sqlite);
        // Port 0 lets the system pick a free port for both the server and the relay, so the test
        // does not depend on which ports the machine has in use.
        var options = new BaizeServerHostOptions
        {
            Settings = new Dictionary<string, string?>
            {
                ["Server:ListenAddress"] = address,
                ["Server:AllowPlainHttpOnNetwork"] = allowed,
                ["Server:Port"] = "0",
                ["Server:DataDirectory"] = database.DataDirectory,
                ["Relay:Port"] = "0",
                ["Logging:LogLevel:Default"] = "Warning",
            },
        };

        if (refused)
        {
            var error = await Assert.ThrowsAsync<ServerStartException>(() => BaizeServerHost.StartAsync(options));
            // A taken port also ends in a ServerStartException, so the type alone would not show
            // the cause. The message has to contain the "Server:" prefix of the setting keys.
            Assert.Contains("Server:", error.Message);
        }
        else
        {
            await using var host = await BaizeServerHost.StartAsync(options);
            // The setting asked for port 0, so any other number shows that the host reports the
            // port it was really given.
            Assert.NotEqual(0, host.Port);
        }
    }

    [Fact]
    public async Task Keys_are_made_on_first_start_and_kept_owner_only()
    {
        await using var server = await TestServer.StartAsync(TestStores.Sqlite);
        var keys = server.Host.Services.GetRequiredService<ServerKeys>();
        Assert.True(File.Exists(keys.FilePath));
        // Unix file modes do not exist on Windows, where File.GetUnixFileMode throws, so the mode
        // checks are skipped there.
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(keys.FilePath));
            // Widens the mode from 600 to 604, so that the check after the restart can only pass
            // if the start narrows an existing file again, not just a newly made one.
            File.SetUnixFileMode(keys.FilePath, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.OtherRead);
        }

        var key = keys.GetOrCreate("relay-token");
        await server.RestartAsync();

        var reloaded = server.Host.Services.GetRequiredService<ServerKeys>();
        // The same value from a new ServerKeys instance shows that the key was read back from disk
        // and not made afresh.
        Assert.Equal(key, reloaded.GetOrCreate("relay-token"));
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(keys.FilePath));
        }
    }

    [Fact]
    public async Task Another_face_can_add_its_own_versioned_migrations()
    {
        await using var database = await TestDatabase.CreateAsync(TestStores.Sqlite);
        var services = new ServiceCollection();
        services.AddLogging();
        services.AddBaizeServerCore(new ConfigurationBuilder()
            .AddInMemoryCollection(new Dictionary<string, string?> { ["Server:DataDirectory"] = database.DataDirectory }).Build(), TimeProvider.System);
        // Registered in the wrong order on purpose: version 2 alters the table that version 1
        // creates, so the run succeeds only if the runner sorts by version first.
        services.AddBaizeMigrations(
            new Migration("sample", 2, "add a column", "ALTER TABLE sample_rows ADD COLUMN note TEXT"),
            new Migration("sample", 1, "create", "CREATE TABLE sample_rows (id BIGINT PRIMARY KEY)"));
        await using var provider = services.BuildServiceProvider();

        Assert.Equal(2, await provider.GetRequiredService<MigrationRunner>().RunAsync());
        var db = provider.GetRequiredService<SqlDatabase>();
        await db.ExecuteAsync("INSERT INTO sample_rows (id, note) VALUES (@id, @note)", ("@id", 1L), ("@note", "x'); DROP TABLE sample_rows; --"));
        Assert.Equal(1, await db.ScalarInt64Async("SELECT COUNT(*) FROM sample_rows WHERE note = @note", ("@note", "x'); DROP TABLE sample_rows; --")));
        Assert.Equal(0, await provider.GetRequiredService<MigrationRunner>().RunAsync());
    }

    [Fact]
    public async Task A_configured_certificate_makes_the_server_speak_https()
    {
        await using var database = await TestDatabase.CreateAsync(TestStores.Sqlite);
        using var rsa = RSA.Create(2048);
        var request = new CertificateRequest("CN=127.0.0.1", rsa, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        var names = new SubjectAlternativeNameBuilder();
        names.AddIpAddress(IPAddress.Loopback);
        request.CertificateExtensions.Add(names.Build());
        using var certificate = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
        var pfx = Path.Combine(database.DataDirectory, "server.pfx");
        // The PFX export carries the private key, which the server needs for TLS. Its password
        // must match Server:CertificatePassword below, or the file cannot be opened.
        await File.WriteAllBytesAsync(pfx, certificate.Export(X509ContentType.Pfx, "pfx-pass"));

        await using var host = await BaizeServerHost.StartAsync(new BaizeServerHostOptions
        {
            Settings = new Dictionary<string, string?>
            {
                ["Server:Port"] = "0",
                ["Server:DataDirectory"] = database.DataDirectory,
                ["Relay:Port"] = "0",
                ["Server:CertificatePath"] = pfx,
                ["Server:CertificatePassword"] = "pfx-pass",
                ["Logging:LogLevel:Default"] = "Warning",
            },
        });
        // Both sides of the comparison use SHA-256, since hashes of different algorithms would
        // never match. A missing certificate gives null, which differs from the thumbprint and is
        // refused.
        var thumbprint = certificate.GetCertHashString(HashAlgorithmName.SHA256);
        using var http = new HttpClient(new HttpClientHandler
        {
            // Trust exactly the test's own certificate.
            ServerCertificateCustomValidationCallback = (_, cert, _, _) => cert?.GetCertHashString(HashAlgorithmName.SHA256) == thumbprint,
        });

        Assert.Equal(Uri.UriSchemeHttps, host.BaseAddress.Scheme);
        var login = await new BackendClient(http, host.BaseAddress).LoginWithCustomIdAsync(Guid.NewGuid().ToString(), createAccount: true);
        Assert.True(login.Succeeded, login.ToString());
    }

    [Fact]
    public async Task A_taken_port_or_an_unreachable_database_stops_the_start_with_a_clear_error()
    {
        await using var server = await TestServer.StartAsync(TestStores.Sqlite);
        // The second database has its own data directory, so the first failed start clashes with
        // the running server over the port and not over its files.
        await using var database = await TestDatabase.CreateAsync(TestStores.Sqlite);
        Dictionary<string, string?> Settings(string port, string postgres) => new()
        {
            ["Server:Port"] = port,
            ["Server:DataDirectory"] = database.DataDirectory,
            ["Relay:Port"] = "0",
            ["Storage:PostgresConnectionString"] = postgres,
            ["Logging:LogLevel:Default"] = "None",
        };

        var taken = await Assert.ThrowsAsync<ServerStartException>(() =>
            BaizeServerHost.StartAsync(new BaizeServerHostOptions { Settings = Settings(server.Host.Port.ToString(), "") }));
        // Port 9 (discard) on loopback has no PostgreSQL behind it.
        var noDatabase = await Assert.ThrowsAsync<ServerStartException>(() =>
            BaizeServerHost.StartAsync(new BaizeServerHostOptions { Settings = Settings("0", "Host=127.0.0.1;Port=9;Username=x;Password=y;Timeout=2") }));

        Assert.Contains("could not start", taken.Message);
        Assert.Contains("could not start", noDatabase.Message);
        // Two failed starts in the same process must leave the server that was already running
        // untouched.
        using var health = await server.Http.GetAsync(new Uri(server.BaseAddress, "health"));
        Assert.Equal(HttpStatusCode.OK, health.StatusCode);
    }
}
