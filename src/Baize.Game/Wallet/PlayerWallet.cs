using System.Collections;
using System.Globalization;
using System.Net.Mail;
using System.Text.Json.Nodes;
using Baize.Engine.Core;
using Baize.Engine.Logging;
using Baize.Engine.Platform.Backend;
using Baize.Engine.Platform.Wallet;
using Baize.Engine.Routines;
using Baize.Engine.Scene;
using Baize.Game.Account;
using Baize.Game.Core;

namespace Baize.Game.Wallet;

/// <summary>
/// The player's wallet as the game sees it: the wallet and M-Pesa number set-up, the balance (the
/// wallet server's, never a record's), deposits by prompt and by payment link, withdrawals with their
/// fee, transfers by e-mail and the last movements. Its routines run on the session hub, so they end
/// with the session. Every call carries the player's session; a transfer keeps one idempotency key
/// across its retries, so an answer lost on the way moves the money once.
/// </summary>
public sealed class PlayerWallet
{
    public const string PhoneSetting = "profile_number";
    public const int TransferAttempts = 3;

    private readonly GameServices _services;
    private readonly GameManager _game;
    private readonly Component _host;
    private readonly HashSet<string> _feesDue = new(StringComparer.Ordinal);
    private int _checks;

    public PlayerWallet(GameServices services, GameManager game, Component host)
    {
        _services = services;
        _game = game;
        _host = host;
        Cache = new ServerConfigCache(services.Backend);
    }

    public ServerConfigCache Cache { get; }

    /// <summary>False when the program gave the game no way to reach a wallet server: the wallet screens stay hidden.</summary>
    public bool IsAvailable => _services.WalletClients is not null;

    /// <summary>The last balance the wallet server reported, or null before the first good read.</summary>
    public long? Balance { get; private set; }

    /// <summary>The last read failed: <see cref="Balance"/> is the last known one, not today's.</summary>
    public bool BalanceStale { get; private set; }

    /// <summary>The registered number in international form, or null.</summary>
    public string? Phone { get; private set; }

    /// <summary>Where the wallet server pays withdrawals (masked, as it says), or null while it has no number.</summary>
    public string? PayoutNumber { get; private set; }

    /// <summary>While a change of payout number holds withdrawals: when they open again.</summary>
    public DateTimeOffset? WithdrawalsOpenAt { get; private set; }

    /// <summary>A change of payout number waits for the account's password: the panel shows its password field.</summary>
    public bool PasswordNeeded { get; private set; }

    public bool WalletReady => Cache.IsWalletReady;

    public long WithdrawalFee => _services.Wallet.WithdrawalFee;

    public string Message { get; private set; } = "";

    public WalletTone Tone { get; private set; } = WalletTone.Info;

    /// <summary>A money request is under way; the panel's money buttons wait for it.</summary>
    public bool Busy { get; private set; }

    /// <summary>The last payment link the server made, shown with its copy button.</summary>
    public string PaymentLink { get; private set; } = "";

    public IReadOnlyList<WalletMovement> Movements { get; private set; } = [];

    public IReadOnlyList<WalletWithdrawal> Withdrawals { get; private set; } = [];

    /// <summary>The deposit the last prompt or payment link started (the tests' sandbox answers it).</summary>
    public string LastDepositId { get; private set; } = "";

    /// <summary>A wallet check started by the menu or the panel has ended (successfully or not).</summary>
    public int ChecksCompleted => _checks;

    /// <summary>The menu's check, a few seconds after it opens: wallet, number, balance.</summary>
    public void StartMenuCheck()
    {
        if (!IsAvailable) return;
        _host.StartRoutine(MenuCheck());
    }

    private IEnumerator MenuCheck()
    {
        yield return WaitInstruction.Seconds(_services.Wallet.MenuCheckDelay);
        yield return Prepare();
    }

