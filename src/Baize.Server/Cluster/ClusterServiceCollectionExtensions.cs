using Baize.Server.Backend;
using Baize.Server.Backend.Accounts;
using Baize.Server.Chat;
using Baize.Server.Hosting;
using Baize.Server.Relay;
using Baize.Server.Wallet;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.DependencyInjection.Extensions;

namespace Baize.Server.Cluster;

/// <summary>Joins this node to a cluster when "Cluster:Redis" is set; otherwise leaves every face in process.</summary>
public static class ClusterServiceCollectionExtensions
{
    /// <summary>
    /// Swaps the relay's room directory and the chat's backplane for the shared ones and runs the node's
    /// heartbeat. Call after the relay and chat are added, so the node starts after the relay has its ports.
    /// </summary>
    public static IServiceCollection AddBaizeCluster(this IServiceCollection services, IConfiguration configuration)
    {
        var section = configuration.GetSection(ClusterSettings.SectionName);
        var settings = section.Get<ClusterSettings>() ?? new ClusterSettings();
        if (!settings.Enabled)
        {
            return services;
        }

        // Accounts, records and the wallet must be one for every node; a file of each node's own would split them.
        if (string.IsNullOrWhiteSpace(configuration["Storage:PostgresConnectionString"]))
        {
            throw new ServerStartException("Cluster:Redis is set, so the nodes must share one database: set Storage:PostgresConnectionString on every node.");
        }

        services.Configure<ClusterSettings>(section);
        // Another node may end an account's sessions; this node's memory of them would outlive the end.
        services.PostConfigure<BackendSettings>(b => b.SessionCacheLifetime = TimeSpan.Zero);
        services.TryAddSingleton<ClusterConnection>();
        services.TryAddSingleton<RedisRoomDirectory>();
        services.Replace(ServiceDescriptor.Singleton<IRoomDirectory>(sp => sp.GetRequiredService<RedisRoomDirectory>()));
        services.TryAddSingleton<ClusterNode>();
        services.TryAddSingleton<RedisChatBackplane>();
        services.Replace(ServiceDescriptor.Singleton<IChatBackplane>(sp => sp.GetRequiredService<RedisChatBackplane>()));
        services.TryAddSingleton<ISharedRateWindows, RedisRateWindows>();
        services.TryAddSingleton<ISharedLoginThrottle, RedisLoginThrottle>();
        services.TryAddSingleton<IStakedRoomNodes, ClusterStakedRoomNodes>();
        services.AddHostedService(sp => sp.GetRequiredService<ClusterNode>());
        services.AddHostedService<LapsedNodeStakes>();
        services.AddHostedService<LapsedNodePresence>();
        return services;
    }
}
