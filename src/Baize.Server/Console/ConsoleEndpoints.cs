/*
 * Serves the operator console: login, logout, password change and the pages registered as
 * IConsolePage services. A page request is matched by slug, then passes GatedAsync, which finds
 * the operator from the session cookie, enforces a pending password change, checks posted forms
 * and hands the handler a ConsoleRequest. Login and logout stay outside that gate and do their own
 * form check. The order inside the gate matters, because antiforgery tokens are tied to the user
 * set on the request. HTML answers leave through Html, which adds the security headers.
 */
using System.Security.Claims;
using Baize.Server.Backend;
using Microsoft.AspNetCore.Antiforgery;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Baize.Server.Console;

/// <summary>
/// The console's routes. Every page goes through one gate: the operator's own session cookie (a
/// player's ticket is never looked up here), the forced password change, and for every post the
/// framework's antiforgery check before any page code runs.
/// </summary>
public static class ConsoleEndpoints
{
    public const string Root = "/console";
    public const string LoginPath = Root + "/login";
    public const string LogoutPath = Root + "/logout";
    public const string PasswordPath = Root + "/password";
    public const string SessionCookie = "baize-console";

    // Pages show operators' and players' data: nothing from elsewhere, no caching, no framing.
    private const string ContentSecurityPolicy = "default-src 'none'; style-src 'unsafe-inline'; img-src 'self'; form-action 'self'; frame-ancestors 'none'; base-uri 'none'";

    /// <summary>
    /// An empty slug is the console's start page, so it maps to the root without a trailing slash.
    /// </summary>
    public static string PathOf(IConsolePage page) => page.Slug.Length == 0 ? Root : Root + "/" + page.Slug;

    public static IEndpointRouteBuilder MapBaizeConsole(this IEndpointRouteBuilder app)
    {
        // Literal routes such as the login path win over the slug route in ASP.NET routing, so a
        // page whose slug is "login" or "password" could never be reached.
        app.MapGet(LoginPath, Handler(http => LoginFormAsync(http, null)));
        app.MapPost(LoginPath, LoginAsync).RequireRateLimiting(BackendEndpoints.LoginPolicy);
        app.MapPost(LogoutPath, LogoutAsync);
        app.MapGet(PasswordPath, Handler(http => GatedAsync(http, PasswordPath, (request, _) => Task.FromResult(PasswordForm(request, null)))));
        // Changing the password also checks a password, the current one, so it is limited by the
        // same policy as the login.
        app.MapPost(PasswordPath, Handler(http => GatedAsync(http, PasswordPath, ChangePasswordAsync))).RequireRateLimiting(BackendEndpoints.LoginPolicy);
        app.MapGet(Root, Handler(http => PageAsync(http, "")));
        app.MapPost(Root, Handler(http => PageAsync(http, "")));
        app.MapGet(Root + "/{slug}", (HttpContext http, string slug) => PageAsync(http, slug));
        app.MapPost(Root + "/{slug}", (HttpContext http, string slug) => PageAsync(http, slug));
        return app;
    }

    // A handler that returns its result, not a bare RequestDelegate whose result would be dropped.
    private static Func<HttpContext, Task<IResult>> Handler(Func<HttpContext, Task<IResult>> handle) => handle;

    /// <summary>
    /// The slug must match exactly, including case. An unknown slug gets its 404 before the gate,
    /// so it is answered without a session too.
    /// </summary>
    private static Task<IResult> PageAsync(HttpContext http, string slug)
    {
        var pages = http.RequestServices.GetServices<IConsolePage>();
        var page = pages.FirstOrDefault(p => string.Equals(p.Slug, slug, StringComparison.Ordinal));
        if (page is null)
        {
            return Task.FromResult(Html(http, ConsoleHtml.Page("Not found", "<p>There is no such page.</p>"), StatusCodes.Status404NotFound));
        }

        return GatedAsync(http, PathOf(page), async (request, isPost) =>
        {
            // The post runs before the render, so the content already shows what the post changed.
            // The answer to a post is the page itself, not a redirect.
            var notice = isPost ? await page.PostAsync(request).ConfigureAwait(false) : null;
            var content = await page.RenderAsync(request).ConfigureAwait(false);
            return Html(http, ConsoleHtml.Page(page.Title, content, notice, request, Ordered(http)), notice is { Succeeded: false } ? StatusCodes.Status400BadRequest : StatusCodes.Status200OK);
        });
    }

