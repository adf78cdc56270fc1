/*
 * Carries out wallet requests for an account that has already been identified: creating and
 * reading wallets, transfers, purchases, deposits, withdrawals, payment links and statements.
 * Money moves through WalletLedger.MoveAsync inside a transaction, while WalletStore holds the
 * rows around it, such as deposits, withdrawals, entitlements and idempotency keys. Transfers and
 * purchases run through ApplyAsync, which ties the movement, the claimed key and the remembered
 * answer to one commit. A withdrawal takes two transactions with the provider call between them:
 * the first puts the money on hold, and SettleWithdrawalAsync later releases it or gives it back.
 * Deposits are only recorded and requested here, so funding does not itself raise a balance.
 */
using System.Data.Common;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Baize.Server.Backend.Accounts;
using Baize.Server.Hosting;
using Baize.Server.Storage;
using Baize.Server.Wallet.Mpesa;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;

namespace Baize.Server.Wallet;

/// <summary>
/// What each wallet endpoint does once the caller is known. The rules of who may move money:
/// a player reads and funds only the wallet the server recorded as theirs; a player pays only from
/// that wallet and only to the house; the house pays a player only against an entitlement the server
/// recorded itself (a match the relay saw won), once.
/// </summary>
public sealed class WalletService
{
    /// <summary>The game's record of the player's number. The wallet does not read it: see <see cref="PayoutNumbers"/>.</summary>
    public const string PhoneRecordKey = "profile_number";
    /// <summary>
    /// Counted in UTF-16 units, so a character outside the basic plane, such as most emoji, uses up
    /// two.
    /// </summary>
    private const int MaxNarrative = 200;
    private const int MaxLabel = 100;
    /// <summary>
    /// The two refusal messages spell out 128 as text, so a change here has to be made there too.
    /// </summary>
    private const int MaxIdempotencyKey = 128;

    private readonly WalletLedger _ledger;
    private readonly WalletStore _store;
    private readonly HouseWallet _house;
    private readonly MatchEntitlementRecorder _matches;
    /// <summary>
    /// Needed here only to mark a deposit failed when the provider turns the payment request down.
    /// </summary>
    private readonly DepositSettlement _deposits;
    private readonly IMpesaProvider _mpesa;
    /// <summary>
    /// Decides where a withdrawal goes; the number in a withdrawal request is merely compared with
    /// it.
    /// </summary>
    private readonly PayoutNumbers _payoutNumbers;
    private readonly AccountService _accounts;
    private readonly AccountStore _accountStore;
    private readonly ServerEndpointInfo _endpoint;
    /// <summary>
    /// Read once in the constructor, so the limits stay the same for as long as this instance
    /// lives.
    /// </summary>
    private readonly WalletSettings _settings;
    private readonly ILogger<WalletService> _log;

    public WalletService(
        WalletLedger ledger,
        WalletStore store,
        HouseWallet house,
        MatchEntitlementRecorder matches,
        DepositSettlement deposits,
        IMpesaProvider mpesa,
        PayoutNumbers payoutNumbers,
        AccountService accounts,
        AccountStore accountStore,
        ServerEndpointInfo endpoint,
        IOptions<WalletSettings> settings,
        ILogger<WalletService> log)
    {
        _ledger = ledger;
        _store = store;
        _house = house;
        _matches = matches;
        _deposits = deposits;
        _mpesa = mpesa;
        _payoutNumbers = payoutNumbers;
        _accountStore = accountStore;
        _accounts = accounts;
        _endpoint = endpoint;
        _settings = settings.Value;
        _log = log;
    }

    /// <summary>
    /// Can be repeated without harm: the ledger hands back the account's existing wallet with
    /// created set to false. The input checks come before the ledger call, so a refused request
    /// leaves no wallet behind.
    /// </summary>
    public async Task<WalletAnswer> CreateWalletAsync(string account, WalletRequest body)
    {
        var currency = body.String("currency");
        var label = body.String("label");
        // The comparison is exact. A missing currency reads as an empty string and is refused, as
        // is "kes".
        if (currency != "KES")
        {
            return Invalid("Only KES wallets exist.");
        }

        if (label.Length > MaxLabel)
        {
            return Invalid("The label is too long.");
        }

        // Optional: the payout number of a wallet made by this call (a new wallet holds no money yet).
        var phoneText = body.String("phone_number");
        var phone = PhoneNumbers.Normalise(phoneText);
        // Empty text means no number was given, which is allowed. Text that does not normalise is
        // refused even when the wallet already exists.
        if (phoneText.Length > 0 && phone is null)
        {
            return InvalidPhone();
        }

        var (wallet, created) = await _ledger.CreatePlayerWalletAsync(account, label).ConfigureAwait(false);
        // A number sent for an existing wallet is ignored. Storing it would get round the password
        // check and the waiting time of ChangePayoutNumberAsync.
        if (created && phone is not null)
        {
            await using var session = await _ledger.Database.BeginWriteAsync().ConfigureAwait(false);
            await _payoutNumbers.SetFirstAsync(session, wallet.WalletId, phone, PayoutNumbers.Created).ConfigureAwait(false);
            await session.CommitAsync().ConfigureAwait(false);
        }

        _log.LogInformation("[Wallet] {Action} wallet {Wallet} for {Account}", created ? "Created" : "Returned the existing", wallet.WalletId, account);
        // Read back rather than echoed from the request, so that an existing wallet shows the
        // number on record and not the one just sent.
        var payout = await _payoutNumbers.FindAsync(wallet.WalletId).ConfigureAwait(false);
        return WalletAnswer.Success(new JsonObject
        {
            ["wallet_id"] = wallet.WalletId,
            ["currency"] = "KES",
            ["created"] = created,
            ["payout_number"] = payout is null ? null : PhoneNumbers.Mask(payout.Phone),
        });
    }

