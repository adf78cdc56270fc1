namespace Baize.Net.Backend.Wire;

/// <summary>Body of a registration; the user name is optional.</summary>
public sealed record RegisterRequest(string? Email, string? Password, string? UserName)
{
    public override string ToString() => $"RegisterRequest({Email}, {UserName})";
}