    /// <summary>Runs <paramref name="handle"/> only for a logged-in operator and, on a post, a form with a valid CSRF token.</summary>
    private static async Task<IResult> GatedAsync(HttpContext http, string path, Func<ConsoleRequest, bool, Task<IResult>> handle)
    {
        var isPost = HttpMethods.IsPost(http.Request.Method);
        // The operator is looked up again on each request, so a password change forced in the
        // meantime takes effect on the next one.
        var who = await SessionOperatorAsync(http).ConfigureAwait(false);
        if (who is null)
        {
            // A get can simply be sent to the login form. A post gets a 401 page instead, as a
            // redirect would drop the submitted form without saying so.
            return isPost
                ? Html(http, ConsoleHtml.Page("Not logged in", LoginLink()), StatusCodes.Status401Unauthorized)
                : Results.Redirect(LoginPath);
        }

        // Must come before the antiforgery calls below: tokens are issued for and checked against
        // the current user, so a form made for one operator fails under another.
        http.User = Principal(who);
        // The password page itself is exempt; otherwise its redirect would lead back to itself
        // forever.
        if (who.MustChangePassword && path != PasswordPath)
        {
            return isPost
                ? Html(http, ConsoleHtml.Page("Password change needed", $"<p>{ConsoleHtml.Link(PasswordPath, "Choose your own password")} first.</p>"), StatusCodes.Status403Forbidden)
                : Results.Redirect(PasswordPath);
        }

        var antiforgery = http.RequestServices.GetRequiredService<IAntiforgery>();
        IFormCollection? form = null;
        if (isPost)
        {
            if (!await IsFormValidAsync(http, antiforgery).ConfigureAwait(false))
            {
                return Refused(http);
            }

            // Stays null on a get. On a post it is read only after the token check passed, so
            // handlers never see an unchecked form.
            form = await http.Request.ReadFormAsync().ConfigureAwait(false);
        }

        // Issues the token for the forms in this answer and sets the antiforgery cookie if needed,
        // so it has to run before the response starts.
        var tokens = antiforgery.GetAndStoreTokens(http);
        return await handle(new ConsoleRequest(http, who, tokens.RequestToken!, form), isPost).ConfigureAwait(false);
    }

    private static async Task<bool> IsFormValidAsync(HttpContext http, IAntiforgery antiforgery)
    {
        // ReadFormAsync throws on a body that is not form content, so callers may read the form
        // once this method returned true.
        if (!http.Request.HasFormContentType)
        {
            return false;
        }

        // A malformed, oversized or cut-off body throws while it is read. Counting that as an
        // invalid form gives the client a 400 instead of a server error.
        try
        {
            return await antiforgery.IsRequestValidAsync(http).ConfigureAwait(false);
        }
        catch (Exception e) when (e is InvalidDataException or BadHttpRequestException or IOException)
        {
            return false;
        }
    }

    private static IResult Refused(HttpContext http)
    {
        http.RequestServices.GetRequiredService<ILoggerFactory>().CreateLogger("Baize.Server.Console")
            .LogWarning("[Console] Refused a form to {Path} without a valid CSRF token", http.Request.Path.Value);
        return Html(http, ConsoleHtml.Page("Form refused", "<p id=\"refused\">This form did not come from a console page of this session, or it has expired. Reload the page and try again.</p>"), StatusCodes.Status400BadRequest);
    }

