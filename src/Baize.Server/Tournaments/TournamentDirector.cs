using System.Threading.Channels;
using Baize.Game.Matchmaking;
using Baize.Game.Tournament;
using Baize.Server.Backend.Accounts;
using Baize.Server.Relay;
using Baize.Server.Wallet;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;

namespace Baize.Server.Tournaments;

/// <summary>
/// Runs every tournament on the server's own record: it seats entrants (charging each stake first),
/// launches, pairs the rounds, gives byes after the fixed wait, takes each match's winner only from the
/// referee's recorded result of its sub-room, advances, and pays the champion and the runner-up, or
/// returns every stake of a tournament that cannot finish. The lobby's master client only announces
/// what this record says. One gate orders all changes, so a bye and an advancement never race. On a
/// cluster each tournament names the node whose director runs it: the node that opened it, or the first
/// live node to take it over once that node's heartbeat is gone; no other node's director acts on it.
/// </summary>
public sealed partial class TournamentDirector : BackgroundService, ITournamentMatchSettlement
{
    private readonly TournamentStore _store;
    private readonly TournamentPayments _payments;
    private readonly WalletLedger _ledger;
    private readonly IMatchOutcomeLedger _outcomes;
    private readonly IRoomDirectory _rooms;
    private readonly IServiceProvider _services;
    private readonly AccountStore _accounts;
    private readonly TimeProvider _time;
    private readonly TournamentSettings _settings;
    private readonly ILogger<TournamentDirector> _log;
    private readonly SemaphoreSlim _gate = new(1, 1);
    private readonly Dictionary<string, LiveTournament> _live = new(StringComparer.Ordinal);
    private readonly Channel<MatchOutcome> _results = Channel.CreateUnbounded<MatchOutcome>(new UnboundedChannelOptions { SingleReader = true });
    private readonly IStakedRoomNodes? _nodes;
    private bool _loaded;

    public TournamentDirector(
        TournamentStore store,
        TournamentPayments payments,
        WalletLedger ledger,
        IMatchOutcomeLedger outcomes,
        IRoomDirectory rooms,
        IServiceProvider services,
        AccountStore accounts,
        TimeProvider time,
        IOptions<TournamentSettings> settings,
        ILogger<TournamentDirector> log,
        IStakedRoomNodes? nodes = null)
    {
        _nodes = nodes;
        _store = store;
        _payments = payments;
        _ledger = ledger;
        _outcomes = outcomes;
        _rooms = rooms;
        _services = services;
        _accounts = accounts;
        _time = time;
        _settings = settings.Value;
        _log = log;
        _outcomes.OutcomeRecorded += OnOutcomeRecorded;
    }

    private long Now => _time.GetUtcNow().ToUnixTimeMilliseconds();

    public override void Dispose()
    {
        _outcomes.OutcomeRecorded -= OnOutcomeRecorded;
        _gate.Dispose();
        base.Dispose();
    }

