using System.Net;
using System.Text.Json;
using Baize.Net.Backend;

namespace Baize.Net.Content;

/// <summary>
/// Fetches the avatar list and pictures from the content address that title data names
/// ("BackgroundUrl"). Every address must be https (or http to loopback) on the configured server's
/// host; every file name must be safe; every body is bounded; every picture is decoded before it is
/// written, into the given folder under its own name. A refused download writes nothing.
/// </summary>
public sealed class ContentClient
{
    public const string LoginBackground = "login";
    public const string MenuBackground = "menu";

    private readonly HttpClient _http;
    private readonly string _serverHost;
    private readonly ContentClientOptions _options;

    /// <param name="http">Shared and owned by the caller.</param>
    /// <param name="serverAddress">The configured server (the backend's address); content must come from its host.</param>
    public ContentClient(HttpClient http, Uri serverAddress, ContentClientOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(http);
        ArgumentNullException.ThrowIfNull(serverAddress);
        if (!serverAddress.IsAbsoluteUri)
        {
            throw new ArgumentException("The server address must be absolute.", nameof(serverAddress));
        }

        _http = http;
        _serverHost = serverAddress.IdnHost;
        _options = options ?? new ContentClientOptions();
    }

    /// <summary>Whether content may be fetched from this address: safe transport and an admitted host, no query or user info.</summary>
    public bool IsAllowedAddress(Uri address)
    {
        ArgumentNullException.ThrowIfNull(address);
        return address.IsAbsoluteUri
            && BackendClient.IsTransportSafe(address)
            && address.UserInfo.Length == 0
            && address.Query.Length == 0
            && address.Fragment.Length == 0
            && (string.Equals(address.IdnHost, _serverHost, StringComparison.OrdinalIgnoreCase)
                || _options.ExtraHosts.Contains(address.IdnHost, StringComparer.OrdinalIgnoreCase));
    }

    /// <summary>The safe names of "/avatars/list.json" ({"files": [names]}), in order, without repeats; unsafe names are dropped.</summary>
    public async Task<ContentResult<IReadOnlyList<string>>> GetAvatarListAsync(string contentBase, CancellationToken cancellationToken = default)
    {
        var fetched = await FetchAsync(contentBase, "avatars/list.json", _options.MaxListBytes, cancellationToken).ConfigureAwait(false);
        if (!fetched.Succeeded)
        {
            return ContentResult<IReadOnlyList<string>>.Fail(fetched.Error, fetched.Message);
        }

        try
        {
            using var document = JsonDocument.Parse(fetched.Value);
            if (document.RootElement.ValueKind != JsonValueKind.Object
                || !document.RootElement.TryGetProperty("files", out var files)
                || files.ValueKind != JsonValueKind.Array)
            {
                return ContentResult<IReadOnlyList<string>>.Fail(ContentError.NotContent, "the list has no \"files\" array");
            }

            var names = new List<string>();
            foreach (var entry in files.EnumerateArray())
            {
                var name = entry.ValueKind == JsonValueKind.String ? entry.GetString() : null;
                if (ContentNames.IsSafePictureName(name) && !names.Contains(name!, StringComparer.Ordinal) && names.Count < _options.MaxListEntries)
                {
                    names.Add(name!);
                }
            }

            return ContentResult<IReadOnlyList<string>>.Ok(names);
        }
        catch (JsonException)
        {
            return ContentResult<IReadOnlyList<string>>.Fail(ContentError.NotContent, "the list is not JSON");
        }
    }

    /// <summary>Downloads "/avatars/{name}" into <paramref name="cacheFolder"/> as name; the saved file's full path.</summary>
    public Task<ContentResult<string>> DownloadAvatarAsync(string contentBase, string name, string cacheFolder, CancellationToken cancellationToken = default) =>
        ContentNames.IsSafePictureName(name)
            ? DownloadPictureAsync(contentBase, "avatars/" + name, cacheFolder, name, cancellationToken)
            : Task.FromResult(ContentResult<string>.Fail(ContentError.NameRefused, "not a safe picture name"));