    public async Task<WalletAnswer> DetailsAsync(string account, string walletId)
    {
        // Looked up by account, never by the id in the request. An id that does not exist and one
        // that belongs to somebody else therefore get the same answer, which does not reveal
        // whether the wallet exists.
        var own = await _ledger.FindByOwnerAsync(account).ConfigureAwait(false);
        if (own is null || own.WalletId != walletId)
        {
            return NotYours(account, "read", walletId);
        }

        // The owner sees where withdrawals go and until when a change holds them, so a change is noticed.
        var payout = await _payoutNumbers.FindAsync(own.WalletId).ConfigureAwait(false);
        // The hold is given in Unix milliseconds and becomes null once that moment is reached, so
        // a client need not compare clocks to know whether withdrawals are open.
        return WalletAnswer.Success(new JsonObject
        {
            ["wallet_details"] = new JsonObject
            {
                ["wallet_id"] = own.WalletId,
                ["label"] = own.Label,
                ["currency"] = "KES",
                ["current_balance"] = own.Balance,
                ["payout_number"] = payout is null ? null : PhoneNumbers.Mask(payout.Phone),
                ["withdrawals_held_until"] = payout is not null && payout.WithdrawalsFrom > _ledger.Now ? payout.WithdrawalsFrom : null,
            },
        });
    }

    /// <summary>"/wallet_transfer": applied once per idempotency key of the caller; a retry gets the first answer.</summary>
    public async Task<WalletAnswer> TransferAsync(string account, string? idempotencyKey, WalletRequest body)
    {
        // The length pattern fails on null first, so All is not reached without a key. The
        // character range leaves out the space as well as control characters: "a-1" passes and "a
        // 1" does not.
        if (idempotencyKey is not { Length: > 0 and <= MaxIdempotencyKey } || !idempotencyKey.All(c => c is > ' ' and <= '~'))
        {
            return WalletAnswer.Error(StatusCodes.Status400BadRequest, "IdempotencyKeyRequired", "Every transfer needs an Idempotency-Key header (1 to 128 printable ASCII characters).");
        }

        var origin = body.String("origin_wallet_id");
        var destination = body.String("destination_wallet_id");
        var amount = body.WholeAmount("amount");
        var narrative = body.String("narrative");
        // A missing or fractional amount is null and fails the pattern before the limits are
        // compared. Both limits are themselves allowed amounts.
        if (amount is not { } kes || kes < _settings.MinAmount || kes > _settings.MaxTransferAmount)
        {
            return Invalid($"The amount must be a whole number of KES from {_settings.MinAmount} to {_settings.MaxTransferAmount}.");
        }

        if (narrative.Length > MaxNarrative)
        {
            return Invalid("The narrative is too long.");
        }

        var recipientEmail = body.String("recipient_email");
        // Fingerprint of the request, used to tell a retry from a different transfer under the
        // same key. It is built from the parsed amount, so 7, 7.0 and "7" count as the same
        // request, and the invariant culture keeps it equal on any machine. The address joins as a
        // fifth part only when there is one.
        var hash = recipientEmail.Length == 0
            ? Hash(origin, destination, kes.ToString(CultureInfo.InvariantCulture), narrative)
            : Hash(origin, destination, kes.ToString(CultureInfo.InvariantCulture), narrative, recipientEmail);
        var own = await _ledger.FindWalletIdAsync(account).ConfigureAwait(false);
        var house = _house.Id;
        // An e-mail address takes precedence over destination_wallet_id, which then matters only
        // to the hash. This must stay ahead of the wallet comparisons below.
        if (recipientEmail.Length > 0)
        {
            return await ToPlayerByEmailAsync(account, idempotencyKey, hash, own, origin, recipientEmail, kes, narrative).ConfigureAwait(false);
        }

        // An account without a wallet has a null id here and falls through to the refusal at the
        // end.
        if (own is not null && origin == own && destination == house)
        {
            return await ApplyAsync(account, idempotencyKey, hash, (session, remember) => PayHouseAsync(session, remember, own, kes, narrative)).ConfigureAwait(false);
        }

        if (own is not null && origin == house && destination == own)
        {
            // PayWinnerAsync looks the win up in the store and pays nothing if it is not there, so
            // the recorder is flushed before the transaction opens.
            await _matches.FlushAsync().ConfigureAwait(false);

            return await ApplyAsync(account, idempotencyKey, hash, (session, remember) => PayWinnerAsync(session, remember, account, own, kes, narrative)).ConfigureAwait(false);
        }

        // Reached by any other pair of wallets, including another player's wallet id as the
        // destination: paying a player goes by e-mail address.
        _log.LogWarning("[Wallet] Refused a transfer by {Account} from {Origin} to {Destination}", account, origin, destination);
        return WalletAnswer.Error(StatusCodes.Status403Forbidden, "NotAllowed", "You can only pay from your own wallet to the house, or receive winnings you are owed.");
    }

