/*
 * Drives a tournament through its states, from waiting for players through three rounds to
 * payment. StepAsync is the centre: it looks at the stored state and the clock, does what is due,
 * and MoveToAsync records the next state with a fresh start time for its waits. Referee results
 * arrive through a queue, decide their match and trigger a step at once; byes, walkovers and
 * abandonment come from the timed steps. Every ending goes through the store first and then
 * SettleAsync, which repeats on later steps until all is paid and the tournament leaves _live. The
 * methods change _live, rows and brackets without locking, so the caller must hold the gate.
 */
using Baize.Game.Tournament;
using Baize.Server.Relay;
using Baize.Server.Wallet;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Baize.Server.Tournaments;

// The rounds: what each state waits for and what it turns into. Called under the gate only.
public sealed partial class TournamentDirector
{
    public const string ChampionPlace = "champion";
    public const string RunnerUpPlace = "runner-up";
    public const string WinnerNarrative = "Tournament Winner prize";
    public const string RunnerUpNarrative = "Tournament Runner-up refund";

    /// <summary>
    /// Times are Unix milliseconds: a 30-second wait from 1,000,000 is due at 1,030,000. A zero
    /// wait is due at once.
    /// </summary>
    private long Due(TimeSpan wait, long from) => from + (long)wait.TotalMilliseconds;

    private async Task DrainResultsAsync()
    {
        // TryRead does not wait, so an empty queue ends the loop and the gate is not held for
        // results still to come.
        while (_results.Reader.TryRead(out var outcome))
        {
            await ApplyRefereeResultAsync(outcome).ConfigureAwait(false);
        }
    }

    /// <summary>
    /// A referee's result of a sub-room decides its match: the room must be the one named for that
    /// tournament and pairing, and the winner one of the pairing's two players who was in the room.
    /// </summary>
    private async Task ApplyRefereeResultAsync(MatchOutcome outcome)
    {
        // Outcomes that are not a referee's, name no winner or come from an ordinary room are none
        // of the tournament's business and are dropped silently.
        if (outcome.Judge != MatchOutcomeJudge.Referee || outcome.WinnerUserId is not { Length: > 0 } winner ||
            !TournamentRooms.TryParseSubRoom(outcome.RoomName, out var lobby, out _, out var matchId))
        {
            return;
        }

        var tournament = _live.Values.FirstOrDefault(t => t.Row.LobbyRoom == lobby);
        var match = tournament?.Bracket.Matches.Find(m => m.MatchId == matchId && m.SubRoomName == outcome.RoomName);
        // A repeated result also ends here, because its match is already complete; the first
        // decision stands.
        if (tournament is null || match is null || match.IsComplete || !match.Involves(winner) || !outcome.PlayerUserIds.Contains(winner))
        {
            _log.LogWarning("[Tournament] Ignored the result of room {Room} (winner {Winner}): no open pairing of it names that winner", outcome.RoomName, winner);
            return;
        }

        await DecideAsync(tournament, match, winner, "referee").ConfigureAwait(false);
        // Stepping now lets the last result of a round advance the bracket without waiting for the
        // next timed step.
        await StepAsync(tournament).ConfigureAwait(false);
    }

    /// <summary>
    /// The store arbitrates: only a return of 1 means this call recorded the decision, and only
    /// then does the bracket follow. Otherwise the bracket stays as it is, and
    /// FollowStoredDecisionsAsync later takes in the decision that was stored.
    /// </summary>
    private async Task DecideAsync(LiveTournament tournament, TournamentMatch match, string winner, string decidedBy)
    {
        if (await _store.DecideMatchAsync(tournament.Id, match.MatchId, winner, decidedBy).ConfigureAwait(false) == 1)
        {
            tournament.Bracket.ApplyResult(match.MatchId, winner);
            _log.LogInformation("[Tournament] {Lobby} match {Match}: {Winner} wins ({By})", tournament.Row.LobbyRoom, match.MatchId, winner, decidedBy);
        }
    }

