/*
 * Loads GameScene in practice mode and tests the match screen together with the table through
 * touches and button presses. MatchScreenScene registers the table, a fake shot controller with
 * its cue and turn manager, and the match screen, then loads the scene and runs three frames. The
 * tests turn object positions into screen points with ScreenOf, feed them to the world's input,
 * tick once per step and look at the shot controller or the scene objects.
 */
using System.Numerics;
using Baize.Engine.Core;
using Baize.Engine.Logging;
using Baize.Engine.Rendering;
using Baize.Engine.Scene;
using Baize.Engine.UI;
using Baize.Game.Core;
using Baize.Game.MatchUi;
using Baize.Game.Rules;
using Baize.Game.Table;
using Baize.Game.Tests.Table;

namespace Baize.Game.Tests.MatchUi;

/// <summary>"GameScene" built with the table, a stand-in shot controller, the turn manager and the match screen, in practice.</summary>
public sealed class MatchScreenScene
{
    public MatchScreenScene()
    {
        World = new World("match") { LogSink = Log };
        World.Run(() =>
        {
            var gm = GameManager.Instance;
            gm.OfflineMode = true;
            gm.RoomOwner = true;
            var builder = GameSceneBuilder.Register(World, new TableSceneBuilder { RackSeed = 7 });
            // The callback runs when the scene is built, so Shot stays null until Load. All
            // registrations must therefore come before that call.
            builder.AddContributor("TestShot", _ =>
            {
                Shot = new SceneObject("CueController").AddComponent<FakeShotController>();
                Shot.Cue = new SceneObject("Cue");
                // The slider finds this marker by its name and draws the cue toward it. It lies
                // one unit to the left, so a pull shows as a negative X.
                var back = new SceneObject(World, PowerSlider.CueMoveToName, Shot.Cue);
                back.Transform.LocalPosition = new Vector3(-1, 0, 0);
                gm.CueController = Shot;
                new SceneObject("TurnManager").AddComponent<TurnManager>();
            });
            MatchScreenBuilder.Register(World);
            World.Scenes.Load(GameSceneBuilder.SceneName);
        });
        World.TickFrames(3, 1f / 60f);
    }

    public World World { get; }
    public MemoryLogSink Log { get; } = new();
    public FakeShotController Shot { get; private set; } = null!;

    /// <summary>
    /// Lookups such as SceneObject.Find and Camera.Main depend on the entered world, so anything
    /// read from the scene goes through here.
    /// </summary>
    public T Run<T>(Func<T> f)
    {
        using var _ = World.Enter();
        return f();
    }

    /// <summary>The screen point over a world object, through the match camera.</summary>
    public Vector2 ScreenOf(string objectName) => Run(() =>
    {
        var p = Camera.Main!.WorldToScreenPoint(SceneObject.Find(objectName)!.Transform.Position);
        return new Vector2(p.X, p.Y);
    });
}

public sealed class MatchScreenSceneTests
{
    /// <summary>
    /// A log with nothing above information level proves that the screen found its parts, because
    /// missing panels, for one, are reported there.
    /// </summary>
    [Fact]
    public void The_match_screen_joins_the_table_in_GameScene_and_finds_its_parts()
    {
        var s = new MatchScreenScene();
        Assert.DoesNotContain(s.Log.Lines, l => l.Level != LogLevel.Information);
        Assert.Equal("Player 1", s.Run(() => Ui.Find<Text>(s.World, "Name1")!.Content));
        Assert.Equal("You are breaking, good luck", s.Run(() => MatchHud.Instance!.MessageText));
        Assert.IsType<PottedBallsRail>(s.Run(() => SceneObject.Find("PotedBallsGUI")!.GetComponent<IPottedBallsRail>()));
        Assert.NotNull(s.Run(() => PottedBallsRail.Instance!.BallsTypeMessage));
    }

    /// <summary>
    /// Press, move and release each get a frame of their own, so the slider sees them as separate
    /// steps. The cue is checked while the pointer is still down, and the shot is requested on
    /// release.
    /// </summary>
    [Fact]
    public void A_pull_on_the_slider_through_the_camera_strikes_and_draws_the_cue_back()
    {
        var s = new MatchScreenScene();
        var handle = s.ScreenOf("ShotPowerHandle");
        var input = s.World.Input;
        input.BeginTouch(handle);
        s.World.Tick(1f / 60f);
        input.MovePointer(handle - new Vector2(0, 60));
        s.World.Tick(1f / 60f);
        var cue = s.Run(() => SceneObject.Find("Cue")!.Transform.Position);
        Assert.True(cue.X < 0f); // pulled toward its marker
        input.EndTouch(input.PointerPosition);
        s.World.Tick(1f / 60f);
        Assert.True(s.Shot.ShouldShot);
        Assert.InRange(s.Shot.Steps, 1, 50);
    }

