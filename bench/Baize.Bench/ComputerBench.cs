using System.Diagnostics;
using System.Globalization;
using Baize.Game.Core;
using Baize.Game.SelfPlay;

namespace Baize.Bench;

/// <summary>
/// computer --games N [--mode 8ball|9ball] [--seed S] [--pairing a-vs-b]: the practice computer's levels
/// against each other and against the self-play bot, headless, each match on one machine with a bot in
/// each seat. The seats change every game, so each side breaks half the time. One line per pairing: the
/// first side's wins, and its shots per visit to the table.
/// </summary>
public static class ComputerBench
{
    private static readonly (string First, string Second)[] _pairings =
    [
        ("hard", "easy"), ("hard", "medium"), ("medium", "easy"),
        ("easy", "selfplay"), ("medium", "selfplay"), ("hard", "selfplay"),
    ];

    public static int Run(string[] args)
    {
        var games = BenchOptions.IntOption(args, "--games", 20);
        var seed = BenchOptions.IntOption(args, "--seed", 1);
        var mode = BenchOptions.Option(args, "--mode") == "9ball" ? GameMode.NineBall : GameMode.EightBall;
        var only = BenchOptions.Option(args, "--pairing");
        var clock = Stopwatch.StartNew();
        foreach (var (first, second) in _pairings)
        {
            if (only is not null && only != first + "-vs-" + second) continue;
            var won = 0;
            var shots = 0;
            var turns = 0;
            var stalls = 0;
            var sims = 0L;
            int tries = 0, made = 0, other = 0;
            var started = clock.Elapsed;
            Parallel.For(0, games, new ParallelOptions { MaxDegreeOfParallelism = Environment.ProcessorCount }, g =>
            {
                // Even games the first side breaks from seat 1, odd games the second side does.
                var firstSeat = g % 2 == 0 ? 1 : 2;
                var a = Skill(first);
                var b = Skill(second);
                var match = new ComputerMatch(mode, seed + g, firstSeat == 1 ? a : b, firstSeat == 1 ? b : a).Play();
                if (match.Winner == firstSeat) Interlocked.Increment(ref won);
                if (match.Stalled) Interlocked.Increment(ref stalls);
                Interlocked.Add(ref shots, match.Shots[firstSeat]);
                Interlocked.Add(ref turns, match.Turns[firstSeat]);
                Interlocked.Add(ref sims, match.Simulations);
                Interlocked.Add(ref tries, match.PotTries[firstSeat]);
                Interlocked.Add(ref made, match.PotsMade[firstSeat]);
                Interlocked.Add(ref other, match.OtherShots[firstSeat]);
            });
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0}-vs-{1} won {2} of {3} shots/turn {4:F2}",
                first, second, won, games, turns == 0 ? 0.0 : (double)shots / turns));
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "  {0}: pots made {1} of {2}, other shots {3}; stalls {4}, simulated shots {5}, {6:F1} s",
                first, made, tries, other, stalls, sims, (clock.Elapsed - started).TotalSeconds));
        }
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "elapsed {0:F1} s", clock.Elapsed.TotalSeconds));
        return 0;
    }

    /// <summary>A level by name, or null for the self-play bot.</summary>
    private static ComputerSkill? Skill(string name) => name switch
    {
        "easy" => ComputerSkill.For(ComputerLevel.Easy),
        "medium" => ComputerSkill.For(ComputerLevel.Medium),
        "hard" => ComputerSkill.For(ComputerLevel.Hard),
        _ => null,
    };
}
