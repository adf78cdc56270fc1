/*
 * Lets an operator finish M-Pesa payments that got no answer in time. RenderAsync lists the
 * pending withdrawals and deposits and puts settle buttons on those that NeedsReconciliation finds
 * old enough. A button posts an action and an id to PostAsync, which loads the payment again,
 * repeats the age check, and then calls WalletService for withdrawals or DepositSettlement for
 * deposits. The audit row is written after that call, since it records the result. The action's
 * prefix chooses the branch, so names in the forms and in PostAsync have to match.
 */
using System.Globalization;
using Baize.Server.Wallet;
using Baize.Server.Wallet.Mpesa;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;
using static Baize.Server.Console.ConsoleHtml;

namespace Baize.Server.Console.Pages;

/// <summary>
/// M-Pesa deposits and withdrawals still pending. Once one is old enough that M-Pesa should have
/// answered, it "needs reconciliation" and may be settled here, through the same code that settles
/// provider results (<see cref="WalletService.SettleWithdrawalAsync"/>, <see cref="DepositSettlement"/>):
/// each claims the pending row once, so a late provider answer and a click never both move money.
/// </summary>
public sealed class MpesaPage : IConsolePage
{
    /// <summary>
    /// Shared by the input's maxlength and the check in PostAsync; the browser's limit is a
    /// convenience and the check on the server is what counts.
    /// </summary>
    private const int MaxReceiptLength = 32;
    private readonly ConsoleReports _reports;
    private readonly WalletService _wallet;
    private readonly DepositSettlement _deposits;
    private readonly IMpesaProvider _mpesa;
    private readonly AuditStore _audit;
    private readonly TimeProvider _time;
    private readonly ConsoleSettings _settings;
    private readonly ILogger<MpesaPage> _log;

    public MpesaPage(ConsoleReports reports, WalletService wallet, DepositSettlement deposits, IMpesaProvider mpesa, AuditStore audit, TimeProvider time, IOptions<ConsoleSettings> settings, ILogger<MpesaPage> log)
    {
        _reports = reports;
        _wallet = wallet;
        _deposits = deposits;
        _mpesa = mpesa;
        _audit = audit;
        _time = time;
        _settings = settings.Value;
        _log = log;
    }

    public string Slug => "mpesa";

    public string Title => "M-Pesa";

    public int Order => 40;

    private long Now => _time.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>
    /// The limit itself counts as old enough. With ReconcileAfter at ten minutes, a payment 599,999
    /// ms old is still in flight and one 600,000 ms old can be settled. Display and PostAsync both
    /// use this test, so a button and its handler follow the same rule.
    /// </summary>
    private bool NeedsReconciliation(PendingPayment p) => Now - p.CreatedAt >= (long)_settings.ReconcileAfter.TotalMilliseconds;

