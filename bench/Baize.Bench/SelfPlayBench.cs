/*
 * Runs a batch of bot-against-bot matches from command-line options and prints totals for health
 * (desyncs, stalls, replay drift) and for play (shots, fouls, pots). Run parses the options,
 * starts a server relay if one is asked for, and tears it down once Play has returned or thrown.
 * Play builds one match at a time, folds each result into running tallies and writes the summary
 * at the end. The single relay is shared by the whole batch, while each match is disposed before
 * the next begins.
 */
using System.Diagnostics;
using System.Globalization;
using Baize.Game.Core;
using Baize.Game.SelfPlay;

namespace Baize.Bench;

/// <summary>
/// selfplay --games N --mode 8ball|9ball [--seed S] [--table T] [--relay loopback|server]: two bots play N
/// whole matches over the in-process loopback relay, or through the real server's relay with both logged in
/// as guests; the last line sums them up.
/// </summary>
public static class SelfPlayBench
{
    public static int Run(string[] args)
    {
        var games = 10;
        var mode = GameMode.EightBall;
        var seed = 1;
        var table = 1;
        var verbose = false;
        var overServer = false;
        // An option that takes a value reads it with ++i, leaving i on the value so that the
        // loop's own i++ lands on the next option. With "--games 5 --seed 7", i goes from 0 to 1
        // for the 5, then to 2 for "--seed".
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--games": games = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--seed": seed = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--table": table = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--verbose": verbose = true; break;
                case "--relay":
                    overServer = args[++i] switch
                    {
                        "server" => true,
                        "loopback" => false,
                        var other => throw new ArgumentException("unknown relay " + other),
                    };
                    break;
                case "--mode":
                    mode = args[++i] switch
                    {
                        "8ball" => GameMode.EightBall,
                        "9ball" => GameMode.NineBall,
                        var other => throw new ArgumentException("unknown mode " + other),
                    };
                    break;
                // Unknown options end the run with exit code 2 before any relay is started, so
                // there is nothing to clean up here.
                default:
                    Console.Error.WriteLine("usage: selfplay --games N --mode 8ball|9ball [--seed S] [--table T] [--relay loopback|server] [--verbose]");
                    return 2;
            }
        }
        // Null stands for loopback from here on, and Play tests for it. GetResult blocks until the
        // relay is up and rethrows a startup failure as the original exception, not wrapped in an
        // AggregateException.
        var relay = overServer ? SelfPlayRelay.StartAsync().GetAwaiter().GetResult() : null;
        try
        {
            return Play(games, mode, seed, table, verbose, relay);
        }
        finally
        {
            relay?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    /// <summary>
    /// Returns 0 whatever the tallies hold, so desyncs and stalls show only in the printed text.
    /// </summary>
    private static int Play(int games, GameMode mode, int seed, int table, bool verbose, SelfPlayRelay? relay)
    {
        int finished = 0, shots = 0, fouls = 0, desyncs = 0, stalls = 0, pots = 0, pottingShots = 0;
        var replayDrift = 0.0;
        var driftedShots = 0;
        int refereeResults = 0, refereeAgreed = 0;
        var clock = Stopwatch.StartNew();
        for (var g = 0; g < games; g++)
        {
            // The seed moves with the index, so one match can be replayed alone: with --seed 10,
            // the line "match 3" was played with seed 12, and --games 1 --seed 12 starts from that
            // same seed.
            using var match = new SelfPlayMatch(mode, seed + g, table, clients: relay is null ? null : relay.Client);
            var r = match.Play();
            if (r.Finished) finished++;
            if (r.Stalled) stalls++;
            shots += r.Shots;
            fouls += r.Fouls;
            desyncs += r.Desyncs;
            // Drift is kept as the worst value of the batch, not a sum; driftedShots carries the
            // count.
            replayDrift = Math.Max(replayDrift, r.ReplayDrift);
            driftedShots += r.DriftedShots;
            pots += r.Pots;
            pottingShots += r.PottingShots;
            // Skipped on loopback, and also when the relay gives no result for the room. A result
            // for an unfinished match raises refereeResults but can't raise refereeAgreed, since
            // there is no winner to compare.
            if (relay?.RefereeResult(match.RoomName, r.Finished) is { } judged)
            {
                refereeResults++;
                if (r.Finished && judged.MasterClientWon == r.MasterWon) refereeAgreed++;
            }
            // Clean matches stay silent unless --verbose is set; a desync or stall prints its
            // details regardless.
            if (verbose || r.Desyncs > 0 || r.Stalled)
            {
                Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
                    "match {0}: shots {1} fouls {2} desyncs {3} {4} replay-drift {5:G9} on {6} shots", g + 1, r.Shots, r.Fouls, r.Desyncs,
                    r.Stalled ? "STALLED" : r.MasterWon ? "owner won" : "joiner won", r.ReplayDrift, r.DriftedShots));
                if (r.StallNote is not null) Console.WriteLine("  " + r.StallNote);
                foreach (var note in r.DesyncNotes.Take(5)) Console.WriteLine("  " + note);
                if (verbose) foreach (var (k, v) in r.FoulKinds) Console.WriteLine($"  foul '{k}': {v}");
                if (verbose) foreach (var note in r.TurnNotes.Take(15)) Console.WriteLine("  turn: " + note);
                foreach (var p in match.Problems.Take(5)) Console.WriteLine("  error: " + p);
                if (verbose && r.Stalled)
                {
                    foreach (var line in match.OwnerLog.TakeLast(12)) Console.WriteLine("  owner: " + line);
                    foreach (var line in match.JoinerLog.TakeLast(12)) Console.WriteLine("  joiner: " + line);
                }
            }
        }
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "elapsed {0:F1} s", clock.Elapsed.TotalSeconds));
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "matches {0} finished {1} shots {2} fouls {3} desyncs {4} stalls {5} replay-drift {6:G9}{7}", games, finished, shots, fouls,
            desyncs, stalls, replayDrift, relay is null ? "" : " disputes " + relay.Disputes.ToString(CultureInfo.InvariantCulture)));
        if (relay is not null)
        {
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
                "referee results {0} for {1} finished matches, {2} naming the players' own winner", refereeResults, finished, refereeAgreed));
        }
        // Zero shots gives a factor of 0, because 1.0 / 0 is infinity and multiplying that by zero
        // pots would print NaN. With 40 shots the factor is 0.025, so 25 pots show as 0.625 a shot
        // and 18 potting shots as 45 percent.
        var perShot = shots == 0 ? 0.0 : 1.0 / shots;
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "shots per match {0:F1}, balls potted {1} ({2:F3} a shot), shots that potted {3:P1}",
            games == 0 ? 0.0 : (double)shots / games, pots, pots * perShot, pottingShots * perShot));
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "replays that ended off the shooter's table {0} of {1} shots", driftedShots, shots));
        return 0;
    }
}
