namespace Baize.Net.Backend.Wire;

/// <summary>Answer to every login and registration.</summary>
public sealed record LoginResponse(string BackendId, string SessionTicket, bool NewlyCreated)
{
    public override string ToString() => $"LoginResponse({BackendId}, new: {NewlyCreated})";
}
