namespace Baize.Engine.Platform.Backend;

/// <summary>What a login or registration returns.</summary>
/// <param name="BackendId">The player's stable, unguessable id.</param>
/// <param name="SessionTicket">Carried by the later calls; the client keeps it.</param>
/// <param name="NewlyCreated">True when this call created the account.</param>
public sealed record BackendLogin(string BackendId, string SessionTicket, bool NewlyCreated)
{
    // The ticket is a credential: keep it out of logs that print the record.
    public override string ToString() => $"BackendLogin({BackendId}, new: {NewlyCreated})";
}