    /// <summary>
    /// A purchase: <paramref name="price"/> moves from the caller's wallet to the house and
    /// <paramref name="grant"/> (given the session and the transfer's id) writes the item, in one
    /// transaction under the caller's idempotency key, so an item is never granted unpaid nor paid
    /// twice. A refusal of either (too little money, already owned) commits nothing.
    /// </summary>
    public async Task<WalletAnswer> PurchaseAsync(string account, string? idempotencyKey, string walletId, string item, long price, string narrative,
        Func<SqlSession, long, Task<WalletAnswer>> grant)
    {
        // Transfers and purchases share one set of keys per account. A key already spent on a
        // transfer is answered with 422 here, because the stored hash differs.
        if (idempotencyKey is not { Length: > 0 and <= MaxIdempotencyKey } || !idempotencyKey.All(c => c is > ' ' and <= '~'))
        {
            return WalletAnswer.Error(StatusCodes.Status400BadRequest, "IdempotencyKeyRequired", "Every purchase needs an Idempotency-Key header (1 to 128 printable ASCII characters).");
        }

        // The wallet id from the caller is only compared; the money is taken from the wallet the
        // ledger finds for the account.
        var own = await _ledger.FindWalletIdAsync(account).ConfigureAwait(false);
        if (own is null || own != walletId)
        {
            return NotYours(account, "buy with", walletId);
        }

        // The hash covers the wallet and the item but not the price. A retry after a price change
        // thus gets the first answer back instead of being refused as a different request.
        var answer = await ApplyAsync(account, idempotencyKey, Hash("purchase", own, item), async (session, remember) =>
        {
            WalletAnswer? granted = null;
            // The callback runs inside the move, because the grant needs the transfer's id. If the
            // grant is refused, say with 409 for an item already owned, that answer is returned,
            // ApplyAsync does not commit, and the price stays in the player's wallet.
            var id = await _ledger.MoveAsync(session, own, _house.Id, price, TransferKinds.Purchase, narrative, null, async transferId =>
            {
                granted = await grant(session, transferId).ConfigureAwait(false);
                // Only a success is remembered. A refusal rolls back together with its key, so
                // there would be nothing left to replay.
                if (granted.StatusCode < 400)
                {
                    await remember(granted).ConfigureAwait(false);
                }
            }).ConfigureAwait(false);
            // A null id means the ledger did not move the money, which is reported as too low a
            // balance.
            return id is null || granted is null
                ? WalletAnswer.Error(StatusCodes.Status409Conflict, "InsufficientFunds", "Your balance is too low for this purchase. Nothing was bought.")
                : granted;
        }).ConfigureAwait(false);
        // This also holds for a replayed answer, so a retry logs the purchase again although no
        // money moves a second time.
        if (answer.StatusCode < 400)
        {
            _log.LogInformation("[Wallet] {Account} bought {Item} for {Price} KES", account, item, price);
        }

        return answer;
    }

    /// <summary>
    /// Starts a deposit by phone prompt. Success means that the provider accepted the request, not
    /// that the player has paid.
    /// </summary>
    public async Task<WalletAnswer> FundAsync(string account, WalletRequest body)
    {
        var walletId = body.String("wallet_id");
        var phone = body.String("phone_number");
        var amount = body.WholeAmount("amount");
        var own = await _ledger.FindByOwnerAsync(account).ConfigureAwait(false);
        if (own is null || own.WalletId != walletId)
        {
            return NotYours(account, "fund", walletId);
        }

        // On a null refusal kes holds the checked amount; otherwise it must not be used.
        if (DepositRefusal(amount, phone, out var kes) is { } refusal)
        {
            return refusal;
        }

        var depositId = NewId("dep");
        // Stored before the provider is asked, so that a payment result has a deposit to refer to
        // however quickly it arrives.
        await _store.InsertPhoneDepositAsync(depositId, own.WalletId, kes, phone).ConfigureAwait(false);
        // No caller's token is passed on, so a client that disconnects does not abandon a payment
        // request halfway.
        if (!await _mpesa.RequestPaymentAsync(new MpesaPaymentRequest(depositId, phone, kes), CancellationToken.None).ConfigureAwait(false))
        {
            await _deposits.FailAsync(depositId).ConfigureAwait(false);
            return WalletAnswer.Error(StatusCodes.Status502BadGateway, "ProviderRefused", "M-Pesa did not accept the payment request. Try again later.");
        }

        _log.LogInformation("[Wallet] Deposit {Deposit} of {Amount} KES to {Wallet} from {Phone} pending", depositId, kes, own.WalletId, PhoneNumbers.Mask(phone));
        return WalletAnswer.Success(new JsonObject { ["deposit_id"] = depositId, ["message"] = "Check your phone for the M-Pesa prompt." });
    }