    /// <summary>Checks (or creates) the wallet, looks up the number and reads the balance and movements.</summary>
    public IEnumerator Prepare()
    {
        // The number first: a wallet made now takes it as its payout number.
        yield return CheckNumber();
        yield return CheckOrCreateWallet();
        yield return RefreshBalance();
        _checks++;
    }

    public void Refresh()
    {
        if (IsAvailable) _host.StartRoutine(Prepare());
    }

    private IWalletClient Client() =>
        _services.WalletClients!(Cache.ServerUrl!, Cache.ServerApiKey!, () => _services.Backend.SessionTicket);

    /// <summary>
    /// Makes sure the player has a wallet. One is created only when the backend answered that the
    /// player's records hold none; a read that failed creates nothing (a second wallet would orphan the
    /// first one's money).
    /// </summary>
    public IEnumerator CheckOrCreateWallet()
    {
        var configOk = false;
        yield return Cache.EnsureConfigLoaded(ok => configOk = ok);
        if (!configOk)
        {
            Say("Server config unavailable. Check your connection.", WalletTone.Error);
            yield break;
        }
        if (!Cache.IsWalletReady && !Cache.TryLoadWalletFromPrefs()) yield return Cache.ReloadWallet(null);
        if (Cache.IsWalletReady)
        {
            Log.Info("[WalletManager] Wallet ready: " + Cache.PlayerWalletId);
            yield break;
        }
        if (Cache.LastWalletRead != WalletRecordState.Absent)
        {
            Say("Couldn't reach the server to check your wallet. Tap Refresh.", WalletTone.Error);
            yield break;
        }
        Say("Creating Wallet…", WalletTone.Working);
        WalletReply? reply = null;
        yield return Call(Client().CreateWalletAsync(_services.Backend.BackendId ?? "", Phone), r => reply = r);
        var id = reply is { Succeeded: true } ? reply.Text("wallet_id") : "";
        if (reply is not { Succeeded: true })
        {
            Log.Warning("[WalletManager] create_wallet failed – " + Describe(reply));
            Say("Wallet creation failed. Tap Refresh.", WalletTone.Error);
            yield break;
        }
        if (id.Length == 0)
        {
            Say("Unexpected server response. Tap Refresh.", WalletTone.Error);
            yield break;
        }
        Cache.SetPlayerWallet(id);
        PayoutNumber = reply.Body?["payout_number"] is JsonValue payout && payout.TryGetValue<string>(out var masked) ? masked : null;
        Say("Wallet Created!", WalletTone.Success);
        var write = _services.Backend.UpdateRecordsAsync(new Dictionary<string, string> { [PlayerRecordKeys.WalletId] = id }, RecordPermission.Public);
        yield return WaitInstruction.ForTask(write);
        if (write.IsCompletedSuccessfully && write.Result.Succeeded) Log.Info("[WalletManager] wallet_id saved: " + id);
        else Log.Error("[WalletManager] UpdateUserData error: " + (write.IsCompletedSuccessfully ? write.Result.ToString() : "no answer"));
    }

    /// <summary>The registered number: from this device, else from the player's private record.</summary>
    public IEnumerator CheckNumber()
    {
        var stored = MpesaNumber.Normalise(World.Current.Settings.GetString(PhoneSetting));
        if (stored is not null)
        {
            Phone = stored;
            yield break;
        }
        var read = _services.Backend.GetRecordsAsync();
        yield return WaitInstruction.ForTask(read);
        if (read.IsCompletedSuccessfully && read.Result.TryGetValue(out var records)
            && records.TryGetValue(PlayerRecordKeys.ProfileNumber, out var number) && MpesaNumber.Normalise(number.Value) is { } found)
        {
            Phone = found;
            World.Current.Settings.SetString(PhoneSetting, found);
            World.Current.Settings.Save();
            Log.Info("[WalletManager] profile_number retrieved: " + MpesaNumber.Mask(found));
        }
    }

