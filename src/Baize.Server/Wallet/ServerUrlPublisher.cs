/*
 * Stores the address clients can reach the server at, unless title data already holds one. All the
 * work happens in StartedAsync; the other lifecycle methods complete at once. It stops early when
 * publishing is off, a value exists or no address is known, and otherwise trims the address and
 * saves it.
 */
using Baize.Server.Backend.TitleData;
using Baize.Server.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;

namespace Baize.Server.Wallet;

/// <summary>
/// With "Wallet:PublishTitleData", writes the wallet's address as title data "ServerURL" where it is
/// missing, once the server listens (its port may have been chosen by the system). An operator's value
/// is never replaced.
/// </summary>
public sealed class ServerUrlPublisher : IHostedLifecycleService
{
    public const string ServerUrlKey = "ServerURL";

    private readonly TitleDataStore _titleData;
    private readonly WalletSettings _settings;
    private readonly IServer _server;
    private readonly ServerSettings _serverSettings;
    private readonly ILogger<ServerUrlPublisher> _log;

    public ServerUrlPublisher(TitleDataStore titleData, IOptions<WalletSettings> settings, IServer server, IConfiguration configuration, ILogger<ServerUrlPublisher> log)
    {
        _titleData = titleData;
        _settings = settings.Value;
        _server = server;
        // Get returns null when the section is absent, so defaults stand in.
        _serverSettings = configuration.GetSection(ServerSettings.Section).Get<ServerSettings>() ?? new ServerSettings();
        _log = log;
    }

    public async Task StartedAsync(CancellationToken cancellationToken)
    {
        if (!_settings.PublishTitleData)
        {
            return;
        }

        var title = await _titleData.ReadAllAsync().ConfigureAwait(false);
        // An empty stored value counts as missing and is overwritten.
        if (title.TryGetValue(ServerUrlKey, out var existing) && existing.Length > 0)
        {
            return;
        }

        // The configured public URL wins. The fallback is the first bound address, which is known
        // only once the server listens, so this can't move to StartAsync.
        var address = _serverSettings.PublicBaseUrl.Length > 0
            ? _serverSettings.PublicBaseUrl
            : _server.Features.Get<IServerAddressesFeature>()?.Addresses.FirstOrDefault();
        if (address is null)
        {
            return;
        }

        var url = new Uri(address).GetLeftPart(UriPartial.Authority) + new Uri(address).AbsolutePath.TrimEnd('/');
        await _titleData.SetAsync(ServerUrlKey, url).ConfigureAwait(false);
        _log.LogInformation("[Wallet] Wrote {Key} = {Url} to title data", ServerUrlKey, url);
    }

    public Task StartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StartingAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StoppedAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StoppingAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