    private static async Task<ConsoleOperator?> SessionOperatorAsync(HttpContext http)
    {
        var token = http.Request.Cookies[SessionCookie];
        // A missing, empty or overlong cookie counts as no session and costs no store lookup.
        if (token is not { Length: > 0 and <= 128 })
        {
            return null;
        }

        var id = await http.RequestServices.GetRequiredService<ConsoleSessionStore>().FindOperatorAsync(token).ConfigureAwait(false);
        // Null as well when the session is known but its operator can no longer be found, so the
        // caller treats both cases as not logged in.
        return id is null ? null : await http.RequestServices.GetRequiredService<OperatorStore>().FindAsync(id).ConfigureAwait(false);
    }

    /// <summary>
    /// The authentication type "console" makes the identity count as authenticated. Without it
    /// antiforgery would treat the operator as anonymous and not tie tokens to the id.
    /// </summary>
    private static ClaimsPrincipal Principal(ConsoleOperator who) =>
        new(new ClaimsIdentity([new Claim(ClaimTypes.NameIdentifier, who.Id), new Claim(ClaimTypes.Name, who.Name)], "console"));

    /// <summary>
    /// Shown both for a plain visit and again after a failed login, then with a notice and status
    /// 401. Each showing carries a fresh token, so the operator can retry at once.
    /// </summary>
    private static Task<IResult> LoginFormAsync(HttpContext http, string? refusal, int status = StatusCodes.Status200OK)
    {
        var tokens = http.RequestServices.GetRequiredService<IAntiforgery>().GetAndStoreTokens(http);
        var notice = refusal is null ? null : ConsoleNotice.Refused(refusal);
        var content =
            $"""
            <form method="post" action="{LoginPath}" id="login">{ConsoleHtml.TokenField(tokens.RequestToken!)}
            <p><label>Operator <input name="name" id="name" autocomplete="username" required maxlength="{OperatorAccounts.MaxNameLength}"></label></p>
            <p><label>Password <input name="password" id="password" type="password" autocomplete="current-password" required></label></p>
            <button type="submit">Log in</button></form>
            """;
        return Task.FromResult(Html(http, ConsoleHtml.Page("Log in", content, notice), status));
    }

    /// <summary>
    /// The form check comes first, so a post without a valid token never reaches the password
    /// check.
    /// </summary>
    private static async Task<IResult> LoginAsync(HttpContext http, IAntiforgery antiforgery, OperatorAccounts accounts, ConsoleSessionStore sessions, AuditStore audit, ConsoleCookies cookies, ILoggerFactory logs)
    {
        if (!await IsFormValidAsync(http, antiforgery).ConfigureAwait(false))
        {
            return Refused(http);
        }

        var form = await http.Request.ReadFormAsync().ConfigureAwait(false);
        var who = await accounts.VerifyAsync(form["name"].ToString(), form["password"].ToString()).ConfigureAwait(false);
        if (who is null)
        {
            logs.CreateLogger("Baize.Server.Console").LogWarning("[Console] Failed login from {Address}", http.Connection.RemoteIpAddress);
            // The same text covers a wrong name and a wrong password, so the answer doesn't tell
            // which names exist.
            return await LoginFormAsync(http, "Wrong operator name or password.", StatusCodes.Status401Unauthorized).ConfigureAwait(false);
        }

        var token = await sessions.CreateAsync(who.Id).ConfigureAwait(false);
        http.Response.Cookies.Append(SessionCookie, token, cookies.Session());
        await audit.WriteAsync(who.Name, "login", "console", null, null).ConfigureAwait(false);
        return Results.Redirect(who.MustChangePassword ? PasswordPath : Root);
    }