    /// <summary>
    /// Registers the M-Pesa number the player typed, in its international form. Once the wallet server
    /// pays withdrawals to a number, only "/payout_number" moves them, with the account's secret:
    /// <paramref name="password"/> for an e-mail account, the device credential for a guest.
    /// </summary>
    public void SaveNumber(string typed, string password = "") => StartMoney(SaveNumberRoutine(typed, password));

    private IEnumerator SaveNumberRoutine(string typed, string password)
    {
        if (!_services.Backend.HasSession)
        {
            Say("Not logged in. Please restart the app.", WalletTone.Error);
            yield break;
        }
        var number = MpesaNumber.Normalise(typed);
        if (number is null)
        {
            Say("Enter a valid M-Pesa number (07…, 01… or 254…).", WalletTone.Error);
            yield break;
        }
        if (IsAvailable && Cache.IsConfigReady && Cache.IsWalletReady)
        {
            // Ask the wallet, not the last read: the payout number may have been set by a deposit since.
            WalletReply? details = null;
            yield return Call(Client().GetDetailsAsync(Cache.PlayerWalletId!), r => details = r);
            if (details is not { Succeeded: true })
            {
                Say(Refusal(details, "Couldn't reach the wallet server. Tap Save to retry."), WalletTone.Error);
                yield break;
            }
            ApplyPayout(details.Body?["wallet_details"]);
            if (PayoutNumber is not null)
            {
                yield return ChangePayoutNumber(number, password);
                yield break;
            }
        }
        yield return SaveRecord(number, "Number saved!");
    }

    private IEnumerator ChangePayoutNumber(string number, string password)
    {
        var guest = World.Current.Settings.GetString(StoredKeys.LoggedType) == StoredKeys.Guest;
        // A guest has no password: its device credential is the secret the server checks.
        var secret = guest ? World.Current.Settings.GetString(StoredKeys.UniqueIdentifier) : password;
        if (secret.Length == 0)
        {
            PasswordNeeded = true;
            Say("Enter your account password to change the payout number, then tap Save number.", WalletTone.Info);
            yield break;
        }
        Say("Changing your payout number…", WalletTone.Working);
        WalletReply? reply = null;
        yield return Call(Client().ChangePayoutNumberAsync(Cache.PlayerWalletId!, number, secret), r => reply = r);
        if (reply is not { Succeeded: true })
        {
            Log.Warning("[WalletManager] payout_number refused " + Describe(reply));
            Say(reply is null ? "No answer from the wallet server. Your payout number is unchanged." : Refusal(reply, "The payout number was not changed."), WalletTone.Error);
            yield break;
        }
        PasswordNeeded = false;
        ApplyPayout(reply.Body);
        var saved = WithdrawalsOpenAt is { } open
            ? "Payout number changed. Withdrawals to the new number open at " + open.ToLocalTime().ToString("dd MMM HH:mm", CultureInfo.InvariantCulture) + "."
            : "Number saved!";
        yield return SaveRecord(number, saved);
    }

    private void ApplyPayout(JsonNode? node)
    {
        PayoutNumber = node?["payout_number"] is JsonValue payout && payout.TryGetValue<string>(out var masked) ? masked : null;
        WithdrawalsOpenAt = node?["withdrawals_held_until"] is JsonValue held && held.TryGetValue<long>(out var ms) ? DateTimeOffset.FromUnixTimeMilliseconds(ms) : null;
    }

    private IEnumerator SaveRecord(string number, string saved)
    {
        Say("Saving your number…", WalletTone.Working);
        var write = _services.Backend.UpdateRecordsAsync(new Dictionary<string, string> { [PlayerRecordKeys.ProfileNumber] = number }, RecordPermission.Private);
        yield return WaitInstruction.ForTask(write);
        if (!write.IsCompletedSuccessfully || !write.Result.Succeeded)
        {
            Log.Warning("[WalletManager] SaveNumber error: " + (write.IsCompletedSuccessfully ? write.Result.ToString() : "no answer"));
            Say("Failed to save. Tap Save to retry.", WalletTone.Error);
            yield break;
        }
        // The device copy is written only after the backend has it, so it is never ahead.
        World.Current.Settings.SetString(PhoneSetting, number);
        World.Current.Settings.Save();
        Phone = number;
        Log.Info("[WalletManager] profile_number saved: " + MpesaNumber.Mask(number));
        Say(saved, WalletTone.Success);
    }