    /// <summary>Seats the player at the tournament table: their open seat if they hold one, else a seat of the filling tournament (a new one when none), the stake charged in the same transaction.</summary>
    public async Task<WalletAnswer> EnterAsync(string accountId, int tableId)
    {
        var table = TableCatalogue.Default().FirstOrDefault(t => t.TableId == tableId && t.IsTournamentTable);
        if (table is null)
        {
            return WalletAnswer.Error(StatusCodes.Status400BadRequest, "UnknownTable", "There is no tournament at that table.");
        }

        await _gate.WaitAsync().ConfigureAwait(false);
        try
        {
            await EnsureLoadedAsync().ConfigureAwait(false);
            var held = _live.Values.FirstOrDefault(t => t.Row.State != TournamentState.Finished && t.SeatOf(accountId) is not null);
            if (held is not null)
            {
                return Entered(held, held.SeatOf(accountId)!, charged: false);
            }

            var wallet = await _ledger.FindByOwnerAsync(accountId).ConfigureAwait(false);
            if (wallet is null)
            {
                return WalletAnswer.Error(StatusCodes.Status409Conflict, "NoWallet", "You need a wallet to enter a tournament.");
            }

            var now = Now;
            // Seats stay open through the launch's delay: round 1 is paired from whoever is seated then.
            var tournament = _live.Values.FirstOrDefault(t =>
                t.Row.TableId == tableId && t.Row.State is TournamentState.WaitingForPlayers or TournamentState.StartingMatches &&
                t.SeatedEntries.Count() < t.Row.MaxPlayers && now < t.Row.StartBy);
            var isNew = tournament is null;
            tournament ??= NewTournament(table, now);
            var nickname = await _accounts.GetDisplayNameAsync(accountId).ConfigureAwait(false) is { Length: > 0 } name ? name : accountId;
            var seat = tournament.Entries.Count == 0 ? 0 : tournament.Entries.Max(e => e.Seat) + 1;

            TournamentEntryRow entry;
            await using (var tx = await _ledger.BeginAsync().ConfigureAwait(false))
            {
                if (isNew)
                {
                    await _store.InsertTournamentAsync(tx.Session, tournament.Row).ConfigureAwait(false);
                    await _store.SetDirectorAsync(tx.Session, tournament.Id, NodeId).ConfigureAwait(false);
                }

                var entryId = await _store.InsertEntryAsync(tx.Session, tournament.Id, accountId, nickname, seat, now).ConfigureAwait(false)
                    ?? throw new InvalidOperationException("The seat was taken twice under the gate.");
                long? stake;
                try
                {
                    stake = await _payments.ChargeStakeAsync(tx.Session, wallet.WalletId, tournament.Row.Wager, tournament.Id, entryId,
                        "Tournament entry – " + tournament.Row.LobbyRoom).ConfigureAwait(false);
                }
                catch (WalletLimitException e)
                {
                    _log.LogWarning("[Tournament] Refused the entry of {Account}: {Reason}", accountId, e.Message);
                    return WalletAnswer.Error(StatusCodes.Status409Conflict, "LimitReached", "This would take a balance past the wallet's limit; you were not seated.");
                }

                if (stake is not { } transferId)
                {
                    return WalletAnswer.Error(StatusCodes.Status409Conflict, "InsufficientFunds", "Your balance is too low for this tournament's stake. You were not seated.");
                }

                await _store.SetStakeAsync(tx.Session, entryId, transferId).ConfigureAwait(false);
                await tx.CommitAsync().ConfigureAwait(false);
                entry = new TournamentEntryRow(entryId, tournament.Id, accountId, nickname, seat, TournamentStore.Seated, transferId);
            }

            if (isNew)
            {
                _live[tournament.Id] = tournament;
            }

            tournament.Entries.Add(entry);
            tournament.Bracket.Seat(accountId, nickname);
            _log.LogInformation("[Tournament] {Account} seated at {Seat} of {Lobby}, stake {Wager} KES charged", accountId, seat, tournament.Row.LobbyRoom, tournament.Row.Wager);
            await StepAsync(tournament).ConfigureAwait(false);
            return Entered(tournament, entry, charged: true);
        }
        finally
        {
            _gate.Release();
        }
    }

    /// <summary>
    /// The seat the player holds in a tournament still running, with its record, so a game started
    /// again finds its way back; nothing is charged or seated here. 404 when none is held.
    /// </summary>
    public async Task<WalletAnswer> HeldAsync(string accountId)
    {
        await _gate.WaitAsync().ConfigureAwait(false);
        try
        {
            await EnsureLoadedAsync().ConfigureAwait(false);
            var held = _live.Values.FirstOrDefault(t => t.Row.State != TournamentState.Finished && t.SeatOf(accountId) is not null);
            return held is null
                ? WalletAnswer.Error(StatusCodes.Status404NotFound, "NotSeated", "You hold no seat in a running tournament.")
                : Entered(held, held.SeatOf(accountId)!, charged: false);
        }
        finally
        {
            _gate.Release();
        }
    }

