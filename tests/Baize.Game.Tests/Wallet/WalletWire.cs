using System.Collections.Concurrent;

namespace Baize.Game.Tests.Wallet;

/// <summary>The wallet's connection in a test: it records what was sent, can lose one answer after the server acted, or be down.</summary>
public sealed class WalletWire : DelegatingHandler
{
    private string? _loseAnswerTo;

    public WalletWire() : base(new SocketsHttpHandler()) { }

    public ConcurrentQueue<(string Path, string? Key, string? Bearer)> Sent { get; } = new();

    public bool Down { get; set; }

    /// <summary>The next request to <paramref name="path"/> reaches the server, but its answer never comes back.</summary>
    public void LoseNextAnswerTo(string path) => _loseAnswerTo = path;

    public int Count(string path) => Sent.Count(s => s.Path.StartsWith(path, StringComparison.Ordinal));

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        var path = request.RequestUri!.AbsolutePath;
        if (Down) throw new HttpRequestException("The wallet server is unreachable (test).");
        Sent.Enqueue((path, request.Headers.TryGetValues("Idempotency-Key", out var k) ? k.Single() : null, request.Headers.Authorization?.Parameter));
        var response = await base.SendAsync(request, cancellationToken);
        if (_loseAnswerTo is { } lost && path.StartsWith(lost, StringComparison.Ordinal))
        {
            _loseAnswerTo = null;
            response.Dispose();
            throw new HttpRequestException("The answer was lost on the way (test).");
        }
        return response;
    }
}
