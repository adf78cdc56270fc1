/*
 * Builds the password reset pages as HTML strings. Form and Message each prepare a body and pass
 * it to Page, which wraps it in the shared layout, and HtmlResult then writes it with its headers.
 * Page encodes the title but inserts the body as it is, so whoever builds a body must encode the
 * text in it.
 */
using System.Text.Encodings.Web;
using Baize.Net.Backend.Wire;
using Microsoft.AspNetCore.Http;

namespace Baize.Server.Backend.Accounts;

/// <summary>The small page a recovery mail links to: a form for the new password, and its answer.</summary>
public static class ResetPage
{
    /// <summary>
    /// The token travels in a hidden field so that the post brings it back. The status is 200 even
    /// when a problem is shown. Only the browser applies minlength, and nothing here compares the
    /// two passwords.
    /// </summary>
    public static IResult Form(string token, string? problem = null)
    {
        var encoder = HtmlEncoder.Default;
        var note = problem is null ? "" : $"<p class=\"problem\">{encoder.Encode(problem)}</p>";
        return Page("Choose a new password", $"""
            {note}
            <form method="post" action="{BackendRoutes.ResetPage}">
              <input type="hidden" name="token" value="{encoder.Encode(token)}">
              <label>New password <input type="password" name="password" autocomplete="new-password" required minlength="6"></label>
              <label>Repeat it <input type="password" name="confirm" autocomplete="new-password" required minlength="6"></label>
              <button type="submit">Set password</button>
            </form>
            """, StatusCodes.Status200OK);
    }

    /// <summary>
    /// Encodes the text but not the title, which Page encodes; doing both would show "&amp;" as
    /// "&amp;amp;".
    /// </summary>
    public static IResult Message(string title, string text, int statusCode) =>
        Page(title, $"<p>{HtmlEncoder.Default.Encode(text)}</p>", statusCode);

    /// <summary>
    /// With the $$ prefix, single braces are literal CSS and only double braces insert a value.
    /// </summary>
    private static IResult Page(string title, string body, int statusCode) =>
        new HtmlResult($$"""
            <!DOCTYPE html>
            <html lang="en"><head><meta charset="utf-8"><meta name="viewport" content="width=device-width">
            <title>Baize - {{HtmlEncoder.Default.Encode(title)}}</title>
            <style>body{font-family:sans-serif;max-width:28em;margin:3em auto;padding:0 1em}label{display:block;margin:1em 0}
            input{display:block;width:100%;padding:.4em}.problem{color:#b00}</style></head>
            <body><h1>{{HtmlEncoder.Default.Encode(title)}}</h1>
            {{body}}
            </body></html>
            """, statusCode);

    private sealed class HtmlResult(string html, int statusCode) : IResult
    {
        public Task ExecuteAsync(HttpContext httpContext)
        {
            var response = httpContext.Response;
            // Status and headers must be set before WriteAsync, which starts the response and
            // fixes them.
            response.StatusCode = statusCode;
            response.ContentType = "text/html; charset=utf-8";
            // The link carries a secret: keep it out of caches, referrers and frames.
            response.Headers.CacheControl = "no-store";
            response.Headers["Referrer-Policy"] = "no-referrer";
            response.Headers["X-Frame-Options"] = "DENY";
            // Blocks scripts and images, so adding either means widening this policy; the inline
            // style block and the form's post to this site stay allowed.
            response.Headers["Content-Security-Policy"] = "default-src 'none'; style-src 'unsafe-inline'; form-action 'self'; frame-ancestors 'none'";
            return response.WriteAsync(html);
        }
    }
}
