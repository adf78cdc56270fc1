/*
 * Plays practice against the computer both in-process and in the real program. The in-process test
 * presses the start screen's buttons, which fill the choice object that ComputerSeat is given,
 * then runs a frame loop in which both seats act before each world tick until the computer reports
 * the match over. The other two tests start the program through DesktopProcess: one reads the
 * result line from its standard output, the other measures coloured pixels in a screenshot of the
 * start screen.
 */
using Baize.Desktop.Demo;
using Baize.Desktop.Scenes;
using Baize.Engine.Core;
using Baize.Engine.Scene;
using Baize.Engine.UI;
using Baize.Game.Core;
using Baize.Game.MatchUi;
using Baize.Game.SelfPlay;
using Baize.Game.Table;

namespace Baize.Desktop.Tests;

/// <summary>
/// Practice against the computer as the program runs it: chosen on the start screen, the computer's seat
/// playing Player 2 through the input a person uses, the demo's bot standing in for the person.
/// </summary>
public sealed class ComputerPracticeTests
{
    private const float Frame = 1f / 60f;

    [Theory]
    [InlineData(ComputerLevel.Easy, GameMode.EightBall, 3)]
    [InlineData(ComputerLevel.Medium, GameMode.NineBall, 4)]
    [InlineData(ComputerLevel.Hard, GameMode.EightBall, 5)]
    public void A_match_against_each_level_chosen_on_the_start_screen_plays_to_its_winner(ComputerLevel level, GameMode mode, int seed)
    {
        var world = new World("computer-practice");
        var choice = DesktopApp.RegisterScenes(world, seed);
        world.Scenes.Load(StartScreen.Name);
        world.TickFrames(2);
        Assert.True(Ui.Press(world, StartScreen.ComputerButton));
        Assert.True(Ui.Press(world, StartScreen.LevelButton(level)));
        Assert.Equal(level, choice.Computer);
        Assert.True(Ui.Press(world, mode == GameMode.NineBall ? "Practice9Ball" : "Practice8Ball"));

        var output = new StringWriter();
        var computer = new ComputerSeat(choice, seed, output);
        var person = new AutoplaySeat(seed + 100, seat: 1);
        int guideSeenOnComputerTurn = 0, guideSeenOnPersonTurn = 0;
        var hints = new HashSet<string>();
        // Stops at 60 * 60 * 30 = 108,000 frames of 1/60 s, so a match that stalls fails the
        // assertion below instead of looping forever.
        for (var frame = 0; frame < 60 * 60 * 30 && !computer.MatchOver; frame++)
        {
            // Both seats act before the tick, so the state read after it already reflects their
            // input for this frame.
            person.BeforeFrame(world);
            computer.BeforeFrame(world);
            world.Tick(Frame);
            // Without a CueController the fallback has ready false, so the frame counts for
            // nothing. Ready means a shot can be taken: the shooter is ready, nothing is rolling
            // and no strike is still settling.
            var (turn, ready, guide) = world.Run(() => GameManager.Instance.CueController is CueController c
                ? (GameManager.Instance.OfflinePlayerTurn, c.ShooterReady && !c.IsRolling && !c.StruckUnsettled, c.TargetLine?.ActiveInHierarchy == true)
                : (0, false, false));
            if (ready && guide && turn == ComputerSeat.Seat) guideSeenOnComputerTurn++;
            if (ready && guide && turn == 1) guideSeenOnPersonTurn++;
            // The turn is put in front of the text, so the same hint on the two players' turns
            // stays apart, and the set keeps one copy of each.
            if (ready && world.Run(() => SceneObject.Find(PracticeHint.ObjectName)?.GetComponent<Baize.Engine.Drawing.TextDrawable>()?.Text) is { Length: > 0 } hint)
                hints.Add(turn + ": " + hint);
        }

        Assert.True(computer.MatchOver, "the match ended within 30 minutes of game time");
        Assert.Matches(@"Practice against Computer \(" + level.ToString().ToLowerInvariant() + @"\) over: Player [12] wins!", output.ToString());
        Assert.True(computer.Bot!.Strikes > 0, "the computer played its turns");
        Assert.Equal(0, guideSeenOnComputerTurn);
        Assert.True(guideSeenOnPersonTurn > 0, "the person's turns keep the guide");
        // The hint line names the computer on its turns and never tells the person to aim then.
        var name = PracticeChoice.NameOf(level);
        // Hints are collected only on ready frames, so finding this one also shows that the
        // computer's turns were sampled and that the zero guide count above means something.
        Assert.Contains("2: " + name + " is playing", hints);
        Assert.DoesNotContain(hints, h => h.StartsWith("1: ", StringComparison.Ordinal) && h.Contains(name, StringComparison.Ordinal));
        Assert.DoesNotContain("2: " + PracticeHint.Aim, hints);
        var banner = world.Run(() => SceneObject.FindObjectOfType<MatchEndBanner>()!.Title);
        Assert.Matches("^Player [12] wins!$", banner);
    }

