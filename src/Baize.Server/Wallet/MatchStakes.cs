using System.Globalization;
using System.Text.Json.Nodes;
using Baize.Game.Matchmaking;
using Baize.Server.Relay;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Baize.Server.Wallet;

/// <summary>
/// Charges each player's stake into one match of a live room before its break, and tells either
/// player how the match stands. The room and its seats are the relay's, the stake is the table
/// catalogue's: the client names only the room, which match of it (1, then one more per rematch) and
/// the table, and a stake is charged at most once per player and match. A stake that cannot be
/// charged calls the match off and returns what the other player paid.
/// </summary>
public sealed class MatchStakes
{
    /// <summary>No room holds more matches than this; a higher number is refused as nonsense.</summary>
    public const int MaxMatchesPerRoom = 10_000;

    private readonly WalletLedger _ledger;
    private readonly HouseWallet _house;
    private readonly MatchStakeStore _store;
    private readonly MatchSettlement _settlement;
    private readonly MatchStakeSettler _settler;
    private readonly IServiceProvider _services;
    private readonly ILogger<MatchStakes> _log;

    public MatchStakes(WalletLedger ledger, HouseWallet house, MatchStakeStore store, MatchSettlement settlement, MatchStakeSettler settler,
        IServiceProvider services, ILogger<MatchStakes> log)
    {
        _ledger = ledger;
        _house = house;
        _store = store;
        _settlement = settlement;
        _settler = settler;
        _services = services;
        _log = log;
    }

    /// <summary>The stake of a table for a single match, or null when the catalogue has no such staked table.</summary>
    public static long? StakeOf(int tableId) =>
        TableCatalogue.Default().FirstOrDefault(t => t.TableId == tableId) is { IsTournament: false, EntryFee: > 0 } table ? table.EntryFee : null;

    /// <summary>"/match_stake": charges the caller's stake into the match; a repeat charges nothing and tells how the match stands.</summary>
    public async Task<WalletAnswer> ChargeAsync(string account, WalletRequest body)
    {
        if (Read(body) is not { } request || !int.TryParse(request.Table, NumberStyles.None, CultureInfo.InvariantCulture, out var tableId))
        {
            return Invalid("Name the room, the match (from 1) and the table.");
        }

        var (roomName, match, _) = request;

        // A tournament's pairing is played for the tournament's stake, already charged on entering:
        // naming a staked table there must not charge a second one.
        if (Baize.Game.Tournament.TournamentRooms.TryParseSubRoom(roomName, out _, out _, out _))
        {
            return Invalid("A tournament match is played for the tournament's stake, not a table's.");
        }

        if (StakeOf(tableId) is not { } stake)
        {
            return Invalid("That table is not played for a stake.");
        }

        if (await FindSeatsAsync(roomName, account).ConfigureAwait(false) is not { } room)
        {
            return WalletAnswer.Error(StatusCodes.Status404NotFound, "NoSuchRoom", "That room is not open on the relay.");
        }

        if (!room.SeatedUserIds.Contains(account, StringComparer.Ordinal) || room.MaxPlayers != 2)
        {
            _log.LogWarning("[Stakes] Refused a stake by {Account} for room '{Room}': not a player there", account, roomName);
            return WalletAnswer.Error(StatusCodes.Status403Forbidden, "NotInRoom", "You are not a player at that table.");
        }

        // A room that names its table in the lobby is played at that table, whatever a client says.
        if (room.LobbyProperties.TryGetValue(RoomPropertyKeys.Table, out var listed) && listed is int listedTable && listedTable != tableId)
        {
            return Invalid("That room is played at another table.");
        }

        var own = await _ledger.FindWalletIdAsync(account).ConfigureAwait(false);
        if (own is null)
        {
            return WalletAnswer.Error(StatusCodes.Status409Conflict, "NoWallet", "You need a wallet to play at this table.");
        }

        var instance = room.InstanceId;
        var narrative = string.Format(CultureInfo.InvariantCulture, "Opening table {0} – {1} KES", tableId, stake);
        var refusal = await TryChargeAsync(account, own, instance, match, roomName, tableId, stake, room.NodeId, narrative).ConfigureAwait(false);
        if (refusal is { } why)
        {
            if (why.StatusCode == StatusCodes.Status409Conflict && (string?)why.Body["error"] is "InsufficientFunds" or "TableMismatch")
            {
                await _settlement.CallOffAsync(instance, match, roomName, tableId, stake, room.NodeId,
                    "a stake could not be charged: " + (string?)why.Body["message"]).ConfigureAwait(false);
            }

            return why;
        }

        return await StatusOfAsync(account, await _store.FindAsync(instance, match).ConfigureAwait(false)).ConfigureAwait(false);
    }

