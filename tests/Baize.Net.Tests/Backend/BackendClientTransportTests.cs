/*
 * Checks how BackendClient treats transport problems without touching a network. Each test puts a
 * fake handler under HttpClient: RecordingHandler counts requests and answers 500, while
 * ThrowingHandler fails like a refused connection. The client must turn each outcome into an error
 * code on its result.
 */
using System.Net;
using Baize.Engine.Platform.Backend;
using Baize.Net.Backend;

namespace Baize.Net.Tests.Backend;

public sealed class BackendClientTransportTests
{
    [Theory]
    [InlineData("http://example.com/", false)]
    [InlineData("http://192.168.1.20:7750/", false)]
    [InlineData("http://0.0.0.0:7750/", false)]
    [InlineData("ftp://127.0.0.1/", false)]
    [InlineData("http://127.0.0.1:7750/", true)]
    [InlineData("http://127.8.0.1:7750/", true)]
    [InlineData("http://[::1]:7750/", true)]
    [InlineData("http://localhost:7750/", true)]
    [InlineData("https://example.com/", true)]
    public async Task Credentials_go_over_plain_http_to_loopback_only(string address, bool sent)
    {
        var handler = new RecordingHandler();
        using var http = new HttpClient(handler);
        var client = new BackendClient(http, new Uri(address));

        var result = await client.LoginWithEmailAsync("ann@example.com", "secret1");

        Assert.Equal(sent ? 1 : 0, handler.Requests);
        // ServerError comes from the handler's 500 and so shows that the request went out;
        // InsecureTransport goes with a count of zero.
        Assert.Equal(sent ? BackendErrorCode.ServerError : BackendErrorCode.InsecureTransport, result.Error);
    }

    [Fact]
    public async Task Failures_come_back_as_results_not_exceptions()
    {
        using var unreachable = new HttpClient(new ThrowingHandler());
        var client = new BackendClient(unreachable, new Uri("http://127.0.0.1:1/"));
        using var cancelled = new CancellationTokenSource();
        cancelled.Cancel();

        Assert.Equal(BackendErrorCode.ConnectionFailed, (await client.LoginWithCustomIdAsync("d", true)).Error);
        // The token is cancelled before the call, and this must be told apart from a failed
        // connection.
        Assert.Equal(BackendErrorCode.Cancelled, (await client.LoginWithCustomIdAsync("d", true, cancelled.Token)).Error);
        // Calls that need a session are refused locally before any login.
        Assert.Equal(BackendErrorCode.NotAuthenticated, (await client.GetRecordsAsync()).Error);
        Assert.False(client.HasSession);
    }

    private sealed class RecordingHandler : HttpMessageHandler
    {
        public int Requests { get; private set; }

        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            Requests++;
            return Task.FromResult(new HttpResponseMessage(HttpStatusCode.InternalServerError) { Content = new StringContent("") });
        }
    }

    private sealed class ThrowingHandler : HttpMessageHandler
    {
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            // Checked before the throw below, so a cancelled call does not surface as a connection
            // error.
            cancellationToken.ThrowIfCancellationRequested();
            throw new HttpRequestException("Connection refused");
        }
    }
}
