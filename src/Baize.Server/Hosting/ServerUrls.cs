using System.Globalization;
using System.Net;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Configuration.Json;

namespace Baize.Server.Hosting;

/// <summary>
/// ASP.NET Core's "--urls" option (and the ASPNETCORE_URLS variable, which <see cref="Program"/> turns
/// into that option) mapped onto Server:ListenAddress and Server:Port, so the loopback, HTTPS and
/// sandbox rules judge it like any other address. One URL only, of the form http[s]://IP:PORT, with
/// "localhost" read as 127.0.0.1 and "*", "+" as every address (0.0.0.0); anything else is refused.
/// </summary>
public static class ServerUrls
{
    /// <summary>The configuration key of "--urls".</summary>
    public const string Key = "urls";

    public const string EnvironmentVariable = "ASPNETCORE_URLS";

    /// <summary>
    /// Maps "urls" onto the server's settings, as the highest source; throws
    /// <see cref="ServerStartException"/> for a form it cannot honour, or when Server:ListenAddress or
    /// Server:Port is also given (outside appsettings.json) with another value.
    /// </summary>
    public static void Apply(IConfigurationBuilder builder, IConfigurationRoot configuration)
    {
        var urls = configuration[Key];
        if (string.IsNullOrWhiteSpace(urls))
        {
            return;
        }

        var (address, port, https) = Parse(urls.Trim());
        var settings = configuration.GetSection(ServerSettings.Section).Get<ServerSettings>() ?? new ServerSettings();
        if (https != (settings.CertificatePath.Length > 0))
        {
            throw new ServerStartException(https
                ? $"--urls '{urls}' asks for HTTPS: set Server:CertificatePath to a PFX file as well."
                : $"--urls '{urls}' asks for plain HTTP, but Server:CertificatePath is set and the server then speaks HTTPS only: use https://.");
        }

        foreach (var provider in configuration.Providers.Where(p => p is not JsonConfigurationProvider))
        {
            if (provider.TryGet(ServerSettings.Section + ":ListenAddress", out var given) && given is not null
                && !(IPAddress.TryParse(given, out var ip) && ip.Equals(address)))
            {
                throw new ServerStartException($"--urls '{urls}' and Server:ListenAddress '{given}' disagree: give only one of them.");
            }

            if (provider.TryGet(ServerSettings.Section + ":Port", out given) && given is not null && given.Trim() != port.ToString(CultureInfo.InvariantCulture))
            {
                throw new ServerStartException($"--urls '{urls}' and Server:Port '{given}' disagree: give only one of them.");
            }
        }

        builder.AddInMemoryCollection(new Dictionary<string, string?>
        {
            [ServerSettings.Section + ":ListenAddress"] = address.ToString(),
            [ServerSettings.Section + ":Port"] = port.ToString(CultureInfo.InvariantCulture),
            // Kestrel would otherwise read it too, and warn that the listener overrides it.
            [Key] = null,
        });
    }

    /// <summary>Adds "--urls" from ASPNETCORE_URLS when the command line has none (the standalone program only).</summary>
    public static string[] WithEnvironmentUrls(string[] args, string? environmentUrls) =>
        string.IsNullOrWhiteSpace(environmentUrls) || args.Any(a => a == "--" + Key || a.StartsWith("--" + Key + "=", StringComparison.Ordinal))
            ? args
            : [.. args, "--" + Key + "=" + environmentUrls];

    private static (IPAddress Address, int Port, bool Https) Parse(string urls)
    {
        if (urls.Contains(';', StringComparison.Ordinal))
        {
            throw new ServerStartException($"--urls '{urls}' names several addresses; the server listens on one (Server:ListenAddress, Server:Port).");
        }

        var scheme = urls.IndexOf("://", StringComparison.Ordinal);
        var name = scheme < 0 ? "" : urls[..scheme].ToLowerInvariant();
        if (name is not ("http" or "https"))
        {
            throw new ServerStartException($"--urls '{urls}' is not of the form http://IP:PORT or https://IP:PORT.");
        }

        var rest = urls[(scheme + 3)..];
        var slash = rest.IndexOf('/', StringComparison.Ordinal);
        if (slash >= 0 && rest[slash..] != "/")
        {
            throw new ServerStartException($"--urls '{urls}' has a path; the server is served at the root only.");
        }

        var authority = slash >= 0 ? rest[..slash] : rest;
        var colon = authority.LastIndexOf(':');
        var closing = authority.LastIndexOf(']');
        string host;
        int port;
        if (colon > closing)
        {
            host = authority[..colon];
            if (!int.TryParse(authority[(colon + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out port) || port > 65535)
            {
                throw new ServerStartException($"--urls '{urls}' has no valid port.");
            }
        }
        else
        {
            host = authority;
            port = name == "https" ? 443 : 80;
        }

        var address = host.ToLowerInvariant() switch
        {
            "localhost" => IPAddress.Loopback,
            "*" or "+" => IPAddress.Any,
            _ when host.StartsWith('[') && host.EndsWith(']') && IPAddress.TryParse(host[1..^1], out var v6) => v6,
            _ when host.Count(c => c == '.') == 3 && IPAddress.TryParse(host, out var v4) => v4,
            _ => throw new ServerStartException($"--urls '{urls}': the host must be an IP address, localhost or *, not '{host}'."),
        };
        return (address, port, name == "https");
    }
}
