using Baize.Engine.Platform.Realtime;
using Baize.Net.Backend;
using Baize.Net.Wallet;

namespace Baize.Bench;

/// <summary>
/// One bot player of the journey: a guest account logged in through the backend, its relay token
/// (renewed before it runs out), its wallet on the wallet server and what it bought.
/// </summary>
internal sealed class JourneyPlayer
{
    // Relay tokens are short-lived: a long run asks for a fresh one well before it runs out.
    private static readonly TimeSpan TokenRenewal = TimeSpan.FromSeconds(90);

    private readonly object _gate = new();
    private RealtimeAuth _auth;
    private DateTime _issued;

    private JourneyPlayer(string name, BackendClient backend, RealtimeAuth auth, WalletClient wallet, string walletId, string phone)
    {
        Name = name;
        Backend = backend;
        _auth = auth;
        _issued = DateTime.UtcNow;
        Wallet = wallet;
        WalletId = walletId;
        Phone = phone;
    }

    public string Name { get; }

    public string Id => _auth.UserId;

    public BackendClient Backend { get; }

    public WalletClient Wallet { get; }

    public string WalletId { get; }

    public string Phone { get; }

    public HashSet<(string Item, int Index)> Owned { get; } = [];

    public HashSet<string> Friends { get; } = new(StringComparer.Ordinal);

    /// <summary>Logs a new guest in, makes its wallet with <paramref name="phone"/> as its payout number.</summary>
    public static async Task<JourneyPlayer> LogInAsync(string name, HttpClient http, Uri server, string apiKey, string phone)
    {
        var backend = new BackendClient(http, server);
        var login = await backend.LoginWithCustomIdAsync(Guid.NewGuid().ToString(), createAccount: true);
        if (!login.TryGetValue(out var account)) throw new InvalidOperationException("guest login failed: " + login.Message);
        var token = await backend.GetRelayTokenAsync();
        if (!token.TryGetValue(out var relayToken)) throw new InvalidOperationException("relay token refused: " + token.Message);
        var wallet = new WalletClient(http, server.AbsoluteUri.TrimEnd('/'), apiKey, () => backend.SessionTicket);
        var created = await wallet.CreateWalletAsync(account.BackendId, phone);
        if (!created.Succeeded) throw new InvalidOperationException("wallet refused: " + created.Message);
        return new JourneyPlayer(name, backend, new RealtimeAuth(account.BackendId, relayToken.Token), wallet, created.Text("wallet_id"), phone);
    }

    /// <summary>The relay login, with a token asked for again when the last is getting old.</summary>
    public RealtimeAuth Auth()
    {
        lock (_gate)
        {
            if (DateTime.UtcNow - _issued > TokenRenewal
                && Backend.GetRelayTokenAsync().GetAwaiter().GetResult().TryGetValue(out var token))
            {
                _auth = new RealtimeAuth(_auth.UserId, token.Token);
                _issued = DateTime.UtcNow;
            }

            return _auth;
        }
    }

    public async Task<long> BalanceAsync() => WalletClient.BalanceOf(await Wallet.GetDetailsAsync(WalletId)) ?? -1;
}
