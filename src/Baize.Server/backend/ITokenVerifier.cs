namespace Baize.Server.Backend;

/// <summary>
/// Checks a relay/chat token issued by the backend: its signature and that it has not expired.
/// The relay, chat and wallet accept a player on nothing else.
/// </summary>
public interface ITokenVerifier
{
    bool TryVerify(string token, out string backendId);
}
