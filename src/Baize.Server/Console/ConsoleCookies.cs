using Microsoft.AspNetCore.Http;

namespace Baize.Server.Console;

/// <summary>
/// How the console's cookies are sent: HttpOnly, SameSite=Strict, for /console only, and Secure
/// unless the server speaks plain HTTP on loopback (the only place it may).
/// </summary>
public sealed class ConsoleCookies
{
    public ConsoleCookies(bool secure)
    {
        Secure = secure;
    }

    public bool Secure { get; }

    public CookieOptions Session() => new()
    {
        HttpOnly = true,
        Secure = Secure,
        SameSite = SameSiteMode.Strict,
        Path = ConsoleEndpoints.Root,
        IsEssential = true,
    };
}