    /// <summary>
    /// "/withdraw_mpesa": the amount leaves the wallet into the hold before the payout is asked for, so
    /// it cannot be spent twice; a failed payout puts it back, an unanswered one stays held until a
    /// status check says which.
    /// </summary>
    public async Task<WalletAnswer> WithdrawAsync(string account, WalletRequest body)
    {
        var walletId = body.String("wallet_id");
        var amount = body.WholeAmount("amount");
        var own = await _ledger.FindByOwnerAsync(account).ConfigureAwait(false);
        if (own is null || own.WalletId != walletId)
        {
            return NotYours(account, "withdraw from", walletId);
        }

        // Checked before the payout number is looked up, so a bad amount is reported first even to
        // a player who has no number yet.
        if (amount is not { } kes || kes < _settings.MinAmount || kes > _settings.MaxWithdrawalAmount)
        {
            return Invalid($"Withdrawals are from {_settings.MinAmount} to {_settings.MaxWithdrawalAmount} KES, in whole shillings.");
        }

        var phone = body.String("phone_number");
        var payout = await _payoutNumbers.FindAsync(own.WalletId).ConfigureAwait(false);
        if (payout is null)
        {
            return WalletAnswer.Error(StatusCodes.Status403Forbidden, "NoPhone", "Your payout number is the number of your first M-Pesa deposit: make one before withdrawing.");
        }

        var registered = payout.Phone;
        // Normalising lets another accepted spelling of the same number match. Text that is not a
        // phone number becomes null and is refused here as a wrong number.
        if (PhoneNumbers.Normalise(phone) != registered)
        {
            _log.LogWarning("[Wallet] Refused a withdrawal by {Account} to {Phone}: not the registered number", account, PhoneNumbers.Mask(phone));
            return WalletAnswer.Error(StatusCodes.Status403Forbidden, "WrongPhone", "Withdrawals go only to your registered M-Pesa number.");
        }

        // Strictly greater, so withdrawals open at the very millisecond stored. A first number is
        // stored with 0 and is not held at all.
        if (payout.WithdrawalsFrom > _ledger.Now)
        {
            var from = DateTimeOffset.FromUnixTimeMilliseconds(payout.WithdrawalsFrom).ToString("yyyy-MM-dd HH:mm 'UTC'", CultureInfo.InvariantCulture);
            _log.LogWarning("[Wallet] Refused a withdrawal by {Account}: the payout number changed, withdrawals wait until {From}", account, from);
            return WalletAnswer.Error(StatusCodes.Status403Forbidden, "PayoutNumberOnHold", $"Your payout number was changed recently: withdrawals to it open at {from}.");
        }

        // The same id names the stored row, the ledger movements and the provider's payout, which
        // is what lets a later status check settle the right withdrawal.
        var withdrawalId = NewId("wd");
        // The block ends the transaction before the slow provider call. The returns inside it
        // leave without a commit, which also discards the withdrawal row just inserted.
        await using (var tx = await _ledger.BeginAsync().ConfigureAwait(false))
        {
            var session = tx.Session;
            await _store.InsertWithdrawalAsync(session, withdrawalId, own.WalletId, kes, registered).ConfigureAwait(false);
            try
            {
                // With 800 KES in the wallet, a withdrawal of 500 leaves 300 there and 500 on
                // hold. A null result means that the balance did not cover the amount.
                if (await _ledger.MoveAsync(session, own.WalletId, SystemWallets.WithdrawalHold, kes, TransferKinds.WithdrawalHold, "M-Pesa withdrawal", withdrawalId).ConfigureAwait(false) is null)
                {
                    return WalletAnswer.Error(StatusCodes.Status409Conflict, "InsufficientFunds", "Your balance is too low for this withdrawal.");
                }
            }
            catch (WalletLimitException e)
            {
                // The exception's text goes to the log only; the player gets the general limit
                // message.
                _log.LogWarning("[Wallet] Refused a withdrawal by {Account}: {Reason}", account, e.Message);
                return LimitReached();
            }

            // Must come before the payout is requested. Otherwise money could go out while the
            // balance was still free to be spent.
            await tx.CommitAsync().ConfigureAwait(false);
        }

        PayoutStatus status;
        try
        {
            // The payout goes to the registered number rather than the one typed, and carries no
            // cancellation, since a client hanging up must not leave it half done.
            status = await _mpesa.PayOutAsync(new MpesaPayoutRequest(withdrawalId, registered, kes), CancellationToken.None).ConfigureAwait(false);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // We cannot tell whether the payout went out: hold the money until the status check knows.
            _log.LogWarning(e, "[Wallet] Payout {Withdrawal} ended without an answer", withdrawalId);
            // Treating this as a failure would return the money although the payout may have
            // arrived. Unknown makes SettleWithdrawalAsync report "pending" and leave the hold
            // alone.
            status = PayoutStatus.Unknown;
        }

        // The result can differ from the provider's answer when another settlement got there
        // first, so the reply below is chosen by what was recorded.
        var settled = await SettleWithdrawalAsync(withdrawalId, status).ConfigureAwait(false);
        _log.LogInformation("[Wallet] Withdrawal {Withdrawal} of {Amount} KES from {Wallet} to {Phone}: {Status}", withdrawalId, kes, own.WalletId, PhoneNumbers.Mask(registered), settled);
        // A failed payout is still answered with 200, because the request was handled and the
        // balance restored; the client has to read the status field. Whatever is neither paid nor
        // failed, including "unknown", is presented as pending.
        return settled switch
        {
            "paid" => WalletAnswer.Success(new JsonObject { ["withdrawal_id"] = withdrawalId, ["message"] = $"{kes} KES sent to {PhoneNumbers.Mask(registered)}." }),
            "failed" => new WalletAnswer(StatusCodes.Status200OK, new JsonObject
            {
                ["status"] = "failed",
                ["withdrawal_id"] = withdrawalId,
                ["message"] = "The M-Pesa payout failed. Your balance has not changed.",
            }),
            _ => new WalletAnswer(StatusCodes.Status202Accepted, new JsonObject
            {
                ["status"] = "pending",
                ["withdrawal_id"] = withdrawalId,
                ["message"] = "Your withdrawal is being processed. If it does not arrive, the amount returns to your wallet.",
            }),
        };
    }

