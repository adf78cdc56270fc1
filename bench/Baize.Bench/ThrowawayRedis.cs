/*
 * Runs a private redis-server as a child process and owns it until disposal. Start picks a free
 * port, launches the server in a temporary directory and returns only after a TCP connection has
 * succeeded, so a caller can connect at once. Dispose ends the process first and then deletes its
 * directory.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Baize.Bench;

/// <summary>A Redis of its own for one bench run, from Debian's redis-server, on a free loopback port, keeping nothing on disk.</summary>
public sealed class ThrowawayRedis : IDisposable
{
    private readonly Process _process;
    private readonly string _directory;

    private ThrowawayRedis(Process process, string directory, int port)
    {
        _process = process;
        _directory = directory;
        Port = port;
    }

    public int Port { get; }

    /// <summary>The StackExchange.Redis configuration string for it.</summary>
    public string Configuration => $"127.0.0.1:{Port}";

    public static ThrowawayRedis Start()
    {
        var directory = Directory.CreateTempSubdirectory("baize-bench-redis-").FullName;
        int port;
        // The probe must be closed before the server starts, since both bind the same port.
        using (var probe = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp))
        {
            probe.Bind(new IPEndPoint(IPAddress.Loopback, 0));
            port = ((IPEndPoint)probe.LocalEndPoint!).Port;
        }

        var start = new ProcessStartInfo("redis-server") { UseShellExecute = false, RedirectStandardOutput = true, WorkingDirectory = directory };
        foreach (var a in new[] { "--bind", "127.0.0.1", "--port", $"{port}", "--save", "", "--appendonly", "no", "--dir", directory })
        {
            start.ArgumentList.Add(a);
        }

        Process process;
        try
        {
            process = Process.Start(start) ?? throw new InvalidOperationException("redis-server did not start");
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            // Process.Start throws this exception when the executable cannot be launched; it is
            // kept as the inner exception.
            throw new InvalidOperationException("No redis-server on the path (apt-get install redis-server), or pass --redis HOST:PORT.", e);
        }

        // The empty handler discards the server's log, but the reading matters: an undrained pipe
        // would fill up and block the server.
        process.OutputDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        // Each refused connection costs a 50 ms pause, so 100 attempts allow the server about five
        // seconds to begin listening.
        for (var i = 0; i < 100; i++)
        {
            try
            {
                using var client = new TcpClient();
                client.Connect(IPAddress.Loopback, port);
                return new ThrowawayRedis(process, directory, port);
            }
            catch (SocketException)
            {
                Thread.Sleep(50);
            }
        }

        // No object is returned on this path, so nobody could dispose of the process later.
        process.Kill();
        throw new InvalidOperationException("redis-server did not answer on port " + port);
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            _process.Kill();
            // Kill does not wait for the process to end, so this wait keeps the directory in place
            // until the server is gone.
            _process.WaitForExit();
        }

        _process.Dispose();
        Directory.Delete(_directory, recursive: true);
    }
}