    /// <summary>
    /// Pressing the button shows the selector, and releasing the drag closes it again.
    /// </summary>
    [Fact]
    public void The_spin_button_opens_the_selector_and_a_drag_on_it_sets_spin()
    {
        var s = new MatchScreenScene();
        Assert.True(Ui.Press(s.World, "CueSpinButton"));
        Assert.True(s.Shot.SpinShowed);
        Assert.True(s.Run(() => SceneObject.Find("cueSpinBallBig")!.GetComponent<Platform.SpriteView>()!.Visible));

        var centre = s.ScreenOf("cueSpinBallBig");
        var input = s.World.Input;
        input.BeginTouch(centre);
        s.World.Tick(1f / 60f);
        input.MovePointer(centre + new Vector2(0, 400)); // far above: held on the circle
        s.World.Tick(1f / 60f);
        // The drag is cut off at 1.65 and divided by 20, which gives -0.0825 however far the
        // pointer goes. Upward on the screen is negative Z.
        Assert.Equal(-1.65f / 20f, s.Shot.TrickShotAdd.Z, 4);
        input.EndTouch(input.PointerPosition);
        s.World.Tick(1f / 60f);
        Assert.False(s.Shot.SpinShowed);
        Assert.False(s.Run(() => SceneObject.Find("cueSpinBallBig")!.GetComponent<Platform.SpriteView>()!.Visible));
    }

    /// <summary>
    /// In practice both players' troughs are there from the break, and the first pot that settles the
    /// groups puts each group's pictures into its owner's trough (player 1 on the left).
    /// </summary>
    [Theory]
    [InlineData(1, true)]
    [InlineData(2, false)]
    public void Practice_groups_fill_the_two_troughs_drawn_from_the_break(int shooter, bool pottedSolid)
    {
        var m = new MatchScreenScene();
        // Looked up before any group is known, to show that both troughs, with seven slots each,
        // exist from the start.
        var troughs = m.Run(() => Enumerable.Range(1, 2)
            .Select(k => SceneObject.Find(MatchScreenBuilder.PlayerRailPrefix + k)?.GetComponent<Baize.Engine.Drawing.BallRailDrawable>())
            .ToList());
        Assert.All(troughs, t => Assert.True(t is { Slots: 7, IsActiveAndEnabled: true }));

        m.Run(() =>
        {
            // Sets the state a first pot leaves behind, the seat that played and the kind of ball
            // that fell, and lets the rules settle the groups from it.
            GameManager.Instance.OfflinePlayerTurn = shooter;
            MatchState.Current.TurnPottedSolid = pottedSolid;
            MatchState.Current.TurnPottedStriped = !pottedSolid;
            EightBallRules.CheckBallsTypes(wasServer: shooter == 1);
            return 0;
        });
        m.World.TickFrames(2, 1f / 60f);

        var rail = m.Run(() => PottedBallsRail.Instance!);
        // Player 1 has solids when seat 1 pots a solid or seat 2 pots a stripe. Both rows of data
        // are such cases: (1, true) and (2, false).
        var player1Solids = shooter == 1 == pottedSolid;
        var (left, right) = m.Run(() =>
        {
            var shown = rail.Balls.Where(b => b is { ActiveSelf: true }).Select(b => (ballIndex: b!.GetComponent<RailBallPicture>()!.BallIndex, b.Transform.Position)).ToList();
            var l = troughs[0]!.Transform.Position;
            var r = troughs[1]!.Transform.Position;
            // A picture belongs to a trough when it lies at the same height and within 1.6 of its
            // centre; seven pictures 0.5 apart reach 1.5 to each side. The numbers are sorted, so
            // the order inside the trough is not checked here.
            return (shown.Where(x => MathF.Abs(x.Position.X - l.X) <= 1.6f && MathF.Abs(x.Position.Y - l.Y) < 0.01f).Select(x => x.ballIndex + 1).OrderBy(n => n).ToList(),
                shown.Where(x => MathF.Abs(x.Position.X - r.X) <= 1.6f && MathF.Abs(x.Position.Y - r.Y) < 0.01f).Select(x => x.ballIndex + 1).OrderBy(n => n).ToList());
        });
        int[] solids = [1, 2, 3, 4, 5, 6, 7];
        int[] stripes = [9, 10, 11, 12, 13, 14, 15];
        Assert.Equal(player1Solids ? solids : stripes, left);
        Assert.Equal(player1Solids ? stripes : solids, right);
    }
}
