using System.Collections;
using System.Globalization;
using Baize.Engine.Audio;
using Baize.Engine.Core;
using Baize.Engine.Logging;
using Baize.Engine.Routines;
using Baize.Engine.Scene;
using Baize.Engine.UI;
using Baize.Game.Core;
using Baize.Game.Net;
using Baize.Game.Platform;
using Baize.Game.Rules;
using Baize.Game.Table;
using Baize.Net.Match;

namespace Baize.Game.MatchUi;

/// <summary>
/// The match screen's overlay: player names and avatars, one turn clock per player and the message
/// bubble. It follows the turn manager, runs the local clocks and, when one runs out, stops the local
/// shot input and has the master pass the turn. Clock 1 is the local player's (seat 1 in practice).
/// </summary>
public sealed class MatchHud : Component
{
    private static readonly WorldLocal<MatchHud?> _instance = new();

    /// <summary>A message is hidden this long after it is shown.</summary>
    public const float MessageVisibleSeconds = 5f;

    /// <summary>The next message comes no sooner than this after the last one.</summary>
    public const float MessageSpacingSeconds = 6f;

    public const float WaitingCountdownStepSeconds = 2f;

    public const float LowTimeFill = 0.25f;

    public const float PlayerInfoRetrySeconds = 0.25f;

    public const int PlayerInfoRetries = 12;

    /// <summary>The remaining time is reported on this scale, whatever the turn length.</summary>
    public const float RemainingTimeScale = 60f;

    /// <summary>
    /// How long, on the server's clock, the master holds the opponent's time-out after that clock ran out. A shot
    /// the opponent struck by then (its server timestamp) is on its way over the network and is played instead.
    /// </summary>
    public const int ShotTimeAllowanceMs = 1000;

    public Image? ImageClock1;

    public Image? ImageClock2;

    public int CurrentImage = 1;

    public float PlayerTime;

    public SceneObject? MessageBubble;

    public Text? MessageBubbleText;

    /// <summary>Game time of the last message shown; none yet at start.</summary>
    public double MessageTime = double.NegativeInfinity;

    public float WaitingOpponentTime;

    public bool TimeSoundsStarted;

    /// <summary>The first is the low-time sound.</summary>
    public List<AudioSource> AudioSources = new();

    public Text? Name1;

    public Text? Name2;

    public Image? Avatar1;

    public Image? Avatar2;

    /// <summary>The power slider and spin selector reset when the local clock runs out; found when not set.</summary>
    public PowerSlider? ShotPower;

    public SpinController? SpinController;

    private float _fill1 = 1f;
    private float _fill2 = 1f;
    private bool _expiryHandled;
    private bool _turnPlayed;
    private double _playedAt;
    private int? _timeOutHeldSince;
    private int _timeOutActor;
    private bool _subscribed;
    private Routine? _countdown;

    public static MatchHud? Instance => _instance.Value is { IsDestroyed: false } g ? g : null;

    public float Fill1 => _fill1;

    public float Fill2 => _fill2;

    /// <summary>The text in the bubble now.</summary>
    public string MessageText => MessageBubbleText?.Content ?? _message;

    private string _message = "";

    protected override void Awake()
    {
        if (Instance is { } existing && existing != this)
        {
            Destroy(SceneObject);
            return;
        }
        _instance.Value = this;
        GameManager.Instance.MatchHud = this;
    }

