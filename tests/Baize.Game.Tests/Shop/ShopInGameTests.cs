/*
 * Drives game instances through the cue shop and the chat shop by pressing their buttons, then
 * checks the captions, the requests sent and the resulting game state. Both purchase tests begin
 * with FundedAsync, which leaves a logged-in guest holding an exact balance, so the coins left
 * after a purchase can be compared as fixed text. The login test skips the shop buttons and writes
 * player records itself, to see which cue the game then accepts. Work on the server takes frames
 * to come back, so the tests advance the game with RunUntil or RunFor before asserting its result.
 */
using Baize.Engine.Physics.Table;
using Baize.Engine.Platform.Realtime.Loopback;
using Baize.Engine.UI;
using Baize.Game.Account;
using Baize.Game.MatchUi;
using Baize.Game.Shop;
using Baize.Game.Table;
using Baize.Game.Tests.Support;
using Baize.Game.Tests.Wallet;
using Microsoft.Extensions.DependencyInjection;

namespace Baize.Game.Tests.Shop;

/// <summary>The shops driven through their buttons, against the real server with the sandbox M-Pesa on SQLite.</summary>
public sealed class ShopInGameTests : IClassFixture<WalletGameServerFixture>
{
    private readonly WalletGameServerFixture _server;
    private readonly LoopbackRelay _relay = new();

    public ShopInGameTests(WalletGameServerFixture server) => _server = server;

    private static PlayerShop Shop(GameInstance game) => game.Get(() => game.Manager.Shop);

    /// <summary>
    /// Gives the counter exactly as displayed, so callers compare with "20" rather than a number.
    /// The text must exist in the world, since a missing one fails on the dereference.
    /// </summary>
    private static string Coins(GameInstance game) => game.Get(() => Ui.Find<Text>(game.World, "CoinsText")!.Content);

    private static string Label(GameInstance game, string button) => game.Get(() => Ui.Find<Button>(game.World, button)!.Label);

    /// <summary>A guest in the menu with <paramref name="kes"/> deposited through the wallet panel, the panel closed again.</summary>
    private async Task<GameInstance> FundedAsync(string name, WalletWire wire, int kes)
    {
        // The wire goes into this game's wallet clients, which is how a test can later drop an
        // answer or count requests on it.
        var game = new GameInstance(name, _server.NewBackend(), _relay.CreateClient(), realMatchScene: true, wallet: _server.Clients(wire));
        GameInstance.LogInAsGuests(game);
        var wallet = game.Get(() => game.Manager.Wallet);
        GameInstance.RunUntil(() => wallet.ChecksCompleted >= 1, 15, game);
        Assert.True(game.Get(() => Ui.Press(game.World, "CoinsButton")));
        Assert.True(game.Get(() => Ui.Type(game.World, "WalletNumberInput", "0712345678") && Ui.Press(game.World, "SaveNumberButton")));
        // Saving the number takes a round trip, so the deposit fields are left alone until the
        // wallet reports a phone.
        GameInstance.RunUntil(() => wallet.Phone is not null, 5, game);
        GameInstance.RunFor(0.05f, game);
        // Invariant formatting keeps the typed amount the same whatever culture the test machine
        // uses.
        Assert.True(game.Get(() => Ui.Type(game.World, "WalletAmountInput", kes.ToString(System.Globalization.CultureInfo.InvariantCulture)) && Ui.Press(game.World, "DepositButton")));
        GameInstance.RunUntil(() => wallet.LastDepositId.Length > 0 && !wallet.Busy, 10, game);
        // The deposit stays pending until the sandbox is told to complete it, and the id awaited
        // above names which one. The game then has to pick up the new balance by itself, hence the
        // longer limit on the next wait.
        Assert.True(await _server.Sandbox.CompletePendingAsync(wallet.LastDepositId));
        // Equality rather than "at least" pins the starting balance: the expected leftovers in the
        // tests are this amount minus a price.
        GameInstance.RunUntil(() => wallet.Balance == kes, 35, game);
        Assert.True(game.Get(() => Ui.Press(game.World, "CloseWalletButton")));
        return game;
    }

