namespace Baize.Net.Relay;

/// <summary>Where the relay client connects and how its connection behaves.</summary>
public sealed class RelayClientSettings
{
    public string Host { get; set; } = "127.0.0.1";

    public int Port { get; set; } = 5056;

    public int DisconnectTimeoutMs { get; set; } = 30000;

    public int KeepAliveInBackgroundMs { get; set; } = 60000;

    public int PingIntervalMs { get; set; } = 1000;

    /// <summary>How often the client re-reads the relay's clock.</summary>
    public int TimeSyncIntervalMs { get; set; } = 5000;

    /// <summary>Packet-loss simulation in percent, for fault tests only.</summary>
    public int SimulatePacketLossPercent { get; set; }

    /// <summary>Share of datagrams, in percent, that start an out-of-order pair (late arrival), for fault tests only.</summary>
    public int SimulateReorderPercent { get; set; }

    /// <summary>Delay, in milliseconds, of every datagram that reaches this client, for fault tests only.</summary>
    public int SimulateLatencyMs { get; set; }

    /// <summary>Up to this many milliseconds more, drawn per datagram (so some overtake others), for fault tests only.</summary>
    public int SimulateJitterMs { get; set; }

    /// <summary>Lets a fault test cut the connection at will (<see cref="RelayClient.SimulateOutage"/>); never in production.</summary>
    public bool SimulateOutages { get; set; }

    /// <summary>Seed of the simulation, so a failing fault test can be replayed.</summary>
    public int SimulationSeed { get; set; } = 1;

    public TimeProvider TimeProvider { get; set; } = TimeProvider.System;

    /// <summary>Receives one line per dropped frame or other oddity; the client itself never logs.</summary>
    public Action<string>? Log { get; set; }
}
