namespace Baize.Game.Net;

/// <summary>How a game instance rides out a bad connection: the relay client's time-outs and the reconnect's bounds.</summary>
public sealed class MatchRecoverySettings
{
    public float KeepAliveInBackgroundMs { get; init; } = 60000f;

    public int DisconnectTimeoutMs { get; init; } = 30000;

    public int QuickResendAttempts { get; init; } = 5;

    public int SentCountAllowance { get; init; } = 10;

    public float DisconnectGraceSeconds { get; init; } = 15f;

    public int MaxReconnectAttempts { get; init; } = 3;

    public float ReconnectRetryInterval { get; init; } = 3f;
}
