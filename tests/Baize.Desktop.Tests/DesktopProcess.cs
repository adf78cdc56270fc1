/*
 * Run starts the program's dll with dotnet, collects its output and exit code, and turns a hang
 * into a TimeoutException. With a window, the command is wrapped in xvfb-run so that it draws to a
 * virtual screen; without one, dotnet is started directly. The dll must lie next to the test
 * assembly, or the path lookup throws before anything starts.
 */
using System.Diagnostics;

namespace Baize.Desktop.Tests;

/// <summary>Runs the built desktop program as a child process, under xvfb-run when it needs a window.</summary>
public static class DesktopProcess
{
    public sealed record Result(int ExitCode, string Stdout, string Stderr);

    public static string ProgramPath
    {
        get
        {
            var here = Path.Combine(AppContext.BaseDirectory, "Baize.Desktop.dll");
            if (File.Exists(here)) return here;
            throw new FileNotFoundException("Baize.Desktop.dll is not next to the tests; build the solution first.", here);
        }
    }

    public static string XvfbRun =>
        Environment.GetEnvironmentVariable("BAIZE_XVFB_RUN") is { Length: > 0 } set ? set
        : File.Exists("/usr/bin/xvfb-run") ? "/usr/bin/xvfb-run"
        : throw new InvalidOperationException("xvfb-run is missing: scripts/test installs it (package xvfb).");

    /// <summary>Starts the program, waits at most <paramref name="timeout"/>, and kills it (by its pid, with its children) if it hangs.</summary>
    public static Result Run(IEnumerable<string> args, bool window, TimeSpan timeout, IReadOnlyDictionary<string, string>? environment = null)
    {
        var psi = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (window)
        {
            psi.FileName = XvfbRun;
            // The -a option picks a free display number, so windowed runs at the same time do not
            // collide.
            foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24", "dotnet" }) psi.ArgumentList.Add(a);
        }
        else
        {
            psi.FileName = "dotnet";
        }
        psi.ArgumentList.Add(ProgramPath);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
        // Applied last, so a caller can override the software-rendering setting above.
        foreach (var (name, value) in environment ?? new Dictionary<string, string>()) psi.Environment[name] = value;

        using var p = Process.Start(psi) ?? throw new InvalidOperationException("could not start the desktop program");
        // Both streams are read while the program runs; otherwise it could block on a full pipe
        // and never exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeout))
        {
            // In a windowed run the direct child is xvfb-run, so killing that alone could leave
            // the program itself running.
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
            throw new TimeoutException($"the desktop program did not exit within {timeout.TotalSeconds} s: {string.Join(' ', args)}");
        }
        p.WaitForExit();
        return new Result(p.ExitCode, stdout.Result, stderr.Result);
    }
}
