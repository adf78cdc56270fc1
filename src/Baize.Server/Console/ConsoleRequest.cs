using Microsoft.AspNetCore.Http;

namespace Baize.Server.Console;

/// <summary>A request to a console page by a logged-in operator, with the CSRF token its forms carry.</summary>
public sealed class ConsoleRequest
{
    public ConsoleRequest(HttpContext http, ConsoleOperator who, string csrfToken, IFormCollection? form)
    {
        Http = http;
        Operator = who;
        CsrfToken = csrfToken;
        Form = form;
    }

    public HttpContext Http { get; }

    public ConsoleOperator Operator { get; }

    public string CsrfToken { get; }

    public IFormCollection? Form { get; }

    public string Query(string name) => Http.Request.Query[name].ToString().Trim();

    public string Field(string name) => Form?[name].ToString() ?? "";
}
