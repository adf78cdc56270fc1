using System.Globalization;
using System.Numerics;
using Baize.Desktop.Input;
using Baize.Desktop.Rendering;
using Baize.Engine.Physics.Table;
using Baize.Game.Core;
using Baize.Game.SelfPlay;
using Baize.Game.Table;

namespace Baize.Desktop.Tests;

/// <summary>
/// The break as a player pulls it in the window, through the window's own mouse (a scripted one, fed a
/// frame at a time as the frame loop feeds it), against the self-play bot's full-strength break with the
/// same cue: a full pull spreads the rack just as far however quickly the hand lets go.
/// </summary>
public sealed class BreakPullTests
{
    private const float Frame = 1f / 60f;
    private static readonly ScreenFit Fit = ScreenFit.For(1280, 720);
    private const int RackSeed = 5;

    [Theory]
    [InlineData(0, 12, 30)] // pulled down steadily, held at the bottom, let go
    [InlineData(0, 1, 0)]   // a flick: one frame on the way down, let go at the bottom
    [InlineData(0, 0, 0)]   // pressed, then let go at the bottom in the next frame
    [InlineData(90, 1, 0)]  // a strong cue, flicked
    public void A_full_pull_breaks_the_rack_as_far_as_the_bots_strongest_break(int cuePower, int framesDown, int framesHeld)
    {
        var bot = Break(cuePower, p =>
        {
            var b = new SelfPlayBot(p.World, new PoolTableGeometry(), 1, new ComputerSkill(0f, 0f, 0, 0f, 0f), seat: 1);
            return b.BeforeFrame;
        });
        var player = Break(cuePower, p =>
        {
            var (handle, end) = p.World.Run(() => (p.Cue.ShotPowerIndicator!.Cue!.Transform.Position, p.Cue.ShotPowerIndicator!.PosEnd!.Transform.Position));
            var grip = p.WindowAt(handle);
            // Past the track's end, as a hand pulls: the handle stops there.
            var bottom = p.WindowAt(end) + new Vector2(0f, 60f);
            var steps = new List<string> { At(2, "press", grip) };
            for (var k = 1; k <= framesDown; k++) steps.Add(At(2 + k, "move", Vector2.Lerp(grip, bottom, k / (framesDown + 1f) * 0.5f)));
            var last = 2 + framesDown;
            if (framesHeld > 0)
            {
                steps.Add(At(last + 1, "move", bottom));
                last += 1 + framesHeld;
            }
            steps.Add(At(last + 1, "release", bottom));
            var mouse = new MouseInput(ScriptedMouse.Parse(string.Join(";", steps)));
            return () => mouse.Feed(p.World, Fit);
        });

        Assert.True(bot.Spread > 1.2f, $"the bot's break spreads the rack: {bot}");
        // Struck a fraction of a frame apart, the two have rolled a hair differently when first seen.
        Assert.InRange(player.Speed, bot.Speed * 0.99f, bot.Speed * 1.01f);
        Assert.InRange(player.Spread, bot.Spread * 0.85f, bot.Spread * 1.15f);
    }

    private static string At(int frame, string kind, Vector2 window) =>
        string.Create(CultureInfo.InvariantCulture, $"{frame}:{kind}:{window.X:0.##},{window.Y:0.##}");

    private readonly record struct Outcome(float Speed, float Spread, int Potted);

    /// <summary>
    /// Plays the break with <paramref name="hand"/> fed before every frame; the cue ball's speed the moment
    /// it was struck, and the object balls' mean distance from the rack's centre once the table rests.
    /// </summary>
    private static Outcome Break(int cuePower, Func<PracticeMouseTests.Practice, Action> hand)
    {
        var p = new PracticeMouseTests.Practice(rackSeed: RackSeed);
        p.World.Run(() => GameManager.Instance.CuePower = cuePower);
        var rack = Balls(p).Where(kv => kv.Key > 0).Select(kv => kv.Value).ToList();
        var centre = rack.Aggregate(Vector2.Zero, (a, b) => a + b) / rack.Count;
        var white = p.WhiteBall;
        var turn = p.World.Run(() => p.Cue.TurnCount);
        var feed = hand(p);
        var speed = 0f;
        for (var frame = 0; frame < 60 * 60 && p.World.Run(() => p.Cue.TurnCount) == turn; frame++)
        {
            feed();
            p.World.Tick(Frame);
            if (speed == 0f && p.WhiteBall != white) speed = p.World.Run(() => p.Cue.MyRigidbody!.Velocity.Length());
        }
        Assert.NotEqual(turn, p.World.Run(() => p.Cue.TurnCount));
        var after = Balls(p).Where(kv => kv.Key > 0).Select(kv => kv.Value).ToList();
        return new Outcome(speed, after.Average(b => Vector2.Distance(b, centre)), rack.Count - after.Count);
    }

    private static Dictionary<int, Vector2> Balls(PracticeMouseTests.Practice p) => p.World.Run(SelfPlayBot.BallsOnTable);
}
