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

namespace Baize.Game.MatchUi;

/// <summary>
/// The match screen's overlay: player names and avatars, one turn clock per player and the message
/// bubble. It follows the turn manager, runs the local clocks and, when one runs out, stops the local
/// shot input and has the master pass the turn. Clock 1 is the local player's (seat 1 in practice).
/// </summary>
public sealed class GameControllerScript : Component
{
    private static readonly WorldLocal<GameControllerScript?> s_instance = new();

    /// <summary>A message is hidden this long after it is shown.</summary>
    public const float MESSAGE_VISIBLE_SECONDS = 5f;

    /// <summary>The next message comes no sooner than this after the last one.</summary>
    public const float MESSAGE_SPACING_SECONDS = 6f;

    public const float WAITING_COUNTDOWN_STEP_SECONDS = 2f;

    public const float LOW_TIME_FILL = 0.25f;

    public const float PLAYER_INFO_RETRY_SECONDS = 0.25f;

    public const int PLAYER_INFO_RETRIES = 12;

    /// <summary>The remaining time is reported on this scale, whatever the turn length.</summary>
    public const float REMAINING_TIME_SCALE = 60f;

    public Image? imageClock1;

    public Image? imageClock2;

    public int currentImage = 1;

    public float playerTime;

    public SceneObject? messageBubble;

    public Text? messageBubbleText;

    /// <summary>Game time of the last message shown; none yet at start.</summary>
    public double messageTime = double.NegativeInfinity;

    public float waitingOpponentTime;

    public bool timeSoundsStarted;

    /// <summary>The first is the low-time sound.</summary>
    public List<AudioSource> audioSources = new();

    public Text? name1;

    public Text? name2;

    public Image? avatar1;

    public Image? avatar2;

    /// <summary>The power slider and spin selector reset when the local clock runs out; found when not set.</summary>
    public ShotPowerScript? shotPower;

    public SpinController? spinController;

    private float _fill1 = 1f;
    private float _fill2 = 1f;
    private bool _expiryHandled;
    private bool _subscribed;
    private Routine? _countdown;

    public static GameControllerScript? Instance => s_instance.Value is { IsDestroyed: false } g ? g : null;

    public float Fill1 => _fill1;

    public float Fill2 => _fill2;

    /// <summary>The text in the bubble now.</summary>
    public string MessageText => messageBubbleText?.Content ?? _message;

    private string _message = "";

    protected override void Awake()
    {
        if (Instance is { } existing && existing != this)
        {
            Destroy(SceneObject);
            return;
        }
        s_instance.Value = this;
        GameManager.Instance.gameControllerScript = this;
    }

    protected override void Start()
    {
        var gm = GameManager.Instance;
        playerTime = TurnLength(gm.playerTime, gm.cueTime);

        FindPlayerInfo();
        if (gm.offlineMode)
        {
            if (name1 is not null) name1.Content = HudTexts.offlineModePlayer1Name;
            if (name2 is not null) name2.Content = HudTexts.offlineModePlayer2Name;
            if (avatar2 is not null) avatar2.Color = new Color(1f, 0f, 0f, 1f);
        }
        else
        {
            StartRoutine(ApplyPlayerInfo());
        }

        TurnManager.OnTurnStarted.Add(HandleTurnStarted);
        TurnManager.OnBallTypesAssigned.Add(HandleBallTypesAssigned);
        // In practice the groups are never announced over the relay; the rules tell this phone directly.
        EightBallRules.OnPracticeGroupsAssigned.Add(HandleBallTypesAssigned);
        _subscribed = true;

        if (gm.roomOwner) showMessage(HudTexts.youAreBreaking);
        else
        {
            showMessage(gm.nameOpponent + " " + HudTexts.opponentIsBreaking);
            currentImage = 2;
        }

        if (gm.offlineMode) resetTimers(gm.offlinePlayerTurn == 2 ? 2 : 1, false, true);
    }

    protected override void OnDestroy()
    {
        if (_subscribed)
        {
            TurnManager.OnTurnStarted.Remove(HandleTurnStarted);
            TurnManager.OnBallTypesAssigned.Remove(HandleBallTypesAssigned);
            EightBallRules.OnPracticeGroupsAssigned.Remove(HandleBallTypesAssigned);
            _subscribed = false;
        }
        if (s_instance.Value == this) s_instance.Value = null;
        if (GameManager.Instance.gameControllerScript == this) GameManager.Instance.gameControllerScript = null;
    }

    /// <summary>Seconds of one turn: the base time plus the cue's bonus when positive, at least 1.</summary>
    public static float TurnLength(float baseSeconds, int cueTime) => Math.Max(1f, baseSeconds + Math.Max(0, cueTime));

