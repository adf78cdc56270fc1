/*
 * Creates, starts and removes a private database cluster by running PostgreSQL's command-line
 * tools. StartAsync prepares a temporary directory, runs initdb and then pg_ctl, and returns the
 * object once the server is up; DisposeAsync stops the server and deletes the directory. The
 * server tools go through RunPgAsync, which switches user when the bench runs as root, while
 * pgbench runs as the current user. All of them end in RunAsync, which turns a non-zero exit code
 * into an exception.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;

namespace Baize.Bench;

/// <summary>
/// A PostgreSQL cluster of its own for one bench run, on a free loopback port, from Debian's
/// postgresql binaries; stopped (by its data directory) and removed afterwards. Run as root, the
/// server runs as the postgres user, which it requires.
/// </summary>
public sealed class ThrowawayPostgres : IAsyncDisposable
{
    private readonly string _bin;
    private readonly string _directory;
    private readonly bool _asPostgresUser;

    private ThrowawayPostgres(string bin, string directory, bool asPostgresUser, int port, string password)
    {
        _bin = bin;
        _directory = directory;
        _asPostgresUser = asPostgresUser;
        Port = port;
        Password = password;
    }

    public int Port { get; }

    public string Password { get; }

    public string User => "baize";

    /// <summary>
    /// The pool limit of 200 stays below the max_connections=300 that StartAsync gives the server,
    /// leaving room for other connections.
    /// </summary>
    public string ConnectionString => $"Host=127.0.0.1;Port={Port};Username={User};Password={Password};Database=postgres;Maximum Pool Size=200";

    public string BinDirectory => _bin;

    public static async Task<ThrowawayPostgres> StartAsync()
    {
        // Keeps the version directories that contain initdb and takes the last path in ordinal
        // order: with 15 and 16 installed, 16 is used.
        var bin = Directory.Exists("/usr/lib/postgresql")
            ? Directory.GetDirectories("/usr/lib/postgresql").Select(d => Path.Combine(d, "bin")).Where(d => File.Exists(Path.Combine(d, "initdb"))).OrderBy(d => d, StringComparer.Ordinal).LastOrDefault()
            : null;
        if (bin is null)
        {
            throw new InvalidOperationException("No PostgreSQL binaries under /usr/lib/postgresql (apt-get install postgresql), or pass --postgres.");
        }

        var asPostgres = Environment.UserName == "root";
        var directory = Directory.CreateTempSubdirectory("baize-bench-pg-").FullName;
        // Sixteen random bytes become 32 hex digits, which need no quoting in the connection
        // string.
        var password = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        var pwfile = Path.Combine(directory, "pw");
        await File.WriteAllTextAsync(pwfile, password + "\n");
        var port = FreePort();
        var cluster = new ThrowawayPostgres(bin, directory, asPostgres, port, password);
        if (asPostgres)
        {
            // Must follow the writing of the password file and precede initdb: the temporary
            // directory belongs to root, and the postgres user has to read that file and create
            // the data directory there.
            await RunAsync("chown", ["-R", "postgres:", directory]);
        }

        await cluster.RunPgAsync("initdb", ["-D", Path.Combine(directory, "data"), "-U", cluster.User, "--pwfile=" + pwfile, "-A", "scram-sha-256", "--no-sync", "-E", "UTF8", "--locale=C"]);
        // Only initdb reads the file; later logins take the password from the property.
        File.Delete(pwfile);
        // With -w, pg_ctl returns once the server is ready, or fails after 60 seconds. The -l log
        // file also keeps the server off the redirected output pipes, which would otherwise stay
        // open and leave RunAsync reading for as long as the server lives. The -k option puts the
        // Unix socket in the cluster's own directory.
        await cluster.RunPgAsync("pg_ctl", ["-D", Path.Combine(directory, "data"), "-l", Path.Combine(directory, "server.log"), "-w", "-t", "60",
            "-o", $"-c listen_addresses=127.0.0.1 -p {port} -k {directory} -c max_connections=300 -c shared_buffers=256MB", "start"]);
        return cluster;
    }

    /// <summary>
    /// The password travels in PGPASSWORD, so pgbench does not prompt for it; the caller supplies
    /// host, port and user in the arguments.
    /// </summary>
    public Task RunPgbenchAsync(IReadOnlyList<string> args, TextWriter output) => RunAsync(Path.Combine(_bin, "pgbench"), args, output, ("PGPASSWORD", Password));

    public async ValueTask DisposeAsync()
    {
        try
        {
            // Fast mode disconnects clients instead of waiting for them, and -w holds the deletion
            // back until the server has shut down. If the stop fails, the directory is still
            // deleted and the exception goes on to the caller.
            await RunPgAsync("pg_ctl", ["-D", Path.Combine(_directory, "data"), "-m", "fast", "-w", "stop"]);
        }
        finally
        {
            Directory.Delete(_directory, recursive: true);
        }
    }

    private Task RunPgAsync(string tool, IReadOnlyList<string> args)
    {
        var path = Path.Combine(_bin, tool);
        // The -- ends runuser's own options, so that flags such as -D reach the tool.
        return _asPostgresUser ? RunAsync("runuser", ["-u", "postgres", "--", path, .. args]) : RunAsync(path, args);
    }

    private static int FreePort()
    {
        // Port 0 lets the system choose a free port; disposing the listener on return releases it
        // for the server to bind.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    private static async Task RunAsync(string file, IReadOnlyList<string> args, TextWriter? output = null, (string Name, string Value)? variable = null)
    {
        var start = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        if (variable is { } v)
        {
            start.Environment[v.Name] = v.Value;
        }

        using var process = Process.Start(start) ?? throw new InvalidOperationException("Could not start " + file);
        // Both reads start before the wait, because a child that fills an unread pipe would block
        // and never exit.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        await process.WaitForExitAsync();
        // Output is passed on before the exit code is checked, so the caller also gets what a
        // failed command printed.
        if (output is not null)
        {
            await output.WriteAsync(await stdout);
        }

        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"{Path.GetFileName(file)} failed ({process.ExitCode}): {await stderr}");
        }
    }
}
