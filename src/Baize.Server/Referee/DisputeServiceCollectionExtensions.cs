using Baize.Server.Storage;
using Baize.Server.Wallet;
using Microsoft.Extensions.DependencyInjection;

namespace Baize.Server.Referee;

public static class DisputeServiceCollectionExtensions
{
    /// <summary>The referees' disputes in the database: the store, its schema and the operator's settle of them.</summary>
    public static IServiceCollection AddBaizeDisputeStore(this IServiceCollection services)
    {
        if (services.Any(d => d.ServiceType == typeof(DisputeStore)))
        {
            return services;
        }

        services.AddBaizeMigrations(DisputeMigrations.All);
        services.AddSingleton<DisputeStore>();
        services.AddSingleton<DisputeSettler>();
        return services;
    }

    /// <summary>The store, and the writer that keeps every dispute the relay's referees record in it; needs the relay and storage.</summary>
    public static IServiceCollection AddBaizeDisputes(this IServiceCollection services)
    {
        services.AddBaizeDisputeStore();
        services.AddSingleton<DisputeRecorder>();
        services.AddHostedService(sp => sp.GetRequiredService<DisputeRecorder>());
        return services;
    }
}
