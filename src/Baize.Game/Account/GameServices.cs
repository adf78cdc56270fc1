using Baize.Engine.Platform.Backend;
using Baize.Engine.Platform.Chat;
using Baize.Engine.Platform.Content;
using Baize.Engine.Platform.Realtime;

namespace Baize.Game.Account;

/// <summary>The clients one game instance talks to, handed to <see cref="GameBootstrap"/>.</summary>
public sealed class GameServices
{
    public required IBackendClient Backend { get; init; }

    public required IRealtimeClient Realtime { get; init; }

    /// <summary>The chat connection opened after the token step (online status, invitations); none in practice-only set-ups.</summary>
    public IChatClient? Chat { get; init; }

    public AccountSettings Settings { get; init; } = new();

    /// <summary>Puts text on the system clipboard; absent where there is none.</summary>
    public Action<string>? SetClipboard { get; init; }

    /// <summary>Opens a web address in the system's browser; absent where there is none (the link is then only shown).</summary>
    public Action<string>? OpenUrl { get; init; }

    /// <summary>
    /// Makes the wallet client for a server address, the game's key and the player's session ticket
    /// (read at each call); without it the game shows no wallet.
    /// </summary>
    public Func<string, string, Func<string?>, Baize.Engine.Platform.Wallet.IWalletClient>? WalletClients { get; init; }

    public Wallet.WalletOptions Wallet { get; init; } = new();

    /// <summary>Makes the tournament client for a server address and the player's session ticket (read at each call); without it the tournament table does not open.</summary>
    public Func<string, Func<string?>, Baize.Engine.Platform.Tournament.ITournamentClient>? TournamentClients { get; init; }

    /// <summary>Makes the second relay connection a tournament lobby keeps while its player is away in a match.</summary>
    public Func<IRealtimeClient>? TournamentLobbyRealtime { get; init; }

    /// <summary>Keeps the display from dimming or sleeping; absent where the platform has no such setting.</summary>
    public Action? KeepScreenOn { get; init; }

    /// <summary>The relay client's time-outs and the reconnect's bounds.</summary>
    public Net.MatchRecoverySettings Recovery { get; init; } = new();

    /// <summary>The operator's content (backgrounds, avatars) and its checks; none where nothing is downloaded.</summary>
    public IContentService? Content { get; init; }

    /// <summary>The folder downloaded content is kept in; none where nothing is downloaded.</summary>
    public string? ContentFolder { get; init; }

    /// <summary>The installed build's version, compared with title data's "CurrentVersion".</summary>
    public string AppVersion { get; init; } = "1.0.0";

    /// <summary>Opens a checked link in the system browser; absent where there is none.</summary>
    public Action<string>? OpenLink { get; init; }

    /// <summary>Draws guest names; a seeded one in tests.</summary>
    public Random Random { get; init; } = Random.Shared;
}
