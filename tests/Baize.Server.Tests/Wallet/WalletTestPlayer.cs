using Baize.Net.Backend;
using Baize.Net.Wallet;

namespace Baize.Server.Tests.Wallet;

public sealed record WalletTestPlayer(string Id, string Ticket, string Phone, string WalletId, WalletClient Wallet, BackendClient Backend)
{
    public string Email => Id + "@example.test";
}
