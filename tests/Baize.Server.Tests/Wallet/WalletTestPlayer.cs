using Baize.Net.Backend;
using Baize.Net.Wallet;

namespace Baize.Server.Tests.Wallet;

/// <summary>A player of the test bed; <see cref="Secret"/> is what the account logs in with (a guest's device id, else the password).</summary>
public sealed record WalletTestPlayer(string Id, string Ticket, string Phone, string WalletId, WalletClient Wallet, BackendClient Backend, string Secret)
{
    /// <summary>The password of a player registered with an e-mail address.</summary>
    public const string Password = "secret1";

    public string Email => Id + "@example.test";
}