    public async Task<string> RenderAsync(ConsoleRequest request)
    {
        var path = ConsoleEndpoints.PathOf(this);
        var withdrawals = await _reports.PendingWithdrawalListAsync().ConfigureAwait(false);
        var deposits = await _reports.PendingDepositListAsync().ConfigureAwait(false);
        // Cells are raw markup, so each value is encoded or built as a link here. A withdrawal has
        // three ways out: ask the provider, or state by hand that it was paid or that it failed.
        // Younger rows get no form at all.
        var withdrawalRows = withdrawals.Select(w => RawRow(
            $"<code>{Encode(w.Id)}</code>", Link(LedgerPage.PathFor(w.WalletId), w.WalletId), Encode(Number(w.Amount)), Encode(PhoneNumbers.Mask(w.Phone)), Encode(Time(w.CreatedAt)),
            State(w),
            NeedsReconciliation(w)
                ? Form(request, path, Hidden("action", "withdrawal-check") + Hidden("id", w.Id), "Ask M-Pesa", "check-" + w.Id, inline: true) + " " +
                  Form(request, path, Hidden("action", "withdrawal-paid") + Hidden("id", w.Id), "Paid out", "paid-" + w.Id, inline: true) + " " +
                  Form(request, path, Hidden("action", "withdrawal-failed") + Hidden("id", w.Id), "Failed: return to wallet", "failed-" + w.Id, inline: true)
                : "wait for M-Pesa"));
        // Crediting by hand needs the receipt from the M-Pesa statement, while marking a deposit
        // as not received needs just its id.
        var depositRows = deposits.Select(d => RawRow(
            $"<code>{Encode(d.Id)}</code>", Link(LedgerPage.PathFor(d.WalletId), d.WalletId), Encode(Number(d.Amount)), Encode(PhoneNumbers.Mask(d.Phone)), Encode(d.Channel), Encode(Time(d.CreatedAt)),
            State(d),
            NeedsReconciliation(d)
                ? Form(request, path, Hidden("action", "deposit-credit") + Hidden("id", d.Id) + $"""<input name="receipt" placeholder="M-Pesa receipt" maxlength="{MaxReceiptLength}" required aria-label="M-Pesa receipt"> """, "Received: credit", "credit-" + d.Id, inline: true) + " " +
                  Form(request, path, Hidden("action", "deposit-failed") + Hidden("id", d.Id), "Not received", "unpaid-" + d.Id, inline: true)
                : "wait for M-Pesa"));
        return $"<p>A payment pending for {Encode(_settings.ReconcileAfter.ToString("c", CultureInfo.InvariantCulture))} or longer needs reconciliation: check it in the M-Pesa statement, then settle it here.</p>" +
            "<h2>Withdrawals</h2>" + Table("withdrawals", ["Withdrawal", "Wallet", "Amount (KES)", "Phone", "Asked", "State", "Settle"], withdrawalRows, "No withdrawal is pending.") +
            "<h2>Deposits</h2>" + Table("deposits", ["Deposit", "Wallet", "Amount (KES)", "Phone", "Channel", "Asked", "State", "Settle"], depositRows, "No deposit is pending.");
    }

