namespace Baize.Game.Matchmaking;

/// <summary>
/// The tables the game ships with. Table numbers start at 0 because they index the cloth pictures
/// and the match scene derives its rule options from them. The first table has no stake, so a new
/// account, which starts without coins, can play online at once.
/// </summary>
public static class TableCatalogue
{
    public static SelectableTableData[] Default() =>
    [
        new() { TableId = 0, TableName = "Free Table", TableSprite = "table_green", EntryFee = 0 },
        new() { TableId = 1, TableName = "Nairobi", TableSprite = "table_blue", EntryFee = 100, CallPocketBlack = true },
        new() { TableId = 2, TableName = "Mombasa", TableSprite = "table_red", EntryFee = 500, CallPocketBlack = true },
        new() { TableId = 3, TableName = "Kisumu 9-Ball", TableSprite = "table_purple", EntryFee = 1000, Is8Ball = false, Is9Ball = true },
        new() { TableId = 4, TableName = "Nakuru Pro", TableSprite = "table_black", EntryFee = 5000, CallPocketBlack = true, CallPocketAll = true },
        new() { TableId = 7, TableName = "Eldoret Masters", TableSprite = "table_gold", EntryFee = 25000, CallPocketBlack = true, CallPocketAll = true, ShowTargetLines = false },
        new() { TableId = 5, TableName = "Weekend Cup", TableSprite = "table_cup", IsTournament = true, MaxPlayers = 8, TournamentWager = 1000 },
    ];
}
