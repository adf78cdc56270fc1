using System.Diagnostics;
using Baize.Engine.Logging;

namespace Baize.Desktop.Online;

/// <summary>Opens web addresses (payment links) in the system's browser.</summary>
public static class SystemBrowser
{
    /// <summary>Set by tests and demos that must not start a browser.</summary>
    public const string DisableVariable = "BAIZE_NO_BROWSER";

    public static void Open(string url)
    {
        // Only web pages: a link from the server is never run as a command.
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp)) return;
        if (Environment.GetEnvironmentVariable(DisableVariable) is { Length: > 0 }) return;
        try
        {
            var opener = OperatingSystem.IsLinux() ? new ProcessStartInfo("xdg-open", uri.AbsoluteUri) : new ProcessStartInfo(uri.AbsoluteUri) { UseShellExecute = true };
            using var process = Process.Start(opener);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or FileNotFoundException)
        {
            Log.Warning("[Desktop] The browser could not be opened: " + e.Message);
        }
    }
}
