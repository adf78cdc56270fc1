/*
 * Turns each backend operation into one JSON/HTTP request and reports refusals, transport errors
 * and bad answers as a failed BackendResult. The public methods choose verb, route and body;
 * SendAsync checks transport and session, sends the request and maps the answer, leaving failure
 * statuses to ReadErrorAsync. Logins and registration pass through LoginAsync, which stores the id
 * and ticket in _session. Calls made with needsSession: true fail with NotAuthenticated until that
 * has happened. The read methods then convert wire records into engine types and replace missing
 * text or collections with empty ones.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;
using Baize.Engine.Platform.Backend;
using Baize.Net.Backend.Wire;

namespace Baize.Net.Backend;

/// <summary>
/// The backend client over JSON/HTTP. It keeps the session of the last successful login and sends its
/// ticket with every later call. It never sends anything over plain HTTP to a host that is not loopback,
/// because every call carries either a password, a device id or a session ticket.
/// </summary>
public sealed class BackendClient : IBackendClient
{
    private readonly HttpClient _http;
    private readonly Uri _baseAddress;
    /// <summary>
    /// Decided once from the address. An unsuitable address does not make the constructor throw;
    /// SendAsync refuses each call instead.
    /// </summary>
    private readonly bool _transportAllowed;
    /// <summary>
    /// An immutable pair replaced by one reference write, so code that reads the reference once
    /// cannot mix the id of one login with the ticket of another. Volatile makes the change visible
    /// to calls continuing on other threads.
    /// </summary>
    private volatile Session? _session;

    /// <param name="http">Shared and owned by the caller.</param>
    /// <param name="baseAddress">The server's root address, e.g. http://127.0.0.1:7750/.</param>
    public BackendClient(HttpClient http, Uri baseAddress)
    {
        ArgumentNullException.ThrowIfNull(http);
        ArgumentNullException.ThrowIfNull(baseAddress);
        // This check must come before IsTransportSafe, because reading Scheme on a relative Uri
        // throws InvalidOperationException.
        if (!baseAddress.IsAbsoluteUri)
        {
            throw new ArgumentException("The backend address must be absolute.", nameof(baseAddress));
        }

        _http = http;
        _baseAddress = baseAddress;
        _transportAllowed = IsTransportSafe(baseAddress);
    }

    /// <summary>
    /// Local knowledge only: a ticket the server has rejected still counts as a session until
    /// ClearSession or another successful login.
    /// </summary>
    public bool HasSession => _session is not null;

    public string? BackendId => _session?.BackendId;

    public string? SessionTicket => _session?.Ticket;

    /// <summary>HTTPS anywhere; plain HTTP only to a loopback host.</summary>
    public static bool IsTransportSafe(Uri address)
    {
        if (address.Scheme == Uri.UriSchemeHttps)
        {
            return true;
        }

        if (address.Scheme != Uri.UriSchemeHttp)
        {
            return false;
        }

        // The name is not an IP literal, so the parse below would miss it.
        if (string.Equals(address.IdnHost, "localhost", StringComparison.OrdinalIgnoreCase))
        {
            return true;
        }

        return IPAddress.TryParse(address.IdnHost, out var ip) && IPAddress.IsLoopback(ip);
    }

    /// <summary>
    /// Forgets the ticket on this side without telling the server. A call that has already read the
    /// session still sends its ticket.
    /// </summary>
    public void ClearSession() => _session = null;

    public Task<BackendResult<BackendLogin>> LoginWithCustomIdAsync(string customId, bool createAccount, CancellationToken cancellationToken = default) =>
        LoginAsync(BackendRoutes.LoginCustomId, new CustomIdLoginRequest(customId, createAccount), cancellationToken);

    public Task<BackendResult<BackendLogin>> LoginWithEmailAsync(string email, string password, CancellationToken cancellationToken = default) =>
        LoginAsync(BackendRoutes.LoginEmail, new EmailLoginRequest(email, password), cancellationToken);

    public Task<BackendResult<BackendLogin>> RegisterAsync(string email, string password, string? userName, CancellationToken cancellationToken = default) =>
        LoginAsync(BackendRoutes.Register, new RegisterRequest(email, password, userName), cancellationToken);

    /// <summary>
    /// Needs no session, since the player may be locked out. With object as the result type,
    /// SendAsync judges success by the status alone and ignores the body.
    /// </summary>
    public async Task<BackendResult> SendRecoveryEmailAsync(string email, CancellationToken cancellationToken = default) =>
        await SendAsync<object>(HttpMethod.Post, BackendRoutes.Recovery, new RecoveryRequest(email), needsSession: false, cancellationToken).ConfigureAwait(false);

    public async Task<BackendResult> SetDisplayNameAsync(string displayName, CancellationToken cancellationToken = default) =>
        await SendAsync<object>(HttpMethod.Put, BackendRoutes.DisplayName, new DisplayNameBody(displayName), needsSession: true, cancellationToken).ConfigureAwait(false);

    /// <summary>
    /// A null id leaves the query out of the request. A name missing from the answer becomes an
    /// empty string, so a successful result does not carry null.
    /// </summary>
    public async Task<BackendResult<string>> GetDisplayNameAsync(string? backendId = null, CancellationToken cancellationToken = default)
    {
        var result = await SendAsync<DisplayNameBody>(HttpMethod.Get, WithPlayer(BackendRoutes.DisplayName, backendId), null, needsSession: true, cancellationToken).ConfigureAwait(false);
        return result.Succeeded ? BackendResult<string>.Success(result.Value.DisplayName ?? "") : BackendResult<string>.Fail(result.Error, result.Message);
    }

    public async Task<BackendResult> UpdateRecordsAsync(IReadOnlyDictionary<string, string> records, RecordPermission permission, CancellationToken cancellationToken = default)
    {
        // The method is async, so this exception surfaces when the task is awaited, not at the
        // call itself.
        ArgumentNullException.ThrowIfNull(records);
        // The wire record needs a concrete Dictionary, hence the copy. The permission travels as
        // its enum name, for example "Public", which is the form GetRecordsAsync parses back.
        var body = new UpdateRecordsRequest(records.ToDictionary(r => r.Key, r => r.Value, StringComparer.Ordinal), permission.ToString());
        return await SendAsync<object>(HttpMethod.Post, BackendRoutes.Records, body, needsSession: true, cancellationToken).ConfigureAwait(false);
    }

    public async Task<BackendResult<IReadOnlyDictionary<string, PlayerRecord>>> GetRecordsAsync(string? backendId = null, CancellationToken cancellationToken = default)
    {
        var result = await SendAsync<RecordsResponse>(HttpMethod.Get, WithPlayer(BackendRoutes.Records, backendId), null, needsSession: true, cancellationToken).ConfigureAwait(false);
        if (!result.Succeeded)
        {
            return BackendResult<IReadOnlyDictionary<string, PlayerRecord>>.Fail(result.Error, result.Message);
        }

        var records = new Dictionary<string, PlayerRecord>(StringComparer.Ordinal);
        // An answer without a record map counts as a player with no records, not as an error.
        foreach (var (key, value) in result.Value.Records ?? [])
        {
            // One record with a missing or unknown permission fails the whole read, so the caller
            // never gets a partial set. Matching is case-sensitive: "Public" parses, "public" does
            // not.
            if (value is null || !Enum.TryParse<RecordPermission>(value.Permission, ignoreCase: false, out var permission))
            {
                return BackendResult<IReadOnlyDictionary<string, PlayerRecord>>.Fail(BackendErrorCode.ServerError, $"Record '{key}' came back without a known permission.");
            }

            records[key] = new PlayerRecord(value.Value ?? "", permission);
        }

        return BackendResult<IReadOnlyDictionary<string, PlayerRecord>>.Success(records);
    }

    public async Task<BackendResult<IReadOnlyDictionary<string, string>>> GetTitleDataAsync(CancellationToken cancellationToken = default)
    {
        var result = await SendAsync<TitleDataResponse>(HttpMethod.Get, BackendRoutes.TitleData, null, needsSession: true, cancellationToken).ConfigureAwait(false);
        return result.Succeeded
            ? BackendResult<IReadOnlyDictionary<string, string>>.Success(result.Value.Data ?? [])
            : BackendResult<IReadOnlyDictionary<string, string>>.Fail(result.Error, result.Message);
    }

    public async Task<BackendResult> AddFriendAsync(string friendBackendId, CancellationToken cancellationToken = default) =>
        await SendAsync<object>(HttpMethod.Post, BackendRoutes.Friends, new FriendRequest(friendBackendId), needsSession: true, cancellationToken).ConfigureAwait(false);

    /// <summary>
    /// The id becomes a path segment, so it is escaped: "a/b" is sent as "a%2Fb" and cannot change
    /// the route.
    /// </summary>
    public async Task<BackendResult> RemoveFriendAsync(string friendBackendId, CancellationToken cancellationToken = default) =>
        await SendAsync<object>(HttpMethod.Delete, BackendRoutes.Friends + "/" + Uri.EscapeDataString(friendBackendId ?? ""), null, needsSession: true, cancellationToken).ConfigureAwait(false);

    public Task<BackendResult<IReadOnlyList<BackendFriend>>> GetFriendsAsync(CancellationToken cancellationToken = default) =>
        ReadFriendsAsync(BackendRoutes.Friends, cancellationToken);

    public Task<BackendResult<IReadOnlyList<BackendFriend>>> GetFriendRequestsAsync(CancellationToken cancellationToken = default) =>
        ReadFriendsAsync(BackendRoutes.FriendRequests, cancellationToken);

    /// <summary>
    /// Shared by the friends list and the friend requests, which have the same answer shape and
    /// differ only in route. The server's order is kept.
    /// </summary>
    private async Task<BackendResult<IReadOnlyList<BackendFriend>>> ReadFriendsAsync(string route, CancellationToken cancellationToken)
    {
        var result = await SendAsync<FriendsResponse>(HttpMethod.Get, route, null, needsSession: true, cancellationToken).ConfigureAwait(false);
        if (!result.Succeeded)
        {
            return BackendResult<IReadOnlyList<BackendFriend>>.Fail(result.Error, result.Message);
        }

        var friends = (result.Value.Friends ?? []).Select(f => new BackendFriend(f.FriendId, f.DisplayName ?? "")).ToList();
        return BackendResult<IReadOnlyList<BackendFriend>>.Success(friends);
    }

    /// <summary>
    /// Asks the server on each call and caches nothing, so a caller that wants to reuse a token
    /// must watch ExpiresAt itself.
    /// </summary>
    public async Task<BackendResult<RelayToken>> GetRelayTokenAsync(CancellationToken cancellationToken = default)
    {
        var result = await SendAsync<TokenResponse>(HttpMethod.Post, BackendRoutes.RelayToken, null, needsSession: true, cancellationToken).ConfigureAwait(false);
        return result.Succeeded
            ? BackendResult<RelayToken>.Success(new RelayToken(result.Value.Token, result.Value.ExpiresAt))
            : BackendResult<RelayToken>.Fail(result.Error, result.Message);
    }

    /// <summary>
    /// Null and empty differ: null adds no query, while an empty id sends "?backendId=". An id such
    /// as "a&amp;b" becomes "a%26b", so it stays one value.
    /// </summary>
    private static string WithPlayer(string path, string? backendId) =>
        backendId is null ? path : path + "?backendId=" + Uri.EscapeDataString(backendId);

    /// <summary>
    /// The single place where a session is set. A failed attempt returns before the assignment, so
    /// an earlier session stays in use. When logins overlap, the one that finishes last wins.
    /// </summary>
    private async Task<BackendResult<BackendLogin>> LoginAsync(string path, object body, CancellationToken cancellationToken)
    {
        var result = await SendAsync<LoginResponse>(HttpMethod.Post, path, body, needsSession: false, cancellationToken).ConfigureAwait(false);
        if (!result.Succeeded)
        {
            return BackendResult<BackendLogin>.Fail(result.Error, result.Message);
        }

        var login = result.Value;
        // A success status is not enough: an empty ticket stored here would make HasSession true
        // while later calls had nothing usable to send.
        if (string.IsNullOrEmpty(login.BackendId) || string.IsNullOrEmpty(login.SessionTicket))
        {
            return BackendResult<BackendLogin>.Fail(BackendErrorCode.ServerError, "The login answer had no id or ticket.");
        }

        _session = new Session(login.BackendId, login.SessionTicket);
        return BackendResult<BackendLogin>.Success(new BackendLogin(login.BackendId, login.SessionTicket, login.NewlyCreated));
    }

    /// <summary>
    /// Common path of all calls. The checks run before any request is built, so a refused call
    /// sends nothing. T is the wire type to read, or object when only the status matters.
    /// </summary>
    private async Task<BackendResult<T>> SendAsync<T>(HttpMethod method, string path, object? body, bool needsSession, CancellationToken cancellationToken)
        where T : class
    {
        if (!_transportAllowed)
        {
            return BackendResult<T>.Fail(BackendErrorCode.InsecureTransport,
                $"Refusing to send credentials over plain HTTP to {_baseAddress.Host}; use HTTPS or a loopback address.");
        }

        // Read once into a local, so a ClearSession or login on another thread cannot change the
        // ticket between the check and the header.
        var session = _session;
        if (needsSession && session is null)
        {
            return BackendResult<T>.Fail(BackendErrorCode.NotAuthenticated, "Not logged in.");
        }

        try
        {
            using var request = new HttpRequestMessage(method, new Uri(_baseAddress, path));
            if (body is not null)
            {
                // The parameter is typed as object, so the runtime type is passed to make the
                // serializer write the properties of the actual request record.
                request.Content = JsonContent.Create(body, body.GetType(), options: BackendJson.Options);
            }

            if (needsSession)
            {
                // The check above has already returned if the session was null. The ticket goes on
                // this request, not on the client's default headers, because the HttpClient is
                // shared.
                request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", session!.Ticket);
            }

            using var response = await _http.SendAsync(request, cancellationToken).ConfigureAwait(false);
            if (response.IsSuccessStatusCode)
            {
                // Returns before any JSON is read, so calls without a result type also succeed on
                // an empty body.
                if (typeof(T) == typeof(object))
                {
                    return BackendResult<T>.Success((T)new object());
                }

                var value = await response.Content.ReadFromJsonAsync<T>(BackendJson.Options, cancellationToken).ConfigureAwait(false);
                // Null here means the body was the JSON literal null. A body with no content at
                // all throws JsonException and ends in the last catch.
                return value is null
                    ? BackendResult<T>.Fail(BackendErrorCode.ServerError, "The server sent an empty answer.")
                    : BackendResult<T>.Success(value);
            }

            // Awaited inside the try, so that cancellation or a broken connection while reading
            // the error body is still mapped below, and the response is not disposed too early.
            return await ReadErrorAsync<T>(response, cancellationToken).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (cancellationToken.IsCancellationRequested)
        {
            // The filtered catch must come first. HttpClient reports its own timeout with the same
            // exception type, and only the caller's token tells the two apart.
            return BackendResult<T>.Fail(BackendErrorCode.Cancelled, "The call was cancelled.");
        }
        catch (OperationCanceledException)
        {
            // The caller's token was not cancelled, so this is treated as HttpClient's timeout.
            return BackendResult<T>.Fail(BackendErrorCode.ConnectionFailed, "The server did not answer in time.");
        }
        catch (HttpRequestException e)
        {
            // Covers failures such as a refused connection or an unresolved host. Error statuses
            // do not come here, because nothing calls EnsureSuccessStatusCode.
            return BackendResult<T>.Fail(BackendErrorCode.ConnectionFailed, e.Message);
        }
        catch (JsonException e)
        {
            return BackendResult<T>.Fail(BackendErrorCode.ServerError, "Unreadable answer: " + e.Message);
        }
    }

    /// <summary>
    /// Prefers the code named in the body and falls back to the HTTP status. Only JsonException is
    /// caught here; other exceptions pass to the catches in SendAsync.
    /// </summary>
    private static async Task<BackendResult<T>> ReadErrorAsync<T>(HttpResponseMessage response, CancellationToken cancellationToken)
        where T : class
    {
        ErrorResponse? error = null;
        try
        {
            error = await response.Content.ReadFromJsonAsync<ErrorResponse>(BackendJson.Options, cancellationToken).ConfigureAwait(false);
        }
        catch (JsonException)
        {
            // Not one of ours (a proxy page, say): fall back to the status code below.
        }

        // None is rejected because a failed call must not carry the "no error" code. A missing or
        // unknown name also falls through to the status.
        if (error is not null && Enum.TryParse<BackendErrorCode>(error.Error, ignoreCase: false, out var code) && code != BackendErrorCode.None)
        {
            return BackendResult<T>.Fail(code, error.Message ?? "");
        }

        // A 401 gives NotAuthenticated and a 429 gives RateLimited; statuses not listed, such as
        // 404 or 503, become ServerError.
        var fallback = response.StatusCode switch
        {
            HttpStatusCode.Unauthorized => BackendErrorCode.NotAuthenticated,
            HttpStatusCode.TooManyRequests => BackendErrorCode.RateLimited,
            HttpStatusCode.BadRequest => BackendErrorCode.InvalidInput,
            _ => BackendErrorCode.ServerError,
        };
        return BackendResult<T>.Fail(fallback, $"HTTP {(int)response.StatusCode} {response.ReasonPhrase}");
    }

    private sealed record Session(string BackendId, string Ticket);
}
