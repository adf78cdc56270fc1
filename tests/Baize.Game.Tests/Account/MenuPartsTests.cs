/*
 * Covers the profile panel, the invite reward label, the panel and tab components and the eraser
 * of stored data. The first two tests take a GameInstance through InMenu, which logs in against
 * the server held by the class fixture; the last two build a bare World and need no server. A test
 * moves game time by ticking frames, so it waits by running frames up to a limit. Title data lives
 * on the shared server, so a test that changes it has to put it back.
 */
using System.Numerics;
using Baize.Engine.Core;
using Baize.Engine.Logging;
using Baize.Engine.Platform.Realtime.Loopback;
using Baize.Engine.Scene;
using Baize.Engine.UI;
using Baize.Game.Account;
using Baize.Game.Tests.Support;
using Microsoft.Extensions.DependencyInjection;

namespace Baize.Game.Tests.Account;

/// <summary>The profile panel against the real backend, and the menu's small components.</summary>
public sealed class MenuPartsTests : IClassFixture<GameServerFixture>
{
    private readonly GameServerFixture _server;

    public MenuPartsTests(GameServerFixture server) => _server = server;

    /// <summary>
    /// Hands back a started game that already stands in the Menu scene; the caller disposes it. The
    /// login button is pressed after a first frame, and two more frames run once the menu has
    /// loaded, before a test looks at its elements.
    /// </summary>
    private GameInstance InMenu(string name)
    {
        var game = new GameInstance(name, _server.NewBackend(), new LoopbackRelay().CreateClient());
        game.Start();
        game.World.Tick(1f / 60f);
        game.Get(() => Ui.Press(game.World, "FbLoginButton"));
        GameInstance.RunUntil(() => game.Scene == "Menu", 20, game);
        game.World.TickFrames(2);
        return game;
    }

    [Fact]
    public async Task The_profile_shows_the_id_and_name_and_the_invite_label_its_reward()
    {
        using var game = InMenu("profile");
        // A null look-up stands for a closed panel here; the same look-up after CloseProfileButton
        // has to give null again.
        Assert.Null(game.Get(() => Ui.Find<Panel>(game.World, "ProfilePanel")));
        // Without a reward in the title data the invite line says nothing, never "0 coins".
        GameInstance.RunFor(0.5f, game);
        // The label must exist and be empty, which is a stricter check than finding no label.
        Assert.Equal("", game.Get(() => Ui.Find<Text>(game.World, "InviteRewardText")!.Content));
        Assert.True(game.Get(() => Ui.Press(game.World, "ProfileButton")));
        GameInstance.RunUntil(() => game.Log.Contains("[Profiler] Successfully retrieved player data."), 5, game);
        // A fast reply can land while the panel opens, before it has drawn a frame; a player sees it first.
        game.World.Tick(1f / 60f);
        Assert.Equal(game.Manager.PlayerId, game.Get(() => Ui.Find<Text>(game.World, "PlayerIdText")!.Content));
        Assert.Equal(game.Game.NameMy, game.Get(() => Ui.Find<Text>(game.World, "ProfileName")!.Content));
        Assert.True(game.Get(() => Ui.Press(game.World, "CopyIdButton")));
        Assert.True(game.Log.Contains("Copied to clipboard: " + game.Manager.PlayerId));
        Assert.True(game.Get(() => Ui.Press(game.World, "CloseProfileButton")));
        Assert.Null(game.Get(() => Ui.Find<Panel>(game.World, "ProfilePanel")));

        // The operator sets a reward: the next menu shows it.
        var titleData = _server.Host.Services.GetRequiredService<Baize.Server.Backend.TitleData.TitleDataStore>();
        // The reward goes straight into the server's own store as text, so the client can learn of
        // it only by reading title data again.
        await titleData.SetAsync(InviteRewardLabel.RewardKey, "25");
        try
        {
            game.Get(() => { game.World.Scenes.Load("Menu"); return 0; });
            // The label may be absent while the scene reloads, so a missing one counts as "not
            // yet" instead of failing.
            GameInstance.RunUntil(() => game.Get(() => Ui.Find<Text>(game.World, "InviteRewardText")?.Content) == "Invite Friend\nand get 25 coins", 5, game);
        }
        finally
        {
            // Other tests of the class use the same server; a reward left behind would break the
            // check for an empty label.
            await titleData.RemoveAsync(InviteRewardLabel.RewardKey);
        }
    }

