using System.Numerics;
using Baize.Engine.Scene;
using Baize.Engine.UI;
using Baize.Engine.Platform.Realtime.Loopback;
using Baize.Game.Account;
using Baize.Game.Core;
using Baize.Net.Backend;
using Baize.Game.Matchmaking;

namespace Baize.Desktop.Scenes;

/// <summary>
/// The versus screen without a server, for screenshots: "Versus" searches for ever, "VersusFound" finds a
/// stand-in opponent after a moment and lets the reel stop and the stakes count. Both players have long names
/// and two of the server's default avatars (yellow for this player, red for the opponent).
/// </summary>
public sealed class VersusStandIn : Component
{
    public const string SearchingName = "Versus";
    public const string FoundName = "VersusFound";
    public const string MyStandInName = "Bartholomew Featherstonehaugh-Smythe";
    public const string OpponentStandInName = "Maximiliana Wolfeschlegelstein";
    public const string MyStandInAvatar = "yellow.png";
    public const string OpponentStandInAvatar = "red.png";

    /// <summary>Frames before the stand-in opponent is found (0: never).</summary>
    public int FoundAfterFrames { get; set; }

    private int _frames;

    public static void Register(Baize.Engine.Core.World world)
    {
        world.Scenes.Register(SearchingName, _ => Build(0));
        world.Scenes.Register(FoundName, _ => Build(20));
    }

    private static void Build(int foundAfter)
    {
        var gm = GameManager.Instance;
        gm.NameMy = MyStandInName;
        gm.NameOpponent = OpponentStandInName;
        gm.PayoutCoins = 500;
        var avatars = Baize.Server.Content.DefaultContent.Avatars().ToDictionary(a => a.Name, a => a.Png);
        gm.AvatarMy = Sprite.FromEncodedImage(MyStandInAvatar, avatars[MyStandInAvatar]);
        gm.AvatarOpponent = Sprite.FromEncodedImage(OpponentStandInAvatar, avatars[OpponentStandInAvatar]);
        var versus = Ui.CreatePanel(VersusScreen.PanelName, Vector2.Zero, new Vector2(1280, 720), null, ScreenColors.Backdrop);
        var hub = SessionHub.Instance ?? StandInHub(gm);
        versus.SceneObject.AddComponent(new VersusScreen(hub.Matchmaking, hub.Session, gm));
        new SceneObject("VersusStandIn").AddComponent<VersusStandIn>().FoundAfterFrames = foundAfter;
    }

    // A session that talks to nothing: the stand-in never presses a button that would reach a server.
    private static SessionHub StandInHub(GameManager gm)
    {
        var services = new GameServices
        {
            Backend = new BackendClient(new HttpClient(), new Uri("http://127.0.0.1:9/")),
            Realtime = new LoopbackRelay().CreateClient(),
        };
        return (SessionHub)new SceneObject("StandInSession").AddComponent(new SessionHub(services, gm));
    }

    protected override void Start() =>
        World.Scenes.Find("MyFrame")?.GetComponent<LocalPlayerCard>()?.MatchPlayer();

    protected override void Update()
    {
        if (++_frames == FoundAfterFrames) VersusScreen.Instance?.SetFoundPlayer();
    }
}