    private async Task StepAsync(LiveTournament tournament)
    {
        // Comes before the state is handled, because a finished tournament cannot be marked
        // settled while a return is pending.
        await ReturnPendingAsync(tournament).ConfigureAwait(false);
        var now = Now;
        var row = tournament.Row;
        var bracket = tournament.Bracket;
        switch (row.State)
        {
            case TournamentState.WaitingForPlayers:
                // Enough players is checked before the deadline, so a tournament that has them at
                // StartBy starts instead of being called off. NewTournament sets the minimum to
                // one below a full table, but at least 2: a table for 8 starts with 7.
                if (tournament.SeatedEntries.Count() >= row.MinToStart)
                {
                    await MoveToAsync(tournament, TournamentState.StartingMatches, now).ConfigureAwait(false);
                }
                else if (now >= row.StartBy)
                {
                    await CancelAsync(tournament, "Too few players by the start time").ConfigureAwait(false);
                }

                break;
            case TournamentState.StartingMatches:
                // StepAt is when this state was entered. The delay leaves time for late entrants,
                // who can still be seated until round 1 is paired.
                if (now >= Due(_settings.RoundDelay, row.StepAt))
                {
                    await SaveNewMatchesAsync(tournament, bracket.PairRound1(), now).ConfigureAwait(false);
                    await MoveToAsync(tournament, TournamentState.QuarterFinals, now).ConfigureAwait(false);
                }

                break;
            case TournamentState.SemiFinalsTransition:
            case TournamentState.FinalsTransition:
                if (now >= Due(_settings.RoundDelay, row.StepAt))
                {
                    var semi = row.State == TournamentState.SemiFinalsTransition;
                    var made = semi ? bracket.PairRound2() : (bracket.CreateFinal() is { } final ? [final] : []);
                    // No new match is not yet a dead end: a lone player left over still moves into
                    // the round and gets a bye there. If one semi-final was void, for instance,
                    // the other's winner enters Finals with no opponent. Only when there is
                    // neither a match nor a waiting player is the tournament called off.
                    if (made.Count == 0 && bracket.Unpaired(semi ? 2 : 3).Count == 0)
                    {
                        await CancelAsync(tournament, "The bracket could not pair the next round").ConfigureAwait(false);
                        break;
                    }

                    await SaveNewMatchesAsync(tournament, made, now).ConfigureAwait(false);
                    await MoveToAsync(tournament, semi ? TournamentState.SemiFinals : TournamentState.Finals, now).ConfigureAwait(false);
                }

                break;
            case TournamentState.QuarterFinals:
            case TournamentState.SemiFinals:
            case TournamentState.Finals:
                await PlayRoundAsync(tournament, now).ConfigureAwait(false);
                break;
            case TournamentState.Finished:
                // A finished tournament stays in _live while payments are outstanding, so each
                // step tries them again.
                await SettleAsync(tournament).ConfigureAwait(false);
                break;
        }
    }

    private async Task ReturnPendingAsync(LiveTournament tournament)
    {
        // Iterates over a copy, since paid entries are removed from the set inside the loop.
        foreach (var entryId in tournament.PendingReturns.ToList())
        {
            var entry = tournament.Entries.Find(e => e.EntryId == entryId);
            // An id with no matching entry is removed without a payment. AlreadyPaid counts as
            // success, so a return that went through earlier is not asked for again; any other
            // result keeps the id for the next step.
            if (entry is null || await _payments.ReturnStakeAsync(entry.AccountId, tournament.Row.Wager, tournament.Id, entryId,
                    "Tournament entry returned – " + tournament.Row.LobbyRoom).ConfigureAwait(false) is TournamentPaymentResult.Paid or TournamentPaymentResult.AlreadyPaid)
            {
                tournament.PendingReturns.Remove(entryId);
            }
        }
    }