    [Fact]
    public void The_profile_retries_after_1_5_3_and_4_5_s_then_shows_Guest()
    {
        using var game = InMenu("profile-retry");
        // Without a session the reads fail, which drives the retries while the server keeps
        // running.
        game.Manager.Backend.ClearSession();
        game.Get(() => Ui.Press(game.World, "ProfileButton"));
        static int Failures(GameInstance g) => g.Log.Lines.Count(l => l.Message.StartsWith("[Profiler] Reading player data failed", StringComparison.Ordinal));
        // The press itself may already have logged the first failure. One failure gives a list
        // holding the current time, none gives an empty list, and the loop adds the rest.
        var times = Enumerable.Repeat(game.World.Clock.Time, Failures(game)).ToList();
        // 720 frames are 12 s of game time; the three waits add up to 9 s, which leaves 3 s for
        // the replies.
        for (var frame = 0; frame < 60 * 12 && !game.Log.Contains("showing defaults"); frame++)
        {
            var before = Failures(game);
            game.World.Tick(1f / 60f);
            if (Failures(game) > before) times.Add(game.World.Clock.Time);
            // Frames here run faster than real time, so the short sleep gives replies from outside
            // the frame loop a chance to arrive.
            Thread.Sleep(1);
        }
        Assert.Equal(3, times.Count);
        Assert.InRange(times[1] - times[0], 1.45, 1.6);
        Assert.InRange(times[2] - times[1], 2.95, 3.1);
        // The third wait ends in the defaults, not in another failure, so it is measured up to the
        // clock at which the loop stopped.
        Assert.InRange(game.World.Clock.Time - times[2], 4.45, 4.6);
        Assert.Equal("Guest", game.Get(() => Ui.Find<Text>(game.World, "ProfileName")!.Content));
        Assert.Equal(game.Manager.PlayerId, game.Get(() => Ui.Find<Text>(game.World, "PlayerIdText")!.Content));
    }

    [Fact]
    public void Panel_entries_with_a_missing_part_are_skipped_and_the_tabs_lock_the_chosen_button()
    {
        var log = new MemoryLogSink();
        var world = new World("parts") { LogSink = log };
        world.Run(() =>
        {
            var root = Ui.CreateElement("Root", Vector2.Zero, new Vector2(1280, 720));
            var panel = Ui.CreatePanel("Shop", Vector2.Zero, new Vector2(400, 300), root);
            var open = Ui.CreateButton("OpenShop", "Shop", new Vector2(0, 300), new Vector2(100, 40), root);
            var close = Ui.CreateButton("CloseShop", "X", new Vector2(100, 100), new Vector2(40, 40), panel.SceneObject);
            var manager = root.AddComponent<PanelManager>();
            manager.Panels.Add(new PanelManager.Entry(panel, open, close));
            manager.Panels.Add(new PanelManager.Entry(null, open, close));

            var deposit = Ui.CreatePanel("Deposit", Vector2.Zero, new Vector2(200, 200), root);
            var withdraw = Ui.CreatePanel("Withdraw", Vector2.Zero, new Vector2(200, 200), root);
            var tabs = root.AddComponent<TabController>();
            tabs.DepositPanel = deposit;
            tabs.WithdrawPanel = withdraw;
            tabs.DepositButton = Ui.CreateButton("DepositTab", "Deposit", new Vector2(-100, -300), new Vector2(100, 40), root);
            tabs.WithdrawButton = Ui.CreateButton("WithdrawTab", "Withdraw", new Vector2(100, -300), new Vector2(100, 40), root);
        });
        // The components get one frame to set themselves up; after it the shop panel has to be
        // closed.
        world.TickFrames(1);
        world.Run(() =>
        {
            Assert.Null(Ui.Find<Panel>(world, "Shop"));
            Assert.True(Ui.Press(world, "OpenShop"));
            Assert.NotNull(Ui.Find<Panel>(world, "Shop"));
            Assert.True(Ui.Press(world, "CloseShop"));
            Assert.Null(Ui.Find<Panel>(world, "Shop"));

            // A locked button refuses the press. Deposit is the tab chosen at the start, so its
            // button is locked until Withdraw is pressed, and then Withdraw refuses in turn.
            Assert.False(Ui.Press(world, "DepositTab"));
            Assert.True(Ui.Press(world, "WithdrawTab"));
            Assert.False(Ui.Press(world, "WithdrawTab"));
            var root = SceneObject.Find("Root")!;
            // The choice is read from sibling order: among the children of Root that carry a
            // Panel, the chosen one comes last. The filter leaves out the buttons, which share
            // that parent.
            Assert.Equal("Withdraw", root.Children.Where(c => c.GetComponent<Panel>() is not null).Last().Name);
        });
        // One broken entry gives one message, and the complete entry before it still opens and
        // closes its panel.
        Assert.Single(log.Lines, l => l.Message == "Panel, open button, or close button is missing in PanelManager.");
    }

    [Fact]
    public void Clearing_the_stored_settings_also_forgets_the_password()
    {
        var world = new World("clear");
        world.Settings.SetString(StoredKeys.EmailAccount, "ann@example.com");
        world.Credentials.Set(StoredKeys.Password, "secret1");
        // Settings and credentials are separate stores, so both are filled first and both are
        // checked after the one call.
        world.Run(() => new SceneObject("Clear").AddComponent<StoredDataEraser>().Clear());
        Assert.Empty(world.Settings.Keys);
        Assert.False(world.Credentials.Has(StoredKeys.Password));
    }
}
