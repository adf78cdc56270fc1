using Baize.Engine.Core;
using Baize.Engine.Physics.Table;
using Baize.Game.Core;
using Baize.Game.MatchUi;
using Baize.Game.SelfPlay;

namespace Baize.Desktop.Scenes;

/// <summary>
/// The computer opponent of a practice match: while practice's second seat is the computer's, a bot of
/// the chosen level plays that seat's turns through the same input a person uses. Online matches and
/// two-player practice are left alone. Call <see cref="BeforeFrame"/> before each frame.
/// </summary>
public sealed class ComputerSeat(PracticeChoice choice, int seed, TextWriter? output = null)
{
    public const int Seat = 2;

    private SelfPlayBot? _bot;
    private Baize.Engine.Scene.Scene? _scene;
    private bool _reported;

    /// <summary>The computer's bot in the match now played, if any.</summary>
    public SelfPlayBot? Bot => _bot;

    /// <summary>A practice match against the computer ended since the program started.</summary>
    public bool MatchOver { get; private set; }

    /// <summary>The computer's seat is at the table now (the player's mouse must not aim for it).</summary>
    public bool HasTurn(World world) =>
        choice.Computer is not null && world.Scenes.ActiveScene.Name == "GameScene"
        && world.Run(() => GameManager.Instance.OfflineMode && GameManager.Instance.OfflinePlayerTurn == Seat);

    public void BeforeFrame(World world)
    {
        var scene = world.Scenes.ActiveScene;
        if (scene.Name != "GameScene" || choice.Computer is not { } level || !world.Run(() => GameManager.Instance.OfflineMode))
        {
            _bot = null;
            _scene = null;
            return;
        }
        if (!ReferenceEquals(scene, _scene))
        {
            if (world.Run(() => GameManager.Instance.CueController) is null) return;
            _scene = scene;
            _reported = false;
            _bot = new SelfPlayBot(world, new PoolTableGeometry(), seed++, ComputerSkill.For(level), Seat);
        }
        _bot?.BeforeFrame();
        if (_reported) return;
        // The match-end banner names the winner once it is painted.
        var title = world.Run(() => MatchState.Current.Phase == MatchPhase.MatchFinished
            ? Baize.Engine.Scene.SceneObject.FindObjectOfType<MatchEndBanner>()?.Title : null);
        if (title is null || !title.EndsWith(" wins!", StringComparison.Ordinal)) return;
        _reported = true;
        MatchOver = true;
        output?.WriteLine($"[Desktop] Practice against {PracticeChoice.NameOf(level)} over: {title} The computer struck {_bot?.Strikes} shots.");
    }
}