    /// <summary>
    /// The order matters: presence first, as an abandoned tournament needs no more decisions, then
    /// decisions stored elsewhere, then byes and walkovers for what is still open, and last the
    /// check whether the round is done. A round can thus end in the same step that decided its last
    /// match.
    /// </summary>
    private async Task PlayRoundAsync(LiveTournament tournament, long now)
    {
        var row = tournament.Row;
        var bracket = tournament.Bracket;
        var round = bracket.CurrentRound;
        if (AnyPlayerPresent(tournament))
        {
            // The local row is replaced too, because the progress update below saves LastSeenAt
            // from it.
            tournament.Row = row = row with { LastSeenAt = now };
        }
        else if (now >= Due(_settings.AbandonWindow, row.LastSeenAt))
        {
            await CancelAsync(tournament, "Every player left").ConfigureAwait(false);
            return;
        }

        // Must precede the walkovers: a match settled by an operator is then complete in this
        // bracket and is passed over below.
        await FollowStoredDecisionsAsync(tournament).ConfigureAwait(false);
        // Counted from the start of the round, not from when the player became free. AwardBye may
        // return null, and then nothing is stored.
        if (now >= Due(_settings.ByeWait, row.StepAt))
        {
            foreach (var waiting in bracket.Unpaired(round))
            {
                if (bracket.AwardBye(waiting, round) is { } bye)
                {
                    _log.LogInformation("[Tournament] BYE awarded to {Player} after {Seconds}s wait.", waiting, (int)_settings.ByeWait.TotalSeconds);
                    await _store.InsertMatchAsync(tournament.Id, bye, now).ConfigureAwait(false);
                }
            }
        }

        if (now >= Due(_settings.NoShowWindow, row.StepAt))
        {
            // The list is fixed before the loop, because deciding a match changes the bracket
            // being read.
            foreach (var match in bracket.Matches.Where(m => m.Round == round && !m.IsComplete && !m.IsBye).ToList())
            {
                // The relay's own record of who came: the one player present in the pairing's room wins it
                // when the other holds no seat there at all (never came, or gone past the seat's time-to-live);
                // a player dropped mid-match and still within it is the referee's to judge.
                if (IsDisputed(match.SubRoomName))
                {
                    // The referee could not judge this room: who stayed in it proves nothing, an operator settles it.
                    continue;
                }

                var present = ActiveUsers(match.SubRoomName);
                var seated = SeatedUsers(match.SubRoomName);
                var p1 = present.Contains(match.Player1BackendId);
                var p2 = present.Contains(match.Player2BackendId);
                // Exactly one player must be present. With both there the match is still being
                // played; with neither there is nobody to award it to, and it stays open.
                if (p1 != p2 && !seated.Contains(p1 ? match.Player2BackendId : match.Player1BackendId))
                {
                    await DecideAsync(tournament, match, p1 ? match.Player1BackendId : match.Player2BackendId, "walkover").ConfigureAwait(false);
                }
            }
        }

        if (!bracket.IsRoundDone(round))
        {
            // StepAt is saved unchanged, so the bye and no-show waits keep running, while the new
            // LastSeenAt survives a restart.
            await _store.UpdateProgressAsync(tournament.Id, row.State, row.StepAt, row.LastSeenAt).ConfigureAwait(false);
            return;
        }

        if (round == 3)
        {
            await FinishAsync(tournament).ConfigureAwait(false);
        }
        else
        {
            await MoveToAsync(tournament, round == 1 ? TournamentState.SemiFinalsTransition : TournamentState.FinalsTransition, now).ConfigureAwait(false);
        }
    }

    /// <summary>
    /// Enters a state and restarts its clocks: StepAt for the round's waits and LastSeenAt for
    /// abandonment. The row, the bracket and the store must all carry the same state, since
    /// LoadAsync rebuilds the bracket's from the row.
    /// </summary>
    private async Task MoveToAsync(LiveTournament tournament, TournamentState next, long now)
    {
        _log.LogInformation("[Tournament] {Lobby}: {From} → {To}", tournament.Row.LobbyRoom, tournament.Row.State, next);
        tournament.Row = tournament.Row with { State = next, StepAt = now, LastSeenAt = now };
        tournament.Bracket.State = next;
        await _store.UpdateProgressAsync(tournament.Id, next, now, now).ConfigureAwait(false);
        // A wait of zero (tests, or a setting) runs the next state at once.
        if (next is TournamentState.StartingMatches or TournamentState.SemiFinalsTransition or TournamentState.FinalsTransition && _settings.RoundDelay <= TimeSpan.Zero)
        {
            // This nests only one level: the step either calls the tournament off or moves it to a
            // playing state, which is not in the condition above.
            await StepAsync(tournament).ConfigureAwait(false);
        }
    }

