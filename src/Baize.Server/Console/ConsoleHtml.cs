using System.Globalization;
using System.Net;
using System.Text;

namespace Baize.Server.Console;

/// <summary>
/// The console's markup: one layout, forms that always carry the CSRF token, and encoding of every
/// value shown. Pages build their content from these and never write a value unencoded.
/// </summary>
public static class ConsoleHtml
{
    public const string CsrfField = "csrf";

    private const string Style =
        ".play-money{background:#fff3b0;border:2px solid #b08800;padding:.6rem;margin:0;font-weight:bold}" +
        "body{font-family:sans-serif;margin:0;color:#222}header{background:#1d4d2b;color:#fff;padding:.5rem 1rem;display:flex;gap:1rem;align-items:center;flex-wrap:wrap}" +
        "header a{color:#fff}header form{margin-left:auto}main{padding:1rem;max-width:72rem}table{border-collapse:collapse;margin:.5rem 0}" +
        "td,th{border:1px solid #bbb;padding:.25rem .5rem;text-align:left;vertical-align:top}th{background:#eee}" +
        ".notice{padding:.5rem;border:1px solid}.ok{background:#e6f4e6;border-color:#4a4}.refused{background:#fbe9e9;border-color:#c44}" +
        "form.inline{display:inline}dl{display:grid;grid-template-columns:max-content auto;gap:.25rem 1rem}dt{font-weight:bold}" +
        ".figures{display:flex;flex-wrap:wrap;gap:1rem}.figure{border:1px solid #bbb;padding:.5rem 1rem;min-width:10rem}.figure strong{display:block;font-size:1.6rem}";

    public static string Encode(string? text) => WebUtility.HtmlEncode(text ?? "");

    public static string Number(long value) => value.ToString("N0", CultureInfo.InvariantCulture);

    public static string Time(long unixMs) =>
        DateTimeOffset.FromUnixTimeMilliseconds(unixMs).ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture) + " UTC";

    /// <summary>A post form to a console path, with the CSRF token; <paramref name="fields"/> is markup built by the caller.</summary>
    public static string Form(ConsoleRequest request, string path, string fields, string button, string? id = null, bool inline = false) =>
        $"""<form method="post" action="{Encode(path)}"{(inline ? " class=\"inline\"" : "")}{(id is null ? "" : $" id=\"{Encode(id)}\"")}>{TokenField(request.CsrfToken)}{fields}<button type="submit">{Encode(button)}</button></form>""";

    public static string TokenField(string token) => $"""<input type="hidden" name="{CsrfField}" value="{Encode(token)}">""";

    public static string Hidden(string name, string value) => $"""<input type="hidden" name="{Encode(name)}" value="{Encode(value)}">""";

    /// <summary>A table; every cell is markup, so callers encode values (or use <see cref="Row"/>).</summary>
    public static string Table(string id, IEnumerable<string> headings, IEnumerable<string> rows, string empty = "None.")
    {
        var body = string.Concat(rows);
        if (body.Length == 0)
        {
            return $"""<p id="{Encode(id)}">{Encode(empty)}</p>""";
        }

        var head = string.Concat(headings.Select(h => $"<th>{Encode(h)}</th>"));
        return $"""<table id="{Encode(id)}"><thead><tr>{head}</tr></thead><tbody>{body}</tbody></table>""";
    }

    /// <summary>A row of encoded text cells.</summary>
    public static string Row(params string?[] cells) => "<tr>" + string.Concat(cells.Select(c => $"<td>{Encode(c)}</td>")) + "</tr>";

    /// <summary>A row whose cells are markup.</summary>
    public static string RawRow(params string[] cells) => "<tr>" + string.Concat(cells.Select(c => $"<td>{c}</td>")) + "</tr>";

    public static string Link(string path, string text) => $"""<a href="{Encode(path)}">{Encode(text)}</a>""";

    /// <summary>A whole page: the menu of <paramref name="pages"/> (when someone is logged in), the notice, the content.</summary>
    public static string Page(string title, string content, ConsoleNotice? notice = null, ConsoleRequest? request = null, IEnumerable<IConsolePage>? pages = null)
    {
        var header = new StringBuilder("<header><strong>Baize console</strong>");
        if (request is not null && pages is not null)
        {
            foreach (var page in pages)
            {
                header.Append(Link(ConsoleEndpoints.PathOf(page), page.Title));
            }

            header.Append(CultureInfo.InvariantCulture, $"<span id=\"operator\">{Encode(request.Operator.Name)}</span>");
            header.Append(Form(request, ConsoleEndpoints.LogoutPath, "", "Log out", "logout"));
        }

        header.Append("</header>");
        var shown = notice is null ? "" : $"""<p id="notice" class="notice {(notice.Succeeded ? "ok" : "refused")}">{Encode(notice.Message)}</p>""";
        return $"""
            <!doctype html>
            <html lang="en"><head><meta charset="utf-8"><meta name="viewport" content="width=device-width, initial-scale=1">
            <title>{Encode(title)} · Baize console</title>
            <style>{Style}</style>
            </head><body>{header}<main><h1>{Encode(title)}</h1>
            {shown}
            {content}
            </main></body></html>
            """;
    }
}
