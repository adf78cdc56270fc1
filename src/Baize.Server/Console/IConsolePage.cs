namespace Baize.Server.Console;

/// <summary>
/// One page of the console, reached at /console/{Slug} and listed in the menu in <see cref="Order"/>.
/// A new page is one class registered with <c>AddConsolePage</c>; the endpoint in front of it has
/// already checked the operator's session and, for a post, the form's CSRF token.
/// </summary>
public interface IConsolePage
{
    /// <summary>The path under /console/; empty for the dashboard.</summary>
    string Slug { get; }

    string Title { get; }

    int Order { get; }

    /// <summary>The page's content (HTML, every value encoded).</summary>
    Task<string> RenderAsync(ConsoleRequest request);

    /// <summary>Carries out a form of the page; the notice is shown above the page rendered again.</summary>
    Task<ConsoleNotice> PostAsync(ConsoleRequest request);
}
