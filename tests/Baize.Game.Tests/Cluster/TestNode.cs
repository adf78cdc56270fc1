/*
 * Wraps one server node behind the same addresses and client factories, whether it runs in this
 * process or in a child process. StartInProcessAsync keeps the host, so Services and the
 * properties built on it work; StartChildAsync keeps only a Process, so those properties throw.
 * Both starters return a node with its real ports known, which NewBackend and NewGame need. Kill
 * ends a child abruptly and does nothing to an in-process node, while DisposeAsync ends either
 * kind.
 */
using Baize.Game.Tests.Support;
using System.Diagnostics;
using Baize.Net.Backend;
using Baize.Net.Chat;
using Baize.Net.Relay;
using Baize.Server.Cluster;
using Baize.Server.Hosting;
using Baize.Server.Relay;
using Microsoft.Extensions.DependencyInjection;

namespace Baize.Game.Tests.Cluster;

/// <summary>
/// One node of the test cluster: a server in this process (its relay and directory can be read), or a
/// server in a child process, which the test can kill outright as a crashed machine would die.
/// </summary>
public sealed class TestNode : IAsyncDisposable
{
    /// <summary>
    /// One of _host and _process is set and the other null, and that decides which members work on
    /// this node.
    /// </summary>
    private readonly BaizeServerHost? _host;
    private readonly Process? _process;

    private TestNode(string name, Uri baseAddress, int relayPort, BaizeServerHost? host, Process? process)
    {
        Name = name;
        BaseAddress = baseAddress;
        RelayPort = relayPort;
        _host = host;
        _process = process;
    }

    public string Name { get; }

    public Uri BaseAddress { get; }

    public int RelayPort { get; }

    /// <summary>
    /// Chat shares the HTTP port; only the scheme and path differ from BaseAddress.
    /// </summary>
    public Uri ChatUri => new UriBuilder("ws", BaseAddress.Host, BaseAddress.Port, "/chat").Uri;

    public string RelayEndpoint => $"127.0.0.1:{RelayPort}";

    /// <summary>The relay of a node in this process.</summary>
    public RelayServer Relay => Services.GetRequiredService<RelayServer>();

    public RedisRoomDirectory Directory => Services.GetRequiredService<RedisRoomDirectory>();

    public ClusterNode Node => Services.GetRequiredService<ClusterNode>();

    /// <summary>The services of a node in this process.</summary>
    public IServiceProvider Services => _host?.Services ?? throw new InvalidOperationException($"Node {Name} runs in another process.");

    public BackendClient NewBackend(HttpClient http) => new(http, BaseAddress);

    /// <summary>A player's game on this node: backend, relay and chat all reached here first.</summary>
    public GameInstance NewGame(string name, HttpClient http, Baize.Engine.Platform.Settings.ISettingsStore? settings = null) =>
        new(name, NewBackend(http), new RelayClient(new RelayClientSettings { Port = RelayPort, DisconnectTimeoutMs = 5000 }),
            settings, chat: new ChatClient(new ChatClientSettings { ServerUri = ChatUri }), realMatchScene: true);

    public static async Task<TestNode> StartInProcessAsync(string name, IReadOnlyDictionary<string, string?> settings)
    {
        // Port 0 lets the system pick free ports, so several nodes can run side by side. The two
        // keys are set on a copy and override whatever the caller passed; the ports really bound
        // are read back from the host below.
        var host = await BaizeServerHost.StartAsync(new BaizeServerHostOptions
        {
            Settings = new Dictionary<string, string?>(settings) { ["Server:Port"] = "0", ["Relay:Port"] = "0" },
        });
        return new TestNode(name, host.BaseAddress, host.Services.GetRequiredService<RelayServer>().Ports[0], host, null);
    }

    /// <summary>The same server program as an operator runs it, in a process of its own.</summary>
    public static async Task<TestNode> StartChildAsync(string name, IReadOnlyDictionary<string, string?> settings, HttpClient http)
    {
        // A child's bound ports cannot be read from its services as an in-process host's can, so
        // they are chosen here and passed on its command line. The relay needs a UDP port, the
        // HTTP server a TCP one.
        var port = FreePort(System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp);
        var relayPort = FreePort(System.Net.Sockets.SocketType.Dgram, System.Net.Sockets.ProtocolType.Udp);
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Baize.Server.dll"));
        var all = new Dictionary<string, string?>(settings)
        {
            ["Server:Port"] = port.ToString(System.Globalization.CultureInfo.InvariantCulture),
            ["Relay:Port"] = relayPort.ToString(System.Globalization.CultureInfo.InvariantCulture),
        };
        foreach (var (key, value) in all)
        {
            start.ArgumentList.Add($"--{key}={value}");
        }

        // A child inherits this process's environment, and ASP.NET Core takes listening addresses
        // from this variable, which could compete with the port chosen above.
        start.Environment.Remove("ASPNETCORE_URLS");
        var process = Process.Start(start) ?? throw new InvalidOperationException("The server process did not start.");
        // The output is read and dropped. With redirected streams that nobody reads, the pipe
        // buffers would fill up and the child would block on its next write.
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var node = new TestNode(name, new Uri($"http://127.0.0.1:{port}/"), relayPort, null, process);
        // Up to 300 tries with 100 ms between them give the child at least 30 seconds to answer;
        // the loop ends early if it exits. A refused connection only means that it is not
        // listening yet, so that exception is swallowed.
        for (var i = 0; i < 300 && !process.HasExited; i++)
        {
            try
            {
                using var answer = await http.GetAsync(new Uri(node.BaseAddress, "health"));
                if (answer.IsSuccessStatusCode)
                {
                    return node;
                }
            }
            catch (HttpRequestException)
            {
            }

            await Task.Delay(100);
        }

        await node.DisposeAsync();
        throw new InvalidOperationException($"Node {name} did not come up (exit {(process.HasExited ? process.ExitCode : -1)}).");
    }

    /// <summary>Ends the child process at once: no orderly leave, its heartbeat simply stops.</summary>
    public void Kill()
    {
        if (_process is { HasExited: false })
        {
            _process.Kill();
            // Waiting makes the death complete on return, so a test's next step cannot still be
            // answered by the dying node.
            _process.WaitForExit();
        }
    }

    public async ValueTask DisposeAsync()
    {
        Kill();
        _process?.Dispose();
        if (_host is not null)
        {
            await _host.DisposeAsync();
        }
    }

    private static int FreePort(System.Net.Sockets.SocketType type, System.Net.Sockets.ProtocolType protocol)
    {
        // Binding to port 0 makes the system assign a free port, which LocalEndPoint then reports.
        // The socket closes on return, leaving the number for the child to bind.
        using var socket = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.InterNetwork, type, protocol);
        socket.Bind(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0));
        return ((System.Net.IPEndPoint)socket.LocalEndPoint!).Port;
    }
}
