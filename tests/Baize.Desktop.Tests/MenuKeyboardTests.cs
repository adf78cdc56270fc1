namespace Baize.Desktop.Tests;

/// <summary>
/// The start screen's settings, help and quit in the real program, worked through its own scripted mouse
/// and keyboard. Each run has a data folder of its own, so what one run saves only the next run of the
/// same test reads.
/// </summary>
public sealed class MenuKeyboardTests
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(90);

    // Window pixels of the start screen's buttons and of its dialogs' controls.
    private const string Settings = "512,600";
    private const string Help = "640,600";
    private const string Quit = "768,600";
    private const string SoundButton = "770,280";
    private const string VolumeUp = "855,360";
    private const string WindowButton = "770,440";
    private const string NineBallTab = "860,175";
    private const string QuitConfirm = "530,420";

    private static string Click(int frame, string at) => $"{frame}:press:{at};{frame + 1}:release:{at}";

    private static bool Green(Raylib_cs.Color c) => c.G > c.R + 60 && c.G > c.B + 40;

    private static bool Grey(Raylib_cs.Color c) => Math.Abs(c.R - c.G) < 20 && Math.Abs(c.G - c.B) < 30 && c.R is > 60 and < 130;

    private static (DesktopProcess.Result Run, Screenshot? Shot) Start(string dataDir, string? mouse, string? keys, int frames = 30)
    {
        var path = Path.Combine(Path.GetTempPath(), $"baize-menu-{Guid.NewGuid():N}.png");
        try
        {
            var args = new List<string> { "--scene", "DesktopStart", "--mute", "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--screenshot", path };
            if (mouse is not null) args.AddRange(["--mouse", mouse]);
            if (keys is not null) args.AddRange(["--keys", keys]);
            var run = DesktopProcess.Run(args, window: true, Timeout, new Dictionary<string, string> { ["BAIZE_DATA_DIR"] = dataDir });
            Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Stderr}");
            return (run, File.Exists(path) ? Screenshot.Load(path) : null);
        }
        finally
        {
            File.Delete(path);
        }
    }

    private static string NewDataDir() => Directory.CreateTempSubdirectory("baize-prefs-").FullName;

    [Fact]
    public void Settings_changed_in_one_run_are_there_in_the_next()
    {
        var data = NewDataDir();
        try
        {
            var fresh = Start(data, Click(5, Settings), null, 15).Shot!;
            Assert.True(fresh.Share(700, 265, 840, 295, Green) > 0.5, "sound starts on (a green button)");

            // Louder, sound off, full screen; then a new run only opens the panel.
            Start(data, string.Join(';', Click(5, Settings), Click(10, VolumeUp), Click(15, SoundButton), Click(20, WindowButton)), null);
            var prefs = File.ReadAllText(Path.Combine(data, DesktopApp.PreferencesFileName));
            Assert.Contains("\"Preferences.SoundOn\"", prefs, StringComparison.Ordinal);

            var again = Start(data, Click(5, Settings), null, 15).Shot!;
            Assert.True(again.Share(700, 265, 840, 295, Green) < 0.05, "sound is still off after the restart");
            Assert.True(again.Share(700, 265, 840, 295, Grey) > 0.5, "the sound button shows off (grey)");
            // Full screen came back too: the window fills the whole virtual display.
            Assert.Equal((1280, 720), (again.Width, again.Height));
            Assert.Matches("\"Preferences.FullScreen\":\\s*\\{\\s*\"type\":\\s*\"int\",\\s*\"value\":\\s*1", prefs);
            Assert.Matches("\"Preferences.Volume\":\\s*\\{\\s*\"type\":\\s*\"float\",\\s*\"value\":\\s*\"0\\.9", prefs);
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    public enum HelpExpectation { NineBallPage, ClosedByEscape }

    [Theory]
    [InlineData(HelpExpectation.NineBallPage, null)]
    [InlineData(HelpExpectation.ClosedByEscape, "15:press:escape")]
    public void Help_opens_from_the_menu_and_escape_closes_it(HelpExpectation expect, string? keys)
    {
        var data = NewDataDir();
        try
        {
            var shot = Start(data, string.Join(';', Click(5, Help), Click(10, NineBallTab)), keys).Shot!;
            // The start screen's yellow practice button at (640, 330) lies under the help dialog's shaded card.
            static bool Yellow(Raylib_cs.Color c) => c.R > 200 && c.G > 150 && c.B < 110;
            if (expect == HelpExpectation.ClosedByEscape)
            {
                Assert.True(shot.Share(560, 315, 720, 345, Yellow) > 0.5, "the start screen shows again");
                return;
            }
            Assert.True(shot.Share(560, 315, 720, 345, Yellow) < 0.05, "the help dialog covers the start screen");
            Assert.True(shot.Share(790, 160, 930, 190, Green) > 0.5, "the 9-ball tab is the chosen one");
            Assert.True(shot.Share(570, 160, 710, 190, Grey) > 0.5, "the 8-ball tab is not");
            // Ten lines of rules on the page, in light text.
            var lines = 0;
            for (var y = 225; y < 585; y++)
                if (shot.Share(160, y, 1120, y + 1, Screenshot.IsIvory) > 0.02 && shot.Share(160, y - 1, 1120, y, Screenshot.IsIvory) <= 0.02) lines++;
            Assert.InRange(lines, 8, 14);
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    [Theory]
    [InlineData("quit button", "5:press:" + Quit + ";6:release:" + Quit + ";12:press:" + QuitConfirm + ";13:release:" + QuitConfirm, null, true)]
    [InlineData("escape then quit", "12:press:" + QuitConfirm + ";13:release:" + QuitConfirm, "5:press:escape", true)]
    [InlineData("escape twice", null, "5:press:escape;10:press:escape", false)]
    public void Quit_asks_first_and_then_closes_the_program(string how, string? mouse, string? keys, bool quits)
    {
        var data = NewDataDir();
        try
        {
            var (run, shot) = Start(data, mouse, keys, frames: quits ? 600 : 30);
            // A quitting run never reaches its last frame, so it leaves no picture.
            Assert.True(quits == (shot is null), how);
            if (shot is not null)
                Assert.True(shot.Share(560, 405, 720, 435, c => c.R > 150 && c.G < 80) < 0.05, "the quit dialog closed again");
            Assert.Equal(0, run.ExitCode);
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }
}