    private async Task SaveNewMatchesAsync(LiveTournament tournament, IReadOnlyList<TournamentMatch> matches, long now)
    {
        foreach (var match in matches)
        {
            await _store.InsertMatchAsync(tournament.Id, match, now).ConfigureAwait(false);
        }
    }

    /// <summary>
    /// Ends a tournament whose round 3 is done. The result is stored before memory changes and
    /// before any money moves, so payments follow a recorded champion.
    /// </summary>
    private async Task FinishAsync(LiveTournament tournament)
    {
        var final = tournament.Bracket.CompletedFinal;
        if (final is { IsVoid: true })
        {
            // Nobody can be named champion, and the house keeps no pool it could not award.
            await CancelAsync(tournament, "The final was void").ConfigureAwait(false);
            return;
        }

        // Without a completed final or a known champion nothing is stored or paid, and the state
        // stays Finals.
        if (final is null || tournament.Bracket.GetPlayerByBackendId(final.WinnerBackendId) is not { } champion)
        {
            return;
        }

        var now = Now;
        var runnerUp = final.LoserBackendId;
        // Zero means the store did not take this finish, so the result computed here is set aside
        // for the stored one.
        if (await _store.FinishAsync(tournament.Id, champion.BackendId, runnerUp, null, now).ConfigureAwait(false) == 0)
        {
            await SettleAsStoredAsync(tournament).ConfigureAwait(false);
            return;
        }

        champion.IsWinner = true;
        tournament.Bracket.State = TournamentState.Finished;
        tournament.Row = tournament.Row with { State = TournamentState.Finished, Champion = champion.BackendId, RunnerUp = runnerUp, FinishedAt = now };
        _log.LogInformation("[Tournament] {Lobby}: Finals → Finished, champion {Champion}", tournament.Row.LobbyRoom, champion.BackendId);
        await SettleAsync(tournament).ConfigureAwait(false);
    }

    /// <summary>
    /// Stores a finish with a reason and no places. The reason is what makes IsCancelled true, and
    /// that sends SettleAsync down the path that returns stakes instead of paying prizes.
    /// </summary>
    private async Task CancelAsync(LiveTournament tournament, string reason)
    {
        var now = Now;
        if (await _store.FinishAsync(tournament.Id, null, null, reason, now).ConfigureAwait(false) == 0)
        {
            await SettleAsStoredAsync(tournament).ConfigureAwait(false);
            return;
        }

        tournament.Bracket.State = TournamentState.Finished;
        tournament.Row = tournament.Row with { State = TournamentState.Finished, CancelledReason = reason, FinishedAt = now };
        _log.LogWarning("[Tournament] {Lobby} called off: {Reason}; every stake is returned", tournament.Row.LobbyRoom, reason);
        await SettleAsync(tournament).ConfigureAwait(false);
    }

    /// <summary>
    /// The tournament was already finished in the database (by an earlier run of this step, or another
    /// process): what it owes is settled as stored, never as this copy would have finished it.
    /// </summary>
    private async Task SettleAsStoredAsync(LiveTournament tournament)
    {
        // If the stored row is missing or unfinished, nothing is paid.
        if (await _store.FindAsync(tournament.Id).ConfigureAwait(false) is not { FinishedAt: not null } stored)
        {
            return;
        }

        _log.LogWarning("[Tournament] {Lobby} was already finished in the database; settling it as stored", stored.LobbyRoom);
        // Replacing the whole row brings in the stored champion, runner-up and cancel reason, from
        // which SettleAsync decides whom to pay.
        tournament.Row = stored;
        tournament.Bracket.State = TournamentState.Finished;
        await SettleAsync(tournament).ConfigureAwait(false);
    }

