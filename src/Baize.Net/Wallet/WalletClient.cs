using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Baize.Engine.Platform.Wallet;

namespace Baize.Net.Wallet;

/// <summary>
/// Calls the wallet server as the game does: compact JSON bodies with the keys in the game's order,
/// the X-PlayFab-Secret key where the game sends it, and the player's backend session as a bearer
/// header on every call. Transfers carry an Idempotency-Key that the caller keeps across retries.
/// </summary>
public sealed class WalletClient : IWalletClient
{
    public const string SecretHeader = "X-PlayFab-Secret";
    public const string IdempotencyHeader = "Idempotency-Key";

    private readonly HttpClient _http;
    private readonly string _serverUrl;
    private readonly string _apiKey;
    private readonly Func<string?> _sessionTicket;
    private readonly TimeSpan _timeout;

    /// <param name="http">The client every wallet call goes through.</param>
    /// <param name="serverUrl">The wallet server's base address without a trailing slash.</param>
    /// <param name="apiKey">The game's key, sent in the secret header when not empty.</param>
    /// <param name="sessionTicket">The current backend session ticket, read at each call.</param>
    /// <param name="timeout">How long one exchange may take before it counts as failed (default 20 s).</param>
    public WalletClient(HttpClient http, string serverUrl, string apiKey, Func<string?> sessionTicket, TimeSpan? timeout = null)
    {
        _timeout = timeout ?? TimeSpan.FromSeconds(20);
        _http = http;
        _serverUrl = serverUrl.TrimEnd('/');
        _apiKey = apiKey;
        _sessionTicket = sessionTicket;
    }

    /// <param name="backendId">The player's backend id, for the wallet's label.</param>
    /// <param name="payoutPhone">The M-Pesa number withdrawals go to, taken only when this call creates the wallet.</param>
    /// <param name="cancellationToken">Cancels the call.</param>
    public Task<WalletReply> CreateWalletAsync(string backendId, string? payoutPhone = null, CancellationToken cancellationToken = default) =>
        PostAsync("/create_wallet", Body(w =>
        {
            w.WriteString("currency", "KES");
            w.WriteString("label", "Player-" + backendId);
            if (payoutPhone is not null)
            {
                w.WriteString("phone_number", payoutPhone);
            }
        }), withSecret: true, null, cancellationToken);

    /// <summary>Moves withdrawals to another number: the account's password (a guest's device id) is asked again.</summary>
    public Task<WalletReply> ChangePayoutNumberAsync(string walletId, string phone, string password, CancellationToken cancellationToken = default) =>
        PostAsync("/payout_number", Body(w =>
        {
            w.WriteString("wallet_id", walletId);
            w.WriteString("phone_number", phone);
            w.WriteString("password", password);
        }), withSecret: false, null, cancellationToken);

