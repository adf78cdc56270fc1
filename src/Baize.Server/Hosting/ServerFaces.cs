using Baize.Server.Backend;
using Baize.Server.Chat;
using Baize.Server.Console;
using Baize.Server.Content;
using Baize.Server.Referee;
using Baize.Server.Relay;
using Baize.Server.Shop;
using Baize.Server.Wallet;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;

namespace Baize.Server.Hosting;

/// <summary>
/// The faces of the server process. Each face registers its services and maps its endpoints through
/// its own extension methods; add a face with one line in each method. Storage, keys, the clock and
/// <see cref="ServerPaths"/> are already registered when these run.
/// </summary>
public static class ServerFaces
{
    public static void AddServices(IServiceCollection services, IConfiguration configuration)
    {
        services.AddBaizeBackend(configuration);
        // Before the relay: hosted services stop in reverse order, so the disputes' writer outlasts the referees.
        services.AddBaizeDisputes();
        services.AddBaizeRelay(configuration);
        services.AddBaizeChat(configuration);
        services.AddBaizeWallet(configuration);
        services.AddBaizeShop();
        services.AddBaizeConsole(configuration);
        services.AddBaizeContent(configuration);
    }

    public static void Map(WebApplication app)
    {
        app.MapBaizeBackend();
        app.MapBaizeChat();
        app.MapBaizeWallet();
        app.MapBaizeConsole();
        app.MapBaizeContent();
    }
}
