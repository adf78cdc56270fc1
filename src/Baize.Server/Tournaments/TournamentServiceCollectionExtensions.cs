/*
 * Registers the tournament feature in the container: bound settings, schema migrations, the store,
 * the payments, the director and a console page. The director is one singleton reached through
 * three registrations.
 */
using Baize.Server.Console;
using Baize.Server.Console.Pages;
using Baize.Server.Storage;
using Baize.Server.Wallet;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;

namespace Baize.Server.Tournaments;

public static class TournamentServiceCollectionExtensions
{
    /// <summary>The tournaments: their store, the money they move and the director. Needs the wallet and the relay registered first.</summary>
    public static IServiceCollection AddBaizeTournaments(this IServiceCollection services, IConfiguration configuration)
    {
        services.Configure<TournamentSettings>(configuration.GetSection(TournamentSettings.Section));
        services.AddBaizeMigrations(TournamentMigrations.All);
        services.AddSingleton<TournamentStore>();
        services.AddSingleton<TournamentPayments>();
        services.AddSingleton<TournamentDirector>();
        // Both factories resolve the existing singleton. Registering the type again would build a
        // second director, so the hosted one and the one settling matches would no longer be the
        // same object.
        services.AddHostedService(sp => sp.GetRequiredService<TournamentDirector>());
        services.AddSingleton<ITournamentMatchSettlement>(sp => sp.GetRequiredService<TournamentDirector>());
        services.AddConsolePage<TournamentsPage>();
        return services;
    }
}
