using Baize.Engine.Logging;
using Baize.Engine.Platform.Realtime;
using Baize.Engine.Platform.Tournament;
using Baize.Game.Matchmaking;
using Baize.Net.Match;

namespace Baize.Game.Tournament;

/// <summary>
/// One player's side of a tournament lobby, on a relay connection of its own that stays in the lobby
/// while the player is away in a match (so their seat, and a master's role, never lapse). The server
/// keeps the bracket; every client reads it, and the lobby's master client announces from it: the
/// launch (70), each pairing (62) and each result (61). The relay passes those only from the master;
/// this side checks it again and takes a pairing only for a sub-room named for this tournament and
/// that pairing. Driven by <see cref="Update"/> once a frame on the game's thread.
/// </summary>
public sealed class TournamentLobby : IDisposable
{
    /// <summary>How often the server's record is read again.</summary>
    public const float PollSeconds = 1f;

    private static readonly SendOptions _reliable = new(DeliveryMode.Reliable);
    private readonly IRealtimeClient _relay;
    private readonly ITournamentClient _server;
    private readonly HashSet<int> _announcedPairings = [];
    private readonly HashSet<int> _announcedResults = [];
    private readonly HashSet<int> _played = [];
    private Task<Engine.Platform.Wallet.WalletReply>? _reading;
    private float _sincePoll;
    private bool _announcedLaunch;
    private bool _joinAsked;

    public TournamentLobby(IRealtimeClient relay, ITournamentClient server, string localBackendId)
    {
        _relay = relay;
        _server = server;
        LocalBackendId = localBackendId;
        _relay.EventReceived += OnEvent;
    }

    public string LocalBackendId { get; }

    /// <summary>The server's record as last read; null before the entry.</summary>
    public TournamentRecord? Record { get; private set; }

    /// <summary>Why the entry was refused (the server's words), or empty.</summary>
    public string Refusal { get; private set; } = "";

    /// <summary>The lobby's master asked for the bracket screen (70).</summary>
    public bool BracketScreenRequested { get; private set; }

    /// <summary>A pairing announced to this player (62) that passed the checks; the match to go and play.</summary>
    public TournamentMatch? AnnouncedMatch { get; private set; }

    /// <summary>Pairings of this player announced by the master that passed the checks.</summary>
    public int PairingsAnnounced { get; private set; }

    public bool InLobby => _relay.InRoom && Record is not null && _relay.CurrentRoom?.Name == Record.LobbyRoomName;

    /// <summary>Raised on the game's thread whenever a new record has been read.</summary>
    public event Action<TournamentRecord>? RecordChanged;

    /// <summary>Takes a seat at the tournament table; the server charges the stake before it seats.</summary>
    public async Task<bool> EnterAsync(int tableId)
    {
        var reply = await _server.EnterAsync(tableId).ConfigureAwait(true);
        if (!reply.Succeeded || TournamentRecord.FromJson(reply.Body) is not { } record)
        {
            Refusal = reply.Message.Length > 0 ? reply.Message : "The tournament could not be entered.";
            Log.Warning("[Tournament] Entry refused: " + Refusal);
            return false;
        }

        Record = record;
        Log.Info("[Tournament] Seated in " + record.LobbyRoomName + " (" + reply.Text("seat") + ")");
        return true;
    }

    /// <summary>Takes back the seat the server says this player already holds; false (quietly) when none is held.</summary>
    public async Task<bool> ResumeAsync()
    {
        var reply = await _server.HeldAsync().ConfigureAwait(true);
        if (!reply.Succeeded || TournamentRecord.FromJson(reply.Body) is not { } record)
        {
            return false;
        }

        Record = record;
        Log.Info("[Tournament] Back in " + record.LobbyRoomName + " (" + reply.Text("seat") + ")");
        return true;
    }

    /// <summary>Marks a pairing as played, so it is not offered again while its result is on its way.</summary>
    public void MarkPlayed(int matchId)
    {
        _played.Add(matchId);
        if (AnnouncedMatch?.MatchId == matchId)
        {
            AnnouncedMatch = null;
        }
    }

    /// <summary>The player's next match from the server's record, whether or not its announcement arrived.</summary>
    public TournamentMatch? PendingMatch =>
        Record?.PendingMatchOf(LocalBackendId) is { } m && !_played.Contains(m.MatchId) ? m : null;

    public void Update(float deltaSeconds)
    {
        if (Record is null)
        {
            return;
        }

        JoinLobbyWhenFree();
        _sincePoll += deltaSeconds;
        if (_reading is { IsCompleted: true } read)
        {
            _reading = null;
            if (read.IsCompletedSuccessfully && TournamentRecord.FromJson(read.Result.Body) is { } fresh)
            {
                Record = fresh;
                RecordChanged?.Invoke(fresh);
            }
        }

        if (_reading is null && _sincePoll >= PollSeconds && Record.State != TournamentState.Finished)
        {
            _sincePoll = 0;
            _reading = _server.GetAsync(Record.TournamentId);
        }

        if (InLobby && _relay.IsMasterClient)
        {
            Announce(Record);
        }
    }

