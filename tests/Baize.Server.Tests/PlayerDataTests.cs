/*
 * Checks what players can store and see through the backend client: records with a permission,
 * title data set by the operator, friends and display names. Each test starts its own server and
 * makes its players with GuestAsync, then acts as several of them to compare what each one sees.
 * The steps within a test build on each other, since later assertions count on the writes and
 * removals before them. Refusals are checked by error code, which keeps malformed input apart from
 * a well-formed id that nobody has.
 */
using Baize.Engine.Platform.Backend;
using Baize.Net.Backend;
using Baize.Server.Hosting;
using Baize.Server.Tests.Support;

namespace Baize.Server.Tests;

public sealed class PlayerDataTests
{
    [Theory]
    [InlineData(TestStores.Sqlite)]
    [PostgresData]
    public async Task Private_records_are_read_by_their_owner_only(string store)
    {
        await using var server = await TestServer.StartAsync(store);
        var (owner, ownerId) = await GuestAsync(server);
        var (other, _) = await GuestAsync(server);

        Assert.True((await owner.UpdateRecordsAsync(new Dictionary<string, string> { ["PlayerName"] = "Guest123456", ["UsedCue"] = "'0';'0';'0';'0'", ["Chats"] = "" }, RecordPermission.Public)).Succeeded);
        // The permission belongs to the whole call, so the private number needs a write of its
        // own.
        Assert.True((await owner.UpdateRecordsAsync(new Dictionary<string, string> { ["profile_number"] = "254700000001" }, RecordPermission.Private)).Succeeded);
        // Writes UsedCue a second time: the new value replaces the old one, and the keys this call
        // does not name stay as they were.
        Assert.True((await owner.UpdateRecordsAsync(new Dictionary<string, string> { ["UsedCue"] = "'3';'1';'1';'1'" }, RecordPermission.Public)).Succeeded);

        var own = (await owner.GetRecordsAsync()).Value;
        // Asking with one's own id gives the owner's view, private records included, and not the
        // view of a stranger.
        var ownById = (await owner.GetRecordsAsync(ownerId)).Value;
        var seenByOther = (await other.GetRecordsAsync(ownerId)).Value;

        // Ordinal order puts capitals before small letters, so profile_number comes last.
        Assert.Equal(["Chats", "PlayerName", "UsedCue", "profile_number"], own.Keys.Order(StringComparer.Ordinal));
        Assert.Equal(new PlayerRecord("254700000001", RecordPermission.Private), own["profile_number"]);
        Assert.Equal(new PlayerRecord("'3';'1';'1';'1'", RecordPermission.Public), own["UsedCue"]);
        // An empty value is stored as a record; it does not delete the key.
        Assert.Equal(new PlayerRecord("", RecordPermission.Public), own["Chats"]);
        Assert.Equal(own.Count, ownById.Count);
        Assert.Equal(["Chats", "PlayerName", "UsedCue"], seenByOther.Keys.Order(StringComparer.Ordinal));

        // Rewriting a key with the other permission moves it out of others' sight.
        await owner.UpdateRecordsAsync(new Dictionary<string, string> { ["PlayerName"] = "Hidden" }, RecordPermission.Private);
        Assert.DoesNotContain("PlayerName", (await other.GetRecordsAsync(ownerId)).Value.Keys);
    }

