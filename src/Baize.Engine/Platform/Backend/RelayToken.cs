namespace Baize.Engine.Platform.Backend;

/// <summary>A signed token for the relay and chat; never log <see cref="Token"/>.</summary>
public sealed record RelayToken(string Token, DateTimeOffset ExpiresAt)
{
    public override string ToString() => $"RelayToken(expires {ExpiresAt:O})";
}
