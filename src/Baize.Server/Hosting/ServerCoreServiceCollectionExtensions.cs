/*
 * Registers the singletons that the faces build on: clock, data directory, endpoint info, keys and
 * storage. The data directory is resolved and created immediately, during registration, whereas
 * the key store is built only when first resolved.
 */
using Baize.Server.Storage;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.Logging;

namespace Baize.Server.Hosting;

public static class ServerCoreServiceCollectionExtensions
{
    /// <summary>What every face relies on: the clock, the data directory, the secret keys and storage.</summary>
    public static IServiceCollection AddBaizeServerCore(this IServiceCollection services, IConfiguration configuration, TimeProvider time)
    {
        var settings = configuration.GetSection(ServerSettings.Section).Get<ServerSettings>() ?? new ServerSettings();
        var dataDirectory = settings.ResolveDataDirectory();
        ServerPaths.CreatePrivateDirectory(dataDirectory);

        // Leaves the given clock as the only one registered at this point, so a test clock is not
        // mixed with another.
        services.RemoveAll<TimeProvider>();
        services.AddSingleton(time);
        services.AddSingleton(new ServerPaths(dataDirectory));
        services.AddSingleton(new ServerEndpointInfo(settings.PublicBaseUrl));
        // A factory, because the logger it needs exists only once the provider is built.
        services.AddSingleton(sp =>
        {
            var configured = configuration.GetSection("Keys").GetChildren()
                .Where(c => c.Value is not null)
                .ToDictionary(c => c.Key, c => c.Value!, StringComparer.Ordinal);
            // In a cluster, ServerKeys throws for a key missing from configuration instead of
            // generating one.
            var clustered = !string.IsNullOrWhiteSpace(configuration["Cluster:Redis"]);
            return new ServerKeys(dataDirectory, configured, sp.GetRequiredService<ILogger<ServerKeys>>(), clustered);
        });
        services.AddBaizeStorage(configuration, dataDirectory);
        return services;
    }
}
