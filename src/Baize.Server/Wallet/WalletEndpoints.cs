/*
 * Maps the wallet's HTTP routes onto the services that do the work and turns their answers into
 * responses. The POST routes for a logged-in player go through WithBodyAsync, which authorises the
 * caller, parses the body, runs the route's handler and writes the result. The two wallet GET
 * routes carry no body, so they call the authorizer themselves and finish in the same WriteAnswer.
 * The checkout routes ask for no session and answer with pages from CheckoutPage. The WalletMode
 * is resolved once, while mapping, and shared by the handlers.
 */
using System.Text.Json.Nodes;
using Baize.Net.Wallet;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;

namespace Baize.Server.Wallet;

/// <summary>
/// The wallet's HTTP face, under the paths the game appends to its ServerURL. Every call needs the
/// player's session ("Authorization: Bearer"); the X-PlayFab-Secret key where the game sends it.
/// </summary>
public static class WalletEndpoints
{
    public const string IdempotencyHeader = WalletClient.IdempotencyHeader;

    /// <summary>
    /// Throws at startup when WalletMode is not registered, since it is resolved here and not per
    /// request. Returns the same builder so that calls can be chained.
    /// </summary>
    public static IEndpointRouteBuilder MapBaizeWallet(this IEndpointRouteBuilder app)
    {
        var mode = app.ServiceProvider.GetRequiredService<WalletMode>();
        // A builder that only takes routes, such as a route group, is no IApplicationBuilder and
        // gets no header middleware; WriteAnswer still marks the JSON answers there.
        if (mode.PlayMoney && app is IApplicationBuilder pipeline)
        {
            // Every answer of a sandbox server, wallet or not, says that its money is play money.
            pipeline.Use((context, next) =>
            {
                // Set before the next step runs, because headers can no longer change once the
                // response has started.
                context.Response.Headers[WalletMode.PlayMoneyHeader] = "true";
                return next(context);
            });
        }

        IResult Write(WalletAnswer answer) => WriteAnswer(answer, mode);

        app.MapPost("/create_wallet", (HttpContext c, WalletAuthorizer auth, WalletService wallet) =>
            WithBodyAsync(c, auth, mode, secretRequired: true, (account, body) => wallet.CreateWalletAsync(account, body)));

        app.MapGet("/wallet_details/{walletId}", async (HttpContext c, string walletId, WalletAuthorizer auth, WalletService wallet) =>
        {
            // Exactly one of the pair is non-null, so account! holds whenever refusal is null, and
            // the ?? keeps the service from being called for a refused caller.
            var (account, refusal) = await auth.AuthorizeAsync(c, secretRequired: true);
            return Write(refusal ?? await wallet.DetailsAsync(account!, walletId));
        });

        app.MapGet("/wallet_statement/{walletId}", async (HttpContext c, string walletId, WalletAuthorizer auth, WalletService wallet) =>
        {
            // With secretRequired false the key may be left out, but the authorizer still refuses
            // a wrong one; the session is needed either way.
            var (account, refusal) = await auth.AuthorizeAsync(c, secretRequired: false);
            return Write(refusal ?? await wallet.StatementAsync(account!, walletId, 20));
        });

        // A request without the idempotency header hands the service an empty string, not null.
        app.MapPost("/wallet_transfer", (HttpContext c, WalletAuthorizer auth, WalletService wallet) =>
            WithBodyAsync(c, auth, mode, secretRequired: false, (account, body) =>
                wallet.TransferAsync(account, c.Request.Headers[IdempotencyHeader].ToString(), body)));

        // The body names the item only: the price is the server's catalogue.
        app.MapPost("/shop_purchase", (HttpContext c, WalletAuthorizer auth, Shop.ShopService shop) =>
            WithBodyAsync(c, auth, mode, secretRequired: false, (account, body) =>
                shop.PurchaseAsync(account, c.Request.Headers[IdempotencyHeader].ToString(), body)));

        // Stakes: the body names the room, the match and the table; the stake is the catalogue's.
        app.MapPost("/match_stake", (HttpContext c, WalletAuthorizer auth, MatchStakes stakes) =>
            WithBodyAsync(c, auth, mode, secretRequired: false, (account, body) => stakes.ChargeAsync(account, body)));

        app.MapPost("/match_stake_status", (HttpContext c, WalletAuthorizer auth, MatchStakes stakes) =>
            WithBodyAsync(c, auth, mode, secretRequired: false, (account, body) => stakes.StatusAsync(account, body)));

        app.MapPost("/match_stake_call_off", (HttpContext c, WalletAuthorizer auth, MatchStakes stakes) =>
            WithBodyAsync(c, auth, mode, secretRequired: false, (account, body) => stakes.CallOffAsync(account, body)));

        // With secretRequired true a call without the key ends in 401, or in 503 when the server
        // has no key configured, before the session is looked at.
        app.MapPost("/mpesa_fund", (HttpContext c, WalletAuthorizer auth, WalletService wallet) =>
            WithBodyAsync(c, auth, mode, secretRequired: true, (account, body) => wallet.FundAsync(account, body)));

        app.MapPost("/withdraw_mpesa", (HttpContext c, WalletAuthorizer auth, WalletService wallet) =>
            WithBodyAsync(c, auth, mode, secretRequired: false, (account, body) => wallet.WithdrawAsync(account, body)));

        // Shares the rate-limit policy used for logins. The remote address passed on can be null
        // when the connection has none.
        app.MapPost("/payout_number", (HttpContext c, WalletAuthorizer auth, WalletService wallet) =>
            WithBodyAsync(c, auth, mode, secretRequired: false, (account, body) => wallet.ChangePayoutNumberAsync(account, body, c.Connection.RemoteIpAddress)))
            .RequireRateLimiting(Backend.BackendEndpoints.LoginPolicy);

        app.MapPost("/generate_payment_link", (HttpContext c, WalletAuthorizer auth, WalletService wallet) =>
            WithBodyAsync(c, auth, mode, secretRequired: false, (account, body) => wallet.PaymentLinkAsync(account, body)));

        // The checkout page is opened by whoever holds the link; the unguessable token is the permission.
        app.MapGet("/" + CheckoutPage.PathPrefix + "{token}", async (string token, WalletService wallet) =>
            await wallet.FindCheckoutAsync(token) is { Status: "pending" } deposit ? CheckoutPage.Form(token, deposit, mode.PlayMoney) : CheckoutPage.Gone(mode.PlayMoney));

        app.MapPost("/" + CheckoutPage.PathPrefix + "{token}", async (string token, WalletService wallet) =>
        {
            var deposit = await wallet.FindCheckoutAsync(token);
            if (deposit is null)
            {
                return CheckoutPage.Gone(mode.PlayMoney);
            }

            // The && means only a pending deposit is confirmed: posting the form again after the
            // status has changed moves on to the Done page with credited false.
            var credited = deposit.Status == "pending" && await wallet.ConfirmCheckoutAsync(deposit);
            return CheckoutPage.Done(deposit, credited, mode.PlayMoney);
        });
        return app;
    }

