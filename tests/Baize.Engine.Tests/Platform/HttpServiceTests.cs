/*
 * Runs HttpClientService against small servers on the loopback address and checks that each
 * outcome, good or bad, comes back as a result with a kind. Tests start servers through Serve,
 * which keeps them for DisposeAsync, and read a server's Received list to see what was really
 * sent. Time limits are tested with a fake clock or a short limit on one request. The last test
 * reads a response from a routine that World.Tick drives frame by frame.
 */
using System.Collections;
using System.Text;
using Baize.Engine.Core;
using Baize.Engine.Platform.Http;
using Baize.Engine.Routines;
using Baize.Engine.Scene;
using Microsoft.Extensions.Time.Testing;
using Response = Baize.Engine.Tests.Platform.LoopbackHttpServer.Response;

namespace Baize.Engine.Tests.Platform;

public sealed class HttpServiceTests : IAsyncDisposable
{
    /// <summary>
    /// The five seconds also bound the tests that use this client, so a server that fails to answer
    /// cannot hang them.
    /// </summary>
    private readonly HttpClientService _http = new(new HttpServiceOptions { Timeout = TimeSpan.FromSeconds(5) });
    private readonly List<IAsyncDisposable> _servers = new();

    private LoopbackHttpServer Serve(Func<LoopbackHttpServer.Request, Task<Response?>> handler)
    {
        var server = new LoopbackHttpServer(handler);
        _servers.Add(server);
        return server;
    }

    /// <summary>
    /// Lets a handler that has nothing to await return its response directly by wrapping it in a
    /// finished task.
    /// </summary>
    private LoopbackHttpServer Serve(Func<LoopbackHttpServer.Request, Response?> handler) => Serve(r => Task.FromResult(handler(r)));

    public async ValueTask DisposeAsync()
    {
        // The client goes first, so its connections are closed before the servers are shut down.
        _http.Dispose();
        foreach (var s in _servers) await s.DisposeAsync();
    }

    [Fact]
    public async Task PostSendsUtf8BodyAndHeaders_AndGivesStatusAndBody()
    {
        // The tick mark here and the ũ in the request are outside Latin-1, so a wrong encoding in
        // either direction would change the text.
        var server = Serve(r => Response.Text(201, "{\"ok\":\"ndiyo ✓\"}", "Created"));
        // .NET keeps Content-Type with the body's headers and custom ones with the request's, so
        // one dictionary covers both routes.
        var headers = new Dictionary<string, string> { ["Content-Type"] = "application/json", ["X-PlayFab-Secret"] = "k1" };

        var result = await _http.PostAsync(server.Url("/create_wallet"), "{\"name\":\"Wanjikũ\"}", headers);

        Assert.Equal(HttpResultKind.Success, result.Kind);
        Assert.Equal(201, result.StatusCode);
        Assert.Equal("", result.Error);
        Assert.Equal("{\"ok\":\"ndiyo ✓\"}", result.Body);
        var seen = Assert.Single(server.Received);
        Assert.Equal(("POST", "/create_wallet"), (seen.Method, seen.Path));
        Assert.Equal("{\"name\":\"Wanjikũ\"}", seen.BodyText);
        Assert.Equal("application/json", seen.Headers["Content-Type"]);
        Assert.Equal("k1", seen.Headers["X-PlayFab-Secret"]);
    }

    [Fact]
    public async Task ErrorStatusIsAProtocolErrorThatKeepsTheBody()
    {
        var server = Serve(_ => Response.Text(404, "{\"error\":\"no wallet\"}", "Not Found"));
        var result = await _http.GetAsync(server.Url("/wallet_details/w1"));
        Assert.Equal(HttpResultKind.ProtocolError, result.Kind);
        Assert.False(result.Succeeded);
        Assert.Equal(404, result.StatusCode);
        // The error text is the status line, code and reason phrase together, while the server's
        // own explanation stays in Body for the caller.
        Assert.Equal("HTTP/1.1 404 Not Found", result.Error);
        Assert.Equal("{\"error\":\"no wallet\"}", result.Body);
    }

    [Fact]
    public async Task DownloadGivesTheBytesUnchanged()
    {
        // As 7 is odd, the pattern runs through all 256 byte values before repeating (i = 37 gives
        // 259, stored as 3), so decoding the data as text would damage it. The length also exceeds
        // 64 KiB.
        var picture = Enumerable.Range(0, 70_000).Select(i => (byte)(i * 7)).ToArray();
        var server = Serve(_ => new Response(200, picture));
        var result = await _http.DownloadAsync(server.Url("/avatars/a.png"));
        Assert.True(result.Succeeded);
        Assert.Equal(picture, result.Bytes);
    }

    [Fact]
    public async Task FailuresAreResultsNeverExceptions()
    {
        // The cast picks the plain overload of Serve; a bare null would fit both and not compile.
        // A null response makes the server give no answer.
        var hangUp = Serve(_ => (Response?)null);
        var tooBig = Serve(_ => new Response(200, new byte[2048]));
        var small = new HttpClientService(new HttpServiceOptions { MaxResponseBytes = 1024 });
        // Port 0 lets the system choose a free port. It has to be read while the listener runs;
        // after Stop nothing listens there, so connecting is refused.
        var refusedPort = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        refusedPort.Start();
        var closedUrl = $"http://127.0.0.1:{((System.Net.IPEndPoint)refusedPort.LocalEndpoint).Port}/";
        refusedPort.Stop();

        Assert.Equal(HttpResultKind.ConnectionError, (await _http.GetAsync(hangUp.Url("/"))).Kind);
        Assert.Equal(HttpResultKind.ConnectionError, (await _http.GetAsync(closedUrl)).Kind);
        Assert.Equal(HttpResultKind.ResponseTooLarge, (await small.GetAsync(tooBig.Url("/"))).Kind);
        Assert.Equal(HttpResultKind.InvalidRequest, (await _http.GetAsync("file:///etc/passwd")).Kind);
        Assert.Equal(HttpResultKind.InvalidRequest, (await _http.GetAsync("not a url")).Kind);
        // The line break would start a second header if it were sent as it is, so the whole
        // request must be rejected.
        var injected = new Dictionary<string, string> { ["X-Key"] = "a\r\nX-Evil: 1" };
        Assert.Equal(HttpResultKind.InvalidRequest, (await _http.GetAsync(hangUp.Url("/"), injected)).Kind);
        Assert.Equal(HttpResultKind.InvalidRequest, (await _http.SendAsync(null!)).Kind);
        // The first request above did reach this server, so the list is not empty and the check
        // looks for the headers instead.
        Assert.DoesNotContain(hangUp.Received, r => r.Headers.ContainsKey("X-Key") || r.Headers.ContainsKey("X-Evil")); // never sent
        small.Dispose();
    }

