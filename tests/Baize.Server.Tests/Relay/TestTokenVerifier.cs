/*
 * Takes the backend id straight from the token's text, so a test can choose an identity without
 * signing anything.
 */
using Baize.Server.Backend;

namespace Baize.Server.Tests.Relay;

/// <summary>Accepts tokens of the form "valid:&lt;backend id&gt;".</summary>
public sealed class TestTokenVerifier : ITokenVerifier
{
    public bool TryVerify(string token, out string backendId)
    {
        backendId = token.StartsWith("valid:", StringComparison.Ordinal) ? token["valid:".Length..] : "";
        // "valid:A" yields "A"; a bare "valid:" is refused like a wrong prefix, since both leave
        // the id empty.
        return backendId.Length > 0;
    }
}