    [Theory]
    [InlineData("easy")]
    [InlineData("medium")]
    [InlineData("hard")]
    public void A_match_against_the_computer_plays_to_its_end_in_a_real_window(string level)
    {
        // The frame cap and the timeout both bound the run. A run that stops at the cap before the
        // match is over has no result line, so the match on standard output below fails.
        var run = DesktopProcess.Run(["--practice", "8ball", "--computer", level, "--autoplay", "--time-scale", "20",
            "--exit-after-match", "--mute", "--frames", "60000"], window: true, TimeSpan.FromSeconds(240));
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Stderr}");
        Assert.Matches(@"\[Desktop\] Practice against Computer \(" + level + @"\) over: Player [12] wins! The computer struck [1-9]\d* shots\.", run.Stdout);
    }

    [Theory]
    [InlineData("", StartScreen.TwoPlayersButton, null)]
    [InlineData("--computer easy", StartScreen.ComputerButton, ComputerLevel.Easy)]
    [InlineData("--computer hard", StartScreen.ComputerButton, ComputerLevel.Hard)]
    public void The_start_screen_shows_the_opponent_and_level_chosen(string flags, string chosen, ComputerLevel? level)
    {
        var path = Path.Combine(Path.GetTempPath(), $"baize-choice-{Guid.NewGuid():N}.png");
        try
        {
            var args = new List<string> { "--frames", "3", "--screenshot", path, "--mute" };
            if (flags.Length > 0) args.AddRange(flags.Split(' '));
            var run = DesktopProcess.Run(args, window: true, TimeSpan.FromSeconds(90));
            Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Stderr}");
            var shot = Screenshot.Load(path);
            // The light blue of a chosen button: little red, much green and blue.
            static bool Lit(Raylib_cs.Color c) => c.R < 150 && c.G > 160 && c.B > 180;
            // Window pixels of the two opponent buttons, side by side, and the three level buttons under them.
            var opponents = new Dictionary<string, (int X0, int X1)> { [StartScreen.TwoPlayersButton] = (420, 580), [StartScreen.ComputerButton] = (690, 870) };
            foreach (var (name, (x0, x1)) in opponents)
            {
                // The limits leave a wide gap for pixels of other colours: a chosen button must be
                // more than half lit, any other less than a twentieth.
                var lit = shot.Share(x0, 208, x1, 232, Lit);
                if (name == chosen) Assert.True(lit > 0.5, $"{name} is shown chosen ({lit:P0})");
                else Assert.True(lit < 0.05, $"{name} is shown not chosen ({lit:P0})");
            }
            var levels = new Dictionary<ComputerLevel, int> { [ComputerLevel.Easy] = 440, [ComputerLevel.Medium] = 590, [ComputerLevel.Hard] = 740 };
            foreach (var (each, x0) in levels)
            {
                var lit = shot.Share(x0, 262, x0 + 100, 284, Lit);
                // A looser colour test than Lit, which a button must pass whether chosen or not,
                // so it tells an unchosen button from no button at all.
                var button = shot.Share(x0, 262, x0 + 100, 284, c => c.R > 40 && c.B > 60);
                if (each == level) Assert.True(lit > 0.5, $"{each} is shown chosen ({lit:P0})");
                else Assert.True(lit < 0.05, $"{each} is not shown chosen ({lit:P0})");
                // Two players offers no levels.
                if (level is null) Assert.True(button < 0.05, $"no {each} button against a person ({button:P0})");
                else Assert.True(button > 0.5, $"the {each} button is there ({button:P0})");
            }
            // The game buttons keep their places.
            static bool Gold(Raylib_cs.Color c) => c.R > 220 && c.G is > 150 and < 220 && c.B < 110;
            Assert.True(shot.Share(480, 330, 520, 375, Gold) > 0.8, "8-ball button");
        }
        finally
        {
            // File.Delete does nothing when the file is missing, so a run that failed before its
            // screenshot still reports its own error.
            File.Delete(path);
        }
    }
}