    /// <summary>
    /// The 120 deposited less the price of 100 leaves 20. That remainder is also too little for cue
    /// 5, so the refusal step needs no further set-up.
    /// </summary>
    [Fact]
    public async Task A_cue_bought_once_though_its_answer_was_lost_changes_the_next_matchs_strike_and_clock()
    {
        var wire = new WalletWire();
        using var game = await FundedAsync("cue-buyer", wire, 120);
        Assert.True(game.Get(() => Ui.Press(game.World, "CueShopButton")));
        GameInstance.RunFor(0.3f, game);
        // Cue 3 ("Black Gold"): 100 KES, power 3, aim 2, time 2, as the catalogue says.
        var cue = Shop(game).Catalogue.Cue(3)!;
        // The later expectations rest on these figures: the price gives the 20 coins left, the
        // time gives the longer clock and the power gives the strike speed.
        Assert.Equal(("Black Gold", 3, 2, 2, 100L), (cue.Name, cue.Power, cue.Aim, cue.Time, cue.Price));
        Assert.Equal("100 KES", game.Get(() => Ui.Find<Text>(game.World, "CuePrice3")!.Content));

        // The server charges and grants, but its answer is lost: the retry carries the same key.
        wire.LoseNextAnswerTo("/shop_purchase");
        Assert.True(game.Get(() => Ui.Press(game.World, "CueButton3")));
        GameInstance.RunUntil(() => Shop(game).Purchases == 1 && !Shop(game).Busy, 15, game);
        var sent = wire.Sent.Where(s => s.Path == "/shop_purchase").ToList();
        // Two requests show that the client did retry, and one distinct key shows that both stand
        // for the same purchase. The balance of 20 awaited next confirms a single charge.
        Assert.Equal(2, sent.Count);
        Assert.Single(sent.Select(s => s.Key).Distinct());
        GameInstance.RunUntil(() => Coins(game) == "20", 10, game);
        // Owned ids are each quoted and joined by semicolons. Cue 0 is in the list without having
        // been bought.
        Assert.Equal("'0';'3'", game.Game.OwnedCues);
        // Reads the list back from the backend, so the grant is shown to be stored and not just
        // held in the client's memory.
        Assert.Equal("'0';'3'", (await game.Manager.Backend.GetRecordsAsync()).Value[PlayerRecordKeys.Cues].Value);
        Assert.Equal("Use", Label(game, "CueButton3"));
        Assert.NotNull(game.Get(() => Ui.Find<Text>(game.World, "CueOwned3")));

        // Too little money: nothing is asked of the server, nothing is granted, and it says so.
        GameInstance.RunUntil(() => !Shop(game).Busy, 10, game);
        GameInstance.RunFor(0.05f, game);
        Assert.True(game.Get(() => Ui.Press(game.World, "CueButton5")));
        GameInstance.RunFor(0.2f, game);
        Assert.Equal("Not enough money in your wallet. Nothing was bought.", game.Get(() => Shop(game).Message));
        // Still the two requests of the first purchase, so the refusal was decided without a
        // third.
        Assert.Equal(2, wire.Count("/shop_purchase"));
        Assert.Equal("'0';'3'", game.Game.OwnedCues);

        // Use equips it; the next match takes its figures.
        Assert.True(game.Get(() => Ui.Press(game.World, "CueButton3")));
        GameInstance.RunFor(0.1f, game);
        Assert.Equal("Using", Label(game, "CueButton3"));
        Assert.Equal((3, 3, 2, 2), (game.Game.CueIndex, game.Game.CuePower, game.Game.CueAim, game.Game.CueTime));
        Assert.True(game.Get(() => Ui.Press(game.World, "PracticeButton")));
        GameInstance.RunFor(1f, game);
        Assert.Equal("GameScene", game.Scene);
        // The base of 60 plus the cue's time figure of 2 gives 62.
        Assert.Equal(60f + 2, game.Get(() => MatchHud.Instance!.PlayerTime));
        var controller = game.Get(() => (CueController)game.Game.CueController!);
        const int Steps = 20;
        game.World.Run(() => controller.RequestStrike(Steps));
        var speed = 0f;
        // The condition stores the speed while testing it, so what remains is the first non-zero
        // reading, taken before friction has slowed the ball much.
        GameInstance.RunUntil(() => (speed = game.Get(() => controller.MyRigidbody!.Velocity.Length())) > 0, 2, game);
        // One step of cloth friction at most off the impulse the power-3 cue gives.
        Assert.InRange(speed, 0.97f * Steps * PoolTable.StrikeStrengthPerStep(3) / PoolTable.BallMass, Steps * PoolTable.StrikeStrengthPerStep(3) / PoolTable.BallMass);
        // Guards the range check above, which would also pass if the power-0 and power-3 cues had
        // equal strength: the strike must beat the weakest figure by over 5 percent.
        Assert.True(speed > Steps * PoolTable.StrikeStrengthPerStep(0) / PoolTable.BallMass * 1.05f);
    }

