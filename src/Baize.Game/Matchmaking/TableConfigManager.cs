/*
 * Keeps the table list and the current choice, and copies a chosen table's settings into
 * GameManager and MatchState.Current. A pick goes through SelectTable, directly or by id. For
 * online rooms ToRoomProperties writes the table out as room properties, and
 * RestoreFromRoomProperties reads such a map back on a rejoin.
 */
using Baize.Engine.Logging;
using Baize.Engine.Scene;
using Baize.Game.Core;

namespace Baize.Game.Matchmaking;

/// <summary>The table catalogue: one per game instance, kept across scene loads.</summary>
public sealed class TableConfigManager : Component
{
    private static readonly InstanceSlot<TableConfigManager> _instance = new();

    public static TableConfigManager? Instance => _instance.Value;

    public SelectableTableData[] AllTables { get; set; } = TableCatalogue.Default();

    public SelectableTableData? SelectedTable { get; private set; }

    protected override void Awake()
    {
        // Only the instance that gets the slot is kept across scene loads.
        if (!_instance.Claim(this)) return;
        SceneObject.DontDestroyOnLoad(SceneObject);
    }

    protected override void OnDestroy() => _instance.Release(this);

    /// <summary>
    /// Static, so a table can be applied with no catalogue present; SelectedTable is then not
    /// updated.
    /// </summary>
    public static void ApplyToGameManager(SelectableTableData table)
    {
        var gm = GameManager.Instance;
        gm.TableNumber = table.TableId;
        gm.PayoutCoins = table.EntryFee;
        gm.ShowTargetLines = table.ShowTargetLines;
        gm.CallPocketBlack = table.CallPocketBlack;
        gm.CallPocketAll = table.CallPocketAll;
        var state = MatchState.Current;
        state.Mode = table.GetGameMode;
        state.IsTournament = table.IsTournament;
        state.WagerCoins = table.EntryFee;
    }

    /// <summary>
    /// Each call makes a new match id, so two calls for one table describe two matches. The wager
    /// depends on the kind of table: Weekend Cup gives its TournamentWager of 1000, Nairobi its
    /// EntryFee of 100.
    /// </summary>
    public static Dictionary<string, object?> ToRoomProperties(SelectableTableData table) => new(StringComparer.Ordinal)
    {
        [RoomPropertyKeys.TableId] = table.TableId,
        [RoomPropertyKeys.Mode] = table.ModeText,
        [RoomPropertyKeys.Tournament] = table.IsTournament,
        [RoomPropertyKeys.Round] = 0,
        [RoomPropertyKeys.Wager] = table.IsTournament ? table.TournamentWager : table.EntryFee,
        [RoomPropertyKeys.MatchId] = Guid.NewGuid().ToString(),
    };

    public void SelectTable(SelectableTableData table)
    {
        SelectedTable = table;
        ApplyToGameManager(table);
    }

    public void SelectTableById(int id)
    {
        var table = GetById(id);
        // An unknown id leaves the earlier selection and its settings in place.
        if (table is null)
        {
            Log.Warning($"[TableConfigManager] Table ID {id} not found.");
            return;
        }
        SelectTable(table);
    }

    /// <summary>
    /// Searches by id, not by position: in the default list id 7 stands at index 5. The first match
    /// wins, and null means none.
    /// </summary>
    public SelectableTableData? GetById(int id) => AllTables.FirstOrDefault(t => t.TableId == id);

    public IReadOnlyList<SelectableTableData> GetAll8BallTables() => AllTables.Where(t => !t.IsTournament && t.Is8Ball).ToList();

    public IReadOnlyList<SelectableTableData> GetAll9BallTables() => AllTables.Where(t => !t.IsTournament && t.Is9Ball).ToList();

    public IReadOnlyList<SelectableTableData> GetTournamentTables() => AllTables.Where(t => t.IsTournament).ToList();

    /// <summary>Restores the table and match identity of a room being rejoined.</summary>
    public void RestoreFromRoomProperties(IReadOnlyDictionary<string, object?> properties)
    {
        // The table goes first because selecting it overwrites mode and tournament flag; the
        // room's own values must land on top.
        if (properties.TryGetValue(RoomPropertyKeys.TableId, out var id) && id is int tableId) SelectTableById(tableId);
        if (SelectedTable is null) return;
        var state = MatchState.Current;
        // Any non-null value other than the nine-ball text counts as eight-ball; a missing one
        // keeps the table's mode.
        if (properties.TryGetValue(RoomPropertyKeys.Mode, out var mode) && mode is not null)
            state.Mode = mode as string == RoomPropertyKeys.NineBall ? GameMode.NineBall : GameMode.EightBall;
        if (properties.TryGetValue(RoomPropertyKeys.Tournament, out var tournament) && tournament is bool isTournament)
            state.IsTournament = isTournament;
        if (properties.TryGetValue(RoomPropertyKeys.Round, out var round) && round is int r) state.TournamentRound = r;
        if (properties.TryGetValue(RoomPropertyKeys.MatchId, out var matchId) && matchId is string text) state.MatchId = text;
    }
}
