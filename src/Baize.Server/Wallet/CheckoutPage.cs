/*
 * Renders the HTML answers of the payment-link flow: the form that asks for confirmation, the
 * result after it, and the answer for a link that no longer works. The three public methods build
 * a title and a body and hand both to Page, which adds the shared frame, the style and, for play
 * money, the banner. Nothing here reads or changes a deposit; the caller decides which page
 * applies and passes in the outcome.
 */
using System.Globalization;
using System.Net;
using Microsoft.AspNetCore.Http;

namespace Baize.Server.Wallet;

/// <summary>
/// The page a payment link opens: the amount and the (masked) paying number, and one button that
/// confirms the payment. Everything shown is HTML-encoded; the thank-you address is only a link.
/// </summary>
public static class CheckoutPage
{
    /// <summary>
    /// Has no leading slash; Form adds one, so the token "abc" posts to "/checkout/abc".
    /// </summary>
    public const string PathPrefix = "checkout/";

    /// <summary>
    /// Showing the page confirms nothing: the button sends a POST to the same token's address.
    /// </summary>
    public static IResult Form(string token, CheckoutDeposit deposit, bool playMoney) => Page(
        "Confirm payment",
        $"""
        <p>Pay <strong id="amount">{deposit.Amount.ToString(CultureInfo.InvariantCulture)} KES</strong> into your Baize wallet from M-Pesa number <span id="phone">{Encode(PhoneNumbers.Mask(deposit.Phone))}</span>.</p>
        <form method="post" action="/{PathPrefix}{Encode(token)}">
          <button id="confirm" type="submit">Confirm payment</button>
        </form>
        """,
        StatusCodes.Status200OK,
        playMoney);

    /// <summary>
    /// A repeated confirmation also answers 200; credited changes just the title and the sentence,
    /// so a reload doesn't claim a second credit. Without a redirect address the link is left out.
    /// </summary>
    public static IResult Done(CheckoutDeposit deposit, bool credited, bool playMoney)
    {
        var next = deposit.RedirectUrl is { } url ? $"""<p><a id="continue" href="{Encode(url)}">Continue</a></p>""" : "";
        return Page(
            credited ? "Payment received" : "Payment already made",
            $"""<p id="result">{(credited ? deposit.Amount.ToString(CultureInfo.InvariantCulture) + " KES has been added to your wallet." : "This payment was already confirmed.")}</p>{next}""",
            StatusCodes.Status200OK,
            playMoney);
    }

    public static IResult Gone(bool playMoney) =>
        Page("Link not valid", """<p id="result">This payment link has expired or was already used.</p>""", StatusCodes.Status404NotFound, playMoney);

    /// <summary>The banner of every page of a sandbox server.</summary>
    public const string PlayMoneyBanner =
        """<p id="play-money" role="alert" class="play-money">Play money: this server runs the M-Pesa sandbox. No real payment is made and no real money is credited.</p>""";

    /// <summary>
    /// Kept outside the page template because CSS braces inside an interpolated string would be
    /// read as holes.
    /// </summary>
    private const string Style = "body{font-family:sans-serif;max-width:28rem;margin:3rem auto;padding:0 1rem}button{font-size:1.2rem;padding:.6rem 1.4rem}" +
        ".play-money{background:#fff3b0;border:2px solid #b08800;padding:.6rem;font-weight:bold}";

    /// <summary>
    /// Quotes are encoded too, so the result also fits inside the double-quoted attributes used
    /// above.
    /// </summary>
    private static string Encode(string text) => WebUtility.HtmlEncode(text);

    /// <summary>
    /// The title is encoded here, but the body is inserted as it is, so callers must encode the
    /// values they put into it.
    /// </summary>
    private static IResult Page(string title, string body, int status, bool playMoney) => Results.Content(
        $"""
        <!doctype html>
        <html lang="en"><head><meta charset="utf-8"><meta name="viewport" content="width=device-width, initial-scale=1">
        <title>{Encode(title)}</title>
        <style>{Style}</style>
        </head><body>{(playMoney ? PlayMoneyBanner : "")}<h1>{Encode(title)}</h1>
        {body}
        </body></html>
        """,
        "text/html; charset=utf-8",
        statusCode: status);
}
