using System.Numerics;
using Baize.Desktop;
using Baize.Desktop.Rendering;
using Baize.Engine.Core;
using Baize.Engine.Scene;
using Baize.Engine.UI;
using Baize.Game.Core;
using Baize.Game.Rules;
using Baize.Game.Table;

namespace Baize.Desktop.Tests;

/// <summary>
/// Practice played the way the window plays it, without a window: window pixels go through the same
/// fit and touch mapping the mouse uses, table points come from the match scene's camera.
/// </summary>
public sealed class PracticeMouseTests
{
    private const float Frame = 1f / 60f;
    private static readonly ScreenFit Fit = ScreenFit.For(1280, 720);

    public sealed class Practice
    {
        /// <param name="tableNumber">The table played on: from 1 the 8-ball must be called, from 4 every pot.</param>
        public Practice(int tableNumber = 0, int rackSeed = 1)
        {
            World = new World("practice-mouse");
            World.Run(() => GameManager.Instance.TableNumber = tableNumber);
            DesktopApp.RegisterScenes(World, rackSeed);
            World.Scenes.Load(DesktopApp.PreparePractice(World, GameMode.EightBall));
            World.Input.ScreenSize = Fit.ViewportSize;
            // The break's set-up: the panels slide in and the turn starts.
            World.TickFrames(120, Frame);
        }

        public World World { get; }

        public CueController Cue => World.Run(() => (CueController)GameManager.Instance.CueController!);

        public Vector3 Aim => World.Run(() => Cue.AimDirection());

        public Vector3 WhiteBall => World.Run(() => SceneObject.Find(BallTags.WhiteBall)!.Transform.Position);

        public int Turn => World.Run(() => GameManager.Instance.OfflinePlayerTurn);

        /// <summary>The window pixel where the camera shows a table point.</summary>
        public Vector2 WindowAt(Vector3 table)
        {
            var view = SceneRenderer.CameraView(World, Fit) ?? throw new InvalidOperationException("The match scene has no camera.");
            return Fit.ReferenceToWindow(view.ToReference(table));
        }

        public void Press(Vector2 window)
        {
            var touch = Fit.WindowToTouch(window);
            World.Input.BeginTouch(touch);
            Ui.Click(World, touch);
            World.Tick(Frame);
        }

        public void Move(Vector2 window)
        {
            World.Input.MovePointer(Fit.WindowToTouch(window));
            World.Tick(Frame);
        }

        public void Release(Vector2 window)
        {
            World.Input.EndTouch(Fit.WindowToTouch(window));
            World.Tick(Frame);
        }
    }

    [Fact]
    public void Dragging_to_aim_then_pulling_the_slider_strikes_and_passes_the_turn()
    {
        var p = new Practice();
        Assert.Equal(1, p.Turn);
        var white = p.WhiteBall;
        var aimBefore = p.Aim;
        Assert.True(aimBefore.X > 0.9f, $"the break aims at the rack, got {aimBefore}");

        // Drag leftward on the cloth above the cue ball, clear of it: the cue turns toward the top cushion.
        var from = p.WindowAt(white + new Vector3(5f, 1f, 0f));
        var at = from;
        p.Press(at);
        for (var i = 0; i < 600 && p.Aim.Y < 0.97f; i++)
        {
            at -= new Vector2(12f, 0f);
            p.Move(at);
            if (at.X > 260) continue;
            // Out of cloth: lift the finger and start a fresh drag.
            p.Release(at);
            at = from;
            p.Press(at);
        }
        p.Release(at);
        var aim = p.Aim;
        Assert.True(aim.Y > 0.95f, $"dragging turned the cue toward the top cushion, got {aim}");
        Assert.Equal(white, p.WhiteBall); // aiming alone leaves the ball where it is

        // The visible power handle, pulled halfway down and let go.
        var handle = p.World.Run(() => SceneObject.Find("ShotPowerHandle")!.Transform.Position);
        var end = p.World.Run(() => SceneObject.Find("ShotPowerEnd")!.Transform.Position);
        var grip = p.WindowAt(handle);
        var bottom = p.WindowAt(end);
        p.Press(grip);
        for (var k = 1; k <= 10; k++) p.Move(Vector2.Lerp(grip, bottom, 0.05f * k));
        // Holding the slider neither turns the cue nor pulls it off its line.
        Assert.True(Vector3.Distance(aim, p.Aim) < 1e-4f, $"the aim stayed {aim}, got {p.Aim}");
        p.Release(Vector2.Lerp(grip, bottom, 0.5f));

        Assert.True(p.World.TickUntil(() => Vector3.Distance(p.WhiteBall, white) > 0.5f, 3f, Frame), "the release struck the cue ball");
        var moved = p.WhiteBall - white;
        Assert.True(moved.Y > 0.4f && MathF.Abs(moved.X) < moved.Y, $"the ball went where the cue pointed, moved {moved}");
        // Missing the rack on the break is a foul: the other player takes the table.
        Assert.True(p.World.TickUntil(() => p.Turn == 2, 30f, Frame), "the turn passed to player 2");
    }

