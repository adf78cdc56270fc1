/*
 * Registers the chat hub with its settings and defaults.
 */
using Baize.Server.Backend.Friends;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.DependencyInjection.Extensions;

namespace Baize.Server.Chat;

public static class ChatServiceCollectionExtensions
{
    /// <summary>Adds the chat service, configured from the "Chat" section; map it with <see cref="ChatEndpoint.MapBaizeChat"/>.</summary>
    public static IServiceCollection AddBaizeChat(this IServiceCollection services, IConfiguration configuration)
    {
        services.Configure<ChatOptions>(configuration.GetSection(ChatOptions.SectionName));
        services.TryAddSingleton(TimeProvider.System);
        // TryAdd keeps a graph or backplane registered earlier; otherwise these defaults share no
        // presence and reach no other node.
        services.TryAddSingleton<IFriendGraph, NoFriendGraph>();
        services.TryAddSingleton<IChatBackplane, NoChatBackplane>();
        services.TryAddSingleton<ChatHub>();
        // Resolves to the same hub the endpoint uses; a separate instance would have empty tables
        // and friendship changes would reach no connection.
        services.AddSingleton<IFriendshipObserver>(sp => sp.GetRequiredService<ChatHub>());
        return services;
    }
}