    private void FindPlayerInfo()
    {
        name1 ??= World.Scenes.FindIncludingInactive("Name1")?.GetComponent<Text>();
        name2 ??= World.Scenes.FindIncludingInactive("Name2")?.GetComponent<Text>();
        avatar1 ??= World.Scenes.FindIncludingInactive("Avatar1")?.GetComponent<Image>();
        avatar2 ??= World.Scenes.FindIncludingInactive("Avatar2")?.GetComponent<Image>();
        if (name1 is null || name2 is null || avatar1 is null || avatar2 is null)
            Log.Warning("[GameController] One or more player-info UI objects (Name1/Name2/Avatar1/Avatar2) were not found in the scene. Names/avatars may not display — check the GameScene object names.");
    }

    // Names and avatars may still be arriving from the opponent's records; apply them again a while.
    private IEnumerator ApplyPlayerInfo()
    {
        var gm = GameManager.Instance;
        bool Apply()
        {
            if (name1 is not null) name1.Content = gm.nameMy ?? "";
            if (name2 is not null) name2.Content = gm.nameOpponent ?? "";
            if (avatar1 is not null) avatar1.Sprite = gm.avatarMy as Sprite;
            if (avatar2 is not null) avatar2.Sprite = gm.avatarOpponent as Sprite;
            return !string.IsNullOrEmpty(gm.nameMy) && !string.IsNullOrEmpty(gm.nameOpponent)
                && gm.avatarMy is Sprite && gm.avatarOpponent is Sprite;
        }
        if (Apply()) yield break;
        for (var i = 0; i < PLAYER_INFO_RETRIES; i++)
        {
            yield return WaitInstruction.Seconds(PLAYER_INFO_RETRY_SECONDS);
            if (Apply()) yield break;
        }
    }

    // ---- Messages ----