    /// <summary>
    /// "/payout_number": changes where withdrawals go. A session alone cannot: the account's password
    /// (a guest's device id) is checked again, under the per-account guessing limit, and withdrawals
    /// to the new number wait <see cref="WalletSettings.PayoutNumberHold"/>.
    /// </summary>
    public async Task<WalletAnswer> ChangePayoutNumberAsync(string account, WalletRequest body, System.Net.IPAddress? client)
    {
        var walletId = body.String("wallet_id");
        var own = await _ledger.FindByOwnerAsync(account).ConfigureAwait(false);
        if (own is null || own.WalletId != walletId)
        {
            return NotYours(account, "change the payout number of", walletId);
        }

        var phone = PhoneNumbers.Normalise(body.String("phone_number"));
        if (phone is null)
        {
            return InvalidPhone();
        }

        // Comes after the ownership and format checks, so a mistyped phone number does not use up
        // one of the limited password attempts.
        var refusal = await _accounts.VerifySecretAsync(account, body.String("password"), client).ConfigureAwait(false);
        if (refusal is not null)
        {
            _log.LogWarning("[Wallet] Refused a payout number change by {Account}: {Reason}", account, refusal.Code);
            // Too many attempts gets its own status, so that a client can ask the player to wait.
            // The other refusal reasons are all reported as a wrong password.
            return refusal.Code == Baize.Engine.Platform.Backend.BackendErrorCode.RateLimited
                ? WalletAnswer.Error(StatusCodes.Status429TooManyRequests, "RateLimited", refusal.Message)
                : WalletAnswer.Error(StatusCodes.Status403Forbidden, "WrongPassword", "The password is wrong; the payout number is unchanged.");
        }

        var current = await _payoutNumbers.FindAsync(own.WalletId).ConfigureAwait(false);
        // Sending the number already on record changes nothing: it neither starts a new wait nor
        // shortens one that is running.
        if (current?.Phone == phone)
        {
            return PayoutNumberAnswer(current);
        }

        // The first number needs no wait: there was nowhere else the money could have gone.
        var from = current is null ? 0 : _ledger.Now + (long)_settings.PayoutNumberHold.TotalMilliseconds;
        // The time is in Unix milliseconds. A hold of one day would add 86,400,000 to the present,
        // while 0 lies in the past and opens withdrawals at once.
        await _payoutNumbers.ChangeAsync(own.WalletId, phone, from).ConfigureAwait(false);
        _log.LogWarning("[Wallet] Payout number of {Wallet} set to {Phone} by {Account}; withdrawals open at {From}", own.WalletId, PhoneNumbers.Mask(phone), account, from);
        // Read again so that the answer reflects the stored row. The null-forgiving mark relies on
        // ChangeAsync having just written one.
        return PayoutNumberAnswer((await _payoutNumbers.FindAsync(own.WalletId).ConfigureAwait(false))!);
    }

    private WalletAnswer PayoutNumberAnswer(PayoutNumber number) =>
        WalletAnswer.Success(new JsonObject
        {
            ["payout_number"] = PhoneNumbers.Mask(number.Phone),
            ["withdrawals_held_until"] = number.WithdrawalsFrom > _ledger.Now ? number.WithdrawalsFrom : null,
        });

    /// <summary>Paid: the held money leaves the system; failed: it goes back to the wallet. Returns the resulting status.</summary>
    public async Task<string> SettleWithdrawalAsync(string withdrawalId, PayoutStatus status)
    {
        // Nothing is touched, so a later call for the same withdrawal can still settle it either
        // way.
        if (status == PayoutStatus.Unknown)
        {
            return "pending";
        }

        // These words are both stored and matched by the switch in WithdrawAsync, so they have to
        // change together.
        var target = status == PayoutStatus.Paid ? "paid" : "failed";
        await using var tx = await _ledger.BeginAsync().ConfigureAwait(false);
        var session = tx.Session;
        var row = await _store.FindPendingWithdrawalAsync(session, withdrawalId).ConfigureAwait(false);
        // The withdrawal must still be pending and the update must take effect before any money
        // moves. A second settlement stops here, so the hold is not emptied twice for one
        // withdrawal.
        if (row is null || !await _store.SettleWithdrawalAsync(session, withdrawalId, target).ConfigureAwait(false))
        {
            // Read in the same transaction: it sees a settlement queued just before this one.
            return await _store.WithdrawalStatusAsync(session, withdrawalId).ConfigureAwait(false) ?? "unknown";
        }

        if (status == PayoutStatus.Paid)
        {
            // The amount comes from the stored row, not from the caller, so exactly what was held
            // is released. In the example of 500 held, those 500 go to the external account and
            // the wallet stays at 300.
            await _ledger.MoveAsync(session, SystemWallets.WithdrawalHold, SystemWallets.MpesaExternal, row.Amount, TransferKinds.WithdrawalPaid, "M-Pesa payout", withdrawalId).ConfigureAwait(false);
        }
        else
        {
            // The counterpart of the hold: the 500 go back and the wallet stands at 800 again.
            await _ledger.MoveAsync(session, SystemWallets.WithdrawalHold, row.WalletId, row.Amount, TransferKinds.WithdrawalReversal, "M-Pesa payout failed", withdrawalId).ConfigureAwait(false);
        }

        // The new status and the movement become visible together. If the commit does not happen,
        // the withdrawal is still pending and can be settled again.
        await tx.CommitAsync().ConfigureAwait(false);
        return target;
    }