    /// <summary>Downloads "/login" or "/menu" into <paramref name="cacheFolder"/> as <paramref name="saveAs"/>.</summary>
    public Task<ContentResult<string>> DownloadBackgroundAsync(string contentBase, string which, string cacheFolder, string saveAs, CancellationToken cancellationToken = default)
    {
        if (which is not (LoginBackground or MenuBackground) || !ContentNames.IsSafePictureName(saveAs))
        {
            return Task.FromResult(ContentResult<string>.Fail(ContentError.NameRefused, "not a background, or not a safe picture name"));
        }

        return DownloadPictureAsync(contentBase, which, cacheFolder, saveAs, cancellationToken);
    }

    private async Task<ContentResult<string>> DownloadPictureAsync(string contentBase, string relative, string cacheFolder, string saveAs, CancellationToken cancellationToken)
    {
        var fetched = await FetchAsync(contentBase, relative, _options.Pictures.MaxBytes, cancellationToken).ConfigureAwait(false);
        if (!fetched.Succeeded)
        {
            return ContentResult<string>.Fail(fetched.Error, fetched.Message);
        }

        var check = PngCheck.Inspect(fetched.Value, _options.Pictures);
        if (!check.IsPicture)
        {
            return ContentResult<string>.Fail(ContentError.NotContent, check.Problem ?? "not a picture");
        }

        return ContentResult<string>.Ok(ContentFiles.Write(cacheFolder, saveAs, fetched.Value));
    }

    private async Task<ContentResult<byte[]>> FetchAsync(string contentBase, string relative, long limit, CancellationToken cancellationToken)
    {
        if (string.IsNullOrWhiteSpace(contentBase)
            || !Uri.TryCreate(contentBase.Trim().TrimEnd('/') + "/" + relative, UriKind.Absolute, out var address)
            || !IsAllowedAddress(address))
        {
            return ContentResult<byte[]>.Fail(ContentError.AddressRefused, "content must come over https (or http to loopback) from the server's host");
        }

        try
        {
            using var response = await _http.GetAsync(address, HttpCompletionOption.ResponseHeadersRead, cancellationToken).ConfigureAwait(false);

            // A redirect must not carry the download to another host or to plain HTTP.
            if (response.RequestMessage?.RequestUri is { } final && !IsAllowedAddress(final))
            {
                return ContentResult<byte[]>.Fail(ContentError.AddressRefused, "redirected to an address that is not allowed");
            }

            if (response.StatusCode != HttpStatusCode.OK)
            {
                return ContentResult<byte[]>.Fail(ContentError.ServerError, $"the server answered {(int)response.StatusCode}");
            }

            if (response.Content.Headers.ContentLength > limit)
            {
                return ContentResult<byte[]>.Fail(ContentError.TooLarge, $"larger than {limit} bytes");
            }

            var body = await ReadBoundedAsync(response.Content, limit, cancellationToken).ConfigureAwait(false);
            return body is null
                ? ContentResult<byte[]>.Fail(ContentError.TooLarge, $"larger than {limit} bytes")
                : ContentResult<byte[]>.Ok(body);
        }
        catch (HttpRequestException e)
        {
            return ContentResult<byte[]>.Fail(ContentError.Unreachable, e.Message);
        }
        catch (TaskCanceledException) when (!cancellationToken.IsCancellationRequested)
        {
            return ContentResult<byte[]>.Fail(ContentError.Unreachable, "timed out");
        }
    }

    // Reads at most limit bytes; null when the body is longer (a missing or false Content-Length).
    private static async Task<byte[]?> ReadBoundedAsync(HttpContent content, long limit, CancellationToken cancellationToken)
    {
        await using var stream = await content.ReadAsStreamAsync(cancellationToken).ConfigureAwait(false);
        using var buffer = new MemoryStream();
        var chunk = new byte[16_384];
        int read;
        while ((read = await stream.ReadAsync(chunk, cancellationToken).ConfigureAwait(false)) > 0)
        {
            if (buffer.Length + read > limit)
            {
                return null;
            }

            buffer.Write(chunk, 0, read);
        }

        return buffer.ToArray();
    }
}
