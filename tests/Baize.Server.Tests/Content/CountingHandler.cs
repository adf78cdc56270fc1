namespace Baize.Server.Tests.Content;

/// <summary>The real HTTP stack, counting the requests that actually went out.</summary>
public sealed class CountingHandler : DelegatingHandler
{
    private int _requests;

    public CountingHandler() : base(new HttpClientHandler()) { }

    public int Requests => _requests;

    protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        Interlocked.Increment(ref _requests);
        return base.SendAsync(request, cancellationToken);
    }
}
