namespace Baize.Engine.Platform.Http;

public static class HttpServiceExtensions
{
    public static Task<HttpResult> GetAsync(this IHttpService http, string url,
        IReadOnlyDictionary<string, string>? headers = null, CancellationToken cancellationToken = default) =>
        http.SendAsync(new HttpRequest(HttpVerb.Get, url) { Headers = headers }, cancellationToken);

    /// <summary>POSTs <paramref name="body"/> as UTF-8; pass "Content-Type" in the headers (e.g. "application/json").</summary>
    public static Task<HttpResult> PostAsync(this IHttpService http, string url, string body,
        IReadOnlyDictionary<string, string>? headers = null, CancellationToken cancellationToken = default) =>
        http.SendAsync(new HttpRequest(HttpVerb.Post, url) { Body = body, Headers = headers }, cancellationToken);

    /// <summary>Fetches a file (a picture, a list) as bytes: read <see cref="HttpResult.Bytes"/>.</summary>
    public static Task<HttpResult> DownloadAsync(this IHttpService http, string url, CancellationToken cancellationToken = default) =>
        http.SendAsync(new HttpRequest(HttpVerb.Get, url), cancellationToken);
}
