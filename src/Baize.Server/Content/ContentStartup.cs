/*
 * Makes sure the content folder exists when the host starts, leaving an existing one untouched.
 */
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Baize.Server.Content;

/// <summary>On the first start, draws Baize's default content into the content folder.</summary>
public sealed class ContentStartup : IHostedService
{
    private readonly ContentFolder _folder;
    private readonly ILogger<ContentStartup> _log;

    public ContentStartup(ContentFolder folder, ILogger<ContentStartup> log)
    {
        _folder = folder;
        _log = log;
    }

    public Task StartAsync(CancellationToken cancellationToken)
    {
        // The drawing runs synchronously, so StartAsync returns only once the folder is in place,
        // and an exception here surfaces as a failed start. The result is true only when defaults
        // were written, which keeps later starts silent.
        if (_folder.EnsureDefaults())
        {
            _log.LogInformation("[Content] Wrote the default backgrounds and avatars to {Folder}", _folder.Root);
        }

        return Task.CompletedTask;
    }

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