    protected override void Start()
    {
        var gm = GameManager.Instance;
        PlayerTime = TurnLength(gm.PlayerTime, gm.CueTime);

        FindPlayerInfo();
        if (gm.OfflineMode)
        {
            if (Name1 is not null) Name1.Content = HudTexts.OfflineModePlayer1Name;
            if (Name2 is not null) Name2.Content = HudTexts.OfflineModePlayer2Name;
            if (Avatar2 is not null) Avatar2.Color = new Color(1f, 0f, 0f, 1f);
        }
        else
        {
            StartRoutine(ApplyPlayerInfo());
        }

        TurnManager.OnTurnStarted.Add(HandleTurnStarted);
        TurnManager.OnBallTypesAssigned.Add(HandleBallTypesAssigned);
        // In practice the groups are never announced over the relay; the rules tell this window directly.
        EightBallRules.OnPracticeGroupsAssigned.Add(HandleBallTypesAssigned);
        MatchEventHub.OnShotReceived += HandleShotReceived;
        _subscribed = true;

        if (gm.RoomOwner) ShowMessage(HudTexts.YouAreBreaking);
        else
        {
            ShowMessage(gm.NameOpponent + " " + HudTexts.OpponentIsBreaking);
            CurrentImage = 2;
        }

        if (gm.OfflineMode) ResetTimers(gm.OfflinePlayerTurn == 2 ? 2 : 1, false, true);
    }

    protected override void OnDestroy()
    {
        if (_subscribed)
        {
            TurnManager.OnTurnStarted.Remove(HandleTurnStarted);
            TurnManager.OnBallTypesAssigned.Remove(HandleBallTypesAssigned);
            EightBallRules.OnPracticeGroupsAssigned.Remove(HandleBallTypesAssigned);
            MatchEventHub.OnShotReceived -= HandleShotReceived;
            _subscribed = false;
        }
        if (_instance.Value == this) _instance.Value = null;
        if (GameManager.Instance.MatchHud == this) GameManager.Instance.MatchHud = null;
    }

    /// <summary>Seconds of one turn: the base time plus the cue's bonus when positive, at least 1.</summary>
    public static float TurnLength(float baseSeconds, int cueTime) => Math.Max(1f, baseSeconds + Math.Max(0, cueTime));

    private void FindPlayerInfo()
    {
        Name1 ??= World.Scenes.FindIncludingInactive("Name1")?.GetComponent<Text>();
        Name2 ??= World.Scenes.FindIncludingInactive("Name2")?.GetComponent<Text>();
        Avatar1 ??= World.Scenes.FindIncludingInactive("Avatar1")?.GetComponent<Image>();
        Avatar2 ??= World.Scenes.FindIncludingInactive("Avatar2")?.GetComponent<Image>();
        if (Name1 is null || Name2 is null || Avatar1 is null || Avatar2 is null)
            Log.Warning("[GameController] One or more player-info UI objects (Name1/Name2/Avatar1/Avatar2) were not found in the scene. Names/avatars may not display — check the GameScene object names.");
    }

    // Names and avatars may still be arriving from the opponent's records; apply them again a while.
    private IEnumerator ApplyPlayerInfo()
    {
        var gm = GameManager.Instance;
        bool Apply()
        {
            if (Name1 is not null) Name1.Content = gm.NameMy ?? "";
            if (Name2 is not null) Name2.Content = gm.NameOpponent ?? "";
            if (Avatar1 is not null) Avatar1.Sprite = gm.AvatarMy as Sprite;
            if (Avatar2 is not null) Avatar2.Sprite = gm.AvatarOpponent as Sprite;
            return !string.IsNullOrEmpty(gm.NameMy) && !string.IsNullOrEmpty(gm.NameOpponent)
                && gm.AvatarMy is Sprite && gm.AvatarOpponent is Sprite;
        }
        if (Apply()) yield break;
        for (var i = 0; i < PlayerInfoRetries; i++)
        {
            yield return WaitInstruction.Seconds(PlayerInfoRetrySeconds);
            if (Apply()) yield break;
        }
    }

    // ---- Messages ----

    /// <summary>Shows a message in the bubble, no sooner than 6 s after the last one.</summary>
    public void ShowMessage(string text)
    {
        var now = World.Clock.Time;
        var since = now - MessageTime;
        if (since <= MessageSpacingSeconds)
        {
            StartRoutine(ShowLater(text, MessageSpacingSeconds - since));
            return;
        }
        ShowNow(text);
    }

