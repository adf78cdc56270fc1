using Microsoft.Extensions.DependencyInjection;

namespace Baize.Server.Shop;

public static class ShopServiceCollectionExtensions
{
    /// <summary>The shop's purchase (its endpoint is mapped with the wallet's, whose session and key rules it follows).</summary>
    public static IServiceCollection AddBaizeShop(this IServiceCollection services)
    {
        services.AddSingleton<ShopService>();
        return services;
    }
}
