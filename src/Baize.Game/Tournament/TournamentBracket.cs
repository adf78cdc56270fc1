namespace Baize.Game.Tournament;

/// <summary>
/// The knock-out's records and its laws: seating, pairing in seat order, byes, results and the test
/// that a round is over. The server holds the one that decides; a game holds a copy of the server's
/// to draw. Nothing here waits or talks to the network, so every law can be tested alone.
/// </summary>
public sealed class TournamentBracket
{
    public TournamentBracket(string lobbyRoomName)
    {
        LobbyRoomName = lobbyRoomName;
    }

    public string LobbyRoomName { get; }

    public TournamentState State { get; set; } = TournamentState.WaitingForPlayers;

    /// <summary>Seated players in seat order.</summary>
    public List<TournamentPlayer> Players { get; } = [];

    /// <summary>The bracket in creation order, byes after the pairings of their round.</summary>
    public List<TournamentMatch> Matches { get; } = [];

    /// <summary>The round being played or prepared: 1 until the semi-finals, then 2, then 3.</summary>
    public int CurrentRound => State switch
    {
        TournamentState.SemiFinalsTransition or TournamentState.SemiFinals => 2,
        TournamentState.FinalsTransition or TournamentState.Finals or TournamentState.Finished => 3,
        _ => 1,
    };

    public TournamentPlayer? GetPlayerByBackendId(string backendId) => Players.Find(p => p.BackendId == backendId);

    /// <summary>Seats a player after the others; a player already seated keeps their seat.</summary>
    public TournamentPlayer Seat(string backendId, string nickname)
    {
        if (GetPlayerByBackendId(backendId) is { } seated)
        {
            return seated;
        }

        var seat = Players.Count == 0 ? 0 : Players.Max(p => p.SeatIndex) + 1;
        var player = new TournamentPlayer { BackendId = backendId, Nickname = nickname, SeatIndex = seat };
        Players.Add(player);
        return player;
    }

    /// <summary>Who takes part in a round: the seated players for round 1, else the winners of the round before.</summary>
    public List<string> RoundEntrants(int round) =>
        round <= 1 ? Players.OrderBy(p => p.SeatIndex).Select(p => p.BackendId).ToList() : GetRoundWinners(round - 1);

    /// <summary>The winner of every complete match of the round, in bracket order (byes last, as they were added).</summary>
    public List<string> GetRoundWinners(int round) =>
        Matches.Where(m => m.Round == round && m.IsComplete && m.WinnerBackendId.Length > 0).Select(m => m.WinnerBackendId).ToList();

    /// <summary>Entrants of the round in no match of it yet: they wait for a bye.</summary>
    public List<string> Unpaired(int round)
    {
        var placed = Matches.Where(m => m.Round == round).SelectMany(m => new[] { m.Player1BackendId, m.Player2BackendId }).ToHashSet(StringComparer.Ordinal);
        return RoundEntrants(round).Where(id => !placed.Contains(id)).ToList();
    }

    /// <summary>Pairs the seated players two at a time in seat order (matches 0, 1, ...); an odd last one waits for a bye.</summary>
    public IReadOnlyList<TournamentMatch> PairRound1()
    {
        Matches.Clear();
        var seated = Players.OrderBy(p => p.SeatIndex).ToList();
        var made = new List<TournamentMatch>();
        for (var k = 0; (2 * k) + 1 < seated.Count; k++)
        {
            var id = TournamentRooms.MatchIdFor(1, k);
            made.Add(new TournamentMatch
            {
                MatchId = id,
                Round = 1,
                Player1BackendId = seated[2 * k].BackendId,
                Player2BackendId = seated[(2 * k) + 1].BackendId,
                Player1SeatIndex = seated[2 * k].SeatIndex,
                Player2SeatIndex = seated[(2 * k) + 1].SeatIndex,
                SubRoomName = TournamentRooms.SubRoomName(LobbyRoomName, 1, id),
            });
        }

        Matches.AddRange(made);
        return made;
    }

