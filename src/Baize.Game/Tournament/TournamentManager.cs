using System.Collections;
using Baize.Engine.Logging;
using Baize.Engine.Platform.Realtime;
using Baize.Engine.Scene;
using Baize.Game.Account;
using Baize.Game.Core;
using Baize.Game.Matchmaking;
using Baize.Net.Match;

namespace Baize.Game.Tournament;

/// <summary>
/// The player's tournament, made with the session: entering at the tournament table (the server
/// charges the stake), the lobby on a relay connection of its own, the bracket screen ("WinnerScene"
/// while in a tournament) kept up to date from the server's record, and each pairing's match played
/// in its sub-room on the game's own connection. The master client's announcements (70, 62) only
/// bring the screen and the match sooner; the record decides.
/// </summary>
public sealed class TournamentManager
{
    /// <summary>Stored setting: the lobby's name, written on joining.</summary>
    public const string LobbyRoomKey = "TournamentLobbyRoom";

    /// <summary>Between both players arriving in the sub-room and the match scene.</summary>
    public const float GameSceneDelaySeconds = 0.75f;

    private readonly GameServices _services;
    private readonly GameManager _game;
    private readonly Component _host;
    private readonly Wallet.PlayerWallet _wallet;
    private readonly Func<string> _playerId;
    private IRealtimeClient? _lobbyRelay;
    private bool _bracketLoaded;
    private bool _gameLoading;
    private TournamentRecord? _shown;
    private float _sinceRejoin;
    private bool _resumeAsked;
    private bool _resuming;
    private SelectableTableData? _pressedWhileResuming;

    /// <summary>How often a player out of an undecided match's room asks to be let back in.</summary>
    public const float RejoinSeconds = 2f;

    public TournamentManager(GameServices services, GameManager game, Component host, Wallet.PlayerWallet wallet, Func<string> playerId)
    {
        _playerId = playerId;
        _services = services;
        _game = game;
        _host = host;
        _wallet = wallet;
    }

    /// <summary>This build can reach the server's tournaments and open a second relay connection.</summary>
    public bool IsAvailable => _services.TournamentClients is not null && _services.TournamentLobbyRealtime is not null;

    /// <summary>The lobby side once entered; null before.</summary>
    public TournamentLobby? Lobby { get; private set; }

    /// <summary>The pairing being played in its sub-room, or null.</summary>
    public TournamentMatch? CurrentMatch { get; private set; }

    /// <summary>What the player is told when the entry fails.</summary>
    public string Message { get; private set; } = "";

    public string LobbyRoomName => Lobby?.Record?.LobbyRoomName ?? "";

    /// <summary>Called by the table list for the tournament table.</summary>
    public void JoinTournamentLobby(SelectableTableData table)
    {
        if (_resuming)
        {
            // The held seat is being taken back and opens the bracket itself; without one, this table is entered after.
            _pressedWhileResuming = table;
            return;
        }

        if (!IsAvailable)
        {
            Log.Error("[Tournament] This build cannot reach the server's tournaments; the tournament table cannot open.");
            return;
        }

        if (Lobby is not null)
        {
            MatchState.Current.IsTournament = true;
            OpenBracketScreen();
            return;
        }

        _host.StartRoutine(Enter(table));
    }

    private IEnumerator Enter(SelectableTableData table) => Seat(lobby => lobby.EnterAsync(table.TableId), quietWhenRefused: false);

    /// <summary>A game started again while its player holds a seat goes back to it once logged in; the server charges nothing for it.</summary>
    private IEnumerator Resume()
    {
        yield return Seat(lobby => lobby.ResumeAsync(), quietWhenRefused: true);
        _resuming = false;
        if (Lobby is null && _pressedWhileResuming is { } table)
        {
            _host.StartRoutine(Enter(table));
        }

        _pressedWhileResuming = null;
    }

    private void ResumeHeldSeatOnce()
    {
        if (_resumeAsked || !IsAvailable || !_game.Logged || _host.World.Scenes.ActiveScene.Name != SessionHub.MenuSceneName)
        {
            return;
        }

        _resumeAsked = true;
        _resuming = true;
        _host.StartRoutine(Resume());
    }