    /// <summary>"/match_stake_status": how the match stands for the caller, and what it paid them once settled.</summary>
    public async Task<WalletAnswer> StatusAsync(string account, WalletRequest body)
    {
        if (Read(body) is not { } request)
        {
            return Invalid("Name the room and the match (from 1).");
        }

        var (roomName, match, _) = request;

        // The winner asks right after the last shot: give the result on its way a moment to be settled.
        await _settler.FlushAsync().ConfigureAwait(false);
        return await StatusOfAsync(account, await FindForAsync(account, roomName, match).ConfigureAwait(false)).ConfigureAwait(false);
    }

    /// <summary>"/match_stake_call_off": a player gives up waiting for the other's stake; a match whose stakes are both held goes on.</summary>
    public async Task<WalletAnswer> CallOffAsync(string account, WalletRequest body)
    {
        if (Read(body) is not { } request)
        {
            return Invalid("Name the room and the match (from 1).");
        }

        var (roomName, match, _) = request;

        var row = await FindForAsync(account, roomName, match).ConfigureAwait(false);
        if (row is not null && row.State == StakedMatchStates.Open)
        {
            await _settlement.CallOffIfShortAsync(row.RoomInstanceId, match, "the other player's stake did not come in time").ConfigureAwait(false);
            row = await _store.FindAsync(row.RoomInstanceId, match).ConfigureAwait(false);
        }

        return await StatusOfAsync(account, row).ConfigureAwait(false);
    }

    private async Task<WalletAnswer?> TryChargeAsync(string account, string wallet, Guid instance, int match, string roomName, int tableId, long stake, string nodeId,
        string narrative)
    {
        await using var tx = await _ledger.BeginAsync().ConfigureAwait(false);
        var session = tx.Session;
        if (match > 1 && !await _store.ExistsAsync(session, instance, match - 1).ConfigureAwait(false))
        {
            return Invalid("A room's matches are charged in order.");
        }

        await _store.OpenAsync(session, instance, match, roomName, tableId, stake, nodeId, _ledger.Now).ConfigureAwait(false);
        var row = await _store.LockAsync(session, instance, match).ConfigureAwait(false);
        if (row is null || row.State != StakedMatchStates.Open)
        {
            // Called off or over: nothing more is taken; the answer tells how it ended.
            return null;
        }

        if (row.TableId != tableId)
        {
            return WalletAnswer.Error(StatusCodes.Status409Conflict, "TableMismatch", "The two players named different tables.");
        }

        if (await _store.AddStakeAsync(session, instance, match, account, wallet, stake, _ledger.Now).ConfigureAwait(false) == 0)
        {
            return null;
        }

        var moved = await _ledger.MoveAsync(session, wallet, _house.Id, stake, TransferKinds.Stake, narrative,
            MatchSettlement.StakeReference(instance, match, account)).ConfigureAwait(false);
        if (moved is not { } transferId)
        {
            _log.LogInformation("[Stakes] {Account} cannot pay the {Stake} KES stake of match {Match} in room '{Room}'", account, stake, match, roomName);
            return WalletAnswer.Error(StatusCodes.Status409Conflict, "InsufficientFunds",
                "Your balance is too low for this table's stake. The match is called off; nothing was charged.");
        }

        await _store.SetStakeTransferAsync(session, instance, match, account, transferId).ConfigureAwait(false);
        await tx.CommitAsync().ConfigureAwait(false);
        _log.LogInformation("[Stakes] Charged {Account} {Stake} KES for match {Match} in room '{Room}'", account, stake, match, roomName);
        return null;
    }