    public async Task<ConsoleNotice> PostAsync(ConsoleRequest request)
    {
        var id = request.Field("id");
        var action = request.Field("action");
        if (action.StartsWith("withdrawal-", StringComparison.Ordinal))
        {
            // Loaded afresh because the page may have been open for a while. Null means the
            // withdrawal is no longer pending or the id matches none. The age check is repeated so
            // that a hand-made post can't settle a payment whose answer may still be on its way.
            var pending = await _reports.PendingWithdrawalAsync(id).ConfigureAwait(false);
            if (pending is null || !NeedsReconciliation(pending))
            {
                return ConsoleNotice.Refused("That withdrawal is not waiting for reconciliation (already settled, or still in flight).");
            }

            // Stays null for an action that has the right prefix but isn't one of the three below.
            PayoutStatus? status;
            try
            {
                // For "paid" and "failed" the operator's word is the status; for "check" the
                // provider's answer is used. The provider call gets no cancellation token that
                // could end it early.
                status = action switch
                {
                    "withdrawal-paid" => PayoutStatus.Paid,
                    "withdrawal-failed" => PayoutStatus.Failed,
                    "withdrawal-check" => await _mpesa.QueryPayoutAsync(id, CancellationToken.None).ConfigureAwait(false),
                    _ => null,
                };
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // The query failed before any settle call, so nothing has changed and the operator
                // can simply ask again.
                _log.LogWarning(e, "[Console] M-Pesa status query of withdrawal {Withdrawal} failed", id);
                return ConsoleNotice.Refused($"M-Pesa did not answer about withdrawal {id}; it stays pending. Try again later.");
            }

            if (status is not { } known)
            {
                return ConsoleNotice.NotHere;
            }

            // An answer of Unknown is not a result. Returning here keeps it away from the settle
            // call, and the withdrawal can be checked again later.
            if (known == PayoutStatus.Unknown)
            {
                return ConsoleNotice.Refused($"M-Pesa does not know yet how withdrawal {id} ended; it stays pending.");
            }

            // The returned text, not the requested status, goes into the audit row and the notice,
            // so both report what the wallet service says happened. The audit label keeps apart a
            // status that came from M-Pesa and one the operator supplied.
            var result = await _wallet.SettleWithdrawalAsync(id, known).ConfigureAwait(false);
            await _audit.WriteAsync(request.Operator.Name, action == "withdrawal-check" ? "withdrawal settled from M-Pesa's answer" : "withdrawal settled by hand",
                Describe("withdrawal", pending), "pending", result).ConfigureAwait(false);
            // The result "failed" is a completed settlement too, hence Done and not Refused, with
            // a remark that the amount went back to the wallet.
            return ConsoleNotice.Done($"Withdrawal {id}: {result}" + (result == "failed" ? "; the amount is back in the wallet." : "."));
        }

        if (action.StartsWith("deposit-", StringComparison.Ordinal))
        {
            // Same gate as for withdrawals: the row must still be pending and old enough at the
            // moment of the click.
            var pending = await _reports.PendingDepositAsync(id).ConfigureAwait(false);
            if (pending is null || !NeedsReconciliation(pending))
            {
                return ConsoleNotice.Refused("That deposit is not waiting for reconciliation (already settled, or still in flight).");
            }

            // There is no default case; an unlisted "deposit-" action drops out of the switch and
            // ends at the NotHere below.
            switch (action)
            {
                case "deposit-credit":
                    // Brought to one form before use, so " ab12c " and "AB12C" are the same
                    // receipt when CompleteAsync looks for one that was already credited.
                    var receipt = request.Field("receipt").Trim().ToUpperInvariant();
                    // The length test has to exclude 0 itself, because All is true for an empty
                    // string. "AB-12" fails on the hyphen, and letters outside ASCII fail too.
                    if (receipt.Length is 0 or > MaxReceiptLength || !receipt.All(char.IsAsciiLetterOrDigit))
                    {
                        return ConsoleNotice.Refused($"A receipt is 1 to {MaxReceiptLength} letters and digits, as on the M-Pesa statement.");
                    }

                    // False means this call credited nothing, so the method leaves before the
                    // audit row that would claim a credit.
                    if (!await _deposits.CompleteAsync(id, receipt).ConfigureAwait(false))
                    {
                        return ConsoleNotice.Refused($"Deposit {id} was not credited: it was settled meanwhile, or receipt {receipt} was already credited.");
                    }

                    await _audit.WriteAsync(request.Operator.Name, "deposit credited by hand", Describe("deposit", pending), "pending", "completed, receipt " + receipt).ConfigureAwait(false);
                    return ConsoleNotice.Done($"Deposit {id} credited.");
                case "deposit-failed":
                    // False means another settle got there first; as with crediting, no audit row
                    // is written then.
                    if (!await _deposits.FailAsync(id).ConfigureAwait(false))
                    {
                        return ConsoleNotice.Refused($"Deposit {id} was settled meanwhile.");
                    }

                    await _audit.WriteAsync(request.Operator.Name, "deposit marked failed by hand", Describe("deposit", pending), "pending", "failed").ConfigureAwait(false);
                    return ConsoleNotice.Done($"Deposit {id} marked failed; nothing was credited.");
            }
        }

        // Reached by actions with neither prefix, and by unlisted deposit actions.
        return ConsoleNotice.NotHere;
    }

    /// <summary>
    /// Names the payment in the audit row from the copy loaded before the settle. The amount is
    /// written without the page's number formatting.
    /// </summary>
    private static string Describe(string what, PendingPayment p) => $"{what} {p.Id}: {p.Amount} KES, wallet {p.WalletId}";

    /// <summary>
    /// Returns markup that goes into a raw cell, so it must stay fixed text and must not take in
    /// values from the payment.
    /// </summary>
    private string State(PendingPayment p) => NeedsReconciliation(p) ? "<strong>needs reconciliation</strong>" : "in flight";
}