    [Fact]
    public async Task TimeOutFollowsTheTimeProvider_AndCancellationIsItsOwnResult()
    {
        // Holds the server's answer back until the end of the test, so neither request can
        // complete by being served.
        var release = new TaskCompletionSource();
        var server = Serve(async _ => { await release.Task; return Response.Text(200, "late"); });
        var clock = new FakeTimeProvider();
        using var http = new HttpClientService(new HttpServiceOptions { Timeout = TimeSpan.FromSeconds(10) }, clock);

        var pending = http.GetAsync(server.Url("/slow"));
        await Task.Delay(50);
        Assert.False(pending.IsCompleted);
        // The fake clock moves only here, and 11 seconds pass the limit of 10. The real 50 ms
        // before it show that the request was still waiting.
        clock.Advance(TimeSpan.FromSeconds(11));
        // This wait runs on real time, so a time-out that never fires fails the test instead of
        // hanging it.
        var result = await pending.WaitAsync(TimeSpan.FromSeconds(5));
        Assert.Equal(HttpResultKind.Timeout, result.Kind);
        Assert.Equal("Request timeout", result.Error);

        using var cancel = new CancellationTokenSource();
        var cancelled = http.GetAsync(server.Url("/slow"), cancellationToken: cancel.Token);
        // The clock stays still from here on, so the token is the only thing that can end this
        // request.
        cancel.Cancel();
        Assert.Equal(HttpResultKind.Canceled, (await cancelled.WaitAsync(TimeSpan.FromSeconds(5))).Kind);
        // Frees the waiting handlers before the servers are disposed of.
        release.SetResult();
    }

    [Fact]
    public async Task PerRequestTimeOutOverridesTheService()
    {
        // The answer comes after 3 seconds, within the service's own limit of 5, so only the
        // request's 100 ms can produce the time-out.
        var server = Serve(async _ => { await Task.Delay(3000); return Response.Text(200, "late"); });
        var result = await _http.SendAsync(new HttpRequest(HttpVerb.Get, server.Url("/")) { Timeout = TimeSpan.FromMilliseconds(100) });
        Assert.Equal(HttpResultKind.Timeout, result.Kind);
    }

    [Fact]
    public async Task RedirectsKeepHeadersOnlyWithinTheirOrigin()
    {
        var elsewhere = Serve(_ => Response.Text(200, "elsewhere"));
        // The first redirect is relative and stays on this server. The second names the other
        // server, whose different port makes it a different origin.
        var home = Serve(r => r.Path switch
        {
            "/same" => new Response(302, [], "Found", new() { ["Location"] = "/final" }),
            "/away" => new Response(307, [], "Temporary Redirect", new() { ["Location"] = elsewhere.Url("/final") }),
            _ => Response.Text(200, "home"),
        });
        var secret = new Dictionary<string, string> { ["X-PlayFab-Secret"] = "k1" };

        Assert.Equal("home", (await _http.GetAsync(home.Url("/same"), secret)).Body);
        Assert.Equal("k1", home.Received.Single(r => r.Path == "/final").Headers["X-PlayFab-Secret"]);
        Assert.Equal("elsewhere", (await _http.GetAsync(home.Url("/away"), secret)).Body);
        // The redirect must still be followed, exactly once, but arrive without the secret header.
        Assert.False(Assert.Single(elsewhere.Received).Headers.ContainsKey("X-PlayFab-Secret"));
    }

    [Fact]
    public async Task RoutineWaitsForTheTaskAndReadsItOnTheFrameThread()
    {
        var server = Serve(_ => Response.Text(200, "configured"));
        var world = new World { Http = _http };
        string? body = null;
        IEnumerator Fetch()
        {
            var request = World.Current.Http.GetAsync(server.Url("/"));
            // The routine resumes only once the task is done, so reading Result on the next line
            // does not block the frame.
            yield return WaitInstruction.ForTask(request);
            body = request.Result.Body;
        }
        world.Run(() => new SceneObject("Loader").AddComponent<Loader>()).StartRoutine(Fetch());

        // Ticks advance game time only; the short real delay gives the network time to answer.
        // After 500 frames the loop gives up and the null body fails the assertion.
        for (var i = 0; i < 500 && body is null; i++)
        {
            world.Tick(1f / 60f);
            await Task.Delay(5);
        }
        Assert.Equal("configured", body);
        // A world that was given no HTTP service reports a connection error even though the server
        // is up.
        Assert.Equal(HttpResultKind.ConnectionError, (await new World().Http.GetAsync(server.Url("/"))).Kind);
    }

    /// <summary>
    /// An empty component, needed only as the owner on which the routine is started.
    /// </summary>
    private sealed class Loader : Component;
}
