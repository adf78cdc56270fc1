/*
 * Fills a server through a guest and a mail account, restarts it, and reads everything back. New
 * clients log in again to show that stored data survived, while the old guest client and its token
 * show that earlier sessions and signatures still count.
 */
using Baize.Engine.Platform.Backend;
using Baize.Server.Backend;
using Baize.Server.Tests.Support;
using Microsoft.Extensions.DependencyInjection;

namespace Baize.Server.Tests;

public sealed class RestartTests
{
    [Theory]
    [InlineData(TestStores.Sqlite)]
    [PostgresData]
    public async Task A_restart_keeps_accounts_records_friends_title_data_and_keys(string store)
    {
        await using var server = await TestServer.StartAsync(store);
        var device = Guid.NewGuid().ToString();
        var guest = server.NewClient();
        var guestId = (await guest.LoginWithCustomIdAsync(device, createAccount: true)).Value.BackendId;
        await guest.UpdateRecordsAsync(new Dictionary<string, string> { ["UsedCue"] = "'2';'0';'0';'0'" }, RecordPermission.Public);
        // One record is public and one private, so the reads below can tell apart what a friend
        // and the owner get.
        await guest.UpdateRecordsAsync(new Dictionary<string, string> { ["profile_number"] = "254711111111" }, RecordPermission.Private);
        // The display name is set to the id, which is why the friend entry expected below holds
        // guestId twice.
        await guest.SetDisplayNameAsync(guestId);
        var mailUser = server.NewClient();
        var mailId = (await mailUser.RegisterAsync("fay@example.com", "secret1", null)).Value.BackendId;
        await mailUser.AddFriendAsync(guestId);
        var token = (await guest.GetRelayTokenAsync()).Value.Token;

        await server.RestartAsync();

        // createAccount would quietly make a new account if the old one were lost, so the same id
        // and NewlyCreated being false are both checked.
        var again = await server.NewClient().LoginWithCustomIdAsync(device, createAccount: true);
        Assert.Equal(guestId, again.Value.BackendId);
        Assert.False(again.Value.NewlyCreated);
        var mailAgain = server.NewClient();
        Assert.Equal(mailId, (await mailAgain.LoginWithEmailAsync("fay@example.com", "secret1")).Value.BackendId);
        var records = (await mailAgain.GetRecordsAsync(guestId)).Value;
        // Assert.Single also proves that the private record is withheld from the other account;
        // the guest itself sees two.
        Assert.Equal(new PlayerRecord("'2';'0';'0';'0'", RecordPermission.Public), Assert.Single(records).Value);
        Assert.Equal([new BackendFriend(guestId, guestId)], (await mailAgain.GetFriendsAsync()).Value);
        // Sessions and tokens issued before the restart still hold: the key file was kept.
        Assert.Equal(2, (await guest.GetRecordsAsync()).Value.Count);
        Assert.True(server.Host.Services.GetRequiredService<ITokenVerifier>().TryVerify(token, out var id));
        Assert.Equal(guestId, id);
    }
}