    /// <summary>
    /// Records a deposit that is paid through a checkout page. Unlike FundAsync it does not contact
    /// the provider; that waits for ConfirmCheckoutAsync.
    /// </summary>
    public async Task<WalletAnswer> PaymentLinkAsync(string account, WalletRequest body)
    {
        var walletId = body.String("wallet_id");
        var own = await _ledger.FindByOwnerAsync(account).ConfigureAwait(false);
        if (own is null || own.WalletId != walletId)
        {
            return NotYours(account, "make a payment link for", walletId);
        }

        var amount = body.WholeAmount("amount");
        var phone = body.String("phone_number");
        if (DepositRefusal(amount, phone, out var kes) is { } refusal)
        {
            return refusal;
        }

        if (body.String("currency") != "KES")
        {
            return Invalid("Only KES payments are possible.");
        }

        // Only a plain web address is kept: the page links to it, it never runs it.
        var redirect = Uri.TryCreate(body.String("redirect_url"), UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeHttp)
            ? uri.AbsoluteUri
            : null;
        // 24 random bytes give 48 hex characters. The token itself appears only in the link and
        // the store receives its hash, so a stored row cannot be turned back into a working link.
        var token = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(24));
        var depositId = NewId("dep");
        await _store.InsertLinkDepositAsync(depositId, own.WalletId, kes, phone, Hash(token), redirect).ConfigureAwait(false);
        var link = new Uri(_endpoint.PublicBaseAddress, CheckoutPage.PathPrefix + token).AbsoluteUri;
        _log.LogInformation("[Wallet] Payment link for deposit {Deposit} of {Amount} KES to {Wallet}", depositId, kes, own.WalletId);
        return WalletAnswer.Success(new JsonObject { ["payment_link"] = link, ["deposit_id"] = depositId });
    }

    /// <summary>The pending deposit behind a checkout token, or null when the link is unknown, used or expired.</summary>
    public async Task<CheckoutDeposit?> FindCheckoutAsync(string token)
    {
        // Tokens made here have 48 characters, so an overlong one cannot match and is dropped
        // without hashing it or asking the store.
        if (token.Length is 0 or > 100)
        {
            return null;
        }

        var deposit = await _store.FindCheckoutDepositAsync(Hash(token)).ConfigureAwait(false);
        // The last millisecond still counts. With a lifetime of 15 minutes (900,000 ms), a link
        // created at 1,000,000 works up to and including 1,900,000.
        return deposit is not null && deposit.CreatedAt + (long)_settings.CheckoutLinkLifetime.TotalMilliseconds >= _ledger.Now ? deposit : null;
    }

    /// <summary>
    /// Phone and amount are taken from the deposit found by its token, so opening the checkout page
    /// gives no way to alter what was agreed when the link was made.
    /// </summary>
    public Task<bool> ConfirmCheckoutAsync(CheckoutDeposit deposit) =>
        _mpesa.ConfirmCheckoutAsync(new MpesaPaymentRequest(deposit.DepositId, deposit.Phone, deposit.Amount), CancellationToken.None);

    /// <summary>
    /// The separator keeps neighbouring parts apart: "ab" with "c" and "a" with "bc" hash
    /// differently. Stored request hashes and checkout tokens both depend on this format; changing
    /// it would make retries look like different requests and leave open links unfindable.
    /// </summary>
    private static string Hash(params string[] parts) =>
        Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(string.Join('\u001f', parts))));

    /// <summary>
    /// 10 random bytes, so "dep" gives "dep-" followed by 20 hex characters.
    /// </summary>
    private static string NewId(string prefix) => prefix + "-" + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(10));

    /// <summary>Why a deposit of this amount from this phone is refused (the amount first), or null when it may go ahead.</summary>
    private WalletAnswer? DepositRefusal(long? amount, string phone, out long kes)
    {
        // A null amount becomes 0 merely to give the out parameter a value; the next check refuses
        // it whatever the minimum is.
        kes = amount.GetValueOrDefault();
        if (amount is null || kes < _settings.MinAmount || kes > _settings.MaxDepositAmount)
        {
            return Invalid($"Deposits are from {_settings.MinAmount} to {_settings.MaxDepositAmount} KES, in whole shillings.");
        }

        // Tested for validity rather than normalised, because the callers store the text and pass
        // it on exactly as it was sent.
        return PhoneNumbers.IsValid(phone) ? null : InvalidPhone();
    }

    private static WalletAnswer InvalidPhone() => Invalid("The phone number must be a Kenyan number in the form 254XXXXXXXXX.");

    private static WalletAnswer Invalid(string message) => WalletAnswer.Error(StatusCodes.Status400BadRequest, "InvalidInput", message);

    /// <summary>
    /// The answer to a WalletLimitException. It may promise that nothing moved because its callers
    /// leave their transaction uncommitted.
    /// </summary>
    private static WalletAnswer LimitReached() =>
        WalletAnswer.Error(StatusCodes.Status409Conflict, "LimitReached", "This would take a balance past the wallet's limit; nothing was moved.");

    /// <summary>
    /// Having no wallet and naming the wrong one look alike to the caller. The attempted action and
    /// wallet id go to the log only.
    /// </summary>
    private WalletAnswer NotYours(string account, string action, string walletId)
    {
        _log.LogWarning("[Wallet] Refused {Account} trying to {Action} wallet {Wallet}", account, action, walletId);
        return WalletAnswer.Error(StatusCodes.Status403Forbidden, "NotYourWallet", "This is not your wallet.");
    }

    /// <summary>
    /// Reads without the caller's session, after ApplyAsync's own transaction has ended. Null means
    /// that no finished answer is on record under this key.
    /// </summary>
    private async Task<WalletAnswer?> StoredAnswerAsync(string account, string key, string hash)
    {
        var row = await _store.FindStoredAnswerAsync(account, key).ConfigureAwait(false);
        if (row is null)
        {
            return null;
        }

        // The same request gets its first answer again, status included; a different one under
        // that key gets 422 and not somebody else's result.
        return row.RequestHash == hash
            ? new WalletAnswer(row.StatusCode, JsonNode.Parse(row.Body)!.AsObject())
            : WalletAnswer.Error(StatusCodes.Status422UnprocessableEntity, "IdempotencyKeyReused", "This Idempotency-Key was used for a different transfer.");
    }

    /// <summary>
    /// Claims the idempotency key and runs the movement in one transaction, storing its answer with
    /// it: either both are committed or neither. A retry, or a concurrent twin that waited on the key,
    /// finds the key taken and reads the first answer. Refusals roll back with the key, so a retry
    /// after a top-up is judged afresh.
    /// </summary>
    private async Task<WalletAnswer> ApplyAsync(string account, string key, string hash, Func<SqlSession, Func<WalletAnswer, Task>, Task<WalletAnswer>> movement)
    {
        try
        {
            await using var tx = await _ledger.BeginAsync().ConfigureAwait(false);
            var session = tx.Session;
            // False means the key is already taken. Control then leaves the try block without a
            // commit and goes on to the stored answer.
            if (await _store.ClaimIdempotencyKeyAsync(session, account, key, hash).ConfigureAwait(false))
            {
                // The movement must call the callback it is given before it returns a success. The
                // answer is then written in this same transaction; without it a retry would find
                // the key taken but nothing to replay.
                var answer = await movement(session, answer => _store.RememberAnswerAsync(session, account, key, answer)).ConfigureAwait(false);
                if (answer.StatusCode < 400)
                {
                    await tx.CommitAsync().ConfigureAwait(false);
                }

                return answer;
            }
        }
        catch (DbException e) when (WalletLedger.IsUniqueViolation(e))
        {
            // Someone else applied the same thing first (same key, or the same entitlement).
        }
        catch (WalletLimitException e)
        {
            _log.LogWarning("[Wallet] Refused a transfer by {Account}: {Reason}", account, e.Message);
            return LimitReached();
        }

        // The stored answer can be missing, for example when two requests with different keys go
        // for the same entitlement: the loser's key was rolled back, so it is told to retry and is
        // then judged afresh.
        return await StoredAnswerAsync(account, key, hash).ConfigureAwait(false)
            ?? WalletAnswer.Error(StatusCodes.Status409Conflict, "InProgress", "The same transfer is being applied; retry shortly.");
    }

    /// <summary>
    /// Expects the wallet to be the caller's own, which TransferAsync has checked. The answer is
    /// built inside the move because it contains the new transfer's id.
    /// </summary>
    private async Task<WalletAnswer> PayHouseAsync(SqlSession session, Func<WalletAnswer, Task> remember, string wallet, long amount, string narrative)
    {
        var house = _house.Id;
        WalletAnswer? answer = null;
        var id = await _ledger.MoveAsync(session, wallet, house, amount, TransferKinds.Transfer, narrative, null, transferId =>
        {
            answer = Transferred(transferId, wallet, house, amount, narrative);
            return remember(answer);
        }).ConfigureAwait(false);
        return id is null || answer is null
            ? WalletAnswer.Error(StatusCodes.Status409Conflict, "InsufficientFunds", "Your balance is too low for this transfer.")
            : answer;
    }

    private async Task<WalletAnswer> PayWinnerAsync(SqlSession session, Func<WalletAnswer, Task> remember, string account, string wallet, long requested, string narrative)
    {
        // The request does not name a match: the latest unpaid win of this account is the one
        // collected.
        var entitlement = await _store.LatestUnpaidEntitlementAsync(session, account).ConfigureAwait(false);
        if (entitlement is null)
        {
            _log.LogWarning("[Wallet] Refused a payout of {Amount} KES to {Account}: no unpaid win on record", requested, account);
            return WalletAnswer.Error(StatusCodes.Status403Forbidden, "NoEntitlement", "There are no winnings on record for you to collect.");
        }

        // Claiming comes before the money moves, so two requests that both read the same win
        // cannot both go on to pay it.
        if (!await _store.ClaimEntitlementAsync(session, entitlement.EntitlementId).ConfigureAwait(false))
        {
            return WalletAnswer.Error(StatusCodes.Status409Conflict, "AlreadyPaid", "These winnings were already paid.");
        }

        // Never more than recorded: the game rounds its 85 % to even, the house pays it rounded down.
        var amount = Math.Min(requested, entitlement.Amount);
        var house = _house.Id;
        WalletAnswer? answer = null;
        // The smaller of the two amounts is paid: with 170 on record, a request for 172 pays 170
        // and one for 150 pays 150. The entitlement's id goes with the transfer as its reference.
        var id = await _ledger.MoveAsync(session, house, wallet, amount, TransferKinds.Payout, narrative, entitlement.EntitlementId, async transferId =>
        {
            // Marking the win paid and remembering the answer share the transaction of the move,
            // so a win is not closed without its payment.
            await _store.MarkEntitlementPaidAsync(session, entitlement.EntitlementId, transferId).ConfigureAwait(false);
            answer = Transferred(transferId, house, wallet, amount, narrative);
            await remember(answer).ConfigureAwait(false);
        }).ConfigureAwait(false);
        // The house balance does not cover the amount. The error status keeps ApplyAsync from
        // committing, so the claim is undone and the player can collect once the house has been
        // funded.
        if (id is null || answer is null)
        {
            _log.LogError("[Wallet] The house wallet cannot pay {Amount} KES owed to {Account}: fund it with 'wallet house fund'", amount, account);
            return WalletAnswer.Error(StatusCodes.Status503ServiceUnavailable, "HouseUnfunded", "Winnings cannot be paid right now; try again later.");
        }

        _log.LogInformation("[Wallet] Paid {Amount} KES of winnings {Entitlement} to {Account}", amount, entitlement.EntitlementId, account);
        return answer;
    }

    /// <summary>
    /// A transfer to the player who registered <paramref name="email"/>: the server finds their wallet
    /// and moves the money there in one ledger transaction. An address that names no player with a
    /// wallet is refused and nothing moves.
    /// </summary>
    private async Task<WalletAnswer> ToPlayerByEmailAsync(string account, string key, string hash, string? own, string origin, string email, long kes, string narrative)
    {
        // TransferAsync branches here before it has compared the origin with the caller's wallet,
        // so the check has to be made at this point.
        if (own is null || origin != own)
        {
            return NotYours(account, "send money from", origin);
        }

        // An address of more than 254 characters, counted before trimming, is treated as unknown
        // without a lookup.
        var recipient = email.Length <= 254 ? await _accountStore.FindByEmailAsync(AccountStore.EmailKey(email.Trim())).ConfigureAwait(false) : null;
        var target = recipient is null ? null : await _ledger.FindByOwnerAsync(recipient.Id).ConfigureAwait(false);
        // An unknown address and a player without a wallet get the same answer, so the sender
        // cannot tell which it was.
        if (target is null)
        {
            return WalletAnswer.Error(StatusCodes.Status404NotFound, "UnknownRecipient", "No player with a wallet uses that e-mail address. Nothing was sent.");
        }

        if (target.WalletId == own)
        {
            return Invalid("You cannot send money to yourself.");
        }

        // Without a narrative the address becomes the text of the entry, which lets the sender's
        // statement say whom the money went to. The request hash was taken earlier from the
        // narrative as sent, so this does not affect retries.
        var statement = narrative.Length > 0 ? narrative : email;
        var answer = await ApplyAsync(account, key, hash, async (session, remember) =>
        {
            WalletAnswer? moved = null;
            var id = await _ledger.MoveAsync(session, own, target.WalletId, kes, TransferKinds.PlayerTransfer, statement, null, transferId =>
            {
                moved = Transferred(transferId, own, target.WalletId, kes, statement);
                return remember(moved);
            }).ConfigureAwait(false);
            return id is null || moved is null
                ? WalletAnswer.Error(StatusCodes.Status409Conflict, "InsufficientFunds", "Your balance is too low for this transfer.")
                : moved;
        }).ConfigureAwait(false);
        if (answer.StatusCode < 400)
        {
            // The recipient cannot be null here, since a missing one leaves the target null and
            // has already been refused.
            _log.LogInformation("[Wallet] {Amount} KES sent by {Account} to the wallet of {Recipient}", kes, account, recipient!.Id);
        }

        return answer;
    }

    /// <summary>"/wallet_statement/{id}": the caller's last movements and withdrawals, newest first.</summary>
    public async Task<WalletAnswer> StatementAsync(string account, string walletId, int limit)
    {
        var own = await _ledger.FindByOwnerAsync(account).ConfigureAwait(false);
        if (own is null || own.WalletId != walletId)
        {
            return NotYours(account, "read the statement of", walletId);
        }

        var movements = new JsonArray();
        foreach (var e in await _ledger.RecentEntriesAsync(limit, own.WalletId).ConfigureAwait(false))
        {
            // The ledger stores positive amounts and the direction decides the sign: 200 KES paid
            // to the house shows as -200, and 200 KES received shows as 200.
            var incoming = e.CreditWallet == own.WalletId;
            movements.Add(new JsonObject
            {
                ["transfer_id"] = e.TransferId,
                ["created_at"] = e.CreatedAt,
                ["amount"] = incoming ? e.Amount : -e.Amount,
                ["kind"] = e.Kind,
                ["description"] = Describe(e, incoming),
            });
        }

        var withdrawals = new JsonArray();
        // A fixed five, whatever limit applies to the movements. They are listed separately
        // because the status, such as pending, is not part of a ledger entry.
        foreach (var w in await _store.RecentWithdrawalsAsync(own.WalletId, 5).ConfigureAwait(false))
        {
            withdrawals.Add(new JsonObject { ["withdrawal_id"] = w.WithdrawalId, ["amount"] = w.Amount, ["status"] = w.Status, ["created_at"] = w.CreatedAt });
        }

        return WalletAnswer.Success(new JsonObject { ["wallet_id"] = own.WalletId, ["current_balance"] = own.Balance, ["movements"] = movements, ["withdrawals"] = withdrawals });
    }

    // A line a player can read; a received transfer does not show the sender's address.
    private static string Describe(LedgerEntry e, bool incoming) => e.Kind switch
    {
        TransferKinds.Deposit => "M-Pesa deposit",
        TransferKinds.WithdrawalHold => "M-Pesa withdrawal",
        TransferKinds.WithdrawalReversal => "Withdrawal failed, returned",
        TransferKinds.Payout => "Winnings: " + e.Narrative,
        TransferKinds.PlayerTransfer => incoming ? "Received from a player" : "Sent to " + e.Narrative,
        _ => e.Narrative,
    };

    /// <summary>
    /// This answer is also what gets stored for retries, so a repeated request shows the same
    /// transfer id. The amount is the one moved, which for winnings can be less than was asked.
    /// </summary>
    private static WalletAnswer Transferred(long id, string origin, string destination, long amount, string narrative) =>
        WalletAnswer.Success(new JsonObject
        {
            ["transfer_id"] = id,
            ["origin_wallet_id"] = origin,
            ["destination_wallet_id"] = destination,
            ["amount"] = amount,
            ["narrative"] = narrative,
        });
}