    private void JoinLobbyWhenFree()
    {
        if (_relay.IsConnectedAndReady && !_relay.InRoom && !_joinAsked)
        {
            _joinAsked = _relay.JoinOrCreateRoom(Record!.LobbyRoomName, LobbyOptions(Record));
        }
        else if (InLobby && _joinAsked)
        {
            _joinAsked = false;
            _relay.SetPlayerProperties(new Dictionary<string, object?> { [RoomPropertyKeys.PlayerPfId] = LocalBackendId });
        }
    }

    private static RoomOptions LobbyOptions(TournamentRecord record) => new()
    {
        MaxPlayers = record.MaxPlayers,
        IsVisible = true,
        IsOpen = true,
        PlayerTtlMs = 30000,
        EmptyRoomTtlMs = 0,
        CustomRoomProperties = new Dictionary<string, object?>(StringComparer.Ordinal)
        {
            [RoomPropertyKeys.TableId] = record.TableId,
            [RoomPropertyKeys.Mode] = record.Mode,
            [RoomPropertyKeys.Tournament] = true,
            [RoomPropertyKeys.Round] = 0,
            [RoomPropertyKeys.Wager] = (int)record.WagerPerPlayer,
            [RoomPropertyKeys.MatchId] = record.TournamentId,
        },
        CustomRoomPropertiesForLobby = [RoomPropertyKeys.Mode, RoomPropertyKeys.Tournament, RoomPropertyKeys.Wager],
    };

    /// <summary>The master tells the lobby what the server's record holds that it has not told yet; a new master tells it all again, which receivers take once.</summary>
    private void Announce(TournamentRecord record)
    {
        var all = new RaiseEventOptions(ReceiverGroup.All);
        if (!_announcedLaunch && record.State >= TournamentState.StartingMatches)
        {
            _announcedLaunch = _relay.RaiseEvent(MatchEventCodes.LoadWinnerScene, null, all, _reliable);
        }

        foreach (var m in record.Bracket.Matches.Where(m => !m.IsBye))
        {
            if (!m.IsComplete && !_announcedPairings.Contains(m.MatchId) &&
                _relay.RaiseEvent(MatchEventCodes.StateUpdate, new object?[] { m.MatchId, m.SubRoomName, m.Player1BackendId, m.Player2BackendId }, all, _reliable))
            {
                _announcedPairings.Add(m.MatchId);
            }

            if (m.IsComplete && !_announcedResults.Contains(m.MatchId) &&
                _relay.RaiseEvent(MatchEventCodes.MatchResult, new object?[] { m.MatchId, m.WinnerBackendId }, all, _reliable))
            {
                _announcedResults.Add(m.MatchId);
            }
        }
    }

    private void OnEvent(RealtimeEvent e)
    {
        if (!InLobby || e.Code is not (MatchEventCodes.StateUpdate or MatchEventCodes.MatchResult or MatchEventCodes.LoadWinnerScene))
        {
            return;
        }

        // The relay stamps the sender; only the lobby's current master speaks for the bracket.
        if (e.Sender != _relay.CurrentRoom!.MasterClientId)
        {
            Log.Warning("[Tournament] Ignored event " + e.Code + " from #" + e.Sender + ", who is not the lobby's master client.");
            return;
        }

        switch (e.Code)
        {
            case MatchEventCodes.LoadWinnerScene:
                BracketScreenRequested = true;
                break;
            case MatchEventCodes.MatchResult:
                // The record is the truth; a result only says it is worth reading now.
                _sincePoll = PollSeconds;
                break;
            case MatchEventCodes.StateUpdate:
                TakePairing(e.Content);
                break;
        }
    }

    private void TakePairing(object? content)
    {
        if (content is not object?[] { Length: 4 } parts || parts[0] is not int matchId || parts[1] is not string room ||
            parts[2] is not string p1 || parts[3] is not string p2)
        {
            Log.Warning("[Tournament] Rejected a STATE_UPDATE whose payload is not a pairing.");
            return;
        }

        if (LocalBackendId.Length == 0 || (p1 != LocalBackendId && p2 != LocalBackendId))
        {
            return;
        }

        // Only the room named for this tournament and this pairing, whoever sent the name.
        var round = matchId < TournamentRooms.SecondRoundBase ? 1 : matchId < TournamentRooms.FinalMatchId ? 2 : 3;
        if (room != TournamentRooms.SubRoomName(Record!.LobbyRoomName, round, matchId))
        {
            Log.Warning("[Tournament] Rejected a STATE_UPDATE naming room '" + room + "' for match " + matchId + ".");
            return;
        }

        var known = Record.Bracket.Matches.Find(m => m.MatchId == matchId);
        if (known is not null && (known.Player1BackendId != p1 || known.Player2BackendId != p2))
        {
            Log.Warning("[Tournament] Received STATE_UPDATE for matchId=" + matchId + " that the server's record pairs otherwise — ignoring.");
            return;
        }

        PairingsAnnounced++;
        if (!_played.Contains(matchId))
        {
            AnnouncedMatch = new TournamentMatch { MatchId = matchId, Round = round, Player1BackendId = p1, Player2BackendId = p2, SubRoomName = room };
        }
    }

    /// <summary>Gives the seat back before the launch; the server returns the stake.</summary>
    public Task<Engine.Platform.Wallet.WalletReply> LeaveAsync() =>
        Record is null ? Task.FromResult(new Engine.Platform.Wallet.WalletReply(404, null)) : _server.LeaveAsync(Record.TournamentId);

    public void Dispose() => _relay.EventReceived -= OnEvent;
}