    /// <summary>Shows a message in the bubble, no sooner than 6 s after the last one.</summary>
    public void showMessage(string text)
    {
        var now = World.Clock.Time;
        var since = now - messageTime;
        if (since <= MESSAGE_SPACING_SECONDS)
        {
            StartRoutine(ShowLater(text, MESSAGE_SPACING_SECONDS - since));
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
        AnimatorExtensions.PlayNamedOn(messageBubble, "ShowBubble");
        // A newer message ends any waiting countdown, which would otherwise write over it.
        StopRoutine(_countdown);
        _countdown = null;
        if (text.Contains(HudTexts.waitingForOpponent, StringComparison.Ordinal))
        {
            waitingOpponentTime = HudTexts.photonDisconnectTimeout;
            _countdown = StartRoutine(WaitingCountdown());
        }
        else
        {
            StartRoutine(HideLater());
        }
        messageTime = World.Clock.Time;
    }

    private void SetBubbleText(string text)
    {
        _message = text;
        if (messageBubbleText is not null) messageBubbleText.Content = text;
    }

    private IEnumerator HideLater()
    {
        yield return WaitInstruction.Seconds(MESSAGE_VISIBLE_SECONDS);
        AnimatorExtensions.PlayNamedOn(messageBubble, "HideBubble");
    }

    private IEnumerator WaitingCountdown()
    {
        var gm = GameManager.Instance;
        do
        {
            yield return WaitInstruction.Seconds(WAITING_COUNTDOWN_STEP_SECONDS);
            waitingOpponentTime -= 1;
            if (!gm.opponentDisconnected && !MessageText.Contains(HudTexts.disconnectedFromRoom, StringComparison.Ordinal))
                SetBubbleText(HudTexts.waitingForOpponent + " " + waitingOpponentTime.ToString(CultureInfo.InvariantCulture));
        }
        while (waitingOpponentTime > 0 && !OpponentActiveAgain() && !gm.opponentDisconnected);
        _countdown = null;
    }

    // The opponent is back when the room lists it as an active player again.
    private static bool OpponentActiveAgain()
    {
        var client = GameManager.Instance.realtimeClient;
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
            if (!gm.offlineMode && isMyTurn) text = NameTheShooter(text, gm.nameOpponent ?? "");
            showMessage(text);
        }

        var clock = gm.offlineMode ? (gm.offlinePlayerTurn == 2 ? 2 : 1) : (isMyTurn ? 1 : 2);
        if (!result.IsMatchOver && MatchState.Current.Phase != MatchPhase.MatchFinished)
            resetTimers(clock, !result.WasFoul || result.BallInHand, isMyTurn);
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
    public void resetTimers(int currentTimer, bool showMessageBool, bool isMyTurn)
    {
        stopSound();
        timeSoundsStarted = false;
        SetFill(1, 1f);
        SetFill(2, 1f);
        currentImage = currentTimer;
        _expiryHandled = false;

        // A turn with ball in hand keeps its phase; anything short of the end becomes play.
        var s = MatchState.Current;
        if (s.Phase is not (MatchPhase.RoundFinished or MatchPhase.MatchFinished or MatchPhase.BallInHand))
            s.SetPhase(MatchPhase.Playing);

        if (!showMessageBool) return;
        var gm = GameManager.Instance;
        if (gm.offlineMode)
            showMessage((currentTimer == 2 ? HudTexts.offlineModePlayer2Name : HudTexts.offlineModePlayer1Name) + " turn");
        else
            showMessage(isMyTurn ? HudTexts.yourTurn : gm.nameOpponent + "'s turn");
    }

    private void HandleBallTypesAssigned(bool localOwnsSolids)
    {
        var gm = GameManager.Instance;
        var rail = PotedBallsGUIController.Instance;
        rail?.showPotedBalls(gm.offlineMode ? gm.offlinePlayer1OwnSolid : localOwnsSolids);
        if (gm.offlineMode) return;
        showMessage(gm.nameMy + (localOwnsSolids ? ": Solids  |  " : ": Stripes  |  ")
            + gm.nameOpponent + (localOwnsSolids ? ": Stripes" : ": Solids"));
    }

    // ---- Clocks ----

    /// <summary>The running clock's remaining share on a 60 s scale (for the snapshot).</summary>
    public float GetRemainingTime() => (currentImage == 2 ? _fill2 : _fill1) * REMAINING_TIME_SCALE;

    public void stopSound()
    {
        if (audioSources.Count > 0) audioSources[0].Stop();
    }

    private IShotController? ShotController => GameManager.Instance.cueController as IShotController;

    private void SetFill(int clock, float fill)
    {
        if (clock == 2)
        {
            _fill2 = fill;
            if (imageClock2 is not null) imageClock2.FillAmount = fill;
        }
        else
        {
            _fill1 = fill;
            if (imageClock1 is not null) imageClock1.FillAmount = fill;
        }
    }

    protected override void Update()
    {
        var s = MatchState.Current;
        if (s.IsPaused || MatchPauseController.Instance?.IsPaused == true) return;
        if (ShotController?.ballsInMovement == true) return;
        if (s.IsTurnClockStopped) return;

        var fill = currentImage == 2 ? _fill2 : _fill1;
        if (fill > 0f) fill = Math.Max(0f, fill - World.Clock.DeltaTime / playerTime);
        SetFill(currentImage, fill);

        if (fill < LOW_TIME_FILL && !timeSoundsStarted)
        {
            timeSoundsStarted = true;
            if (audioSources.Count > 0) audioSources[0].Play();
        }
        // The clock stays at 0 until the next result; one expiry asks for one time-out.
        if (fill <= 0f && !_expiryHandled)
        {
            _expiryHandled = true;
            if (currentImage == 2) OpponentClockExpired();
            else LocalClockExpired();
        }
    }

    private void LocalClockExpired()
    {
        var gm = GameManager.Instance;
        StopLocalShotInput();
        if (gm.offlineMode)
        {
            PracticeTimeout();
            return;
        }
        if (gm.realtimeClient?.IsMasterClient == true && TurnManager.Instance is { } turns)
            turns.ForceTurnTimeout(turns.MyActorId);
    }

    private void OpponentClockExpired()
    {
        var gm = GameManager.Instance;
        if (gm.offlineMode)
        {
            // Seat 2 times out the way seat 1 does, so practice never sits on an empty clock.
            StopLocalShotInput();
            PracticeTimeout();
            return;
        }
        var client = gm.realtimeClient;
        if (client?.IsMasterClient != true || TurnManager.Instance is not { } turns) return;
        var me = client.LocalPlayer?.ActorNumber ?? turns.MyActorId;
        var room = client.CurrentRoom;
        if (room is null) return;
        foreach (var actor in room.Players.Keys)
            if (actor != me)
            {
                turns.ForceTurnTimeout(actor);
                return;
            }
    }

    private void StopLocalShotInput()
    {
        stopSound();
        if (ShotController is { } c)
        {
            if (c.ballsInMovement)
            {
                c.ballsInMovement = false;
                c.canRun = false;
                c.dataSent = false;
            }
            c.whiteBallLimits?.SetActive(false);
        }
        (shotPower ??= SceneObject.FindObjectOfType<ShotPowerScript>())?.resetCue();
        (spinController ??= SceneObject.FindObjectOfType<SpinController>())?.hideController();
        GameManager.Instance.ballHand?.SetActive(false);
    }

    private static void PracticeTimeout()
    {
        var gm = GameManager.Instance;
        var s = MatchState.Current;
        s.WasFoul = true;
        s.FaultMessage = string.Format(CultureInfo.InvariantCulture, HudTexts.playerRanOutOfTime, gm.offlinePlayerTurn);
        if (!s.CueBallPotted) s.HasCueInHand = false;
        TurnManager.Instance?.ProcessOfflineTurnResult();
    }
}