    [Fact]
    public async Task Record_reads_and_writes_are_checked()
    {
        // Small limits keep the edge cases short: 11 characters are one too many for a value, and
        // four keys are one too many for a player.
        await using var server = await TestServer.StartAsync(TestStores.Sqlite, new Dictionary<string, string?>
        {
            ["Backend:MaxRecordKeysPerPlayer"] = "3",
            ["Backend:MaxRecordValueLength"] = "10",
        });
        var (player, _) = await GuestAsync(server);

        // Thirty-two letters have the form of an id but belong to nobody, so the answer is
        // PlayerNotFound. The next line breaks the form itself and gets InvalidInput.
        Assert.Equal(BackendErrorCode.PlayerNotFound, (await player.GetRecordsAsync(new string('A', 32))).Error);
        Assert.Equal(BackendErrorCode.InvalidInput, (await player.GetRecordsAsync("not-an-id")).Error);
        Assert.Equal(BackendErrorCode.InvalidInput, (await player.UpdateRecordsAsync(new Dictionary<string, string>(), RecordPermission.Public)).Error);
        Assert.Equal(BackendErrorCode.InvalidInput, (await player.UpdateRecordsAsync(new Dictionary<string, string> { ["bad key"] = "1" }, RecordPermission.Public)).Error);
        Assert.Equal(BackendErrorCode.InvalidInput, (await player.UpdateRecordsAsync(new Dictionary<string, string> { ["UsedCue"] = "12345678901" }, RecordPermission.Public)).Error);
        // Three of these four keys would fit, but the write is refused as a whole and not cut down
        // to the limit.
        Assert.Equal(BackendErrorCode.InvalidInput, (await player.UpdateRecordsAsync(new Dictionary<string, string> { ["a"] = "1", ["b"] = "2", ["c"] = "3", ["d"] = "4" }, RecordPermission.Public)).Error);
        // A refused write leaves nothing behind.
        Assert.Empty((await player.GetRecordsAsync()).Value);
        // A new client has not logged in and so carries no session.
        Assert.Equal(BackendErrorCode.NotAuthenticated, (await server.NewClient().GetRecordsAsync()).Error);
    }

    [Theory]
    [InlineData(TestStores.Sqlite)]
    [PostgresData]
    public async Task Title_data_set_by_the_operator_is_read_by_players(string store)
    {
        await using var server = await TestServer.StartAsync(store);
        var (player, _) = await GuestAsync(server);
        Assert.Empty((await player.GetTitleDataAsync()).Value);

        // Points the command at the database of the running server, so that what it writes can be
        // read through that server without a restart.
        var overrides = new Dictionary<string, string?>
        {
            ["Server:DataDirectory"] = server.Database.DataDirectory,
            ["Storage:PostgresConnectionString"] = server.Database.PostgresConnectionString ?? "",
        };
        var output = new StringWriter();
        var errors = new StringWriter();
        Assert.Equal(0, await TitleDataCommand.RunAsync(["set", "ServerURL", "https://wallet.example.com"], output, errors, overrides));
        Assert.Equal(0, await TitleDataCommand.RunAsync(["set", "Origin_Wallet", "W-1"], output, errors, overrides));
        // Setting a key again replaces its value, so W-2 is what players read below.
        Assert.Equal(0, await TitleDataCommand.RunAsync(["set", "Origin_Wallet", "W-2"], output, errors, overrides));
        // Exit code 2 stands for refused input, be it a bad key or an unknown subcommand, while 0
        // is success.
        Assert.Equal(2, await TitleDataCommand.RunAsync(["set", "bad key", "x"], output, errors, overrides));
        Assert.Equal(2, await TitleDataCommand.RunAsync(["frobnicate"], output, errors, overrides));

        var data = (await player.GetTitleDataAsync()).Value;
        Assert.Equal(new Dictionary<string, string> { ["Origin_Wallet"] = "W-2", ["ServerURL"] = "https://wallet.example.com" }, data);
        Assert.Equal(BackendErrorCode.NotAuthenticated, (await server.NewClient().GetTitleDataAsync()).Error);

        var listed = new StringWriter();
        Assert.Equal(0, await TitleDataCommand.RunAsync(["list"], listed, errors, overrides));
        // The list is sorted by key and not by time of writing: ServerURL was set first but comes
        // second. Line endings are evened out because StringWriter uses those of the platform.
        Assert.Equal("Origin_Wallet\tW-2\nServerURL\thttps://wallet.example.com\n", listed.ToString().ReplaceLineEndings("\n"));
    }