    private static async Task<IResult> LogoutAsync(HttpContext http, IAntiforgery antiforgery, ConsoleSessionStore sessions, ConsoleCookies cookies)
    {
        // The logout form was issued to the logged-in operator, so the user must be restored
        // before its token is checked. With an expired session the request is checked as it came.
        var who = await SessionOperatorAsync(http).ConfigureAwait(false);
        if (who is not null)
        {
            http.User = Principal(who);
        }

        if (!await IsFormValidAsync(http, antiforgery).ConfigureAwait(false))
        {
            return Refused(http);
        }

        // Ends the session in the store as well; deleting only the cookie would leave the token
        // usable.
        if (http.Request.Cookies[SessionCookie] is { Length: > 0 } token)
        {
            await sessions.EndAsync(token).ConfigureAwait(false);
        }

        // A browser drops a cookie only if the path matches the one it was set with, hence the
        // same options as at login.
        http.Response.Cookies.Delete(SessionCookie, cookies.Session());
        return Results.Redirect(LoginPath);
    }

    private static IResult PasswordForm(ConsoleRequest request, ConsoleNotice? notice)
    {
        var intro = request.Operator.MustChangePassword
            ? "<p id=\"must-change\">Your password was given to you once; choose your own before anything else.</p>"
            : "";
        var fields =
            """
            <p><label>Current password <input name="current" id="current" type="password" autocomplete="current-password" required></label></p>
            <p><label>New password <input name="next" id="next" type="password" autocomplete="new-password" required></label></p>
            <p><label>New password again <input name="confirm" id="confirm" type="password" autocomplete="new-password" required></label></p>
            """;
        // While a change is forced, the page list is left out, as those pages would only redirect
        // back here.
        var pages = request.Operator.MustChangePassword ? null : Ordered(request.Http);
        var status = notice is { Succeeded: false } ? StatusCodes.Status400BadRequest : StatusCodes.Status200OK;
        return Html(request.Http, ConsoleHtml.Page("Password", intro + ConsoleHtml.Form(request, PasswordPath, fields, "Change password", "password-form"), notice, pages is null ? null : request, pages), status);
    }

    private static async Task<IResult> ChangePasswordAsync(ConsoleRequest request, bool isPost)
    {
        var services = request.Http.RequestServices;
        var refusal = await services.GetRequiredService<OperatorAccounts>()
            .ChangePasswordAsync(request.Operator, request.Field("current"), request.Field("next"), request.Field("confirm")).ConfigureAwait(false);
        if (refusal is not null)
        {
            return PasswordForm(request, ConsoleNotice.Refused(refusal));
        }

        // The cookie can't be null here, because the gate has already found the operator through
        // it. This runs only after the change succeeded; a refusal returned above leaves sessions
        // and audit log untouched.
        await services.GetRequiredService<ConsoleSessionStore>().EndOthersAsync(request.Operator.Id, request.Http.Request.Cookies[SessionCookie]!).ConfigureAwait(false);
        await services.GetRequiredService<AuditStore>().WriteAsync(request.Operator.Name, "password changed", "operator " + request.Operator.Name, null, null).ConfigureAwait(false);
        return Results.Redirect(Root);
    }

    private static string LoginLink() => $"<p>{ConsoleHtml.Link(LoginPath, "Log in")} first.</p>";

    private static List<IConsolePage> Ordered(HttpContext http) =>
        http.RequestServices.GetServices<IConsolePage>().OrderBy(p => p.Order).ToList();

    private static IResult Html(HttpContext http, string html, int status)
    {
        var headers = http.Response.Headers;
        headers.ContentSecurityPolicy = ContentSecurityPolicy;
        headers.CacheControl = "no-store";
        headers["Referrer-Policy"] = "no-referrer";
        headers.XContentTypeOptions = "nosniff";
        headers.XFrameOptions = "DENY";
        // WalletMode is optional; without it no banner is added. The replacement needs a literal
        // body tag without attributes and does nothing if the page markup has another form.
        if (http.RequestServices.GetService<Wallet.WalletMode>() is { PlayMoney: true })
        {
            // Every screen of a sandbox server says that its money is play money.
            html = html.Replace("<body>", "<body>" + Wallet.CheckoutPage.PlayMoneyBanner, StringComparison.Ordinal);
        }

        return Results.Content(html, "text/html; charset=utf-8", statusCode: status);
    }
}
