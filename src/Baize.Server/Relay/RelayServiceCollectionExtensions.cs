using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.DependencyInjection.Extensions;

namespace Baize.Server.Relay;

public static class RelayServiceCollectionExtensions
{
    /// <summary>
    /// Adds the realtime relay, its room directory and its match-outcome ledger, configured from the
    /// "Relay" section. The backend registers the <see cref="Backend.ITokenVerifier"/> it checks tokens with.
    /// </summary>
    public static IServiceCollection AddBaizeRelay(this IServiceCollection services, IConfiguration configuration)
    {
        services.Configure<RelayOptions>(configuration.GetSection(RelayOptions.SectionName));
        services.TryAddSingleton(TimeProvider.System);
        services.TryAddSingleton<IRoomDirectory, InMemoryRoomDirectory>();
        services.TryAddSingleton<MatchOutcomeLedger>();
        services.TryAddSingleton<IMatchOutcomeLedger>(sp => sp.GetRequiredService<MatchOutcomeLedger>());
        services.TryAddSingleton<RelayServer>();
        services.AddHostedService<RelayHostedService>();
        return services;
    }
}
