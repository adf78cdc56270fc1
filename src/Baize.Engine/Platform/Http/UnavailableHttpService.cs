namespace Baize.Engine.Platform.Http;

/// <summary>The world's HTTP service until the program sets a real one: every request fails plainly.</summary>
public sealed class UnavailableHttpService : IHttpService
{
    public Task<HttpResult> SendAsync(HttpRequest request, CancellationToken cancellationToken = default) =>
        Task.FromResult(HttpResult.Failure(HttpResultKind.ConnectionError, "No HTTP service is configured."));
}
