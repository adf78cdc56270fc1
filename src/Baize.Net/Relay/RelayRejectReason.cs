namespace Baize.Net.Relay;

/// <summary>The byte a refused connection carries back to the client.</summary>
public static class RelayRejectReason
{
    public const byte Version = 1;
    public const byte Token = 2;
}
