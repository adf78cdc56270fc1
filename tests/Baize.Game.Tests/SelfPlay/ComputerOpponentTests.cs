using System.Numerics;
using Baize.Engine.Physics.Table;
using Baize.Game.Core;
using Baize.Game.SelfPlay;

namespace Baize.Game.Tests.SelfPlay;

public sealed class ComputerOpponentTests
{
    /// <summary>
    /// The computer in seat 2 against the self-play bot in seat 1, headless: the match ends with a winner,
    /// every shot waited its pause, the guide stayed off for the computer, and only a level that spins spun.
    /// </summary>
    [Theory]
    [InlineData(ComputerLevel.Easy, GameMode.EightBall, 11)]
    [InlineData(ComputerLevel.Medium, GameMode.EightBall, 12)]
    [InlineData(ComputerLevel.Hard, GameMode.EightBall, 13)]
    [InlineData(ComputerLevel.Hard, GameMode.NineBall, 14)]
    public void A_practice_match_against_each_level_plays_to_its_winner(ComputerLevel level, GameMode mode, int seed)
    {
        var skill = ComputerSkill.For(level);
        var match = new ComputerMatch(mode, seed, null, skill).Play();

        Assert.False(match.Stalled, "the match stalled");
        Assert.Contains(match.Winner, new[] { 1, 2 });
        Assert.Matches("^Player [12] wins!$", match.Banner);
        Assert.True(match.Shots[2] > 0 && match.Turns[2] > 0, "the computer played");
        Assert.True(match.ShortestWait >= SelfPlayBot.MinThinkSeconds - 1e-6, $"a shot came {match.ShortestWait:F2} s after its turn began");
        Assert.Equal(0, match.GuideFramesShownToComputer);
        Assert.Equal(skill.SpinUse > 0f, match.SpunShots > 0);
        Assert.Equal(0, match.SpinMisses);
        // A level that weighs candidates plays them out; easy plays out only its rare safeties.
        if (skill.Simulates) Assert.True(match.Simulations > 0, "the candidates were played out");
        Assert.Empty(match.Errors);
    }

    /// <summary>
    /// Position, as an outcome: with two balls left near pockets, hard's chosen shot, played out on a
    /// fresh table, pots a ball, keeps the cue ball up and leaves it a pot on the other.
    /// </summary>
    [Theory]
    [InlineData(3.6f, 1.2f, 2.0f, -2.2f, 0.5f, 0.4f)]
    [InlineData(-3.8f, -2.4f, 3.5f, 1.3f, -1.5f, -0.9f)]
    [InlineData(0.3f, 1.5f, -4.3f, -2.5f, 0.2f, -1.3f)]
    public void Hard_pots_and_leaves_itself_the_next_ball(float ax, float ay, float bx, float by, float cx, float cy)
    {
        var geometry = new PoolTableGeometry();
        var picker = new ShotPicker(geometry);
        var planner = new ComputerPlanner(picker, 0, ComputerSkill.For(ComputerLevel.Hard), new Random(1));
        var balls = new Dictionary<int, Vector2> { [0] = new(cx, cy), [1] = new(ax, ay), [2] = new(bx, by) };
        var targets = new TurnTargets(GameMode.NineBall, false, false, [1]);

        var plan = planner.Plan(balls[0], balls, targets, null);

        Assert.True(plan.IsPot, $"a pot is on: {plan}");
        var sim = new TableSimulation();
        for (var n = 3; n < 16; n++) sim.Balls[n].Enabled = false;
        foreach (var (n, p) in balls) sim.Place(n, new Vector3(p, 0f));
        var a = plan.AngleDegrees * MathF.PI / 180f;
        sim.Strike(new Vector2(MathF.Cos(a), MathF.Sin(a)), plan.Steps, 0, new Vector3(0f, 0f, -plan.Spin * ComputerPlanner.MaxSpinOffset));
        sim.RunUntilRest(15f);
        Assert.Contains(1, sim.Potted);
        Assert.DoesNotContain(0, sim.Potted);
        var cue = new Vector2(sim.CueBall.Position.X, sim.CueBall.Position.Y);
        var left = new Dictionary<int, Vector2> { [0] = cue, [2] = new(sim.Balls[2].Position.X, sim.Balls[2].Position.Y) };
        Assert.NotNull(picker.BestPot(cue, left, [2]));
    }

    /// <summary>The levels' table: each level strays less, weighs more shots and plays safe more than the one below.</summary>
    [Fact]
    public void Each_level_is_better_than_the_one_below_in_every_number()
    {
        var easy = ComputerSkill.For(ComputerLevel.Easy);
        var medium = ComputerSkill.For(ComputerLevel.Medium);
        var hard = ComputerSkill.For(ComputerLevel.Hard);
        foreach (var (lower, upper) in new[] { (easy, medium), (medium, hard) })
        {
            Assert.True(upper.AimErrorDegrees < lower.AimErrorDegrees);
            Assert.True(upper.PowerError < lower.PowerError);
            Assert.True(upper.Candidates > lower.Candidates);
            Assert.True(upper.SafetyPreference > lower.SafetyPreference);
            Assert.True(upper.SpinUse >= lower.SpinUse);
        }
        Assert.True(hard.SpinUse > 0f);
    }
}
