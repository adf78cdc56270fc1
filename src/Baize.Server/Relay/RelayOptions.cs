namespace Baize.Server.Relay;

/// <summary>Settings of the realtime relay, bound from the "Relay" configuration section.</summary>
public sealed class RelayOptions
{
    public const string SectionName = "Relay";

    /// <summary>Loopback by default; an operator opens it up deliberately.</summary>
    public string BindAddress { get; set; } = "127.0.0.1";

    /// <summary>UDP port of the first network shard; the others follow on the next ports. 0 picks free ports.</summary>
    public int Port { get; set; } = 5056;

    /// <summary>
    /// Network shards, each with its own socket and network thread. Rooms are not tied to a shard, so
    /// the two players of a match may sit on different ones.
    /// </summary>
    public int ShardCount { get; set; } = 1;

    /// <summary>How long a silent connection stays before the relay drops it.</summary>
    public int DisconnectTimeoutMs { get; set; } = 30000;

    public int PingIntervalMs { get; set; } = 1000;

    /// <summary>
    /// Network tick of each shard: acks, pings and resends run on it, and so do outgoing datagrams
    /// unless <see cref="SendAtOnce"/> wakes the shard for them.
    /// </summary>
    public int UpdateTimeMs { get; set; } = 1;

    /// <summary>
    /// Wake the receiver's shard as soon as a room hands it a frame, so the frame does not wait up to a
    /// tick (about a millisecond, more on a busy machine) in the connection's queue.
    /// </summary>
    public bool SendAtOnce { get; set; } = true;

    /// <summary>
    /// LiteNetLib's direct socket calls (Linux and Windows). Measured at 100k events/s they save about
    /// a seventh of the relay's CPU but allocate some 100 bytes per event against 25, so the collector
    /// runs while matches stream; off by default, since collections are what make the latency tail.
    /// </summary>
    public bool UseNativeSockets { get; set; }

    /// <summary>
    /// Receive and send buffer of each shard's socket, in bytes (LiteNetLib asks for 1 MB). A shard that
    /// stalls (a collection, a busy machine) finds its datagrams waiting here instead of dropped; at
    /// 25,000 datagrams a second a shard's 1 MB lasts some 70 ms. Linux caps it at net.core.rmem_max.
    /// </summary>
    public int SocketBufferBytes { get; set; } = 4 * 1024 * 1024;

    /// <summary>Commands a room may have waiting; a sender that finds it full is disconnected.</summary>
    public int RoomQueueCapacity { get; set; } = 2048;

    /// <summary>Sustained events per second one client may raise before it counts as flooding.</summary>
    public int MaxEventsPerSecond { get; set; } = 300;

    /// <summary>Burst allowance on top of the sustained rate.</summary>
    public int EventBurst { get; set; } = 600;

    /// <summary>Largest event payload the relay forwards, in bytes.</summary>
    public int MaxPayloadBytes { get; set; } = 32 * 1024;

    public int MaxPropertyBytes { get; set; } = 8 * 1024;

    /// <summary>How often time-to-lives are checked.</summary>
    public int SweepIntervalMs { get; set; } = 100;

    /// <summary>Lobby members get the room list at most this often, and only when it changed.</summary>
    public int LobbyListIntervalMs { get; set; } = 500;

    public int MaxListedRooms { get; set; } = 500;

    public int MaxPlayersPerRoom { get; set; } = 16;

    public int MaxRoomNameLength { get; set; } = 128;

    /// <summary>Longest player or empty-room time-to-live a client may ask for; longer ones are cut to it.</summary>
    public int MaxTimeToLiveMs { get; set; } = 5 * 60 * 1000;

    /// <summary>Rooms this relay holds at most; creating more fails until some close.</summary>
    public int MaxRooms { get; set; } = 50_000;

    /// <summary>Match outcomes kept in memory for the wallet; the oldest go first.</summary>
    public int MaxRecordedOutcomes { get; set; } = 100_000;

    /// <summary>Every room gets a referee that follows its match; off only for a bare relay's benchmark.</summary>
    public bool Referees { get; set; } = true;

    /// <summary>Events a room's referee may have waiting; beyond it the match is disputed rather than the room stalled.</summary>
    public int RefereeQueueCapacity { get; set; } = 256;

    /// <summary>Threads the referees replay shots on, below normal priority; 0 for a quarter of the machine's cores.</summary>
    public int RefereeThreads { get; set; }

    /// <summary>The power of the strongest cue a player can own: no honest strike is stronger than its full pull.</summary>
    public int StrongestCuePower { get; set; } = 10;

    /// <summary>The shortest turn a player has (the game's base turn clock): no honest time-out comes sooner.</summary>
    public int TurnSeconds { get; set; } = 60;

    /// <summary>The longest turn a player can have (the base clock and the longest cue's time bonus): a turn left unplayed past it is lost.</summary>
    public int LongestTurnSeconds { get; set; } = 90;

    /// <summary>Slack the referee gives the turn clock either way for the players' latency.</summary>
    public int TurnClockMarginSeconds { get; set; } = 5;

    /// <summary>Packet-loss simulation in percent, for fault tests only.</summary>
    public int SimulatePacketLossPercent { get; set; }

    /// <summary>Share of datagrams, in percent, that start an out-of-order pair (late arrival), for fault tests only.</summary>
    public int SimulateReorderPercent { get; set; }

    /// <summary>Delay, in milliseconds, of every datagram that reaches the relay, for fault tests only.</summary>
    public int SimulateLatencyMs { get; set; }

    /// <summary>Up to this many milliseconds more, drawn per datagram, for fault tests only.</summary>
    public int SimulateJitterMs { get; set; }

    /// <summary>Seed of the simulation, so a failing fault test can be replayed.</summary>
    public int SimulationSeed { get; set; } = 1;
}