    /// <summary>Frees the player's seat before the launch and returns the stake; after the launch the seat is kept.</summary>
    public async Task<WalletAnswer> LeaveAsync(string accountId, string tournamentId)
    {
        await _gate.WaitAsync().ConfigureAwait(false);
        try
        {
            await EnsureLoadedAsync().ConfigureAwait(false);
            if (!_live.TryGetValue(tournamentId, out var tournament) || tournament.SeatOf(accountId) is not { } entry)
            {
                return WalletAnswer.Error(StatusCodes.Status404NotFound, "NotSeated", "You hold no seat in that tournament.");
            }

            if (tournament.Row.State != TournamentState.WaitingForPlayers)
            {
                return WalletAnswer.Error(StatusCodes.Status409Conflict, "AlreadyStarted", "The tournament has started: your seat is kept until you are knocked out.");
            }

            await using (var tx = await _ledger.BeginAsync().ConfigureAwait(false))
            {
                await _store.MarkLeftAsync(tx.Session, entry.EntryId).ConfigureAwait(false);
                await tx.CommitAsync().ConfigureAwait(false);
            }

            tournament.Entries[tournament.Entries.IndexOf(entry)] = entry with { Status = TournamentStore.Left };
            tournament.Bracket.Players.RemoveAll(p => p.BackendId == accountId);
            var returned = await _payments.ReturnStakeAsync(accountId, tournament.Row.Wager, tournament.Id, entry.EntryId, "Tournament entry returned – " + tournament.Row.LobbyRoom).ConfigureAwait(false);
            if (returned is not (TournamentPaymentResult.Paid or TournamentPaymentResult.AlreadyPaid))
            {
                tournament.PendingReturns.Add(entry.EntryId);
            }
            return WalletAnswer.Success(new System.Text.Json.Nodes.JsonObject
            {
                ["tournament_id"] = tournament.Id,
                ["returned"] = returned is TournamentPaymentResult.Paid or TournamentPaymentResult.AlreadyPaid,
            });
        }
        finally
        {
            _gate.Release();
        }
    }

    /// <summary>The tournament as the server records it; null when there is none with that id.</summary>
    public async Task<TournamentView?> ViewAsync(string tournamentId)
    {
        await _gate.WaitAsync().ConfigureAwait(false);
        try
        {
            await EnsureLoadedAsync().ConfigureAwait(false);
            var tournament = _live.TryGetValue(tournamentId, out var live) ? live : await LoadAsync(tournamentId).ConfigureAwait(false);
            return tournament is null ? null : TournamentView.Of(tournament);
        }
        finally
        {
            _gate.Release();
        }
    }

    /// <summary>Runs every wait that is due: launches, pairings, byes, walkovers, advancement, payments.</summary>
    public async Task StepAllAsync()
    {
        await _gate.WaitAsync().ConfigureAwait(false);
        try
        {
            await EnsureLoadedAsync().ConfigureAwait(false);
            await DrainResultsAsync().ConfigureAwait(false);
            foreach (var tournament in _live.Values.ToList())
            {
                try
                {
                    await StepAsync(tournament).ConfigureAwait(false);
                }
                catch (Exception e)
                {
                    _log.LogError(e, "[Tournament] {Lobby} failed a step; it is tried again", tournament.Row.LobbyRoom);
                }
            }
        }
        finally
        {
            _gate.Release();
        }
    }

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        var resultsLoop = ApplyResultsAsync(stoppingToken);
        try
        {
            while (!stoppingToken.IsCancellationRequested)
            {
                await StepAllAsync().ConfigureAwait(false);
                await Task.Delay(_settings.StepInterval, _time, stoppingToken).ConfigureAwait(false);
            }
        }
        catch (OperationCanceledException)
        {
            // Shutting down.
        }

