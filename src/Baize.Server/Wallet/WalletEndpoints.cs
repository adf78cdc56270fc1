using Baize.Net.Wallet;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Baize.Server.Wallet;

/// <summary>
/// The wallet's HTTP face, under the paths the game appends to its ServerURL. Every call needs the
/// player's session ("Authorization: Bearer"); the X-PlayFab-Secret key where the game sends it.
/// </summary>
public static class WalletEndpoints
{
    public const string IdempotencyHeader = WalletClient.IdempotencyHeader;

    public static IEndpointRouteBuilder MapBaizeWallet(this IEndpointRouteBuilder app)
    {
        app.MapPost("/create_wallet", (HttpContext c, WalletAuthorizer auth, WalletService wallet) =>
            WithBodyAsync(c, auth, secretRequired: true, (account, body) => wallet.CreateWalletAsync(account, body)));

        app.MapGet("/wallet_details/{walletId}", async (HttpContext c, string walletId, WalletAuthorizer auth, WalletService wallet) =>
        {
            var (account, refusal) = await auth.AuthorizeAsync(c, secretRequired: true);
            return Write(refusal ?? await wallet.DetailsAsync(account!, walletId));
        });

        app.MapGet("/wallet_statement/{walletId}", async (HttpContext c, string walletId, WalletAuthorizer auth, WalletService wallet) =>
        {
            var (account, refusal) = await auth.AuthorizeAsync(c, secretRequired: false);
            return Write(refusal ?? await wallet.StatementAsync(account!, walletId, 20));
        });

        app.MapPost("/wallet_transfer", (HttpContext c, WalletAuthorizer auth, WalletService wallet) =>
            WithBodyAsync(c, auth, secretRequired: false, (account, body) =>
                wallet.TransferAsync(account, c.Request.Headers[IdempotencyHeader].ToString(), body)));

        app.MapPost("/mpesa_fund", (HttpContext c, WalletAuthorizer auth, WalletService wallet) =>
            WithBodyAsync(c, auth, secretRequired: true, (account, body) => wallet.FundAsync(account, body)));

        app.MapPost("/withdraw_mpesa", (HttpContext c, WalletAuthorizer auth, WalletService wallet) =>
            WithBodyAsync(c, auth, secretRequired: false, (account, body) => wallet.WithdrawAsync(account, body)));

        app.MapPost("/generate_payment_link", (HttpContext c, WalletAuthorizer auth, WalletService wallet) =>
            WithBodyAsync(c, auth, secretRequired: false, (account, body) => wallet.PaymentLinkAsync(account, body)));

        // The checkout page is opened by whoever holds the link; the unguessable token is the permission.
        app.MapGet("/" + CheckoutPage.PathPrefix + "{token}", async (string token, WalletService wallet) =>
            await wallet.FindCheckoutAsync(token) is { Status: "pending" } deposit ? CheckoutPage.Form(token, deposit) : CheckoutPage.Gone());

        app.MapPost("/" + CheckoutPage.PathPrefix + "{token}", async (string token, WalletService wallet) =>
        {
            var deposit = await wallet.FindCheckoutAsync(token);
            if (deposit is null)
            {
                return CheckoutPage.Gone();
            }

            var credited = deposit.Status == "pending" && await wallet.ConfirmCheckoutAsync(deposit);
            return CheckoutPage.Done(deposit, credited);
        });
        return app;
    }

    private static async Task<IResult> WithBodyAsync(HttpContext context, WalletAuthorizer auth, bool secretRequired, Func<string, WalletRequest, Task<WalletAnswer>> handle)
    {
        var (account, refusal) = await auth.AuthorizeAsync(context, secretRequired);
        if (refusal is not null)
        {
            return Write(refusal);
        }

        using var reader = new StreamReader(context.Request.Body);
        var body = WalletRequest.Parse(await reader.ReadToEndAsync(context.RequestAborted));
        return Write(body is null
            ? WalletAnswer.Error(StatusCodes.Status400BadRequest, "InvalidInput", "The body must be a JSON object.")
            : await handle(account!, body));
    }

    private static IResult Write(WalletAnswer answer) =>
        Results.Content(answer.Body.ToJsonString(), "application/json; charset=utf-8", statusCode: answer.StatusCode);
}
