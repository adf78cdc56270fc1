/*
 * Runs whole games against a real server to check three pieces of content: the avatar a player
 * picks, avatar names that carry a path, and the update notice. Each game gets its own cache
 * folder from NewCache, logs in as a guest and passes WaitForContent before anything is asserted,
 * since content arrives while frames run. The server fixture is shared by the tests, so those that
 * change its avatar list or title data put it back in a finally block. Game state is read through
 * Get, and UI changes may need a further Tick to appear.
 */
using Baize.Engine.Platform.Backend;
using Baize.Engine.UI;
using Baize.Game.Account;
using Baize.Game.Content;
using Baize.Game.Matchmaking;
using Baize.Game.Tests.Support;
using Baize.Server.Backend.TitleData;
using Baize.Server.Content;
using Microsoft.Extensions.DependencyInjection;

namespace Baize.Game.Tests.Content;

/// <summary>The update notice, the backgrounds and avatars, in complete games against the real server's default content.</summary>
public sealed class ContentInGameTests(GameServerFixture server) : IClassFixture<GameServerFixture>, IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of this class for each test case, so the list holds one case's
    /// folders and Dispose removes them when that case ends, after its games have been disposed by
    /// their using declarations.
    /// </summary>
    private readonly List<string> _folders = [];

    private string NewCache()
    {
        var folder = Directory.CreateTempSubdirectory("baize-cache-").FullName;
        _folders.Add(folder);
        return folder;
    }

    public void Dispose()
    {
        foreach (var folder in _folders) Directory.Delete(folder, recursive: true);
    }

    /// <summary>
    /// Runs the frames of all given games until each has refreshed its content, with a limit of 20;
    /// checks made earlier could see an empty avatar list or no notice.
    /// </summary>
    private static void WaitForContent(params GameInstance[] games) =>
        GameInstance.RunUntil(() => games.All(g => g.Manager.Content.Refreshed), 20, games);

    [Fact]
    public void An_avatar_chosen_on_one_instance_shows_on_the_other_in_the_versus_and_match_screens()
    {
        // Separate caches matter here: with a shared one, Ben could show a picture that only
        // Anna's game had fetched.
        using var anna = GameInstance.OnRelay("anna-avatar", server, realMatchScene: true, contentFolder: NewCache());
        using var ben = GameInstance.OnRelay("ben-avatar", server, realMatchScene: true, contentFolder: NewCache());
        GameInstance.LogInAsGuests(anna, ben);
        WaitForContent(anna, ben);
        Assert.Equal(DefaultContent.AvatarNames, anna.Manager.Content.AvatarNames);
        Assert.NotNull(anna.Get(() => Ui.Find<Image>(anna.World, "ModemenuBackground")!.Sprite));

        // The badge opens the picker; a press stores the list name, and the picture shows once the write landed.
        var chosen = DefaultContent.AvatarNames[2];
        Assert.True(anna.Get(() => Ui.Press(anna.World, MenuContent.BadgeButtonName)));
        GameInstance.RunUntil(() => anna.Get(() => Ui.Find<Button>(anna.World, AvatarPicker.ChoicePrefix + chosen) is not null), 5, anna);
        Assert.True(anna.Get(() => Ui.Press(anna.World, AvatarPicker.ChoicePrefix + chosen)));
        GameInstance.RunUntil(() => (anna.Game.AvatarMy as Sprite)?.Name == chosen, 10, anna);
        Assert.True(anna.Log.Contains("Avatar path saved to PlayFab: " + chosen));
        // One more frame lets the menu image take over the avatar that the game state already
        // holds.
        anna.World.Tick(1f / 60f);
        Assert.Equal(chosen, anna.Get(() => Ui.Find<Image>(anna.World, "PlayerAvatar")!.Sprite?.Name));

        foreach (var game in new[] { anna, ben })
        {
            // Anna is in her room before Ben presses anything, so he can be seated at her table.
            // Both games keep running during each wait.
            Assert.True(game.Get(() => Ui.Press(game.World, "PlayOnlineButton")));
            Assert.True(game.Get(() => Ui.Press(game.World, "Table0Button")));
            GameInstance.RunUntil(() => game.Realtime.InRoom, 10, anna, ben);
        }
        // Ben finds Anna's choice by its name in his own copy of the set.
        GameInstance.RunUntil(() => (ben.Game.AvatarOpponent as Sprite)?.Name == chosen, 20, anna, ben);
        // Resolving the name against Ben's avatar folder must give a path inside it, which shows
        // that the shared value is a bare file name and not a path from Anna's machine.
        Assert.StartsWith(ben.Manager.Content.AvatarFolder!, Path.GetFullPath(Path.Combine(ben.Manager.Content.AvatarFolder!, chosen)));
        GameInstance.RunUntil(() => ben.Get(() => VersusScreen.Instance?.ChangedAvatar == true), 20, anna, ben);
        GameInstance.RunUntil(() => anna.Scene == "GameScene" && ben.Scene == "GameScene", 20, anna, ben);
        GameInstance.RunUntil(() => ben.Get(() => Ui.Find<Image>(ben.World, "Avatar2")?.Sprite?.Name) == chosen, 10, anna, ben);
        Assert.Equal(chosen, anna.Get(() => Ui.Find<Image>(anna.World, "Avatar1")?.Sprite?.Name));
    }

    /// <summary>
    /// A name with a path in it, from a tampered list or a tampered record, is never written, opened or
    /// fetched: the list drops it, a choice of it writes no record, and an opponent's record naming it shows nothing.
    /// </summary>
    [Theory]
    [InlineData("../escape.png")]
    [InlineData("/tmp/baize-absolute.png")]
    [InlineData("avatars/inner.png")]
    [InlineData("..\\windows.png")]
    [InlineData("plain.png.exe")]
    public async Task A_name_with_a_path_in_it_is_refused_and_nothing_is_written(string tampered)
    {
        // This edits the list the server hands out, so it must happen before the games log in and
        // fetch it. The original text is kept for the finally block.
        var list = Path.Combine(server.Host.Services.GetRequiredService<ContentFolder>().Avatars, ContentFolder.ListFile);
        var original = await File.ReadAllTextAsync(list);
        // The tampered name becomes the first array entry. Serializing it keeps the JSON valid:
        // the backslash in ..\windows.png is written as two.
        await File.WriteAllTextAsync(list, original.Replace("[", "[" + System.Text.Json.JsonSerializer.Serialize(tampered) + ", ", StringComparison.Ordinal));
        try
        {
            var annaCache = NewCache();
            var benCache = NewCache();
            using var anna = GameInstance.OnRelay("anna-tamper", server, contentFolder: annaCache);
            using var ben = GameInstance.OnRelay("ben-tamper", server, contentFolder: benCache);
            GameInstance.LogInAsGuests(anna, ben);
            WaitForContent(anna, ben);
            // Equality with the default names shows both that the bad entry was dropped and that
            // the good ones after it survived.
            Assert.Equal(DefaultContent.AvatarNames, anna.Manager.Content.AvatarNames);

            Assert.False(anna.Get(() => anna.Manager.Content.Choose(tampered)));
            // Running on after the refusal gives a wrongly started write time to reach the server;
            // without it the check below could pass too early.
            GameInstance.RunFor(1, anna);
            var records = (await anna.Manager.Backend.GetRecordsAsync()).Value!;
            Assert.False(records.ContainsKey(PlayerRecordKeys.PlayerAvatarUrl));

            // A record written around the game, read as the versus screen reads an opponent's.
            Assert.True((await anna.Manager.Backend.UpdateRecordsAsync(new Dictionary<string, string> { [PlayerRecordKeys.PlayerAvatarUrl] = tampered }, RecordPermission.Public)).Succeeded);
            // The snapshot is taken after the normal content has landed, so any difference
            // afterwards comes from applying the tampered name.
            var before = Files(benCache);
            ben.Get(() => { ben.Manager.Content.ApplyOpponent(tampered); return 0; });
            GameInstance.RunFor(1, ben);
            Assert.Null(ben.Game.AvatarOpponent);
            Assert.True(ben.Log.Contains("Avatar name refused: " + tampered));
            Assert.Equal(before, Files(benCache));
            // The snapshot covers only Ben's cache, so the absolute path from the test data, which
            // lies outside it, is checked separately.
            Assert.False(File.Exists("/tmp/baize-absolute.png"));
            Assert.False(File.Exists(Path.Combine(benCache, "escape.png")));
        }
        finally
        {
            await File.WriteAllTextAsync(list, original);
        }
    }

    /// <summary>
    /// Relative paths in ordinal order make two snapshots comparable as arrays, since the file
    /// system promises no order. Only names are compared, not contents.
    /// </summary>
    private static string[] Files(string folder) =>
        [.. Directory.GetFiles(folder, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(folder, f)).Order(StringComparer.Ordinal)];

    /// <summary>The notice shows only for a later version by order; its button only for an https link on the allow-list.</summary>
    [Theory]
    [InlineData("1.10.0", "https://updates.example.com/baize", true, true)]
    [InlineData("1.0.0", "https://updates.example.com/baize", false, false)]
    [InlineData("0.9.9", "https://updates.example.com/baize", false, false)]
    [InlineData("2.0.0", "http://updates.example.com/baize", true, false)]
    [InlineData("2.0.0", "https://updates.example.com.evil.net/baize", true, false)]
    public async Task The_update_notice_compares_by_order_and_links_only_when_allowed(string latest, string link, bool notice, bool button)
    {
        // Both values are set before the game exists, because it reads them while refreshing its
        // content. The running version is 1.0.0, so 1.10.0 gives a notice while 1.0.0 and 0.9.9
        // give none; a plain test for inequality would wrongly announce 0.9.9.
        var titleData = server.Host.Services.GetRequiredService<TitleDataStore>();
        await titleData.SetAsync(ContentKeys.CurrentVersion, latest);
        await titleData.SetAsync(ContentKeys.UpdateUrl, link);
        try
        {
            using var cleo = GameInstance.OnRelay("cleo-update", server, contentFolder: NewCache());
            GameInstance.LogInAsGuests(cleo);
            WaitForContent(cleo);
            cleo.World.Tick(1f / 60f);
            Assert.Equal(notice, cleo.Get(() => Ui.Find<Panel>(cleo.World, UpdateNotice.PanelName)?.Visible == true));
            // The button is checked apart from the notice: for 2.0.0 with an http link, or with a
            // host that merely begins like the allowed one, the notice shows without a button.
            Assert.Equal(button, cleo.Get(() => Ui.Find<Button>(cleo.World, "UpdateButton") is not null));
            // Cases without a notice have nothing to read or close; the finally block still runs
            // on this return.
            if (!notice) return;
            Assert.Equal("New Update Available!\nCurrent: 1.0.0 → Latest: " + latest, cleo.Get(() => Ui.Find<Text>(cleo.World, "UpdateMessageText")!.Content));
            Assert.True(cleo.Get(() => Ui.Press(cleo.World, "UpdateCloseButton")));
            cleo.World.Tick(1f / 60f);
            // A panel that is hidden and one that is gone both count as closed.
            Assert.False(cleo.Get(() => Ui.Find<Panel>(cleo.World, UpdateNotice.PanelName)?.Visible == true));
        }
        finally
        {
            // Left in place, these keys would make games in later tests on the same server show
            // the notice too.
            await titleData.RemoveAsync(ContentKeys.CurrentVersion);
            await titleData.RemoveAsync(ContentKeys.UpdateUrl);
        }
    }
}
