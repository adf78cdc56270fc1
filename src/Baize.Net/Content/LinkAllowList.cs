namespace Baize.Net.Content;

/// <summary>
/// Which links from title data (update, social, payment) may be opened in the browser: https on the
/// default port, no user name or password in the address, and a host on the list. An entry
/// "*.example.com" admits the subdomains of example.com but not example.com itself.
/// </summary>
public sealed class LinkAllowList
{
    /// <summary>The hosts of the five link buttons' services.</summary>
    public static IReadOnlyList<string> SocialHosts { get; } =
    [
        "wa.me", "chat.whatsapp.com", "www.facebook.com", "facebook.com", "m.facebook.com",
        "twitter.com", "x.com", "www.tiktok.com", "tiktok.com",
    ];

    private readonly HashSet<string> _exact = new(StringComparer.OrdinalIgnoreCase);
    private readonly List<string> _suffixes = [];

    public LinkAllowList(IEnumerable<string> hosts)
    {
        ArgumentNullException.ThrowIfNull(hosts);
        foreach (var host in hosts.Select(h => h.Trim()).Where(h => h.Length > 0))
        {
            if (host.StartsWith("*.", StringComparison.Ordinal))
            {
                _suffixes.Add(host[1..]);
            }
            else
            {
                _exact.Add(host);
            }
        }
    }

    public bool Allows(string? link)
    {
        if (string.IsNullOrWhiteSpace(link) || !Uri.TryCreate(link.Trim(), UriKind.Absolute, out var uri))
        {
            return false;
        }

        if (uri.Scheme != Uri.UriSchemeHttps || !uri.IsDefaultPort || uri.UserInfo.Length > 0)
        {
            return false;
        }

        var host = uri.IdnHost;
        return _exact.Contains(host) || _suffixes.Any(s => host.EndsWith(s, StringComparison.OrdinalIgnoreCase) && host.Length > s.Length);
    }
}
