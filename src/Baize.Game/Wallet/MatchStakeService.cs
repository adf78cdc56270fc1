using System.Collections;
using System.Diagnostics;
using Baize.Engine.Logging;
using Baize.Engine.Platform.Wallet;
using Baize.Engine.Routines;
using Baize.Engine.Scene;
using Baize.Game.Account;
using Baize.Game.Core;
using Baize.Game.MatchUi;
using Baize.Game.Rules;
using Baize.Game.Table;

namespace Baize.Game.Wallet;

/// <summary>
/// Charge first, play after: every match of a staked table (each rematch too) has its stakes charged
/// by the wallet server before the break, and the server pays the winner from the referee's result.
/// When the match scene opens, this asks the server to charge the local player's stake and holds the
/// break until the server says both stakes are in; a stake that cannot be charged, or one that does
/// not come in time, calls the match off on both sides and the server returns what was paid. When the
/// match is over it asks what the server paid and sets <see cref="MatchState.WinningsPaidKes"/>.
/// </summary>
public sealed class MatchStakeService
{
    public const string CalledOffPrefix = "Match called off: ";

    private readonly GameServices _services;
    private readonly GameManager _game;
    private readonly Component _host;
    private readonly PlayerWallet _wallet;
    private string? _room;
    private int _match;
    private bool _matchEnded = true;
    private Routine? _charging;

    public MatchStakeService(GameServices services, GameManager game, Component host, PlayerWallet wallet)
    {
        _services = services;
        _game = game;
        _host = host;
        _wallet = wallet;
    }

    /// <summary>The break waits: a stake of this match is not yet known to be charged on both sides.</summary>
    public bool HoldsBreak { get; private set; }

    /// <summary>The room and match whose stakes were last charged (the match counted from 1 in its room).</summary>
    public (string Room, int Match)? Current => _room is null ? null : (_room, _match);

    /// <summary>Why the last match was called off, for the player; empty when none was.</summary>
    public string LastCallOff { get; private set; } = "";

    /// <summary>Matches whose stakes were both charged before the break.</summary>
    public int Charged { get; private set; }

    /// <summary>Matches called off before the break.</summary>
    public int CalledOff { get; private set; }

    /// <summary>How long the payout request waits for the server's settlement, in wall-clock seconds.</summary>
    public double SettlementWaitSeconds { get; set; } = 30;

    /// <summary>How long to wait for the other player's stake before giving up, in wall-clock seconds.</summary>
    public double StakeWaitSeconds { get; set; } = 20;

    /// <summary>Hooks the match scene's start and end; the hub calls it once it is awake.</summary>
    public void Subscribe()
    {
        _host.World.Scenes.SceneLoaded += OnSceneLoaded;
        TurnManager.OnMatchOver.Add(OnMatchOver);
        Net.MatchEventHub.OnMatchLoseReceived += OnOpponentLeft;
    }

    public void Unsubscribe()
    {
        _host.World.Scenes.SceneLoaded -= OnSceneLoaded;
        TurnManager.OnMatchOver.Remove(OnMatchOver);
        Net.MatchEventHub.OnMatchLoseReceived -= OnOpponentLeft;
    }

    // The opponent left the match (event 20): it is over, won here; the server pays it from the room's result.
    private void OnOpponentLeft() => OnMatchOver(true);

    /// <summary>The break is held by the stake gate of the current session, if any.</summary>
    public static bool BreakHeld => SessionHub.Instance?.Stakes.HoldsBreak == true;

    private void OnSceneLoaded(string scene)
    {
        if (scene != GameSceneBuilder.SceneName) return;
        MatchState.Current.WinningsPaidKes = null;
        var room = _game.RealtimeClient?.CurrentRoom?.Name;
        if (_game.OfflineMode || MatchState.Current.IsTournament || _game.PayoutCoins <= 0 || room is null || !_wallet.IsAvailable) return;

        // A rematch is the next match of the same room; a match scene opened again before the last one
        // ended (a rejoin) is the same match, charged already.
        if (room != _room) (_room, _match) = (room, 1);
        else if (_matchEnded) _match++;
        _matchEnded = false;
        if (_charging is not null) _host.StopRoutine(_charging);
        HoldsBreak = true;
        _charging = _host.StartRoutine(ChargeAndWait(room, _match, _game.TableNumber));
    }

    private void OnMatchOver(bool localWon)
    {
        if (_room is null || _matchEnded) return;
        _matchEnded = true;
        if (!_wallet.IsAvailable) return;
        _host.StartRoutine(CollectWinnings(_room, _match));
    }

    private IWalletClient? Client() => _wallet.Cache.IsConfigReady
        ? _services.WalletClients!(_wallet.Cache.ServerUrl!, _wallet.Cache.ServerApiKey!, () => _services.Backend.SessionTicket)
        : null;