    [Theory]
    [InlineData(TestStores.Sqlite)]
    [PostgresData]
    public async Task Friends_are_added_listed_with_names_and_removed_one_way(string store)
    {
        await using var server = await TestServer.StartAsync(store);
        var (ann, annId) = await GuestAsync(server);
        var (bob, bobId) = await GuestAsync(server);
        var (_, cyId) = await GuestAsync(server);
        // Only Bob gets a display name, so the list below shows both cases: a friend with a name,
        // and Cy with an empty one.
        await bob.SetDisplayNameAsync(bobId);

        Assert.True((await ann.AddFriendAsync(bobId)).Succeeded);
        Assert.True((await ann.AddFriendAsync(cyId)).Succeeded);
        // The four refusals are a friend added twice, a well-formed id that nobody has, the
        // player's own id, and text that is no id.
        Assert.Equal(BackendErrorCode.UsersAlreadyFriends, (await ann.AddFriendAsync(bobId)).Error);
        Assert.Equal(BackendErrorCode.PlayerNotFound, (await ann.AddFriendAsync(new string('B', 32))).Error);
        Assert.Equal(BackendErrorCode.InvalidInput, (await ann.AddFriendAsync(annId)).Error);
        Assert.Equal(BackendErrorCode.InvalidInput, (await ann.AddFriendAsync("x y")).Error);

        var list = (await ann.GetFriendsAsync()).Value;
        Assert.Equal([new BackendFriend(bobId, bobId), new BackendFriend(cyId, "")], list);
        // Friendship is one way: Ann's adds put nobody on Bob's list.
        Assert.Empty((await bob.GetFriendsAsync()).Value);

        // Ann's adds are Bob's open requests until he adds her back; her own list has none.
        Assert.Equal([annId], (await bob.GetFriendRequestsAsync()).Value.Select(f => f.FriendBackendId));
        Assert.Empty((await ann.GetFriendRequestsAsync()).Value);
        Assert.True((await bob.AddFriendAsync(annId)).Succeeded);
        // Adding Ann back closes her open request, so requests are those who added Bob and whom he
        // has not added.
        Assert.Empty((await bob.GetFriendRequestsAsync()).Value);
        Assert.True((await bob.RemoveFriendAsync(annId)).Succeeded);

        // Bob has just removed Ann, yet her own entry for him is still there to remove. Each
        // side's removal touches only its own list.
        Assert.True((await ann.RemoveFriendAsync(bobId)).Succeeded);
        Assert.Equal(BackendErrorCode.NotFriends, (await ann.RemoveFriendAsync(bobId)).Error);
        // Cy is still listed, so removing Bob took away one entry and not the whole list.
        Assert.Equal([new BackendFriend(cyId, "")], (await ann.GetFriendsAsync()).Value);
    }

    [Theory]
    [InlineData(TestStores.Sqlite)]
    [PostgresData]
    public async Task Display_names_are_set_and_read(string store)
    {
        await using var server = await TestServer.StartAsync(store);
        var (ann, annId) = await GuestAsync(server);
        var (bob, _) = await GuestAsync(server);

        // A new guest has an empty name rather than an error, unlike the unknown id at the end,
        // which gives PlayerNotFound.
        Assert.Equal("", (await ann.GetDisplayNameAsync()).Value);
        Assert.True((await ann.SetDisplayNameAsync(annId)).Succeeded);
        Assert.Equal(annId, (await ann.GetDisplayNameAsync()).Value);
        Assert.Equal(annId, (await bob.GetDisplayNameAsync(annId)).Value);

        // An empty name, one of 65 characters and one with a line break are each refused as input.
        Assert.Equal(BackendErrorCode.InvalidInput, (await ann.SetDisplayNameAsync("")).Error);
        Assert.Equal(BackendErrorCode.InvalidInput, (await ann.SetDisplayNameAsync(new string('n', 65))).Error);
        Assert.Equal(BackendErrorCode.InvalidInput, (await ann.SetDisplayNameAsync("bad\nname")).Error);
        Assert.Equal(BackendErrorCode.PlayerNotFound, (await ann.GetDisplayNameAsync(new string('C', 32))).Error);
    }

    /// <summary>
    /// Makes a new account on each call, because the random GUID has not been used before; its 36
    /// characters also meet the minimum length for a custom id. The login is asserted before its
    /// value is read, so a failed one shows the server's answer instead of a later, unrelated
    /// error.
    /// </summary>
    private static async Task<(BackendClient Client, string BackendId)> GuestAsync(TestServer server)
    {
        var client = server.NewClient();
        var login = await client.LoginWithCustomIdAsync(Guid.NewGuid().ToString(), createAccount: true);
        Assert.True(login.Succeeded, login.ToString());
        return (client, login.Value.BackendId);
    }
}
