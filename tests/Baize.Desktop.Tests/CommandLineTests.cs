/*
 * Checks how the program's command line is read, at two levels. The parsing cases call
 * DesktopOptions.Parse in-process, which returns the options with a null error, or null with a
 * reason. The exit-code cases start the built program through DesktopProcess, and the last test
 * checks the frame-time summary line on its own.
 */
namespace Baize.Desktop.Tests;

public class CommandLineTests
{
    [Fact]
    public void All_flags_are_read()
    {
        var o = DesktopOptions.Parse(["--practice", "9ball", "--frames", "5", "--screenshot", "a.png", "--bench-frames", "600",
            "--scene", "Menu", "--width", "1600", "--height", "900", "--font", "f.ttf", "--mute",
            "--computer", "hard", "--time-scale", "12.5", "--exit-after-match"], out var error);
        Assert.Null(error);
        // Compared as a whole value, so a flag that also changed some other option would fail here
        // too.
        Assert.Equal(new DesktopOptions
        {
            Practice = "9ball",
            Frames = 5,
            ScreenshotPath = "a.png",
            BenchFrames = 600,
            Scene = "Menu",
            Width = 1600,
            Height = 900,
            FontPath = "f.ttf",
            Mute = true,
            Computer = Baize.Game.SelfPlay.ComputerLevel.Hard,
            TimeScale = 12.5f,
            ExitAfterMatch = true,
        }, o);
    }

    /// <summary>
    /// The reason is only a fragment of the message, so the wording around it may change. The last
    /// row puts frame 8 after frame 10, which is refused because a mouse script's steps must run in
    /// frame order.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--frames" }, "needs a value")]
    [InlineData(new[] { "--frames", "0" }, "at least 1")]
    [InlineData(new[] { "--frames", "ten" }, "'ten'")]
    [InlineData(new[] { "--practice", "snooker" }, "8ball or 9ball")]
    [InlineData(new[] { "--width", "100" }, "at least 320")]
    [InlineData(new[] { "--fullscreen" }, "unknown option")]
    [InlineData(new[] { "--computer", "expert" }, "easy, medium or hard")]
    [InlineData(new[] { "--time-scale", "0.5" }, "from 1 to 50")]
    [InlineData(new[] { "--mouse", "10:press:5" }, "FRAME:press|move|release:X,Y")]
    [InlineData(new[] { "--mouse", "10:tap:5,5" }, "not 'tap'")]
    [InlineData(new[] { "--mouse", "10:press:5,5;8:release:5,5" }, "frame order")]
    public void Wrong_arguments_are_refused_with_a_reason(string[] args, string reason)
    {
        Assert.Null(DesktopOptions.Parse(args, out var error));
        Assert.Contains(reason, error);
    }

    [Theory]
    [InlineData("--frames -3")]
    [InlineData("--scene NoSuchScene --frames 1")]
    public void The_program_exits_with_2_before_opening_a_window_on_bad_input(string args)
    {
        // No display is needed: both are refused before the window opens.
        var run = DesktopProcess.Run(args.Split(' '), window: false, TimeSpan.FromSeconds(60));
        Assert.Equal(2, run.ExitCode);
        Assert.False(string.IsNullOrWhiteSpace(run.Stderr));
    }

    [Fact]
    public void Frame_stats_take_nearest_rank_percentiles()
    {
        // Fed in descending order, so Format has to sort for itself. Nearest rank picks a real
        // sample: rank 50 of 100 gives 50.00, where averaging the middle two would give 50.50.
        var times = Enumerable.Range(1, 100).Select(i => (double)i).Reverse().ToList();
        Assert.Equal("frames 100 median 50.00 ms p95 95.00 ms", FrameStats.Format(times));
        Assert.Equal("frames 1 median 4.25 ms p95 4.25 ms", FrameStats.Format([4.25]));
        Assert.Equal("frames 0 median 0.00 ms p95 0.00 ms", FrameStats.Format([]));
    }
}
