/*
 * Checks the table data behind matchmaking: which tables a list shows, what selecting one does to
 * the session, and how a table travels through room properties and back. Tables are made by hand
 * and put into a TableConfigManager inside a private world, because GameManager.Instance and
 * MatchState.Current are read within that world's Run. The last test needs no world and looks only
 * at the options built for a random room.
 */
using Baize.Engine.Core;
using Baize.Engine.Scene;
using Baize.Game.Core;
using Baize.Game.Matchmaking;

namespace Baize.Game.Tests.Matchmaking;

public sealed class TableCatalogueTests
{
    private readonly World _world = new("catalogue");

    /// <summary>
    /// Builds the manager inside the world. Without arguments it keeps the tables it came with,
    /// since an empty list is not assigned.
    /// </summary>
    private TableConfigManager Catalogue(params SelectableTableData[] tables) => _world.Run(() =>
    {
        var manager = new SceneObject("TableConfigManager").AddComponent<TableConfigManager>();
        if (tables.Length > 0) manager.AllTables = tables;
        return manager;
    });

    [Fact]
    public void The_shipped_catalogue_has_a_free_table_and_unique_ids_from_zero()
    {
        var tables = TableCatalogue.Default();
        Assert.Contains(tables, t => t.EntryFee == 0 && !t.IsTournament);
        // Distinct ids and a lowest id of 0 are checked, but gaps between the ids are allowed.
        Assert.Equal(tables.Length, tables.Select(t => t.TableId).Distinct().Count());
        Assert.Equal(0, tables.Min(t => t.TableId));
        Assert.All(tables.Where(t => t.IsTournament), t => Assert.True(t.IsTournamentTable));
    }

    [Fact]
    public void Lists_by_game_leave_out_tournaments_and_a_table_with_both_flags_plays_nine_ball()
    {
        var both = new SelectableTableData { TableId = 1, Is8Ball = true, Is9Ball = true };
        var cup = new SelectableTableData { TableId = 2, IsTournament = true, MaxPlayers = 8, Is9Ball = true };
        var plain = new SelectableTableData { TableId = 0 };
        var catalogue = Catalogue(plain, both, cup);

        // The plain table sets neither flag and is still listed for eight-ball. The table with
        // both flags appears in both lists, yet its mode is nine-ball; the cup is kept out of both
        // although it has Is9Ball.
        Assert.Equal(new[] { 0, 1 }, catalogue.GetAll8BallTables().Select(t => t.TableId));
        Assert.Equal(new[] { 1 }, catalogue.GetAll9BallTables().Select(t => t.TableId));
        Assert.Equal(new[] { 2 }, catalogue.GetTournamentTables().Select(t => t.TableId));
        Assert.Equal(GameMode.NineBall, both.GetGameMode);
    }

    [Fact]
    public void Selecting_a_table_sets_up_the_session_and_the_room_properties_carry_the_right_wager()
    {
        var table = new SelectableTableData { TableId = 3, EntryFee = 1000, Is9Ball = true, CallPocketBlack = true, ShowTargetLines = false };
        var cup = new SelectableTableData { TableId = 5, EntryFee = 10, IsTournament = true, MaxPlayers = 8, TournamentWager = 1000 };
        var catalogue = Catalogue(table, cup);
        _world.Run(() =>
        {
            catalogue.SelectTableById(3);
            var gm = GameManager.Instance;
            Assert.Equal((3, 1000, false, true, false), (gm.TableNumber, gm.PayoutCoins, gm.ShowTargetLines, gm.CallPocketBlack, gm.CallPocketAll));
            Assert.Equal((GameMode.NineBall, false, 1000), (MatchState.Current.Mode, MatchState.Current.IsTournament, MatchState.Current.WagerCoins));

            // No table has the id 42, and an unknown id leaves the earlier selection in place.
            catalogue.SelectTableById(42);
            Assert.Same(table, catalogue.SelectedTable);
        });
        // An ordinary table puts its entry fee into the wager.
        Assert.Equal(1000, TableConfigManager.ToRoomProperties(table)[RoomPropertyKeys.Wager]);
        var cupProperties = TableConfigManager.ToRoomProperties(cup);
        // For a tournament the wager comes from TournamentWager, 1000, and not from the entry fee
        // of 10.
        Assert.Equal(1000, cupProperties[RoomPropertyKeys.Wager]);
        Assert.Equal("8ball", cupProperties[RoomPropertyKeys.Mode]);
        // The match id is made up during the conversion, so only its form as a Guid can be
        // checked.
        Assert.True(Guid.TryParse((string)cupProperties[RoomPropertyKeys.MatchId]!, out _));
    }

    [Fact]
    public void Room_properties_restore_the_table_and_match_identity()
    {
        var cup = new SelectableTableData { TableId = 5, IsTournament = true, MaxPlayers = 8 };
        var catalogue = Catalogue(cup);
        _world.Run(() =>
        {
            // The cup itself does not set Is9Ball, so the nine-ball mode expected below can only
            // come from the properties; the table id alone would not restore it.
            catalogue.RestoreFromRoomProperties(new Dictionary<string, object?>
            {
                ["tableId"] = 5,
                ["mode"] = "9ball",
                ["tournament"] = true,
                ["round"] = 2,
                ["matchId"] = "m-1",
            });
            var state = MatchState.Current;
            Assert.Equal((GameMode.NineBall, true, 2, "m-1"), (state.Mode, state.IsTournament, state.TournamentRound, state.MatchId));
        });
    }

    [Fact]
    public void Random_rooms_are_created_with_the_filter_keys_listed_in_the_lobby()
    {
        var options = RoomOptionsFactory.RandomMatch(2, "8ball", 500, "owner-id");
        Assert.Equal((2, true, true, 30000, 0), (options.MaxPlayers, options.IsVisible, options.IsOpen, options.PlayerTtlMs, options.EmptyRoomTtlMs));
        // The order of the keys is compared too. The owner id is a room property but is not among
        // the keys listed in the lobby.
        Assert.Equal(new[] { "tbl", "mode", "fee", "isAvailable" }, options.CustomRoomPropertiesForLobby);
        Assert.Equal("owner-id", options.CustomRoomProperties["ownerPfId"]);
        Assert.Equal(true, options.CustomRoomProperties["isAvailable"]);
    }
}
