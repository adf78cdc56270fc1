/*
 * Turns a press on a table button into a match. Awake hooks StartGame to the button; StartGame
 * then passes a row of gates: table assigned, enough coins, challenge taken. It applies the
 * table's settings before it opens a tournament lobby or asks for a random opponent.
 */
using Baize.Engine.Logging;
using Baize.Engine.Scene;
using Baize.Engine.UI;
using Baize.Game.Account;
using Baize.Game.Core;

namespace Baize.Game.Matchmaking;

/// <summary>One table button of the table list: checks the balance, then starts a match at that table.</summary>
public sealed class TableButton : Component
{
    private readonly GameManager _game;

    public TableButton(GameManager game) => _game = game;

    public SelectableTableData? TableData { get; set; }

    public Button? Button { get; private set; }

    // Wired on creation, so a press in the very frame the table list opens is not lost.
    protected override void Awake()
    {
        Button = GetComponent<Button>();
        if (Button is not null)
        {
            // Earlier listeners are dropped, so one press runs StartGame once.
            Button.OnClick.RemoveAllListeners();
            Button.OnClick.AddListener(StartGame);
        }
    }

    protected override void Start()
    {
        Log.Info("SelectedTabluButtonClicked initialized");
        if (TableData is null) Log.Warning(Name + " has no SelectableTableData assigned!");
    }

    public void StartGame()
    {
        if (TableData is null)
        {
            Log.Error("No tableData assigned.");
            return;
        }
        var gm = _game;
        Log.Info($"Selected Table: {TableData.TableName} | Fee: {TableData.EntryFee} | Coins: {gm.CoinsCount}");
        // A balance equal to the fee passes: 100 coins open a table of fee 100, and 0 coins a free
        // one. Nothing is deducted here.
        if (gm.CoinsCount < TableData.EntryFee)
        {
            Log.Info("Not enough coins.");
            MenuController.Instance?.ShowNotEnoughCoins();
            return;
        }
        // A challenge that is taken up ends the press before any table settings are applied;
        // otherwise the normal start follows.
        if (MenuController.Instance is { ChallengeMode: true } && Social.SocialService.Instance?.TryChallengeAt(TableData) == true) return;
        if (TableConfigManager.Instance is { } catalogue) catalogue.SelectTable(TableData);
        else TableConfigManager.ApplyToGameManager(TableData);
        Log.Info("Starting " + (TableData.IsTournament ? "Tournament" : "Match") + " | Mode: " + (TableData.Is9Ball ? "9-Ball" : "8-Ball"));
        if (TableData.IsTournament)
        {
            if (SessionHub.Instance is { } hub) hub.Tournament.JoinTournamentLobby(TableData);
            else Log.Error("[SelectedTabluButtonClicked] No session; the tournament table cannot open.");
            return;
        }
        LoginCoordinator.Instance?.StartRandomGame();
    }
}
