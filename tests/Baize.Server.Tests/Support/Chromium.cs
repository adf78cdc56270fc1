/*
 * Launches the chromium installed on the machine by handing Playwright the path that Find
 * discovers on PATH.
 */
using Microsoft.Playwright;

namespace Baize.Server.Tests.Support;

/// <summary>Debian's chromium (scripts/test installs it), launched headless through Playwright.</summary>
public static class Chromium
{
    /// <summary>
    /// Chromium refuses to start as root with its sandbox on, so only that user gets the extra
    /// switch. Find runs before any task exists, so a missing browser throws directly from this
    /// call.
    /// </summary>
    public static Task<IBrowser> LaunchAsync(IPlaywright playwright) =>
        playwright.Chromium.LaunchAsync(new BrowserTypeLaunchOptions
        {
            ExecutablePath = Find(),
            Headless = true,
            Args = Environment.UserName == "root" ? ["--no-sandbox"] : [],
        });

    private static string Find()
    {
        // The earliest directory on PATH wins, and "chromium" goes before "chromium-browser"
        // within it.
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            foreach (var name in new[] { "chromium", "chromium-browser" })
            {
                var path = Path.Combine(dir, name);
                if (File.Exists(path))
                {
                    return path;
                }
            }
        }

        throw new InvalidOperationException("chromium is not on PATH: scripts/test installs Debian's chromium.");
    }
}