    /// <summary>
    /// Reads the balance and the last movements. The coin bar shows the wallet's balance; a read that
    /// fails keeps the last known one and marks it stale.
    /// </summary>
    public IEnumerator RefreshBalance()
    {
        var ready = false;
        yield return Cache.EnsureLoaded(ok => ready = ok);
        if (!Cache.IsConfigReady || !Cache.IsWalletReady)
        {
            Log.Error(Cache.IsConfigReady ? "[WalletInfoManager] Wallet ID not set." : "[WalletInfoManager] Server config missing after retries. Aborting.");
            BalanceStale = true;
            yield break;
        }
        var client = Client();
        WalletReply? details = null;
        yield return Call(client.GetDetailsAsync(Cache.PlayerWalletId!), r => details = r);
        if (details is null || !details.Succeeded || details.Status != "success" || ReadBalance(details) is not { } kes)
        {
            Log.Error("[WalletInfoManager] wallet_details failed " + Describe(details));
            BalanceStale = true;
            yield break;
        }
        Log.Info(string.Format(CultureInfo.InvariantCulture, "[WalletInfoManager] Balance → {0} coins", kes));
        ApplyPayout(details.Body?["wallet_details"]);
        Balance = kes;
        BalanceStale = false;
        _game.CoinsCount = (int)Math.Clamp(kes, int.MinValue, int.MaxValue);
        MenuController.Instance?.RefreshCoinLabels();
        WalletReply? statement = null;
        yield return Call(client.GetStatementAsync(Cache.PlayerWalletId!), r => statement = r);
        if (statement is { Succeeded: true, Body: { } body }) ApplyStatement(body);
        foreach (var paid in Withdrawals.Where(w => w.Status == "paid" && _feesDue.Contains(w.Id)).ToList())
            yield return PayWithdrawalFee(paid.Id);
    }

    private static long? ReadBalance(WalletReply reply) =>
        reply.Body?["wallet_details"]?["current_balance"] is JsonValue v && v.TryGetValue<double>(out var kes) ? (long)Math.Floor(kes) : null;

    private void ApplyStatement(JsonObject body)
    {
        Movements = (body["movements"] as JsonArray ?? []).OfType<JsonObject>().Select(m => new WalletMovement(
            Number(m["transfer_id"]), Number(m["amount"]), (string?)m["description"] ?? "", DateTimeOffset.FromUnixTimeMilliseconds(Number(m["created_at"])))).ToList();
        Withdrawals = (body["withdrawals"] as JsonArray ?? []).OfType<JsonObject>().Select(w => new WalletWithdrawal(
            (string?)w["withdrawal_id"] ?? "", Number(w["amount"]), (string?)w["status"] ?? "", DateTimeOffset.FromUnixTimeMilliseconds(Number(w["created_at"])))).ToList();
    }

    private static long Number(JsonNode? node) => node is JsonValue v && v.TryGetValue<long>(out var n) ? n : 0;

    /// <summary>Re-reads the balance a few times after a deposit was started: it is credited when the payer confirms.</summary>
    private IEnumerator PollLoop()
    {
        var options = _services.Wallet;
        yield return WaitInstruction.Seconds(options.PollInitialDelay);
        for (var attempt = 1; attempt <= options.PollAttempts; attempt++)
        {
            Log.Info(string.Format(CultureInfo.InvariantCulture, "[BalancePoller] Refreshing balance (attempt {0}/{1})…", attempt, options.PollAttempts));
            _host.StartRoutine(RefreshBalance());
            if (attempt < options.PollAttempts) yield return WaitInstruction.Seconds(options.PollInterval);
        }
    }