    /// <summary>Pairs round 1's winners in bracket order (matches 10, 11, ...); an odd last one waits for a bye.</summary>
    public IReadOnlyList<TournamentMatch> PairRound2() => PairWinners(2);

    /// <summary>The final between round 2's first two winners; none with fewer than two.</summary>
    public TournamentMatch? CreateFinal() => PairWinners(3).FirstOrDefault();

    private List<TournamentMatch> PairWinners(int round)
    {
        var winners = GetRoundWinners(round - 1);
        var made = new List<TournamentMatch>();
        for (var k = 0; (2 * k) + 1 < winners.Count && (round < 3 || k == 0); k++)
        {
            var id = TournamentRooms.MatchIdFor(round, k);
            made.Add(new TournamentMatch
            {
                MatchId = id,
                Round = round,
                Player1BackendId = winners[2 * k],
                Player2BackendId = winners[(2 * k) + 1],
                SubRoomName = TournamentRooms.SubRoomName(LobbyRoomName, round, id),
            });
        }

        Matches.AddRange(made);
        return made;
    }

    /// <summary>
    /// Gives the player a bye of the round: a complete match against "BYE" with id 90 plus the match
    /// count. None when the player is not waiting for one (paired meanwhile, or already given it).
    /// </summary>
    public TournamentMatch? AwardBye(string backendId, int round)
    {
        if (!Unpaired(round).Contains(backendId))
        {
            return null;
        }

        var bye = new TournamentMatch
        {
            MatchId = Matches.Count + TournamentRooms.ByeBase,
            Round = round,
            Player1BackendId = backendId,
            Player2BackendId = TournamentMatch.Bye,
            WinnerBackendId = backendId,
            SubRoomName = TournamentMatch.Bye,
            IsComplete = true,
        };
        Matches.Add(bye);
        return bye;
    }

    /// <summary>
    /// Records a match's winner and eliminates the other player. Refused (null) for an unknown or
    /// already complete match, and for a winner who is not one of its two players.
    /// </summary>
    public TournamentMatch? ApplyResult(int matchId, string winnerBackendId)
    {
        var match = Matches.Find(m => m.MatchId == matchId);
        if (match is null || match.IsComplete || match.IsBye || !match.Involves(winnerBackendId))
        {
            return null;
        }

        match.WinnerBackendId = winnerBackendId;
        match.IsComplete = true;
        if (GetPlayerByBackendId(match.LoserBackendId) is { } loser)
        {
            loser.Eliminated = true;
        }

        return match;
    }

    /// <summary>
    /// Ends a match without a winner when nobody can tell who won it: both players are out, and the
    /// next round's opponent waits for a bye as any unpaired player does. Refused (null) like a result.
    /// </summary>
    public TournamentMatch? VoidMatch(int matchId)
    {
        var match = Matches.Find(m => m.MatchId == matchId);
        if (match is null || match.IsComplete || match.IsBye)
        {
            return null;
        }

        match.IsComplete = true;
        foreach (var id in new[] { match.Player1BackendId, match.Player2BackendId })
        {
            if (GetPlayerByBackendId(id) is { } player)
            {
                player.Eliminated = true;
            }
        }

        return match;
    }

    /// <summary>
    /// A round is over when it has a match and every entrant has a complete match of it: one still
    /// waiting for a bye holds the round open, so the next round never leaves them out.
    /// </summary>
    public bool IsRoundDone(int round)
    {
        var matches = Matches.Where(m => m.Round == round).ToList();
        return matches.Count > 0 && matches.All(m => m.IsComplete) && Unpaired(round).Count == 0;
    }

    /// <summary>The final, once complete.</summary>
    public TournamentMatch? CompletedFinal => Matches.Find(m => m.Round == 3 && m.IsComplete);
}
