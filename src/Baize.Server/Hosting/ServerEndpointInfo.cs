namespace Baize.Server.Hosting;

/// <summary>Where the running server can be reached; filled in once Kestrel has bound its port.</summary>
public sealed class ServerEndpointInfo
{
    private readonly Uri? _configuredPublic;
    private Uri? _bound;

    public ServerEndpointInfo(string publicBaseUrl)
    {
        if (publicBaseUrl.Length > 0)
        {
            _configuredPublic = new Uri(publicBaseUrl.EndsWith('/') ? publicBaseUrl : publicBaseUrl + "/", UriKind.Absolute);
        }
    }

    /// <summary>The bound address, e.g. http://127.0.0.1:7750/.</summary>
    public Uri BoundAddress => _bound ?? throw new InvalidOperationException("The server has not started listening yet.");

    /// <summary>
    /// The address for links sent to players: the configured public one, else the bound one. Never the
    /// request's Host header, which a caller controls (a reset link must not point to an attacker).
    /// </summary>
    public Uri PublicBaseAddress => _configuredPublic ?? BoundAddress;

    internal void SetBound(Uri address) => _bound = address;
}