    private IEnumerator ShowLater(string text, double wait)
    {
        yield return WaitInstruction.Seconds(wait);
        ShowNow(text);
    }

    private void ShowNow(string text)
    {
        SetBubbleText(text);
        AnimatorExtensions.PlayNamedOn(MessageBubble, "ShowBubble");
        // A newer message ends any waiting countdown, which would otherwise write over it.
        StopRoutine(_countdown);
        _countdown = null;
        if (text.Contains(HudTexts.WaitingForOpponent, StringComparison.Ordinal))
        {
            WaitingOpponentTime = HudTexts.DisconnectTimeoutMs;
            _countdown = StartRoutine(WaitingCountdown());
        }
        else
        {
            StartRoutine(HideLater());
        }
        MessageTime = World.Clock.Time;
    }

    private void SetBubbleText(string text)
    {
        _message = text;
        if (MessageBubbleText is not null) MessageBubbleText.Content = text;
    }

    private IEnumerator HideLater()
    {
        yield return WaitInstruction.Seconds(MessageVisibleSeconds);
        AnimatorExtensions.PlayNamedOn(MessageBubble, "HideBubble");
    }

    private IEnumerator WaitingCountdown()
    {
        var gm = GameManager.Instance;
        do
        {
            yield return WaitInstruction.Seconds(WaitingCountdownStepSeconds);
            WaitingOpponentTime -= 1;
            if (!gm.OpponentDisconnected && !MessageText.Contains(HudTexts.DisconnectedFromRoom, StringComparison.Ordinal))
                SetBubbleText(HudTexts.WaitingForOpponent + " " + WaitingOpponentTime.ToString(CultureInfo.InvariantCulture));
        }
        while (WaitingOpponentTime > 0 && !OpponentActiveAgain() && !gm.OpponentDisconnected);
        _countdown = null;
    }

    // The opponent is back when the room lists it as an active player again.
    private static bool OpponentActiveAgain()
    {
        var client = GameManager.Instance.RealtimeClient;
        var room = client?.CurrentRoom;
        var me = client?.LocalPlayer?.ActorNumber;
        if (room is null) return false;
        foreach (var p in room.Players.Values)
            if (p.ActorNumber != me) return !p.IsInactive;
        return false;
    }

    // ---- Turns ----

    private void HandleTurnStarted(bool isMyTurn, TurnResult result)
    {
        var gm = GameManager.Instance;
        if (result.WasFoul && !string.IsNullOrEmpty(result.FaultMessage))
        {
            var text = result.FaultMessage;
            if (!gm.OfflineMode && isMyTurn) text = NameTheShooter(text, gm.NameOpponent ?? "");
            ShowMessage(text);
        }

        var clock = gm.OfflineMode ? (gm.OfflinePlayerTurn == 2 ? 2 : 1) : (isMyTurn ? 1 : 2);
        if (!result.IsMatchOver && MatchState.Current.Phase != MatchPhase.MatchFinished)
            ResetTimers(clock, !result.WasFoul || result.BallInHand, isMyTurn);
    }

    /// <summary>
    /// Rewrites a foul message the rules phrase for the shooter so the other player reads who fouled:
    /// "You potted", then "You hit", then any remaining "You".
    /// </summary>
    public static string NameTheShooter(string message, string shooterName) =>
        message.Replace("You potted", shooterName + " potted", StringComparison.Ordinal)
            .Replace("You hit", shooterName + " hit", StringComparison.Ordinal)
            .Replace("You", shooterName, StringComparison.Ordinal);

