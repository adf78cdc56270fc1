using Microsoft.Extensions.Hosting;

namespace Baize.Server.Relay;

/// <summary>Runs the relay for the lifetime of the server process.</summary>
public sealed class RelayHostedService : IHostedService
{
    private readonly RelayServer _relay;

    public RelayHostedService(RelayServer relay) => _relay = relay;

    public Task StartAsync(CancellationToken cancellationToken)
    {
        _relay.Start();
        return Task.CompletedTask;
    }

    public Task StopAsync(CancellationToken cancellationToken) => _relay.StopAsync();
}