    private IEnumerator Seat(Func<TournamentLobby, Task<bool>> take, bool quietWhenRefused)
    {
        var configOk = false;
        yield return _wallet.Cache.EnsureConfigLoaded(ok => configOk = ok);
        if (!configOk)
        {
            if (!quietWhenRefused)
            {
                Message = "Tournaments are not available right now.";
                Log.Error("[Tournament] Server config unavailable — cannot enter.");
            }

            yield break;
        }

        var token = _services.Backend.GetRelayTokenAsync();
        while (!token.IsCompleted) yield return null;
        if (!token.IsCompletedSuccessfully || !token.Result.TryGetValue(out var relayToken))
        {
            Message = "Tournaments are not available right now.";
            Log.Error("[Tournament] No relay token for the lobby connection.");
            yield break;
        }

        var playerId = _playerId();
        var relay = _services.TournamentLobbyRealtime!();
        var lobby = new TournamentLobby(relay, _services.TournamentClients!(_wallet.Cache.ServerUrl!, () => _services.Backend.SessionTicket), playerId);
        var entered = take(lobby);
        while (!entered.IsCompleted) yield return null;
        if (Lobby is not null || !entered.IsCompletedSuccessfully || !entered.Result)
        {
            // A held seat that is not there (or a table pressed meanwhile) is nothing to tell the player about.
            if (!quietWhenRefused)
            {
                Message = lobby.Refusal.Length > 0 ? lobby.Refusal : "The tournament could not be entered.";
            }

            lobby.Dispose();
            (relay as IDisposable)?.Dispose();
            yield break;
        }

        relay.Connect(new RealtimeAuth(playerId, relayToken.Token));
        _lobbyRelay = relay;
        Lobby = lobby;
        MatchState.Current.IsTournament = true;
        _host.World.Settings.SetString(LobbyRoomKey, lobby.Record!.LobbyRoomName);
        _bracketLoaded = false;
        OpenBracketScreen();
    }

    /// <summary>Runs the lobby once a frame: its connection, the record, the screen and the way to each match.</summary>
    public void Tick(float deltaSeconds)
    {
        if (Lobby is null || _lobbyRelay is null)
        {
            ResumeHeldSeatOnce();
            return;
        }

        _lobbyRelay.Service();
        Lobby.Update(deltaSeconds);
        if (Lobby.BracketScreenRequested && !_bracketLoaded)
        {
            OpenBracketScreen();
        }

        ShowOnScreen();
        if (CurrentMatch is null && (Lobby.AnnouncedMatch ?? Lobby.PendingMatch) is { } match)
        {
            GoToMatch(match);
        }
        else if (CurrentMatch is not null)
        {
            WatchMatchRoom(CurrentMatch);
        }
    }

    /// <summary>The bracket screen's way back: the menu, the seat kept (the server holds it); the tournament table brings the screen back.</summary>
    public void LeaveForMenu()
    {
        MatchState.Current.IsTournament = false;
        _host.World.Scenes.Load(SessionHub.MenuSceneName);
    }

    /// <summary>Gives the seat back before the launch; once the server has returned the stake, the lobby is left and the menu opens.</summary>
    public void LeaveTournament()
    {
        if (Lobby is { Record.State: TournamentState.WaitingForPlayers })
        {
            _host.StartRoutine(Leave());
        }
    }

    private IEnumerator Leave()
    {
        var left = Lobby!.LeaveAsync();
        while (!left.IsCompleted) yield return null;
        if (!left.IsCompletedSuccessfully || !left.Result.Succeeded)
        {
            Message = left.IsCompletedSuccessfully && left.Result.Message.Length > 0 ? left.Result.Message : "Your seat could not be given back; try again.";
            Log.Warning("[Tournament] Leave refused: " + Message);
            yield break;
        }

        Log.Info("[Tournament] Seat given back; the stake is returned.");
        Lobby.Dispose();
        Lobby = null;
        if (_lobbyRelay is { } relay)
        {
            relay.LeaveRoom();
            relay.Disconnect();
            (relay as IDisposable)?.Dispose();
        }

        _lobbyRelay = null;
        _host.World.Settings.SetString(LobbyRoomKey, "");
        LeaveForMenu();
    }

    private void OpenBracketScreen()
    {
        _bracketLoaded = true;
        if (_host.World.Scenes.ActiveScene.Name != GameBootstrap.WinnerSceneName)
        {
            _host.World.Scenes.Load(GameBootstrap.WinnerSceneName);
        }
    }

    private void ShowOnScreen()
    {
        var record = Lobby!.Record;
        var screen = _host.World.Scenes.ActiveScene.Objects.Select(o => o.GetComponent<TournamentBracketUI>()).FirstOrDefault(c => c is not null);
        if (record is not null && screen is not null && (screen.Shown is null || !ReferenceEquals(record, _shown) || !ReferenceEquals(screen.Shown, record)))
        {
            _shown = record;
            screen.Show(record, _playerId());
        }
    }

