/*
 * Answers HTTP requests over a real loopback socket, so client code can be tested without an
 * outside network. The constructor starts the listener and runs AcceptLoop in the background; each
 * accepted connection gets its own Serve task, which reads a request, records it in Received,
 * awaits the handler and writes the reply. Connections can overlap, so Received is filled under a
 * lock on the list itself. DisposeAsync ends the accept loop and waits for that loop alone.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Baize.Engine.Tests.Platform;

/// <summary>
/// A minimal HTTP/1.1 server on 127.0.0.1 for the HTTP service's tests: each connection carries one
/// request, answered by the handler (which may also stall or hang up).
/// </summary>
public sealed class LoopbackHttpServer : IAsyncDisposable
{
    public sealed record Request(string Method, string Path, Dictionary<string, string> Headers, byte[] Body)
    {
        public string BodyText => Encoding.UTF8.GetString(Body);
    }

    public sealed record Response(int Status, byte[] Body, string Reason = "OK", Dictionary<string, string>? Headers = null)
    {
        public static Response Text(int status, string body, string reason = "OK") => new(status, Encoding.UTF8.GetBytes(body), reason);
    }

    /// <summary>
    /// Port 0 lets the system pick a free port, so several servers can run at once; Url reads the
    /// chosen port back from the listener.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly Func<Request, Task<Response?>> _handler;
    private readonly Task _loop;

    public LoopbackHttpServer(Func<Request, Task<Response?>> handler)
    {
        // Set before the loop starts, because a connection may be served as soon as AcceptLoop
        // runs.
        _handler = handler;
        _listener.Start();
        _loop = Task.Run(AcceptLoop);
    }

    public List<Request> Received { get; } = new();

    public string Url(string path) => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}{path}";

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            // Cancelling _stop or stopping the listener makes the pending accept throw, which is
            // how the loop ends on disposal.
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception) { return; }
            // Not awaited, so a handler that stalls does not keep later connections waiting.
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        // Closes the connection on each way out, including a null response and an exception.
        using var _ = client;
        var stream = client.GetStream();
        try
        {
            var request = await ReadRequest(stream);
            // Recorded before the handler runs, so a request is listed even if its handler stalls,
            // hangs up or throws.
            lock (Received) Received.Add(request);
            var response = await _handler(request);
            if (response is null) return; // hang up without answering
            var head = new StringBuilder($"HTTP/1.1 {response.Status} {response.Reason}\r\nContent-Length: {response.Body.Length}\r\nConnection: close\r\n");
            foreach (var (k, v) in response.Headers ?? new()) head.Append($"{k}: {v}\r\n");
            head.Append("\r\n");
            await stream.WriteAsync(Encoding.ASCII.GetBytes(head.ToString()));
            await stream.WriteAsync(response.Body);
        }
        catch (Exception) { }
    }

    private static async Task<Request> ReadRequest(NetworkStream stream)
    {
        var buffer = new List<byte>();
        var one = new byte[1];
        // Reads byte by byte up to the blank line that ends the headers, so no byte of the body is
        // taken with them.
        while (!(buffer.Count >= 4 && buffer[^4] == '\r' && buffer[^3] == '\n' && buffer[^2] == '\r' && buffer[^1] == '\n'))
        {
            if (await stream.ReadAsync(one) == 0) throw new IOException("closed");
            buffer.Add(one[0]);
        }
        var lines = Encoding.ASCII.GetString(buffer.ToArray()).Split("\r\n", StringSplitOptions.RemoveEmptyEntries);
        var parts = lines[0].Split(' ');
        var headers = lines.Skip(1).Select(l => l.Split(':', 2)).ToDictionary(p => p[0].Trim(), p => p[1].Trim(), StringComparer.OrdinalIgnoreCase);
        var body = new byte[headers.TryGetValue("Content-Length", out var len) ? int.Parse(len) : 0];
        // One read may return only part of the body, so reading goes on until Content-Length bytes
        // have arrived.
        var read = 0;
        while (read < body.Length) read += await stream.ReadAsync(body.AsMemory(read));
        return new Request(parts[0], parts[1], headers, body);
    }

    public async ValueTask DisposeAsync()
    {
        _stop.Cancel();
        _listener.Stop();
        try { await _loop; } catch (Exception) { }
    }
}
