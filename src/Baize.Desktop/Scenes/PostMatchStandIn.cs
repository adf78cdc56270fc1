using Baize.Engine.Core;
using Baize.Engine.Scene;
using Baize.Engine.UI;
using Baize.Game.Core;
using Baize.Game.Economy;
using Baize.Game.MatchUi;

namespace Baize.Desktop.Scenes;

/// <summary>
/// Debug views of the end of an online match without a server, for screenshots: "PostMatchPaid" (the
/// post-match screen after a won staked match, the server's payout shown, an opponent's phrase in its
/// bubble) and "MatchMenuOpen" (a match with its in-match menu open, add-friend included).
/// </summary>
public sealed class PostMatchStandIn : Component
{
    public const string PaidName = "PostMatchPaid";
    public const string MenuOpenName = "MatchMenuOpen";
    public const int StandInStake = 1000;
    public const long StandInPayout = 1700;
    public const string StandInPhrase = "Well played";

    private bool _menuShown;

    public static void Register(World world)
    {
        world.Scenes.Register(PaidName, _ => BuildPaid());
        world.Scenes.Register(MenuOpenName, _ =>
        {
            var keeper = new SceneObject(nameof(PostMatchStandIn));
            world.Scenes.KeepAcrossLoads(keeper);
            keeper.AddComponent<PostMatchStandIn>();
        });
    }

    private static void BuildPaid()
    {
        var gm = GameManager.Instance;
        gm.NameMy = VersusStandIn.MyStandInName;
        gm.NameOpponent = VersusStandIn.OpponentStandInName;
        gm.OfflineMode = false;
        gm.PayoutCoins = StandInStake;
        var avatars = Baize.Server.Content.DefaultContent.Avatars().ToDictionary(a => a.Name, a => a.Png);
        gm.AvatarMy = Sprite.FromEncodedImage(VersusStandIn.MyStandInAvatar, avatars[VersusStandIn.MyStandInAvatar]);
        gm.AvatarOpponent = Sprite.FromEncodedImage(VersusStandIn.OpponentStandInAvatar, avatars[VersusStandIn.OpponentStandInAvatar]);
        var state = MatchState.Current;
        state.Phase = MatchPhase.MatchFinished;
        state.LocalPlayerWon = true;
        // What the server said it paid: 85 % of the two stakes.
        state.WinningsPaidKes = StandInPayout;
        var screen = WinnerScreen.Build();
        screen.SceneObject.AddComponent<PhraseOnArrival>();
    }

    // The match menu opens over the practice table once it is up, the way the back key opens it online.
    protected override void Start() => World.Scenes.Load(DesktopApp.PreparePractice(World, GameMode.EightBall));

    protected override void Update()
    {
        if (_menuShown || World.Scenes.ActiveScene.Name != "GameScene") return;
        _menuShown = true;
        var menu = MatchMenu.Build(sortOrder: 70);
        menu.ShowMenu();
        menu.SetAddFriendShown(true);
    }

    /// <summary>Shows the opponent's phrase in its bubble once the screen has started, as a received one shows.</summary>
    private sealed class PhraseOnArrival : Component
    {
        protected override void Update()
        {
            if (World.Scenes.FindIncludingInactive("OppoMessageBubble") is not { } bubble) return;
            bubble.SetActive(true);
            if (Ui.Find<Text>(World, "OppoMessageText") is { } text) text.Content = StandInPhrase;
            Enabled = false;
        }
    }
}