    /// <summary>The live room's match when the room is open, else the latest one of that name the caller paid into.</summary>
    private async Task<StakedMatch?> FindForAsync(string account, string roomName, int match)
    {
        if (await FindSeatsAsync(roomName, account).ConfigureAwait(false) is { } room && room.SeatedUserIds.Contains(account, StringComparer.Ordinal)
            && await _store.FindAsync(room.InstanceId, match).ConfigureAwait(false) is { } live)
        {
            return live;
        }

        return await _store.FindPaidIntoAsync(roomName, match, account).ConfigureAwait(false);
    }

    private async Task<WalletAnswer> StatusOfAsync(string account, StakedMatch? row)
    {
        if (row is null)
        {
            return WalletAnswer.Error(StatusCodes.Status404NotFound, "NoStakes", "No stake was paid into that match.");
        }

        var stakes = await _store.StakesAsync(row.RoomInstanceId, row.MatchNumber).ConfigureAwait(false);
        var mine = stakes.FirstOrDefault(s => s.AccountId == account);
        var state = row.State == StakedMatchStates.Open ? (stakes.Count >= 2 ? "ready" : "waiting") : row.State;
        var won = row.State == StakedMatchStates.Paid && row.WinnerAccount == account ? row.Prize : 0;
        var returned = row.State is StakedMatchStates.Returned or StakedMatchStates.CalledOff && mine is not null ? mine.Amount : 0;
        var message = state switch
        {
            "waiting" => "Waiting for the other player's stake.",
            "ready" => "Both stakes are in.",
            StakedMatchStates.Paid => won > 0 ? $"You won {won} KES." : "The match is over.",
            StakedMatchStates.CalledOff => "The match was called off: " + row.Reason + (returned > 0 ? $". Your stake of {returned} KES was returned." : "."),
            _ => returned > 0 ? $"Your stake of {returned} KES was returned." : "The stakes were returned.",
        };
        return WalletAnswer.Success(new JsonObject
        {
            ["room"] = row.RoomName,
            ["match"] = row.MatchNumber,
            ["table"] = row.TableId,
            ["stake"] = row.Stake,
            ["state"] = state,
            ["stakes_held"] = stakes.Count,
            ["charged"] = mine is not null,
            ["winnings"] = won,
            ["returned"] = returned,
            ["message"] = message,
        });
    }

    /// <summary>
    /// The live room of that name: this node's, or on a cluster the one another node holds, as that node
    /// published its seats. Either way the seats are what a relay recorded, never what the client says.
    /// </summary>
    private async Task<StakedRoomSeats?> FindSeatsAsync(string name, string account)
    {
        var nodes = _services.GetService<IStakedRoomNodes>();
        if (_services.GetService<RelayServer>() is { } relay && relay.Directory.TryGet(name, out var room))
        {
            return new StakedRoomSeats(room.InstanceId, nodes?.NodeId ?? "", room.SeatedUserIds, room.Listing.MaxPlayers, room.Listing.LobbyProperties);
        }

        return nodes is null ? null : await nodes.FindElsewhereAsync(name, account).ConfigureAwait(false);
    }

    private static (string Room, int Match, string Table)? Read(WalletRequest body)
    {
        var room = body.String("room");
        return room.Length is > 0 and <= 128 && body.WholeAmount("match") is { } match && match is >= 1 and <= MaxMatchesPerRoom
            ? (room, (int)match, body.String("table"))
            : null;
    }

    private static WalletAnswer Invalid(string message) => WalletAnswer.Error(StatusCodes.Status400BadRequest, "InvalidInput", message);
}
