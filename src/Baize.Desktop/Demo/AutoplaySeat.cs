using Baize.Engine.Core;
using Baize.Engine.Physics.Table;
using Baize.Game.Core;
using Baize.Game.SelfPlay;

namespace Baize.Desktop.Demo;

/// <summary>
/// Lets the self-play bot take this window's seat in every match (--autoplay): one person can watch a
/// whole online match between two windows, or leave a demo running. Menus stay in the player's hands.
/// Given a practice seat it plays only that seat's turns (the computer has the other).
/// </summary>
public sealed class AutoplaySeat(int seed, int? seat = null)
{
    private SelfPlayBot? _bot;
    private Baize.Engine.Scene.Scene? _scene;

    public void BeforeFrame(World world)
    {
        var scene = world.Scenes.ActiveScene;
        if (scene.Name != "GameScene")
        {
            _bot = null;
            _scene = null;
            return;
        }
        if (!ReferenceEquals(scene, _scene))
        {
            // A new match: the bot starts once the table's cue controller is there.
            if (world.Run(() => GameManager.Instance.CueController) is null) return;
            _scene = scene;
            _bot = seat is null ? new SelfPlayBot(world, new PoolTableGeometry(), seed++)
                : new SelfPlayBot(world, new PoolTableGeometry(), seed++, ComputerSkill.SelfPlay, seat);
        }
        _bot?.BeforeFrame();
    }
}