    /// <summary>Refills both clocks and starts <paramref name="currentTimer"/> (1 or 2).</summary>
    public void ResetTimers(int currentTimer, bool showMessageBool, bool isMyTurn)
    {
        StopSound();
        TimeSoundsStarted = false;
        SetFill(1, 1f);
        SetFill(2, 1f);
        CurrentImage = currentTimer;
        _expiryHandled = false;
        _turnPlayed = false;
        _timeOutHeldSince = null;

        // A turn with ball in hand keeps its phase; anything short of the end becomes play.
        var s = MatchState.Current;
        if (s.Phase is not (MatchPhase.RoundFinished or MatchPhase.MatchFinished or MatchPhase.BallInHand))
            s.SetPhase(MatchPhase.Playing);

        if (!showMessageBool) return;
        var gm = GameManager.Instance;
        if (gm.OfflineMode)
            ShowMessage((currentTimer == 2 ? HudTexts.OfflineModePlayer2Name : HudTexts.OfflineModePlayer1Name) + " turn");
        else
            ShowMessage(isMyTurn ? HudTexts.YourTurn : gm.NameOpponent + "'s turn");
    }

    private void HandleBallTypesAssigned(bool localOwnsSolids)
    {
        var gm = GameManager.Instance;
        var rail = PottedBallsRail.Instance;
        rail?.ShowPottedBalls(gm.OfflineMode ? gm.OfflinePlayer1OwnSolid : localOwnsSolids);
        if (gm.OfflineMode) return;
        ShowMessage(gm.NameMy + (localOwnsSolids ? ": Solids  |  " : ": Stripes  |  ")
            + gm.NameOpponent + (localOwnsSolids ? ": Stripes" : ": Solids"));
    }

    // ---- Clocks ----

    /// <summary>The running clock's remaining share on a 60 s scale (for the snapshot).</summary>
    public float GetRemainingTime() => (CurrentImage == 2 ? _fill2 : _fill1) * RemainingTimeScale;

    /// <summary>Sets the running clock to <paramref name="seconds"/> left on the 60 s scale (a snapshot's clock).</summary>
    public void SetRemainingTime(float seconds) => SetFill(CurrentImage == 2 ? 2 : 1, Math.Clamp(seconds / RemainingTimeScale, 0f, 1f));

    public void StopSound()
    {
        if (AudioSources.Count > 0) AudioSources[0].Stop();
    }

    private IShotController? ShotController => GameManager.Instance.CueController as IShotController;

    private void SetFill(int clock, float fill)
    {
        if (clock == 2)
        {
            _fill2 = fill;
            if (ImageClock2 is not null) ImageClock2.FillAmount = fill;
        }
        else
        {
            _fill1 = fill;
            if (ImageClock1 is not null) ImageClock1.FillAmount = fill;
        }
    }

    /// <summary>The opponent's time-out is held while a shot struck in time may still be on its way.</summary>
    public bool HoldsTimeOut => _timeOutHeldSince is not null;

    /// <summary>The shot controller struck this machine's shot: the turn is played and its result will come.</summary>
    public void NoteShotStruck() => NoteTurnPlayed();

    private void NoteTurnPlayed()
    {
        _turnPlayed = true;
        _playedAt = World.Clock.Time;
    }

    // The other player's shot arrived: the turn was played, and a time-out held for it is dropped if it was struck in time.
    private void HandleShotReceived(ShotData shot)
    {
        if (GameManager.Instance.OfflineMode || MatchState.Current.IsMyTurn) return;
        NoteTurnPlayed();
        if (_timeOutHeldSince is not { } since) return;
        // Whatever its stamp, the shot reached the relay before any time-out of this turn could: every table
        // plays it. A stamp past the allowance means the shooter's clock ran on well after this one.
        _timeOutHeldSince = null;
        var late = unchecked(shot.ServerTimestamp - since);
        if (late <= ShotTimeAllowanceMs)
            Log.Info(string.Format(CultureInfo.InvariantCulture,
                "[GameController] A shot struck {0} ms after the clock ran out is played; no time-out.", Math.Max(0, late)));
        else
            Log.Warning(string.Format(CultureInfo.InvariantCulture,
                "[GameController] A shot struck {0} ms after the clock ran out, past the {1} ms allowance, is played; no time-out.", late, ShotTimeAllowanceMs));
    }