    private IEnumerator ChargeAndWait(string room, int match, int table)
    {
        var configOk = false;
        yield return _wallet.Cache.EnsureConfigLoaded(ok => configOk = ok);
        var client = configOk ? Client() : null;
        if (client is null)
        {
            yield return CallOff(room, match, null, "the wallet server cannot be reached.");
            yield break;
        }

        // The charge is keyed by the room, the match and the player: a retry after a lost answer charges once.
        WalletReply? reply = null;
        for (var attempt = 1; attempt <= PlayerWallet.TransferAttempts && reply is null; attempt++)
        {
            if (attempt > 1) yield return WaitInstruction.Seconds(2);
            yield return Call(client.ChargeMatchStakeAsync(room, match, table), r => reply = r);
        }
        if (reply is null || !reply.Succeeded)
        {
            Log.Warning("[MatchStakes] Stake of match " + match + " in '" + room + "' refused: " + (reply?.Message ?? "no answer"));
            yield return CallOff(room, match, client, reply?.Message is { Length: > 0 } why ? why : "your stake could not be charged.");
            yield break;
        }
        _host.StartRoutine(_wallet.RefreshBalance());

        var waited = Stopwatch.StartNew();
        while (reply?.Text("state") is not ("ready" or "called_off" or "paid" or "returned"))
        {
            if (waited.Elapsed.TotalSeconds > StakeWaitSeconds)
            {
                yield return CallOff(room, match, client, "the other player's stake did not come in time.");
                yield break;
            }
            yield return WaitInstruction.Seconds(0.25);
            WalletReply? status = null;
            yield return Call(client.GetMatchStakeAsync(room, match), r => status = r);
            if (status is { Succeeded: true }) reply = status;
        }

        var state = reply.Text("state");
        if (state == "called_off")
        {
            yield return CallOff(room, match, null, reply.Message);
            yield break;
        }
        if (state != "ready")
        {
            // Already settled: this scene is a later match than the one counted here (a game started
            // again and rejoined its room). The server holds no stake of it to lose; the break goes ahead.
            Log.Warning("[MatchStakes] Match " + match + " in '" + room + "' is already " + state + "; not holding the break.");
            HoldsBreak = false;
            _charging = null;
            yield break;
        }
        Charged++;
        HoldsBreak = false;
        _charging = null;
        Log.Info("[MatchStakes] Both stakes of match " + match + " in '" + room + "' are in; the break may start.");
    }

    /// <summary>Tells the server (when it does not know yet), shows why on the match screen, and goes back to the menu.</summary>
    private IEnumerator CallOff(string room, int match, IWalletClient? client, string why)
    {
        CalledOff++;
        _matchEnded = true;
        _charging = null;
        if (client is not null) yield return Call(client.CallOffMatchStakeAsync(room, match), _ => { });
        LastCallOff = why.StartsWith("The match was called off", StringComparison.Ordinal) ? why : CalledOffPrefix + why;
        Log.Warning("[MatchStakes] " + LastCallOff);
        (_game.MatchHud as MatchHud)?.ShowMessage(LastCallOff);
        yield return WaitInstruction.Seconds(3);
        HoldsBreak = false;
        _host.StartRoutine(_wallet.RefreshBalance());
        if (_host.World.Scenes.ActiveScene.Name != GameSceneBuilder.SceneName) yield break;
        var realtime = _game.RealtimeClient;
        SessionHub.Instance?.ClearRoomOwner();
        _game.RoomOwner = false;
        _game.ResetAllData();
        if (realtime is { InRoom: true }) realtime.LeaveRoom();
        _host.World.Scenes.Load(SessionHub.MenuSceneName);
    }

    /// <summary>
    /// The game's payout request: the server settled the match from the referee's result (the winner's
    /// window need not be open for that); this only learns what was paid, waiting a little for a result
    /// still on its way.
    /// </summary>
    private IEnumerator CollectWinnings(string room, int match)
    {
        var client = Client();
        if (client is null) yield break;
        var waited = Stopwatch.StartNew();
        for (var attempt = 0; waited.Elapsed.TotalSeconds < SettlementWaitSeconds; attempt++)
        {
            if (attempt > 0) yield return WaitInstruction.SecondsRealtime(0.5);
            WalletReply? reply = null;
            yield return Call(client.GetMatchStakeAsync(room, match), r => reply = r);
            if (reply is not { Succeeded: true } || reply.Text("state") is "ready" or "waiting") continue;
            var paid = long.TryParse(reply.Text("winnings"), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var kes) ? kes : 0;
            if (_room == room && _match == match) MatchState.Current.WinningsPaidKes = paid;
            Log.Info("[MatchStakes] Match " + match + " in '" + room + "' settled (" + reply.Text("state") + "): paid " + paid + " KES to this player.");
            _host.StartRoutine(_wallet.RefreshBalance());
            yield break;
        }
        Log.Warning("[MatchStakes] Match " + match + " in '" + room + "' has no settlement yet; the server pays it when the referee's result comes.");
    }

    private static IEnumerator Call(Task<WalletReply> task, Action<WalletReply?> then)
    {
        yield return WaitInstruction.ForTask(task);
        if (!task.IsCompletedSuccessfully) Log.Warning("[MatchStakes] No answer: " + (task.Exception?.GetBaseException().Message ?? "timed out"));
        then(task.IsCompletedSuccessfully ? task.Result : null);
    }
}