    private static async Task<IResult> WithBodyAsync(HttpContext context, WalletAuthorizer auth, WalletMode mode, bool secretRequired, Func<string, WalletRequest, Task<WalletAnswer>> handle)
    {
        // Authorisation comes first, so a refused caller's body is neither read nor parsed.
        var (account, refusal) = await auth.AuthorizeAsync(context, secretRequired);
        if (refusal is not null)
        {
            return WriteAnswer(refusal, mode);
        }

        using var reader = new StreamReader(context.Request.Body);
        // Parse gives null for a body it cannot accept, and the handler is then skipped for a 400
        // carrying its problem text. The read is cancelled when the client disconnects.
        var body = WalletRequest.Parse(await reader.ReadToEndAsync(context.RequestAborted), out var problem);
        return WriteAnswer(body is null
            ? WalletAnswer.Error(StatusCodes.Status400BadRequest, "InvalidInput", problem ?? "The body must be a JSON object.")
            : await handle(account!, body), mode);
    }

    /// <summary>The answer as JSON; a sandbox adds "play_money": true (on a copy: stored answers stay as they were).</summary>
    private static IResult WriteAnswer(WalletAnswer answer, WalletMode mode)
    {
        var body = answer.Body;
        if (mode.PlayMoney)
        {
            body = (JsonObject)body.DeepClone();
            body[WalletMode.PlayMoneyField] = true;
        }

        // The HTTP status comes from the answer and not from the body: a sandbox call without a
        // session gives 401 with "status": "error", "error": "NoSession" and "play_money": true.
        return Results.Content(body.ToJsonString(), "application/json; charset=utf-8", statusCode: answer.StatusCode);
    }
}