    /// <summary>
    /// Two players taking turns at one window, with the mouse alone, from the break to the winner: every
    /// step a practice match asks for (aim, power, cue ball in hand, a pocket call) can be done by mouse.
    /// </summary>
    [Theory]
    [InlineData(3, 0)]
    [InlineData(11, 4)] // every pot called: a click on a pocket before each shot
    public void A_whole_practice_match_is_played_to_its_winner_with_the_mouse(int seed, int tableNumber)
    {
        var p = new Practice(tableNumber, rackSeed: seed);
        var player = new MousePlayer(p, seed);
        for (var turn = 0; turn < 400 && player.PlayTurn(); turn++) { }

        Assert.True(player.Finished, $"the match ended within 400 turns ({player.Shots} shots):\n" + string.Join("\n", player.Log.TakeLast(12)));
        Assert.True(player.Shots >= 8, $"a whole match takes more than {player.Shots} shots");
        var banner = p.World.Run(() => p.Cue.YouWonMessage);
        Assert.NotNull(banner);
        Assert.True(p.World.Run(() => banner!.ActiveInHierarchy), "the match-end banner is shown");
        var title = p.World.Run(() => banner!.GetComponent<Baize.Engine.Drawing.BannerDrawable>()!.Title);
        Assert.Matches("^Player [12] wins!$", title);
        if (tableNumber >= 4) Assert.True(player.PocketCalls >= player.Shots / 2, $"{player.PocketCalls} pocket calls in {player.Shots} shots");
        // The break's placement, and one for each later ball in hand the picker found a pot for.
        Assert.InRange(player.HandPlacements, 1, player.BallInHandTurns + 1);

        // The group pictures still shown on the rail sit in the slots of the two troughs drawn from the break.
        var (pictures, slots) = p.World.Run(() =>
        {
            var rail = SceneObject.Find(Baize.Game.MatchUi.PottedBallsRail.RailObjectName)!;
            var shown = rail.Transform.Children.Select(t => t.SceneObject)
                .Where(o => o.ActiveSelf && o.GetComponent<Baize.Game.Platform.SpriteView>() is { Visible: true, Sprite.Name: var n } && n.StartsWith("ball", StringComparison.Ordinal))
                .Select(o => o.Transform.Position).ToList();
            var spots = Enumerable.Range(1, 2).SelectMany(k =>
            {
                var t = SceneObject.Find(Baize.Game.MatchUi.MatchScreenBuilder.PlayerRailPrefix + k)!;
                var look = t.GetComponent<Baize.Engine.Drawing.BallRailDrawable>()!;
                var c = t.Transform.Position;
                return Enumerable.Range(0, look.Slots).Select(i => new Vector2(c.X + (i - (look.Slots - 1) / 2f) * look.Spacing, c.Y));
            }).ToList();
            return (shown, spots);
        });
        Assert.All(pictures, q => Assert.Contains(slots, slot => Vector2.Distance(slot, new Vector2(q.X, q.Y)) < 0.01f));

        // Once the banner has been read the window goes back to its first screen, ready for another match.
        p.World.TickFrames((int)(Baize.Game.MatchUi.MatchScreenBuilder.BannerSeconds * 60) + 30, Frame);
        Assert.Equal("Menu", p.World.Scenes.ActiveScene.Name);
        Assert.NotNull(p.World.Run(() => Ui.Find<Button>(p.World, "Practice8Ball")));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    [InlineData(6)]
    public void A_click_on_a_pocket_calls_that_pocket(int pocket)
    {
        var p = new Practice();
        p.World.Run(() => p.Cue.CallPocket());
        p.World.TickFrames(30, Frame);
        var centre = new Baize.Engine.Physics.Table.PoolTableGeometry().Pockets().Single(q => q.Number == pocket).Centre;
        var at = p.WindowAt(new Vector3(centre, 0f));
        // A ring on each pocket to click while the call is open, drawn on the pocket itself.
        var hints = p.World.Run(() => Enumerable.Range(1, 6).Select(k => SceneObject.Find("PocketHint" + k)?.Transform.Position).ToList());
        Assert.All(hints, h => Assert.NotNull(h));
        Assert.Equal(centre, new Vector2(hints[pocket - 1]!.Value.X, hints[pocket - 1]!.Value.Y));
        p.Press(at);
        p.Release(at);

        Assert.Equal(pocket, p.World.Run(() => GameManager.Instance.CalledPocketID));
        var shown = p.World.Run(() => Enumerable.Range(1, 6).Where(k => p.Cue.CalledPockets[k - 1]!.ActiveSelf).ToList());
        Assert.Equal([pocket], shown);
        Assert.True(p.World.Run(() => Enumerable.Range(1, 6).All(k => SceneObject.Find("PocketHint" + k) is null)), "the rings go with the buttons");
        // The marker is drawn on the pocket that was clicked.
        var marker = p.World.Run(() => p.Cue.CalledPockets[pocket - 1]!.Transform.Position);
        Assert.Equal(centre, new Vector2(marker.X, marker.Y));
    }
}