    /// <summary>Goes to the pairing's sub-room on the game's own connection; the lobby connection keeps the seat.</summary>
    private void GoToMatch(TournamentMatch match)
    {
        var realtime = _services.Realtime;
        if (!realtime.IsConnectedAndReady || realtime.InRoom)
        {
            return;
        }

        Log.Info("[TournamentMatchRoom] Joining sub-room '" + match.SubRoomName + "' for match " + match.MatchId + ".");
        var joining = realtime.JoinOrCreateRoom(match.SubRoomName, new RoomOptions
        {
            MaxPlayers = 2,
            IsVisible = false,
            IsOpen = true,
            PlayerTtlMs = 30000,
            EmptyRoomTtlMs = 0,
            CustomRoomProperties = new Dictionary<string, object?>(StringComparer.Ordinal)
            {
                [RoomPropertyKeys.MatchId] = match.MatchId,
                [RoomPropertyKeys.Tournament] = true,
                [RoomPropertyKeys.LobbyRoom] = Lobby!.Record!.LobbyRoomName,
                [RoomPropertyKeys.Round] = match.Round,
            },
        });
        if (!joining)
        {
            // Not sent: tried again next frame.
            return;
        }

        CurrentMatch = match;
        _gameLoading = false;
        Lobby.MarkPlayed(match.MatchId);
        var state = MatchState.Current;
        state.IsTournament = true;
        state.TournamentRound = match.Round;
        _game.NameOpponent = OpponentName(match);
    }

    private string OpponentName(TournamentMatch match)
    {
        var other = match.Player1BackendId == _playerId() ? match.Player2BackendId : match.Player1BackendId;
        return Lobby!.Record?.Bracket.GetPlayerByBackendId(other) is { Nickname.Length: > 0 } p ? p.Nickname : other;
    }

    /// <summary>Both players in: the sub-room's master signals the match (71); once the record has the result, back to the bracket.</summary>
    private void WatchMatchRoom(TournamentMatch match)
    {
        var realtime = _services.Realtime;
        if (realtime.InRoom && realtime.CurrentRoom!.Name == match.SubRoomName && realtime.IsMasterClient && !_gameLoading && realtime.CurrentRoom.PlayerCount >= 2)
        {
            _gameLoading = realtime.RaiseEvent(MatchEventCodes.LoadGameScene, null, new RaiseEventOptions(ReceiverGroup.All), new SendOptions(DeliveryMode.Reliable));
            Log.Info("[TournamentMatchRoom] Both players present — signalling GameScene load for match " + match.MatchId + ".");
        }

        var decided = Lobby!.Record?.Bracket.Matches.Find(m => m.MatchId == match.MatchId) is { IsComplete: true };
        _sinceRejoin += _host.World.Clock.DeltaTime;
        if (!decided && !realtime.InRoom && realtime.IsConnectedAndReady && _sinceRejoin >= RejoinSeconds && MatchState.Current.Phase != MatchPhase.MatchFinished)
        {
            // Out of the sub-room before the result (a drop, a restart): back into the same seat.
            _sinceRejoin = 0;
            Log.Info("[Tournament] RequestStateSync: re-joining pending match " + match.MatchId + ".");
            realtime.RejoinRoom(match.SubRoomName);
        }

        if (decided && MatchState.Current.Phase is MatchPhase.Waiting or MatchPhase.MatchFinished)
        {
            Log.Info("[TournamentMatchRoom] Match " + match.MatchId + " decided — back to the bracket.");
            CurrentMatch = null;
            if (realtime.InRoom)
            {
                realtime.LeaveRoom();
            }

            OpenBracketScreen();
        }
    }

    /// <summary>The sub-room's start signal (71): every player loads the match scene.</summary>
    public void OnEvent(RealtimeEvent e)
    {
        if (e.Code != MatchEventCodes.LoadGameScene || CurrentMatch is null || _services.Realtime.CurrentRoom?.Name != CurrentMatch.SubRoomName)
        {
            return;
        }

        Log.Info("[TournamentMatchRoom] Received EVT_LOAD_GAME_SCENE — loading GameScene.");
        _host.StartRoutine(LoadGameScene());
    }

    private IEnumerator LoadGameScene()
    {
        for (var waited = 0f; waited < GameSceneDelaySeconds; waited += _host.World.Clock.DeltaTime) yield return null;
        _game.RoomOwner = _services.Realtime.IsMasterClient;
        Log.Info("[TournamentMatchRoom] Loading GameScene…");
        _host.World.Scenes.Load(SessionHub.GameSceneName);
    }
}
