/*
 * Sends GET and POST requests over one shared HttpClient and turns failures into HttpResult
 * values. SendAsync wraps SendCore, which loops: BuildMessage checks the request and makes a
 * message, the client sends it, and Redirected supplies the request for the next round until a
 * final answer comes, whose body ReadLimited reads. One linked token, for the caller's
 * cancellation and the time-out, covers the whole loop. No state of a request is kept in the
 * instance.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;

namespace Baize.Engine.Platform.Http;

/// <summary>
/// The HTTP service over <see cref="HttpClient"/>. Time-outs run on the given
/// <see cref="TimeProvider"/>; answers are read up to <see cref="HttpServiceOptions.MaxResponseBytes"/>.
/// Nothing is logged here: headers may hold keys, and callers log their own lines.
/// </summary>
public sealed class HttpClientService : IHttpService, IDisposable
{
    private const string DefaultContentType = "text/plain; charset=utf-8";
    private readonly HttpClient _client;
    private readonly HttpServiceOptions _options;
    private readonly TimeProvider _time;

    public HttpClientService(HttpServiceOptions? options = null, TimeProvider? timeProvider = null)
    {
        _options = options ?? new HttpServiceOptions();
        _time = timeProvider ?? TimeProvider.System;
        var handler = new SocketsHttpHandler
        {
            AutomaticDecompression = DecompressionMethods.All,
            // Redirects are followed here, not by the handler, so headers never leak to another host.
            AllowAutoRedirect = false,
            PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        };
        // The per-request token carries the time-out, so it can follow the TimeProvider.
        _client = new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
    }

    public async Task<HttpResult> SendAsync(HttpRequest request, CancellationToken cancellationToken = default)
    {
        try
        {
            if (request is null) return HttpResult.Failure(HttpResultKind.InvalidRequest, "No request.");
            return await SendCore(request, request.Timeout ?? _options.Timeout, cancellationToken).ConfigureAwait(false);
        }
        catch (Exception ex)
        {
            // The seam's promise: failures are results, whatever went wrong underneath.
            return HttpResult.Failure(HttpResultKind.ConnectionError, ex.Message);
        }
    }

    private async Task<HttpResult> SendCore(HttpRequest request, TimeSpan timeout, CancellationToken cancellationToken)
    {
        // One budget for all redirects and the body: with 30 seconds, two rounds of 12 seconds
        // leave 6 for the rest.
        using var timeoutSource = new CancellationTokenSource(timeout, _time);
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken, timeoutSource.Token);
        // Remembers the first address, because Redirected compares each target with it and not
        // with the previous round's. It is null only when the URL does not parse, and BuildMessage
        // then refuses the request.
        var origin = Uri.TryCreate(request.Url, UriKind.Absolute, out var first) ? first : null;
        try
        {
            for (var hop = 0; ; hop++)
            {
                // Each round needs a new message, because HttpClient refuses to send the same one
                // twice.
                using var message = BuildMessage(request, out var problem);
                if (message is null) return HttpResult.Failure(HttpResultKind.InvalidRequest, problem!);
                // Returns once the headers are in, so ReadLimited can stop a large body before it
                // is held in memory.
                using var response = await _client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, linked.Token).ConfigureAwait(false);
                var status = (int)response.StatusCode;
                // With MaxRedirects at 5, hops 0 to 4 are followed, so at most six requests go
                // out. A further redirect, or a 3xx without a Location, falls through and becomes
                // a ProtocolError.
                if (status is >= 300 and < 400 && response.Headers.Location is { } location && hop < _options.MaxRedirects)
                {
                    request = Redirected(request, message.RequestUri!, location, status, origin);
                    continue;
                }
                var bytes = await ReadLimited(response.Content, linked.Token).ConfigureAwait(false);
                if (bytes is null)
                    return new HttpResult(HttpResultKind.ResponseTooLarge, status, $"Response larger than {_options.MaxResponseBytes} bytes");
                if (response.IsSuccessStatusCode) return new HttpResult(HttpResultKind.Success, status, "", bytes);
                // TrimEnd removes the space left when a status has no reason phrase, as in
                // "HTTP/1.1 599".
                var error = $"HTTP/{response.Version.Major}.{response.Version.Minor} {status} {response.ReasonPhrase}".TrimEnd();
                return new HttpResult(HttpResultKind.ProtocolError, status, error, bytes);
            }
        }
        catch (OperationCanceledException) when (cancellationToken.IsCancellationRequested)
        {
            // Tested before the time-out, so a request that was both cancelled and late counts as
            // Canceled.
            return HttpResult.Failure(HttpResultKind.Canceled, "Request canceled");
        }
        catch (OperationCanceledException) when (timeoutSource.IsCancellationRequested)
        {
            return HttpResult.Failure(HttpResultKind.Timeout, "Request timeout");
        }
        catch (HttpRequestException ex)
        {
            return HttpResult.Failure(HttpResultKind.ConnectionError, ex.Message);
        }
    }

    /// <summary>
    /// The request a redirect asks for. Headers (which may carry the wallet key) go only to the
    /// origin they were meant for, and never from https down to http; 301/302/303 after a POST
    /// become a GET without a body, as browsers do.
    /// </summary>
    private static HttpRequest Redirected(HttpRequest request, Uri from, Uri location, int status, Uri? origin)
    {
        // A relative Location is resolved against the address that sent it: "cart" from /shop/list
        // becomes /shop/cart.
        var target = location.IsAbsoluteUri ? location : new Uri(from, location);
        // Scheme, host and port must all match: the same host on port 8443 instead of 443 counts
        // as another origin.
        var sameOrigin = origin is not null && Uri.Compare(origin, target, UriComponents.SchemeAndServer, UriFormat.Unescaped, StringComparison.OrdinalIgnoreCase) == 0;
        var next = request with { Url = target.AbsoluteUri };
        // Dropped headers stay dropped, even if a later redirect leads back to the first origin,
        // because the next round starts from this request.
        if (!sameOrigin) next = next with { Headers = null };
        // 307 and 308 are not listed, so they keep the POST and its body.
        if (status is 301 or 302 or 303 && request.Verb == HttpVerb.Post) next = next with { Verb = HttpVerb.Get, Body = null, Headers = null };
        return next;
    }

    private async Task<byte[]?> ReadLimited(HttpContent content, CancellationToken token)
    {
        var max = _options.MaxResponseBytes;
        // Null means too large, while an empty array is an empty body. The declared length only
        // saves a download; it may be missing, so the loop counts as well.
        if (content.Headers.ContentLength is { } declared && declared > max) return null;
        await using var stream = await content.ReadAsStreamAsync(token).ConfigureAwait(false);
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int read;
        while ((read = await stream.ReadAsync(chunk, token).ConfigureAwait(false)) > 0)
        {
            // Counts decompressed bytes before storing them. A body of exactly max passes; with
            // max 100 and 90 stored, a read of 11 is refused.
            if (buffer.Length + read > max) return null;
            buffer.Write(chunk, 0, read);
        }
        return buffer.ToArray();
    }

    private static HttpRequestMessage? BuildMessage(HttpRequest request, out string? problem)
    {
        problem = null;
        if (!Uri.TryCreate(request.Url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            problem = "Only absolute http and https addresses can be requested.";
            return null;
        }
        var message = new HttpRequestMessage(request.Verb == HttpVerb.Post ? HttpMethod.Post : HttpMethod.Get, uri);
        string? contentType = null;
        foreach (var (name, value) in request.Headers ?? new Dictionary<string, string>())
        {
            // A line break in a value would start a header of the caller's choosing.
            if (string.IsNullOrEmpty(name) || value is null || value.AsSpan().IndexOfAny('\r', '\n', '\0') >= 0)
            {
                problem = $"Header '{name}' cannot be sent.";
                message.Dispose();
                return null;
            }
            // Content-Type belongs to the content and the message's own header collection would
            // refuse it, so it is held back for the body below; without a body it goes unused.
            if (name.Equals("Content-Type", StringComparison.OrdinalIgnoreCase)) contentType = value;
            else if (!message.Headers.TryAddWithoutValidation(name, value))
            {
                // Reached for malformed names and for those that belong to the content, such as
                // Content-Length.
                problem = $"Header '{name}' cannot be sent.";
                message.Dispose();
                return null;
            }
        }
        // A POST without a Body still gets empty content, while a GET gets content only when Body
        // is set.
        if (request.Body is not null || request.Verb == HttpVerb.Post)
        {
            if (!MediaTypeHeaderValue.TryParse(contentType ?? DefaultContentType, out var mediaType))
            {
                problem = "The Content-Type header cannot be sent.";
                message.Dispose();
                return null;
            }
            message.Content = new ByteArrayContent(Encoding.UTF8.GetBytes(request.Body ?? ""));
            message.Content.Headers.ContentType = mediaType;
        }
        return message;
    }

    public void Dispose() => _client.Dispose();
}
