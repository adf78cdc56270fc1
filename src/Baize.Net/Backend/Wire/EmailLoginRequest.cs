namespace Baize.Net.Backend.Wire;

/// <summary>Body of an e-mail login.</summary>
public sealed record EmailLoginRequest(string? Email, string? Password)
{
    public override string ToString() => $"EmailLoginRequest({Email})";
}
