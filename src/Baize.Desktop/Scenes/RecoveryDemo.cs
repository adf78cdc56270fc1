using Baize.Engine.Core;
using Baize.Engine.Scene;
using Baize.Game.Core;
using Baize.Game.Net;

namespace Baize.Desktop.Scenes;

/// <summary>
/// Debug views of a match that is riding out a bad connection, opened with --scene: "PausedMatch" (the
/// opponent away, the pause overlay counting down) and "RelayUnreachable" (the banner over the match).
/// Each opens the practice match and then puts it in that state.
/// </summary>
public sealed class RecoveryDemo : Component
{
    public const string PausedMatchName = "PausedMatch";
    public const string RelayUnreachableName = "RelayUnreachable";
    public const string OpponentStatus = "anna disconnected. Waiting… 31s";

    private bool _relayDown;
    private bool _done;

    public static void Register(World world)
    {
        world.Scenes.Register(PausedMatchName, _ => Open(world, relayDown: false));
        world.Scenes.Register(RelayUnreachableName, _ => Open(world, relayDown: true));
    }

    private static void Open(World world, bool relayDown)
    {
        var keeper = new SceneObject(nameof(RecoveryDemo));
        world.Scenes.KeepAcrossLoads(keeper);
        keeper.AddComponent<RecoveryDemo>()._relayDown = relayDown;
        if (relayDown) ConnectionLostController.Install(world).IsReachable = () => false;
    }

    protected override void Start() => World.Scenes.Load(DesktopApp.PreparePractice(World, GameMode.EightBall));

    protected override void Update()
    {
        if (_done || _relayDown || World.Scenes.ActiveScene.Name != "GameScene" || MatchPauseController.Instance is not { } pause) return;
        _done = true;
        pause.Pause(PauseCause.OpponentDropped, OpponentStatus);
    }
}
