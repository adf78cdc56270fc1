using Baize.Engine.Logging;
using Baize.Engine.Scene;
using Baize.Engine.UI;
using Baize.Game.Account;
using Baize.Game.Core;

namespace Baize.Game.Matchmaking;

/// <summary>One table button of the table list: checks the balance, then starts a match at that table.</summary>
public sealed class SelectedTabluButtonClicked : Component
{
    public SelectableTableData? tableData { get; set; }

    public Button? button { get; private set; }

    // Wired on creation, so a press in the very frame the table list opens is not lost.
    protected override void Awake()
    {
        button = GetComponent<Button>();
        if (button is not null)
        {
            button.OnClick.RemoveAllListeners();
            button.OnClick.AddListener(startGame);
        }
    }

    protected override void Start()
    {
        Log.Info("SelectedTabluButtonClicked initialized");
        if (tableData is null) Log.Warning(Name + " has no SelectableTableData assigned!");
    }

    public void startGame()
    {
        if (tableData is null)
        {
            Log.Error("No tableData assigned.");
            return;
        }
        var gm = GameManager.Instance;
        Log.Info($"Selected Table: {tableData.TableName} | Fee: {tableData.EntryFee} | Coins: {gm.coinsCount}");
        if (gm.coinsCount < tableData.EntryFee)
        {
            Log.Info("Not enough coins.");
            InitMenuScript.Instance?.ShowNotEnoughCoins();
            return;
        }
        if (TableConfigManager.Instance is { } catalogue) catalogue.SelectTable(tableData);
        else TableConfigManager.ApplyToGameManager(tableData);
        Log.Info("Starting " + (tableData.IsTournament ? "Tournament" : "Match") + " | Mode: " + (tableData.Is9Ball ? "9-Ball" : "8-Ball"));
        if (tableData.IsTournament)
        {
            // Tournament lobbies arrive with the tournament manager.
            Log.Error("[SelectedTabluButtonClicked] No tournament manager exists; the tournament table cannot open.");
            return;
        }
        FacebookManager.Instance?.startRandomGame();
    }
}
