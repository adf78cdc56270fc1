namespace Baize.Net.Backend.Wire;

/// <summary>A relay/chat token and when it stops being accepted.</summary>
public sealed record TokenResponse(string Token, DateTimeOffset ExpiresAt)
{
    public override string ToString() => $"TokenResponse(expires {ExpiresAt:O})";
}