    public void Deposit(string amountText) => StartMoney(DepositRoutine(amountText));

    private IEnumerator DepositRoutine(string amountText)
    {
        if (!TryAmount(amountText, "Enter a valid deposit amount.", out var amount) || !HavePhone()) yield break;
        var ready = false;
        yield return Cache.EnsureLoaded(ok => ready = ok);
        if (!ready)
        {
            Say("Server config error – contact support.", WalletTone.Error);
            yield break;
        }
        Say("Sending STK Push request…", WalletTone.Working);
        Log.Info("[WalleteManager] POST " + Cache.ServerUrl + "/mpesa_fund  wallet=" + Cache.PlayerWalletId + "  amount=" + amount + "  phone=" + MpesaNumber.Mask(Phone));
        WalletReply? reply = null;
        yield return Call(Client().FundAsync(Cache.PlayerWalletId!, Email(_services.Wallet.OperatorMailDomain), Text(amount), Phone!), r => reply = r);
        if (reply is { Succeeded: true, Status: "success" })
        {
            LastDepositId = reply.Text("deposit_id");
            Say("Check your phone for the M-Pesa prompt!", WalletTone.Success);
            _host.StartRoutine(PollLoop());
        }
        else
        {
            Log.Warning("[WalleteManager] STK Push failed " + Describe(reply));
            Say(Refusal(reply, "Deposit failed. Please try again."), WalletTone.Error);
        }
    }

    /// <summary>A payment link for the amount chosen, to the player's own number, opened in the browser.</summary>
    public void RequestPaymentLink(string amountText) => StartMoney(PaymentLinkRoutine(amountText));

    private IEnumerator PaymentLinkRoutine(string amountText)
    {
        if (!TryAmount(amountText, "Enter a valid amount.", out var amount) || !HavePhone()) yield break;
        var ready = false;
        yield return Cache.EnsureLoaded(ok => ready = ok);
        if (!ready)
        {
            Log.Warning("[CheckoutManager] Server config/wallet unavailable.");
            Say("Wallet ID not found. Please try again.", WalletTone.Error);
            yield break;
        }
        Say("Processing your transaction, please wait...", WalletTone.Working);
        WalletReply? reply = null;
        yield return Call(Client().GeneratePaymentLinkAsync(Cache.PlayerWalletId!, Email(_services.Wallet.PlaceholderMailDomain), Text(amount), Phone!,
            _services.Wallet.CheckoutRedirectUrl), r => reply = r);
        var link = reply?.Text("payment_link") ?? "";
        if (reply is not { Succeeded: true, Status: "success" } || link.Length == 0)
        {
            Log.Warning("Checkout failed: " + Describe(reply));
            Say(Refusal(reply, "Transaction failed. Please try again."), WalletTone.Error);
            yield break;
        }
        PaymentLink = link;
        LastDepositId = reply.Text("deposit_id");
        if (_services.OpenUrl is { } open)
        {
            open(link);
            Say("Payment page opened in your browser. Confirm there; the balance updates here.", WalletTone.Success);
        }
        else
        {
            Say("Open the payment link below to pay; the balance updates here.", WalletTone.Success);
        }
        _host.StartRoutine(PollLoop());
    }

    public void CopyPaymentLink()
    {
        if (PaymentLink.Length == 0 || _services.SetClipboard is not { } copy) return;
        copy(PaymentLink);
        Say("Payment link copied.", WalletTone.Info);
    }

    public void OpenPaymentLink()
    {
        if (PaymentLink.Length > 0) _services.OpenUrl?.Invoke(PaymentLink);
    }

    /// <summary>A withdrawal to the registered number; the fee goes to the house once the payout is made.</summary>
    public void Withdraw(string amountText) => StartMoney(WithdrawRoutine(amountText));