    protected override void Update()
    {
        var s = MatchState.Current;
        if (s.IsPaused || MatchPauseController.Instance?.IsPaused == true) return;
        SendHeldTimeOut();
        if (ShotController?.IsRolling == true) return;
        // A played turn's result is on its way: a clock running out meanwhile would time out the next turn. A
        // result that never comes leaves the turn to the clock again.
        if (_turnPlayed && World.Clock.Time - _playedAt < TurnManager.ShotResultWaitSeconds) return;
        if (s.IsTurnClockStopped) return;
        // The break waits for both stakes; its clock starts once the break is allowed.
        if (Wallet.MatchStakeService.BreakHeld)
        {
            SetFill(CurrentImage, 1f);
            return;
        }

        var fill = CurrentImage == 2 ? _fill2 : _fill1;
        if (fill > 0f) fill = Math.Max(0f, fill - World.Clock.DeltaTime / PlayerTime);
        SetFill(CurrentImage, fill);

        if (fill < LowTimeFill && !TimeSoundsStarted)
        {
            TimeSoundsStarted = true;
            if (AudioSources.Count > 0) AudioSources[0].Play();
        }
        // The clock stays at 0 until the next result; one expiry asks for one time-out.
        if (fill <= 0f && !_expiryHandled)
        {
            _expiryHandled = true;
            if (CurrentImage == 2) OpponentClockExpired();
            else LocalClockExpired();
        }
    }

    private void LocalClockExpired()
    {
        var gm = GameManager.Instance;
        StopLocalShotInput();
        if (gm.OfflineMode)
        {
            PracticeTimeout();
            return;
        }
        if (gm.RealtimeClient?.IsMasterClient == true && TurnManager.Instance is { } turns)
            turns.ForceTurnTimeout(turns.MyActorId);
    }

    private void OpponentClockExpired()
    {
        var gm = GameManager.Instance;
        if (gm.OfflineMode)
        {
            // Seat 2 times out the way seat 1 does, so practice never sits on an empty clock.
            StopLocalShotInput();
            PracticeTimeout();
            return;
        }
        var client = gm.RealtimeClient;
        if (client?.IsMasterClient != true || TurnManager.Instance is not { } turns) return;
        var me = client.LocalPlayer?.ActorNumber ?? turns.MyActorId;
        var room = client.CurrentRoom;
        if (room is null) return;
        foreach (var actor in room.Players.Keys)
            if (actor != me)
            {
                // The opponent's shot, struck as its own clock ran out, may still be on its way here.
                _timeOutActor = actor;
                _timeOutHeldSince = client.ServerTimestamp;
                return;
            }
    }

    private void SendHeldTimeOut()
    {
        if (_timeOutHeldSince is not { } since) return;
        var client = GameManager.Instance.RealtimeClient;
        if (client is null || unchecked(client.ServerTimestamp - since) < ShotTimeAllowanceMs) return;
        _timeOutHeldSince = null;
        if (client.IsMasterClient && TurnManager.Instance is { } turns) turns.ForceTurnTimeout(_timeOutActor);
    }

    private void StopLocalShotInput()
    {
        StopSound();
        ShotController?.ExpireClock();
        (ShotPower ??= SceneObject.FindObjectOfType<PowerSlider>())?.ResetCue();
        (SpinController ??= SceneObject.FindObjectOfType<SpinController>())?.HideController();
        GameManager.Instance.BallHand?.SetActive(false);
    }

    private static void PracticeTimeout()
    {
        var gm = GameManager.Instance;
        var s = MatchState.Current;
        s.WasFoul = true;
        s.FaultMessage = string.Format(CultureInfo.InvariantCulture, HudTexts.PlayerRanOutOfTime, gm.OfflinePlayerTurn);
        if (!s.CueBallPotted) s.HasCueInHand = false;
        TurnManager.Instance?.ProcessOfflineTurnResult();
    }
}
