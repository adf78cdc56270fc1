namespace Baize.Server.Backend.Accounts;

/// <summary>An e-mail account as the login needs it.</summary>
public sealed record EmailAccount(string Id, string PasswordHash)
{
    public override string ToString() => $"EmailAccount({Id})";
}
