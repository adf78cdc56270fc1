/*
 * Polls a folder for the mails a server writes and extracts the password reset link from a mail's
 * text.
 */
using System.Text.RegularExpressions;

namespace Baize.Server.Tests.Support;

/// <summary>Reads the mails the server wrote to its outbox folder (it sends them off the request path).</summary>
public static partial class Outbox
{
    public static async Task<string[]> WaitForMailsAsync(string folder, int count)
    {
        // After ten seconds the mails found so far are returned, possibly fewer than count, so
        // callers must check the length.
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(10);
        while (true)
        {
            // A folder that does not exist yet counts as having no mails.
            var files = Directory.Exists(folder) ? Directory.GetFiles(folder, "*.eml") : [];
            if (files.Length >= count || DateTime.UtcNow > deadline)
            {
                return files.Select(File.ReadAllText).ToArray();
            }

            await Task.Delay(20);
        }
    }

    public static Uri ResetLink(string mail)
    {
        // Takes the first link; its token runs up to the next whitespace.
        var match = LinkPattern().Match(mail);
        Assert.True(match.Success, "no reset link in the mail:\n" + mail);
        return new Uri(match.Value);
    }

    [GeneratedRegex(@"https?://\S+/backend/reset\?token=\S+")]
    private static partial Regex LinkPattern();
}
