using System.Globalization;
using Baize.Engine.Platform.Chat;
using Baize.Engine.Platform.Settings;
using Baize.Game.Account;
using Baize.Game.Matchmaking;
using Baize.Game.Social;
using Baize.Net.Backend;
using Baize.Net.Chat;

namespace Baize.Desktop.Tests;

/// <summary>
/// The friends list and the invitation dialog in the real program. The window's player is a guest
/// made beforehand through the backend (its device credential put in the window's settings); the
/// friend is a plain backend and chat client in the test, connected as its own account.
/// </summary>
public sealed class FriendsWindowTests(LoopbackServer server) : IClassFixture<LoopbackServer>
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(120);
    private const string FriendsButton = "770,40";
    private const string BackButton = "200,145";

    private static string Click(int frame, string at) => $"{frame}:press:{at};{frame + 1}:release:{at}";

    private static bool Green(Raylib_cs.Color c) => c.G > c.R + 60 && c.G > c.B + 40;

    private static bool Blue(Raylib_cs.Color c) => c.B > c.R + 80;

    private static bool Red(Raylib_cs.Color c) => c.R > 150 && c.G < 80 && c.B < 80;

    private sealed record Player(string Id, string Name, string Device, BackendClient Backend);

    private async Task<Player> NewGuest(string name, HttpClient http)
    {
        var backend = new BackendClient(http, server.Address);
        var device = Guid.NewGuid().ToString();
        var login = (await backend.LoginWithCustomIdAsync(device, createAccount: true)).Value!;
        Assert.True((await backend.SetDisplayNameAsync(name)).Succeeded);
        // Friends' names are read from this public record, as a game instance writes it at its first login.
        Assert.True((await backend.UpdateRecordsAsync(new Dictionary<string, string> { [PlayerRecordKeys.PlayerName] = name }, Baize.Engine.Platform.Backend.RecordPermission.Public)).Succeeded);
        return new Player(login.BackendId, name, device, backend);
    }

    /// <summary>Two guests who list each other, as an accepted friend request leaves them.</summary>
    private async Task<(Player Window, Player Friend)> Friends(HttpClient http)
    {
        var window = await NewGuest("Wanjiru" + Random.Shared.Next(1000, 9999).ToString(CultureInfo.InvariantCulture), http);
        var friend = await NewGuest("Otieno" + Random.Shared.Next(1000, 9999).ToString(CultureInfo.InvariantCulture), http);
        Assert.True((await window.Backend.AddFriendAsync(friend.Id)).Succeeded);
        Assert.True((await friend.Backend.AddFriendAsync(window.Id)).Succeeded);
        return (window, friend);
    }

    /// <summary>The friend online in chat, following the window's player; its client is serviced on a thread of its own until disposed.</summary>
    private sealed class OnlineFriend : IDisposable
    {
        private readonly ChatClient _chat;
        private readonly CancellationTokenSource _stop = new();
        private readonly Task _pump;
        private readonly Func<ChatClient, bool>? _whenWindowOnline;
        private volatile bool _windowOnline;

        public OnlineFriend(Uri chatUri, string id, string token, string windowId, Func<ChatClient, bool>? whenWindowOnline = null)
        {
            _whenWindowOnline = whenWindowOnline;
            _chat = new ChatClient(new ChatClientSettings { ServerUri = chatUri });
            _chat.StatusUpdate += (user, status, _, _) =>
            {
                if (user == windowId && status == ChatUserStatus.Online) _windowOnline = true;
            };
            Assert.True(_chat.Connect(id, token));
            _pump = Task.Run(async () =>
            {
                var added = false;
                var nextSend = DateTime.MaxValue;
                while (!_stop.IsCancellationRequested)
                {
                    _chat.Service();
                    if (_chat.IsConnected && !added) added = _chat.AddFriends([windowId]) && _chat.SetOnlineStatus(ChatUserStatus.Online);
                    if (_windowOnline && nextSend == DateTime.MaxValue) nextSend = DateTime.UtcNow;
                    // The window takes an invitation only once its menu is up and its friends are loaded, which a
                    // loaded machine makes late: the friend asks again every two seconds (once the dialog is up, the
                    // window answers the repeats with INVITE_REJECT and the dialog stays).
                    if (_whenWindowOnline is not null && DateTime.UtcNow >= nextSend && _whenWindowOnline(_chat)) nextSend = DateTime.UtcNow.AddSeconds(2);
                    await Task.Delay(10);
                }
            });
        }

        public bool SawWindowOnline => _windowOnline;

        public void Dispose()
        {
            _stop.Cancel();
            _pump.Wait();
            _chat.Dispose();
            _stop.Dispose();
        }
    }

    private static Uri ChatUri(Uri server) => new UriBuilder("ws", server.Host, server.Port, "/chat").Uri;

    private (Screenshot Shot, string Stdout) Run(Player window, string? mouse, int frames, string name)
    {
        var data = Directory.CreateTempSubdirectory("baize-friends-").FullName;
        var path = Path.Combine(data, "shot.png");
        try
        {
            // The window signs in as the guest made above, as a returning player's device does.
            var settings = new JsonFileSettingsStore(Path.Combine(data, JsonFileSettingsStore.DefaultFileName));
            settings.SetString(StoredKeys.UniqueIdentifier, window.Device);
            settings.SetString(StoredKeys.LoggedType, StoredKeys.Guest);
            settings.SetString(StoredKeys.GuestPlayerName, window.Name);
            settings.Save();
            List<string> args = ["--server", server.Address.ToString(), "--mute", "--frames", frames.ToString(CultureInfo.InvariantCulture), "--screenshot", path];
            if (mouse is not null) args.AddRange(["--mouse", mouse]);
            var run = DesktopProcess.Run(args, window: true, Timeout,
                new Dictionary<string, string> { ["BAIZE_DATA_DIR"] = data, ["BAIZE_RELAY_PORT"] = server.RelayPort.ToString(CultureInfo.InvariantCulture) });
            Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Stderr}");
            if (Environment.GetEnvironmentVariable("BAIZE_KEEP_SHOTS") is { Length: > 0 } keep)
                File.Copy(path, Path.Combine(Directory.CreateDirectory(keep).FullName, name + ".png"), overwrite: true);
            return (Screenshot.Load(path), run.Stdout + run.Stderr);
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    /// <summary>The menu's Friends button opens the list: the friend's row with the green online mark, the name and a Challenge button.</summary>
    [Fact]
    public async Task The_friends_list_shows_the_friend_online()
    {
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(30) };
        var (window, friend) = await Friends(http);
        var token = (await friend.Backend.GetRelayTokenAsync()).Value!.Token;
        using var online = new OnlineFriend(ChatUri(server.Address), friend.Id, token, window.Id);

        var (shot, _) = await Task.Run(() => Run(window, Click(360, FriendsButton), 600, "friends-list"));

        Assert.True(online.SawWindowOnline, "the window's player came online for its friend");
        Assert.True(shot.Share(540, 100, 740, 150, c => c.R > 200 && c.G > 150 && c.B < 120) > 0.03, "the list's gold title");
        Assert.True(shot.Share(163, 278, 177, 292, Green) > 0.6, "the friend's status mark is green (online)");
        Assert.True(shot.Share(190, 270, 490, 300, Screenshot.IsIvory) > 0.02, "the friend's name in the row");
        Assert.True(shot.Share(880, 268, 1000, 302, Blue) > 0.4, "a Challenge button, offered only for a friend online");
        Assert.True(shot.Share(163, 348, 177, 362, Green) < 0.05, "one friend, one row");
    }

    /// <summary>The friend sends the exact INVITE_SEND for a table of the catalogue: the window shows the invitation dialog with Accept and Decline.</summary>
    [Fact]
    public async Task An_invitation_from_a_friend_shows_the_dialog_on_the_invited_players_window()
    {
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(30) };
        var (window, friend) = await Friends(http);
        var token = (await friend.Backend.GetRelayTokenAsync()).Value!.Token;
        var table = TableCatalogue.Default().First(t => !t.IsTournament);
        var invite = InvitationMessage.Invite(InvitationMessage.RoomFor(window.Id, friend.Id), friend.Name, table.EntryFee, table.TableId, table.ModeText).Format();
        using var online = new OnlineFriend(ChatUri(server.Address), friend.Id, token, window.Id, chat => chat.SendPrivateMessage(window.Id, invite));

        // The window loads its friends only when the list is opened: the player opens it and goes back to the menu.
        var (shot, stdout) = await Task.Run(() => Run(window, string.Join(';', Click(300, FriendsButton), Click(360, BackButton)), 900, "invitation-dialog"));

        Assert.True(online.SawWindowOnline, "the window's player came online for its friend");
        Assert.True(stdout.Contains("INVITE_SEND " + invite, StringComparison.Ordinal), "the window received the invitation: " + stdout);
        Assert.True(shot.Share(560, 240, 720, 272, c => c.R > 200 && c.G > 150 && c.B < 120) > 0.05, "the dialog's gold title: " + stdout);
        Assert.True(shot.Share(360, 295, 920, 335, Screenshot.IsIvory) > 0.02, "who invites, in the dialog's text");
        Assert.True(shot.Share(430, 430, 610, 470, Green) > 0.4, "Accept");
        Assert.True(shot.Share(670, 430, 850, 470, Red) > 0.4, "Decline");
    }
}
