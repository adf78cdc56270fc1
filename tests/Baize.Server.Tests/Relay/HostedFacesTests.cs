/*
 * Proves that one token from the server's own RelayTokenService is accepted by both the relay and
 * the chat of a running server. The test issues the token, connects a relay client and a chat
 * client with it, then services both by hand until they are connected or five seconds pass. The
 * user ids read back at the end show that both clients act for the same player.
 */
using Baize.Engine.Platform.Realtime;
using Baize.Net.Chat;
using Baize.Net.Relay;
using Baize.Server.Backend.Tokens;
using Baize.Server.Relay;
using Baize.Server.Tests.Support;
using Microsoft.Extensions.DependencyInjection;

namespace Baize.Server.Tests.Relay;

public class HostedFacesTests
{
    [Fact]
    public async Task The_server_process_accepts_backend_tokens_on_the_relay_and_the_chat()
    {
        await using var server = await TestServer.StartAsync(TestStores.Sqlite);
        var tokens = server.Host.Services.GetRequiredService<RelayTokenService>();
        var (token, _) = tokens.Issue("player-1");
        var relay = server.Host.Services.GetRequiredService<RelayServer>();

        using var realtime = new RelayClient(new RelayClientSettings { Port = relay.Ports[0] });
        Assert.True(realtime.Connect(new RealtimeAuth("player-1", token)));
        using var chat = new ChatClient(new ChatClientSettings { ServerUri = new Uri(server.BaseAddress.ToString().Replace("http://", "ws://") + "chat") });
        Assert.True(chat.Connect("player-1", token));

        var deadline = Environment.TickCount64 + 5000;
        while ((realtime.State != ClientState.ConnectedToMaster || !chat.IsConnected) && Environment.TickCount64 < deadline)
        {
            realtime.Service();
            chat.Service();
            Thread.Sleep(2);
        }

        Assert.Equal("player-1", realtime.UserId);
        Assert.Equal("player-1", chat.UserId);
    }
}