    private IEnumerator WithdrawRoutine(string amountText)
    {
        if (!TryAmount(amountText, "Invalid withdrawal amount. Please enter a whole number above 0.", out var amount) || !HavePhone()) yield break;
        var ready = false;
        yield return Cache.EnsureLoaded(ok => ready = ok);
        if (!ready)
        {
            Log.Warning("[WallManager] Server config/wallet unavailable.");
            Say("Wallet ID is missing. Please try again.", WalletTone.Error);
            yield break;
        }
        var fee = _services.Wallet.WithdrawalFee;
        if (Balance is { } known && known < amount + fee)
        {
            Say("Your balance must cover the amount and the " + Economy.CoinText.Format(fee) + " KES fee.", WalletTone.Error);
            yield break;
        }
        Say("Processing withdrawal...", WalletTone.Working);
        var deviceId = World.Current.Settings.GetString(ServerConfigCache.SaltSetting);
        WalletReply? reply = null;
        yield return Call(Client().WithdrawAsync(Cache.PlayerWalletId!, Email(_services.Wallet.PlaceholderMailDomain), Text(amount), Phone!, deviceId), r => reply = r);
        var id = reply?.Text("withdrawal_id") ?? "";
        switch (reply)
        {
            case { Succeeded: true, Status: "success" }:
                Say("Withdrawal successful! " + reply.Message, WalletTone.Success);
                _feesDue.Add(id);
                yield return PayWithdrawalFee(id);
                break;
            case { Succeeded: true, Status: "pending" }:
                // Held by the server until M-Pesa answers; the fee follows once it is paid.
                _feesDue.Add(id);
                Say("Withdrawal pending: " + reply.Message, WalletTone.Working);
                break;
            case null:
                // No answer: the server may still have taken it; the statement below shows what happened.
                Say("No answer from the wallet server. Check the movements before trying again.", WalletTone.Error);
                break;
            default:
                Log.Warning("[WallManager] Withdrawal failed " + Describe(reply));
                Say(Refusal(reply, "Withdrawal failed."), WalletTone.Error);
                break;
        }
        yield return RefreshBalance();
    }

    private IEnumerator PayWithdrawalFee(string withdrawalId)
    {
        if (!_feesDue.Remove(withdrawalId) || withdrawalId.Length == 0) yield break;
        var fee = _services.Wallet.WithdrawalFee;
        // Keyed by the withdrawal: however often it is retried, the fee is taken once.
        var reply = (WalletReply?)null;
        for (var attempt = 1; attempt <= TransferAttempts; attempt++)
        {
            yield return Call(Client().TransferAsync(Cache.PlayerWalletId!, Cache.OriginWallet!, fee, "Withdrawal fee (" + withdrawalId + ")",
                "withdrawal-fee-" + withdrawalId), r => reply = r);
            if (reply is { Succeeded: true } || reply is { StatusCode: >= 400 and < 500 }) break;
            if (attempt < TransferAttempts) yield return WaitInstruction.Seconds(2);
        }
        if (reply is { Succeeded: true }) Log.Info("[WallManager] Fee transfer successful: " + reply.Text("transfer_id"));
        else Log.Warning("[WallManager] Fee transfer failed: " + Describe(reply));
        yield return RefreshBalance();
    }

    /// <summary>Sends money to the player who registered <paramref name="email"/>.</summary>
    public void Transfer(string amountText, string email) => StartMoney(TransferRoutine(amountText, email));