        await resultsLoop.ConfigureAwait(false);
    }

    private async Task ApplyResultsAsync(CancellationToken stoppingToken)
    {
        try
        {
            while (await _results.Reader.WaitToReadAsync(stoppingToken).ConfigureAwait(false))
            {
                await _gate.WaitAsync(stoppingToken).ConfigureAwait(false);
                try
                {
                    await EnsureLoadedAsync().ConfigureAwait(false);
                    await DrainResultsAsync().ConfigureAwait(false);
                }
                catch (Exception e)
                {
                    _log.LogError(e, "[Tournament] Could not apply a match result");
                }
                finally
                {
                    _gate.Release();
                }
            }
        }
        catch (OperationCanceledException)
        {
            // Shutting down.
        }
    }

    // Raised on a room's loop: queued, never handled there.
    private void OnOutcomeRecorded(MatchOutcome outcome)
    {
        if (outcome.Judge == MatchOutcomeJudge.Referee && TournamentRooms.TryParseSubRoom(outcome.RoomName, out _, out _, out _))
        {
            _results.Writer.TryWrite(outcome);
        }
    }

    private LiveTournament NewTournament(SelectableTableData table, long now)
    {
        var id = Guid.NewGuid().ToString("D")[..6].ToUpperInvariant();
        var mode = table.Is9Ball ? RoomPropertyKeys.NineBall : RoomPropertyKeys.EightBall;
        var lobby = TournamentRooms.LobbyName(mode, id);
        var row = new TournamentRow(id, lobby, table.TableId, mode, table.TournamentWager, table.MaxPlayers, Math.Max(table.MaxPlayers - 1, 2),
            TournamentState.WaitingForPlayers, now, now + (long)_settings.FillWindow.TotalMilliseconds, now, now, null, null, null, null, null);
        return new LiveTournament(row, new TournamentBracket(lobby), []);
    }

    private static WalletAnswer Entered(LiveTournament tournament, TournamentEntryRow entry, bool charged)
    {
        var body = TournamentView.Of(tournament).ToJson();
        body["seat"] = entry.Seat;
        body["charged"] = charged;
        body["stake_transfer_id"] = entry.StakeTransferId;
        return WalletAnswer.Success(body);
    }

    /// <summary>The tournaments this node's director runs now.</summary>
    public async Task<IReadOnlyList<string>> DirectedAsync()
    {
        await _gate.WaitAsync().ConfigureAwait(false);
        try
        {
            return [.. _live.Keys];
        }
        finally
        {
            _gate.Release();
        }
    }

    private string NodeId => _nodes?.NodeId ?? "";

    private async Task EnsureLoadedAsync()
    {
        // Alone, everything unsettled is this node's, once; on a cluster a lapsed node's tournaments are looked for at every step.
        if (_loaded && _nodes is null)
        {
            return;
        }

        if (_loaded)
        {
            try
            {
                await LoadDirectedAsync().ConfigureAwait(false);
            }
            catch (Exception e)
            {
                // The tournaments this node runs go on; a lapsed node's are looked for again at the next step.
                _log.LogWarning(e, "[Tournament] Could not look for tournaments of lapsed nodes");
            }

            return;
        }

        await LoadDirectedAsync().ConfigureAwait(false);
        _loaded = true;
    }

    private async Task LoadDirectedAsync()
    {
        IReadOnlySet<string>? live = null;
        foreach (var (id, director) in await _store.UnsettledDirectorsAsync().ConfigureAwait(false))
        {
            if (_live.ContainsKey(id) || !await DirectsAsync(id, director).ConfigureAwait(false))
            {
                continue;
            }

            if (await LoadAsync(id).ConfigureAwait(false) is { } tournament)
            {
                _live[tournament.Id] = tournament;
                // A stake whose return did not get through before a restart is returned now (once: the ledger's reference).
                foreach (var left in tournament.Entries.Where(e => e.Status == TournamentStore.Left))
                {
                    tournament.PendingReturns.Add(left.EntryId);
                }
            }
        }

        async Task<bool> DirectsAsync(string id, string director)
        {
            if (_nodes is null || director == _nodes.NodeId)
            {
                return true;
            }

            live ??= await _nodes.LiveNodesAsync().ConfigureAwait(false);
            if (live.Contains(director))
            {
                return false;
            }

            // Its node is gone: the first live node to take it over runs it from the stored record.
            var taken = await _store.TakeDirectionAsync(id, director, _nodes.NodeId).ConfigureAwait(false) == 1;
            if (taken)
            {
                _log.LogWarning("[Tournament] Took tournament {Id} over from node '{Node}', whose heartbeat is gone", id, director);
            }

            return taken;
        }
    }

    private async Task<LiveTournament?> LoadAsync(string tournamentId)
    {
        var row = await _store.FindAsync(tournamentId).ConfigureAwait(false);
        if (row is null)
        {
            return null;
        }

        var entries = await _store.EntriesAsync(tournamentId).ConfigureAwait(false);
        var bracket = new TournamentBracket(row.LobbyRoom) { State = row.State };
        foreach (var e in entries.Where(e => e.Status == TournamentStore.Seated).OrderBy(e => e.Seat))
        {
            bracket.Players.Add(new TournamentPlayer { BackendId = e.AccountId, Nickname = e.Nickname, SeatIndex = e.Seat });
        }

        bracket.Matches.AddRange(await _store.MatchesAsync(tournamentId).ConfigureAwait(false));
        foreach (var match in bracket.Matches.Where(m => m.IsComplete && !m.IsBye))
        {
            // A voided match put both of its players out.
            var knockedOut = match.IsVoid ? new[] { match.Player1BackendId, match.Player2BackendId } : [match.LoserBackendId];
            foreach (var loser in knockedOut.Select(bracket.GetPlayerByBackendId).OfType<TournamentPlayer>())
            {
                loser.Eliminated = true;
            }
        }

        if (row.Champion is { } champion && bracket.GetPlayerByBackendId(champion) is { } winner)
        {
            winner.IsWinner = true;
        }

        return new LiveTournament(row, bracket, entries);
    }
}
