/*
 * Turns a token into the backend id it carries, or false.
 */
namespace Baize.Server.Backend;

public interface ITokenVerifier
{
    bool TryVerify(string token, out string backendId);
}