    public async Task<WalletReply> GetDetailsAsync(string walletId, CancellationToken cancellationToken = default)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, _serverUrl + "/wallet_details/" + Uri.EscapeDataString(walletId));
        return await SendAsync(request, withSecret: true, null, cancellationToken).ConfigureAwait(false);
    }

    /// <summary>The balance in KES from a details answer, or null when the answer was not a success.</summary>
    public static long? BalanceOf(WalletReply reply) =>
        reply.Succeeded && reply.Status == "success" && reply.Body?["wallet_details"]?["current_balance"] is JsonValue v && v.TryGetValue<long>(out var kes) ? kes : null;

    public Task<WalletReply> TransferAsync(string origin, string destination, long amount, string narrative, string idempotencyKey, bool withSecret = true, CancellationToken cancellationToken = default) =>
        TransferRawAsync(origin, destination, amount.ToString(System.Globalization.CultureInfo.InvariantCulture), narrative, idempotencyKey, withSecret, cancellationToken);

    /// <summary>A transfer whose amount is written as given (the withdrawal fee is sent as 7.0).</summary>
    public Task<WalletReply> TransferRawAsync(string origin, string destination, string amountJson, string narrative, string idempotencyKey, bool withSecret, CancellationToken cancellationToken = default) =>
        PostAsync("/wallet_transfer", Body(w =>
        {
            w.WriteString("origin_wallet_id", origin);
            w.WriteString("destination_wallet_id", destination);
            w.WritePropertyName("amount");
            w.WriteRawValue(amountJson);
            w.WriteString("narrative", narrative);
        }), withSecret, idempotencyKey, cancellationToken);

    /// <summary>
    /// Money for the player who registered <paramref name="email"/>: the server finds their wallet and
    /// moves it there; an address it cannot resolve is refused and nothing moves.
    /// </summary>
    public Task<WalletReply> TransferToEmailAsync(string origin, string house, long amount, string email, string idempotencyKey, CancellationToken cancellationToken = default) =>
        PostAsync("/wallet_transfer", Body(w =>
        {
            w.WriteString("origin_wallet_id", origin);
            w.WriteString("destination_wallet_id", house);
            w.WriteNumber("amount", amount);
            w.WriteString("narrative", email);
            w.WriteString("recipient_email", email);
        }), withSecret: true, idempotencyKey, cancellationToken);

    public Task<WalletReply> PurchaseAsync(string walletId, string item, int index, string idempotencyKey, CancellationToken cancellationToken = default) =>
        PostAsync("/shop_purchase", Body(w =>
        {
            w.WriteString("wallet_id", walletId);
            w.WriteString("item", item);
            w.WriteNumber("index", index);
        }), withSecret: false, idempotencyKey, cancellationToken);

    public Task<WalletReply> ChargeMatchStakeAsync(string room, int match, int table, CancellationToken cancellationToken = default) =>
        PostAsync("/match_stake", Body(w =>
        {
            w.WriteString("room", room);
            w.WriteNumber("match", match);
            w.WriteNumber("table", table);
        }), withSecret: false, null, cancellationToken);

    public Task<WalletReply> GetMatchStakeAsync(string room, int match, CancellationToken cancellationToken = default) =>
        PostAsync("/match_stake_status", MatchBody(room, match), withSecret: false, null, cancellationToken);

    public Task<WalletReply> CallOffMatchStakeAsync(string room, int match, CancellationToken cancellationToken = default) =>
        PostAsync("/match_stake_call_off", MatchBody(room, match), withSecret: false, null, cancellationToken);

    private static string MatchBody(string room, int match) => Body(w =>
    {
        w.WriteString("room", room);
        w.WriteNumber("match", match);
    });

    /// <summary>The wallet's last movements and withdrawals (newest first).</summary>
    public async Task<WalletReply> GetStatementAsync(string walletId, CancellationToken cancellationToken = default)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, _serverUrl + "/wallet_statement/" + Uri.EscapeDataString(walletId));
        return await SendAsync(request, withSecret: true, null, cancellationToken).ConfigureAwait(false);
    }

    public Task<WalletReply> FundAsync(string walletId, string email, string amount, string phone, CancellationToken cancellationToken = default) =>
        PostAsync("/mpesa_fund", Body(w =>
        {
            w.WriteString("wallet_id", walletId);
            w.WriteString("email", email);
            w.WriteString("amount", amount);
            w.WriteString("phone_number", phone);
        }), withSecret: true, null, cancellationToken);

    public Task<WalletReply> WithdrawAsync(string walletId, string email, string amount, string phone, string deviceId, CancellationToken cancellationToken = default) =>
        PostAsync("/withdraw_mpesa", Body(w =>
        {
            w.WriteString("wallet_id", walletId);
            w.WriteString("email", email);
            w.WriteString("amount", amount);
            w.WriteString("phone_number", phone);
            w.WriteString("device_id", deviceId);
        }), withSecret: false, null, cancellationToken);

    public Task<WalletReply> GeneratePaymentLinkAsync(string walletId, string email, string amount, string phone, string redirectUrl, CancellationToken cancellationToken = default) =>
        PostAsync("/generate_payment_link", Body(w =>
        {
            w.WriteString("wallet_id", walletId);
            w.WriteString("email", email);
            w.WriteString("amount", amount);
            w.WriteString("phone_number", phone);
            w.WriteString("currency", "KES");
            w.WriteString("comment", "Wallet Funding");
            w.WriteString("redirect_url", redirectUrl);
        }), withSecret: false, null, cancellationToken);

    private static string Body(Action<Utf8JsonWriter> write)
    {
        using var stream = new MemoryStream();
        using (var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            writer.WriteStartObject();
            write(writer);
            writer.WriteEndObject();
        }

        return Encoding.UTF8.GetString(stream.ToArray());
    }

    private async Task<WalletReply> PostAsync(string path, string json, bool withSecret, string? idempotencyKey, CancellationToken cancellationToken)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, _serverUrl + path)
        {
            Content = new StringContent(json, Encoding.UTF8, "application/json"),
        };
        return await SendAsync(request, withSecret, idempotencyKey, cancellationToken).ConfigureAwait(false);
    }

    private async Task<WalletReply> SendAsync(HttpRequestMessage request, bool withSecret, string? idempotencyKey, CancellationToken cancellationToken)
    {
        if (withSecret)
        {
            request.Headers.TryAddWithoutValidation(SecretHeader, _apiKey);
        }

        if (idempotencyKey is not null)
        {
            request.Headers.TryAddWithoutValidation(IdempotencyHeader, idempotencyKey);
        }

        if (_sessionTicket() is { Length: > 0 } ticket)
        {
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", ticket);
        }

        // Every exchange ends: an answer that does not come in time is a failure the caller may retry.
        using var deadline = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        deadline.CancelAfter(_timeout);
        using var response = await _http.SendAsync(request, deadline.Token).ConfigureAwait(false);
        var text = await response.Content.ReadAsStringAsync(deadline.Token).ConfigureAwait(false);
        JsonObject? body = null;
        try
        {
            body = JsonNode.Parse(text) as JsonObject;
        }
        catch (JsonException)
        {
            // Not JSON: the caller sees a reply without a body.
        }

        return new WalletReply((int)response.StatusCode, body);
    }
}