    private IEnumerator TransferRoutine(string amountText, string email)
    {
        if (_game.OfflineMode)
        {
            Say("Offline mode – wallet transfer skipped.", WalletTone.Working);
            yield break;
        }
        if (!TryAmount(amountText, "Enter a valid integer amount.", out var amount)) yield break;
        if (!IsMailAddress(email))
        {
            Say("Enter a valid email address.", WalletTone.Error);
            yield break;
        }
        Say("Processing transfer…", WalletTone.Working);
        var ready = false;
        yield return Cache.EnsureLoaded(ok => ready = ok);
        if (!ready)
        {
            Say("Server config unavailable. Check your connection.", WalletTone.Error);
            yield break;
        }
        // One key for this transfer and all its retries.
        var key = "send-" + Guid.NewGuid().ToString("N");
        var client = Client();
        for (var attempt = 1; ; attempt++)
        {
            WalletReply? reply = null;
            yield return Call(client.TransferToEmailAsync(Cache.PlayerWalletId!, Cache.OriginWallet!, amount, email, key), r => reply = r);
            if (reply is { Succeeded: true })
            {
                Log.Info("[WalletTransfer] Success: " + reply.Text("transfer_id"));
                Say("Sent " + Economy.CoinText.Format(amount) + " KES to " + email + ".", WalletTone.Success);
                break;
            }
            Log.Error(string.Format(CultureInfo.InvariantCulture, "[WalletTransfer] Attempt {0} failed – {1}", attempt, Describe(reply)));
            if (reply is { StatusCode: >= 400 and < 500 })
            {
                // Refused (unknown address, too little money): nothing moved, and retrying will not change it.
                Say(Refusal(reply, "Transfer failed."), WalletTone.Error);
                break;
            }
            if (attempt >= TransferAttempts)
            {
                Say("Transfer failed. Please try again later.", WalletTone.Error);
                break;
            }
            Say(string.Format(CultureInfo.InvariantCulture, "Retrying… ({0}/{1})", attempt, TransferAttempts - 1), WalletTone.Working);
            yield return WaitInstruction.Seconds(2);
        }
        yield return RefreshBalance();
    }

    /// <summary>A plain address, exactly as typed: no display name, brackets or blanks.</summary>
    public static bool IsMailAddress(string text)
    {
        try
        {
            return text.Length > 0 && new MailAddress(text).Address == text;
        }
        catch (FormatException)
        {
            return false;
        }
    }

    private void StartMoney(IEnumerator routine)
    {
        if (Busy || !IsAvailable) return;
        Busy = true;
        _host.StartRoutine(Guarded(routine));
    }

    private IEnumerator Guarded(IEnumerator routine)
    {
        try
        {
            yield return routine;
        }
        finally
        {
            Busy = false;
        }
    }

    private bool TryAmount(string text, string message, out long amount)
    {
        if (long.TryParse(text.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out amount) && amount > 0 && amount <= int.MaxValue) return true;
        Say(message, WalletTone.Error);
        return false;
    }

    private bool HavePhone()
    {
        if (Phone is not null) return true;
        Say("No M-Pesa number on file. Enter it and tap Save first.", WalletTone.Error);
        return false;
    }

    private string Email(string domain) => (_services.Backend.BackendId is { Length: > 0 } id ? id : "unknown") + "@" + domain;

    private static string Text(long amount) => amount.ToString(CultureInfo.InvariantCulture);

    private void Say(string message, WalletTone tone)
    {
        Message = message;
        Tone = tone;
    }

    private static string Refusal(WalletReply? reply, string fallback) => reply?.Message is { Length: > 0 } message ? message : fallback;

    private static string Describe(WalletReply? reply) =>
        reply is null ? "no answer (time-out or connection lost)" : reply.StatusCode.ToString(CultureInfo.InvariantCulture) + " " + reply.Text("error") + " " + reply.Message;

    /// <summary>Waits on a wallet exchange; a time-out or lost connection becomes a null reply, never an exception.</summary>
    private static IEnumerator Call(Task<WalletReply> task, Action<WalletReply?> then)
    {
        yield return WaitInstruction.ForTask(task);
        if (!task.IsCompletedSuccessfully) Log.Warning("[Wallet] No answer: " + (task.Exception?.GetBaseException().Message ?? "timed out"));
        then(task.IsCompletedSuccessfully ? task.Result : null);
    }
}