    /// <summary>
    /// The deposit equals the price of pack 7, so the counter must end at exactly 0.
    /// </summary>
    [Fact]
    public async Task A_bought_pack_is_marked_owned_and_its_phrases_join_quick_chat_and_no_one_elses_are_shown()
    {
        var wire = new WalletWire();
        using var game = await FundedAsync("chat-buyer", wire, 10);
        Assert.True(game.Get(() => Ui.Press(game.World, "ChatShopButton")));
        GameInstance.RunFor(0.3f, game);
        // Pack 0 has four phrases: bubbles 5 and 6 hidden.
        Assert.Null(game.Get(() => Ui.Find<Text>(game.World, "ChatBubble0_4")));
        // Bubble names count from zero: index 3 is the fourth phrase and is present, while index
        // 4, the fifth, is not.
        Assert.NotNull(game.Get(() => Ui.Find<Text>(game.World, "ChatBubble0_3")));
        Assert.Equal("10 KES", game.Get(() => Ui.Find<Text>(game.World, "ChatPrice7")!.Content));
        Assert.True(game.Get(() => Ui.Press(game.World, "ChatButton7")));
        GameInstance.RunUntil(() => Shop(game).Purchases == 1 && !Shop(game).Busy, 15, game);
        GameInstance.RunUntil(() => Coins(game) == "0", 10, game);
        GameInstance.RunFor(0.1f, game);
        Assert.Equal("Owned", Label(game, "ChatButton7"));
        Assert.False(game.Get(() => Ui.Find<Button>(game.World, "ChatButton7")!.Interactable));
        // Unlike the cue list, this one holds no entry that was not bought.
        Assert.Equal("'7'", game.Game.OwnedChats);

        var phrases = ChatPacks.PhrasesFor(game.Game.OwnedChats);
        Assert.Equal([.. ChatPacks.FreePhrases, "Yes", "No", "I don't know", "Maybe", "Definitely", "Of course"], phrases);
        Assert.True(ChatPacks.IsShown("Maybe", game.Game.OwnedChats));
        Assert.False(ChatPacks.IsShown("YOLO", game.Game.OwnedChats));
        // The quotes are part of the match: '12' does not own pack 1 or 2.
        Assert.False(ChatPacks.IsShown("OMG", "'0';'12'"));
    }

    /// <summary>The cue in use is read at login only when the server granted it: a written "UsedCue" alone buys nothing.</summary>
    [Theory]
    [InlineData("'0';'3'", "'3';'3';'2';'2'", 3)]
    [InlineData("'0'", "'3';'3';'2';'2'", 0)]
    [InlineData("'0';'13'", "'1';'1';'1';'1'", 0)]
    public async Task A_cue_in_use_is_taken_at_login_only_when_owned(string owned, string usedCue, int cueAfter)
    {
        using var game = new GameInstance("cue-record", _server.NewBackend(), _relay.CreateClient());
        game.Start();
        game.World.Tick(1f / 60f);
        // A new id for each row gives a fresh account, so records written by one row cannot affect
        // another.
        Assert.True((await game.Manager.Backend.LoginWithCustomIdAsync(Guid.NewGuid().ToString(), true)).Succeeded);
        // The owned list as only the server writes it; the cue in use as any client may.
        var records = _server.Host.Services.GetRequiredService<Baize.Server.Backend.Records.RecordStore>();
        Assert.True(await records.WriteAsync(game.Manager.Backend.BackendId!, new Dictionary<string, string> { [PlayerRecordKeys.Cues] = owned },
            Baize.Engine.Platform.Backend.RecordPermission.Public, 100));
        Assert.True((await game.Manager.Backend.UpdateRecordsAsync(new Dictionary<string, string> { [PlayerRecordKeys.UsedCue] = usedCue },
            Baize.Engine.Platform.Backend.RecordPermission.Public)).Succeeded);
        var loaded = false;
        game.World.Run(() => game.Manager.Records.GetPlayerDataRequest(() => loaded = true));
        GameInstance.RunUntil(() => loaded, 5, game);
        Assert.Equal(owned, game.Game.OwnedCues);
        // The third row owns '13' and claims '1': a search that ignored the quotes would find 1
        // inside 13, yet the result must be cue 0.
        Assert.Equal(cueAfter, game.Game.CueIndex);
        // The figures are refused along with the cue. In the second row the record claims power 3,
        // but the game must stay at 0.
        Assert.Equal(cueAfter == 0 ? 0 : 3, game.Game.CuePower);
    }
}