    /// <summary>
    /// Pays what the finished tournament owes: the two places, or every seated stake back when it was
    /// called off. Each payment is held once by the ledger, so this runs again after a short house or a
    /// restart until all are made.
    /// </summary>
    private async Task SettleAsync(LiveTournament tournament)
    {
        var row = tournament.Row;
        var done = true;
        if (tournament.IsCancelled)
        {
            // Entries that left are not seated and are skipped here; their stakes are returned
            // through PendingReturns.
            foreach (var entry in tournament.SeatedEntries)
            {
                var result = await _payments.ReturnStakeAsync(entry.AccountId, row.Wager, row.TournamentId, entry.EntryId, "Tournament called off – stake returned").ConfigureAwait(false);
                // The payment is awaited before its result is combined, so one failure does not
                // stop the remaining entries from being tried.
                done &= result is TournamentPaymentResult.Paid or TournamentPaymentResult.AlreadyPaid;
            }
        }
        else
        {
            // The prizes are worked out afresh on each run. The amounts stay the same because
            // nobody can enter or leave once round 1 has been paired.
            var prizes = TournamentPrizeCalculator.Award(row.Wager, tournament.SeatedEntries.Count());

            _log.LogInformation("[Tournament] Prizes — total={Pool} houseFee={Fee} winner={Winner} runner={Runner}", prizes.Pool, prizes.HouseFee, prizes.WinnerPrize, prizes.RunnerUpRefund);
            if (row.Champion is { } champion)
            {
                done &= await _payments.PayPlaceAsync(champion, prizes.WinnerPrize, row.TournamentId, ChampionPlace, WinnerNarrative).ConfigureAwait(false)
                    is TournamentPaymentResult.Paid or TournamentPaymentResult.AlreadyPaid;
            }

            // With no runner-up on record, null or empty, that refund is skipped and does not hold
            // up settlement.
            if (row.RunnerUp is { Length: > 0 } runnerUp)
            {
                done &= await _payments.PayPlaceAsync(runnerUp, prizes.RunnerUpRefund, row.TournamentId, RunnerUpPlace, RunnerUpNarrative).ConfigureAwait(false)
                    is TournamentPaymentResult.Paid or TournamentPaymentResult.AlreadyPaid;
            }
        }

        // Removal from _live ends the retries, so it must wait for the returns owed to players who
        // left before the launch as well as for the payments above.
        if (done && tournament.PendingReturns.Count == 0)
        {
            await _store.MarkSettledAsync(row.TournamentId, Now).ConfigureAwait(false);
            tournament.Row = row with { SettledAt = Now };
            _live.Remove(row.TournamentId);
        }
    }

    /// <summary>
    /// Looks in the lobby and in the rooms of all rounds' pairings, byes excepted. Knocked-out
    /// players still hold seated entries, so one of them watching in the lobby is enough to keep
    /// the tournament from being abandoned.
    /// </summary>
    private bool AnyPlayerPresent(LiveTournament tournament)
    {
        var players = tournament.SeatedEntries.Select(e => e.AccountId).ToHashSet(StringComparer.Ordinal);
        return ActiveUsers(tournament.Row.LobbyRoom).Overlaps(players) ||
            tournament.Bracket.Matches.Where(m => !m.IsBye).Any(m => ActiveUsers(m.SubRoomName).Overlaps(players));
    }

    /// <summary>
    /// Disputes are looked up by the room's instance id, not its name. A missing room or an
    /// unregistered relay counts as not disputed.
    /// </summary>
    private bool IsDisputed(string roomName) =>
        _rooms.TryGet(roomName, out var room) && _services.GetService<RelayServer>()?.Disputes.IsDisputed(room.InstanceId) == true;

    /// <summary>
    /// Seated is wider than active: it includes a dropped player whose seat is still held. A room
    /// that does not exist gives an empty set here and in ActiveUsers, so its players count as
    /// absent.
    /// </summary>
    private HashSet<string> SeatedUsers(string roomName) =>
        _rooms.TryGet(roomName, out var room) ? room.SeatedUserIds.ToHashSet(StringComparer.Ordinal) : [];

    private HashSet<string> ActiveUsers(string roomName) =>
        _rooms.TryGet(roomName, out var room) ? room.ActiveUserIds.ToHashSet(StringComparer.Ordinal) : [];
}
