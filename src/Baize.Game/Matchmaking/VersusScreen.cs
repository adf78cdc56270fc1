/*
 * Runs the wait between asking for a match and being ready to play, as phases marked by
 * FoundPlayer and StartedGame. Awake builds the widgets once and Reset rewinds them for each
 * search. Update spins the reel, and after SetFoundPlayer slows it until StopReel fixes the
 * opponent's frame and starts CountCoins, whose end calls StartGame. CancelMatching and
 * PlayerDisconnected are the ways out, both ending at the session's menu. The pause and resume
 * methods only drive a speech bubble beside this flow.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Baize.Engine.Audio;
using Baize.Engine.Core;
using Baize.Engine.Logging;
using Baize.Engine.Routines;
using Baize.Engine.Scene;
using Baize.Engine.UI;
using Baize.Game.Account;
using Baize.Game.Core;
using Baize.Game.Net;
using Baize.Net.Match;

namespace Baize.Game.Matchmaking;

/// <summary>
/// The versus screen: a reel of avatars spins until the opponent is known, stops on the opponent,
/// then both stakes flow into the pot and the ready announcement goes out. Lives on the versus
/// panel of the menu scene.
/// </summary>
public sealed class VersusScreen : Component
{
    public const string PanelName = "MatchPlayersCanvas";
    /// <summary>
    /// Distance between the centres of neighbouring reel frames; the frames themselves are 150
    /// high, which leaves a gap of 10.
    /// </summary>
    public const float FrameHeight = 160f;
    /// <summary>
    /// A frame is moved back to the top only below this height, well after it has left the visible
    /// band.
    /// </summary>
    private const float WrapBelow = -200f;
    /// <summary>
    /// Measured from the reel's centre to a frame's centre. With frames 160 apart, two can show at
    /// once, for example at -80 and 80.
    /// </summary>
    private const float VisibleHalfHeight = 90f;
    private const float LongWaitSeconds = 30f;
    private const int DisconnectTimeoutMs = 3000;
    private const string SearchingTitle = "Finding an opponent";

    private static readonly InstanceSlot<VersusScreen> _instance = new();

    private readonly MatchmakingService _matchmaking;
    private readonly SessionService _session;
    private readonly GameManager _game;

    private readonly List<Image> _avatars = new();
    /// <summary>
    /// The frame that wrapped to the top most recently, and so the one with the longest way still
    /// to travel.
    /// </summary>
    private Image? _lastAvatar;
    private Image? _opponentFrame;
    /// <summary>
    /// The reel tint of the chosen frame, kept because showing the opponent's picture turns the
    /// frame white; Reset puts it back.
    /// </summary>
    private Color? _restoreColor;
    /// <summary>
    /// Build fills this and the widget fields below, so methods that touch them must not run before
    /// Awake has built the screen.
    /// </summary>
    private Text _opponentName = null!;
    private Text _myCoinsText = null!, _opponentCoinsText = null!, _centerCoinsText = null!;
    private SceneObject _myCoins = null!, _opponentCoins = null!, _centerCoins = null!, _reel = null!, _opponentSlot = null!;
    private Text _longWait = null!, _cantPlay = null!, _bubbleText = null!;
    private Animator _animator = null!, _bubble = null!;
    private Button _backButton = null!;
    private Text _vsText = null!;
    private Text _title = null!;
    private Routine? _longWaitRoutine, _countdown;
    private AudioSource[] _sounds = [];

    public VersusScreen(MatchmakingService matchmaking, SessionService session, GameManager game)
    {
        _matchmaking = matchmaking;
        _session = session;
        _game = game;
    }

    public static VersusScreen? Instance => _instance.Value;

    /// <summary>
    /// Read once, while Awake builds the reel; a later change adds no frames.
    /// </summary>
    public int AddAvatars { get; set; } = 10;

    /// <summary>Reel speed in reference pixels per 1/60 s.</summary>
    public float Speed { get; set; } = 40f;

    /// <summary>
    /// The reel's current speed: equal to Speed while searching, falling once a player is found, 0
    /// after the stop.
    /// </summary>
    public float SlowSpeed { get; private set; }

    public bool FoundPlayer { get; private set; }

    public bool PlayerRejected { get; set; }

    public bool ChangedAvatar { get; private set; }

    public bool StartedGame { get; private set; }

    public bool OpponentActive { get; private set; } = true;

    public bool ReadyToAnimateCoins { get; private set; }

    public float CoinCountStartDelay { get; set; } = 2f;

    public float CoinCountDuration { get; set; } = 2f;

    public float CoinFadeDuration { get; set; } = 0.2f;

    public int WaitingOpponentTime { get; private set; }

    public string OpponentNameShown => _opponentName.Content;

    public (string Mine, string Center, string Opponent) CoinLabels => (_myCoinsText.Content, _centerCoinsText.Content, _opponentCoinsText.Content);

    protected override void Awake()
    {
        // Without the slot nothing is built, and the widget fields stay null.
        if (!_instance.Claim(this)) return;
        Build();
        SlowSpeed = Speed;
    }

    protected override void OnDestroy() => _instance.Release(this);

    private void Build()
    {
        var root = SceneObject;
        _title = UiBits.Label("VersusTitle", SearchingTitle, new Vector2(0, 290), new Vector2(800, 60), root, 40f, ScreenColors.Gold);

        var mine = UiBits.Block("MyFrame", new Vector2(-340, 70), new Vector2(200, 200), root, ScreenColors.Avatar);
        mine.SceneObject.AddComponent(new LocalPlayerCard(_game));
        mine.SceneObject.AddComponent(new Baize.Game.Content.AvatarView(_game));
        UiBits.Label("MyName", "", new Vector2(0, -130), new Vector2(320, 40), mine.SceneObject, 28f);

        _opponentSlot = Ui.CreateElement("OpponentSlot", new Vector2(340, 70), new Vector2(200, 200), root);
        UiBits.Block("OpponentFrameBack", Vector2.Zero, new Vector2(200, 200), _opponentSlot, ScreenColors.Card);
        _reel = Ui.CreateElement("Reel", Vector2.Zero, new Vector2(200, 200), _opponentSlot);
        var colors = ScreenColors.AvatarPlaceholders.ToList();
        // Picks jump by seven through a shrinking list: with ten colours, i = 0 takes index 0,
        // then i = 1 takes 7 % 9 = 7. When the colours run out, the remaining frames share the
        // plain avatar tint. Frames stack upward from the centre, at 0, 160, 320 and so on.
        for (var i = 0; i < AddAvatars; i++)
        {
            // Each picture is drawn from the set and removed, so no picture repeats on the reel.
            var pick = colors.Count > 0 ? colors[i * 7 % colors.Count] : ScreenColors.Avatar;
            colors.Remove(pick);
            var frame = UiBits.Block("ReelFrame" + i, new Vector2(0, i * FrameHeight), new Vector2(180, 150), _reel, pick);
            _avatars.Add(frame);
        }
        _opponentName = UiBits.Label("OpponentName", "", new Vector2(0, -130), new Vector2(320, 40), _opponentSlot, 28f);

        _vsText = UiBits.Label("VsText", "VS", new Vector2(0, 70), new Vector2(200, 120), root, 84f, ScreenColors.Gold);

        _myCoins = CoinGroup("MyCoins", new Vector2(-340, -140), root, out _myCoinsText);
        _opponentCoins = CoinGroup("OpponentCoins", new Vector2(340, -140), root, out _opponentCoinsText);
        _centerCoins = CoinGroup("CenterCoins", new Vector2(0, -140), root, out _centerCoinsText);

        _backButton = UiBits.Button("BackButtonMatchPlayers", "Cancel", new Vector2(0, -280), new Vector2(240, 64), root, ScreenColors.ButtonRed);
        _backButton.OnClick.AddListener(CancelMatching);

        _longWait = UiBits.Label("LongWaitMessage", "Still looking for an opponent… try a free table or come back later", new Vector2(0, -215), new Vector2(900, 40), root, 24f, ScreenColors.TextMuted);
        _longWait.SceneObject.SetActive(false);
        _cantPlay = UiBits.Label("CantPlayMessage", "Your opponent can't play right now", new Vector2(0, 200), new Vector2(800, 50), root, 32f, ScreenColors.Warning);
        _cantPlay.SceneObject.SetActive(false);

        var bubble = UiBits.Block("Bubble", new Vector2(340, 230), new Vector2(380, 60), root, ScreenColors.PanelDark);
        _bubbleText = UiBits.Label("BubbleText", "", Vector2.Zero, new Vector2(370, 50), bubble.SceneObject, 22f);
        _bubble = bubble.SceneObject.AddComponent<Animator>();
        _bubble.AddState("Hidden").AddState("ShowBubble", 0.3f).AddState("HideBubble", 0.3f, "Hidden");
        _bubble.AddTrigger("ShowBubble", "ShowBubble").AddTrigger("HideBubble", "HideBubble");

        _animator = root.AddComponent<Animator>();
        _animator.AddState("Idle");
        // These names are keys: Reset plays the first two and StopReel the other six, so a renamed
        // state must be changed there too.
        foreach (var state in new[] { "MySelector", "OpponentSelector", "MySelectorMoveOut", "OpponentFrameMoveOut", "VsTextAnim", "CoinsCenter", "OppontentCoins", "MyCoinsA" })
            _animator.AddState(state, 0.5f);

        // The order matters, since Play picks by index: 0 for a frame wrapping, 1 for the reel
        // stopping, 2 for the coin count.
        _sounds = new[] { "reel_tick", "reel_stop", "coin_count" }.Select(clip =>
        {
            var source = root.AddComponent<AudioSource>();
            source.Clip = clip;
            return source;
        }).ToArray();
    }

    /// <summary>
    /// The CanvasGroup lets SetCoinAlpha fade plate, coin and text together, and the label is
    /// handed out so that the count can rewrite it.
    /// </summary>
    private static SceneObject CoinGroup(string name, Vector2 position, SceneObject parent, out Text label)
    {
        var group = Ui.CreateElement(name, position, new Vector2(220, 70), parent);
        group.AddComponent<CanvasGroup>();
        UiBits.Block(name + "Back", Vector2.Zero, new Vector2(220, 70), group, ScreenColors.Wood);
        UiBits.Block(name + "Coin", new Vector2(-75, 0), new Vector2(44, 44), group, ScreenColors.Gold);
        label = UiBits.Label(name + "Text", "", new Vector2(20, 0), new Vector2(150, 60), group, 30f, ScreenColors.Gold);
        return group;
    }

    public void SetBackButtonVisible(bool visible) => _backButton.SceneObject.SetActive(visible);

    /// <summary>
    /// Sets the flag only; Update reacts on its next pass by braking the reel.
    /// </summary>
    public void SetFoundPlayer() => FoundPlayer = true;

    /// <summary>The ready announcement carries the opponent's own name; show it once the reel has stopped.</summary>
    public void RefreshOpponentName()
    {
        if (StartedGame && _game.NameOpponent is { Length: > 0 } name) _opponentName.Content = name;
    }

    public void HidePanel() => SceneObject.SetActive(false);

    public void ShowPanel() => SceneObject.SetActive(true);

    /// <summary>Puts the screen back to its starting look for a new search.</summary>
    public void Reset()
    {
        ShowPanel();
        // Must come before the new long-wait routine is started, or it would stop that one too. It
        // also ends a coin count or delayed cancel left from the previous search.
        StopAllRoutines();
        _countdown = null;
        OpponentActive = true;
        HideLongTimeMessage();
        _cantPlay.SceneObject.SetActive(false);
        _longWaitRoutine = StartRoutine(ShowLongTimeMessageLater());
        // Restores the starting stack, whatever order the wrapping left the frames in.
        for (var i = 0; i < _avatars.Count; i++)
        {
            _avatars[i].Transform.SetAsLastSibling();
            SetY(_avatars[i], i * FrameHeight);
        }
        // CountCoins leaves the two stake groups at alpha 0, so they would stay invisible in the
        // next search without this.
        foreach (var group in new[] { _myCoins, _opponentCoins, _centerCoins })
        {
            var canvas = group.GetComponent<CanvasGroup>();
            if (canvas is not null) canvas.Alpha = 1f;
        }
        SlowSpeed = Speed;
        _opponentName.Content = "";
        _title.Content = SearchingTitle;
        // Tint and picture are undone while the frame is still referenced; once the reference is
        // cleared below, nothing tells which frame was changed.
        if (_opponentFrame is not null && _restoreColor is { } color) _opponentFrame.Color = color;
        if (_opponentFrame is not null) _opponentFrame.Sprite = null;
        _opponentFrame = null;
        _restoreColor = null;
        _lastAvatar = null;
        FoundPlayer = PlayerRejected = ChangedAvatar = StartedGame = false;
        _reel.SetActive(true);
        // StopReel hid the frames, so they are switched on again here.
        foreach (var frame in _avatars) frame.SceneObject.SetActive(true);
        _myCoins.SetActive(true);
        _opponentCoins.SetActive(true);
        _centerCoins.SetActive(false);
        _myCoinsText.Content = _opponentCoinsText.Content = _centerCoinsText.Content = "";
        _vsText.SceneObject.SetActive(true);
        ReadyToAnimateCoins = false;
        _animator.Play("MySelector");
        _animator.Play("OpponentSelector");
    }

    private IEnumerator ShowLongTimeMessageLater()
    {
        yield return WaitInstruction.Seconds(LongWaitSeconds);
        ShowLongTimeMessage();
    }

    public void ShowLongTimeMessage()
    {
        // The delay may run out after a player was found or the panel was hidden; the message is
        // then left off.
        if (!FoundPlayer && IsActiveAndEnabled) _longWait.SceneObject.SetActive(true);
    }

    public void HideLongTimeMessage() => _longWait.SceneObject.SetActive(false);

    protected override void Update()
    {
        // After the stop the reel stands still until Reset clears the flag.
        if (StartedGame) return;
        // Elapsed time in units of 1/60 s, so the reel moves equally fast at any frame rate: at 30
        // frames a second the step is 2, and a speed of 40 moves 80 pixels.
        var step = World.Clock.DeltaTime * 60f;
        foreach (var frame in _avatars)
        {
            var y = Y(frame) - SlowSpeed * step;
            // A frame that falls out at the bottom is put one frame height above the highest,
            // which makes a few frames look like an endless strip. Each wrap gives one tick.
            if (y < WrapBelow)
            {
                y = _avatars.Max(Y) + FrameHeight;
                _lastAvatar = frame;
                Play(0);
            }
            SetY(frame, y);
        }
        if (FoundPlayer)
        {
            // Braking is linear: at speed 40 it takes 0.2 off per 1/60 s, so the reel needs about
            // three seconds to reach the floor of 3. The floor keeps it moving, so the chosen
            // frame is sure to arrive.
            if (SlowSpeed > 3f) SlowSpeed = Math.Max(3f, SlowSpeed - step * Speed / 200f);
            // The frame is chosen once, when the speed drops under 70 % (28 of 40, after about one
            // second). Taking the last wrapped frame puts the choice near the top, out of sight,
            // so the picture can change unseen. If nothing has wrapped yet, the highest frame
            // serves.
            if (_opponentFrame is null && SlowSpeed < 0.7f * Speed)
            {
                _opponentFrame = _lastAvatar ?? _avatars.MaxBy(Y);
                _restoreColor = _opponentFrame?.Color;
                if (_opponentFrame is not null && _game.AvatarOpponent is not null)
                {
                    // Opponent pictures arrive with avatars; the frame keeps its tint until then.
                    ChangedAvatar = true;
                }
            }
            // The first pass at or below the centre ends the spin; StopReel then snaps the frame
            // to exactly 0.
            if (_opponentFrame is not null && Y(_opponentFrame) <= 0f) StopReel();
            // The opponent's picture may arrive after the frame was chosen (looked up, or downloaded, by name).
            if (_opponentFrame is not null && _game.AvatarOpponent is Baize.Engine.UI.Sprite picture && !ReferenceEquals(_opponentFrame.Sprite, picture))
            {
                _opponentFrame.Sprite = picture;
                _opponentFrame.Color = Color.White;
                _opponentFrame.PreserveAspect = true;
                ChangedAvatar = true;
            }
        }
        // The reel window shows only the frame passing its centre.
        foreach (var frame in _avatars)
            frame.SceneObject.SetActive(Math.Abs(Y(frame)) <= VisibleHalfHeight || frame == _opponentFrame);
    }

    private void StopReel()
    {
        SlowSpeed = 0f;
        // All frames go dark first, then the opponent's alone is switched on. The caller must have
        // chosen it already, as it is used here without a null check.
        foreach (var frame in _avatars) frame.SceneObject.SetActive(false);
        Play(1);
        SetY(_opponentFrame!, 0f);
        _opponentFrame!.SceneObject.SetActive(true);
        var gm = _game;
        // The fallback covers a null name; RefreshOpponentName can replace the text later, which
        // it does only once StartedGame is set.
        _opponentName.Content = gm.NameOpponent ?? MatchmakingService.FallbackOpponentName;
        StartedGame = true;
        _title.Content = "Opponent found";
        SetBackButtonVisible(false);
        HideLongTimeMessage();
        var stake = Economy.CoinText.Format(gm.PayoutCoins);
        _myCoinsText.Content = stake;
        _opponentCoinsText.Content = stake;
        _centerCoinsText.Content = "";
        _centerCoins.SetActive(true);
        foreach (var state in new[] { "MySelectorMoveOut", "OpponentFrameMoveOut", "VsTextAnim", "CoinsCenter", "OppontentCoins", "MyCoinsA" })
            _animator.Play(state);
        ReadyToAnimateCoins = true;
        // The stake is passed by value, so a later change of PayoutCoins does not disturb the
        // running count.
        StartRoutine(CountCoins(gm.PayoutCoins));
    }

    /// <summary>
    /// Moves both stakes into the pot, fades the side groups, then calls StartGame. With a stake of
    /// 100, halfway through each side shows 50 and the centre 100; at the end they show 0 and 200.
    /// Stopping this routine early means StartGame is not reached from here.
    /// </summary>
    private IEnumerator CountCoins(int stake)
    {
        yield return WaitInstruction.Seconds(CoinCountStartDelay);
        Play(2);
        // The lower bound keeps the division below from dividing by zero when the duration is set
        // to 0.
        var duration = Math.Max(0.01f, CoinCountDuration);
        for (var t = 0f; t < duration; t += World.Clock.DeltaTime)
        {
            var k = t / duration;
            _myCoinsText.Content = _opponentCoinsText.Content = Economy.CoinText.Format((int)Math.Round(stake * (1 - k)));
            _centerCoinsText.Content = Economy.CoinText.Format((int)Math.Round(2.0 * stake * k));
            yield return null;
        }
        // The loop ends at or past the full duration without drawing that last step, so the final
        // amounts are written out.
        _myCoinsText.Content = _opponentCoinsText.Content = Economy.CoinText.Format(0);
        _centerCoinsText.Content = Economy.CoinText.Format(2 * stake);
        var fade = Math.Max(0.01f, CoinFadeDuration);
        for (var t = 0f; t < fade; t += World.Clock.DeltaTime)
        {
            SetCoinAlpha(1 - t / fade);
            yield return null;
        }
        // Same as with the amounts: the loop stops short of full transparency.
        SetCoinAlpha(0);
        StartGame();
    }

    private void SetCoinAlpha(float alpha)
    {
        foreach (var group in new[] { _myCoins, _opponentCoins })
        {
            var canvas = group.GetComponent<CanvasGroup>();
            if (canvas is not null) canvas.Alpha = alpha;
        }
    }

    /// <summary>The reel and the coins are done: announce readiness (or, in practice, start at once).</summary>
    public void StartGame()
    {
        _matchmaking.AnnounceReady();
    }

    /// <summary>The cancel button: leaves only while nobody else has come into the room.</summary>
    public void CancelMatching()
    {
        // Hidden at once so that a second press cannot start another delayed cancel.
        SetBackButtonVisible(false);
        StartRoutine(CancelLater());
    }

    private IEnumerator CancelLater()
    {
        // Whether leaving is allowed is decided after this wait, not at the press, because an
        // opponent may come in meanwhile.
        yield return WaitInstruction.Seconds(3);
        CancelGameInvoke();
    }

    public void CancelGameInvoke()
    {
        var realtime = _session.Realtime;
        // Counts players who are neither local nor inactive; with no current room the count is 0.
        var others = realtime.CurrentRoom?.Players.Values.Count(p => !p.IsLocal && !p.IsInactive) ?? 0;
        Log.Info("CancelGameInvoke called. Other players: " + others.ToString(CultureInfo.InvariantCulture));
        Log.Info("FoundPlayer Status: " + FoundPlayer);
        // Both tests are needed: someone may already be in the room before FoundPlayer is set.
        if (!FoundPlayer && others == 0)
        {
            if (realtime.InRoom)
            {
                Log.Info("Leaving room...");
                _matchmaking.ClearRoomIdentity();
                realtime.LeaveRoom();
            }
            HidePanel();
            Log.Info("MatchPlayersCanvas hidden.");
            _matchmaking.ImReady = false;
            Log.Info("imReady reset to false.");
            _session.ShowMenu();
        }
        else
        {
            Log.Info("CancelGameInvoke conditions not met.");
            // The cancel was refused, so the button hidden by CancelMatching comes back.
            SetBackButtonVisible(true);
        }
    }

    /// <summary>The opponent left before the match: say so, leave, and close the screen after 5 s.</summary>
    public void PlayerDisconnected()
    {
        // Ends a running coin count, so it cannot go on to announce readiness for a match that is
        // off. It has to precede the start of CancelGameLater, which it would otherwise stop.
        StopAllRoutines();
        _myCoins.SetActive(false);
        _opponentCoins.SetActive(false);
        _cantPlay.SceneObject.SetActive(true);
        // Flags and room identity are cleared whether or not the client is still in a room; only
        // the leave call depends on that.
        _matchmaking.ResetMatchmakingFlags();
        _matchmaking.ClearRoomIdentity();
        if (_session.Realtime.InRoom) _session.Realtime.LeaveRoom();
        StartRoutine(CancelGameLater());
    }

    private IEnumerator CancelGameLater()
    {
        yield return WaitInstruction.Seconds(5);
        _cantPlay.SceneObject.SetActive(false);
        // There is no yield after hiding the panel, so the menu is shown in the same step.
        HidePanel();
        Log.Info("Timeout 1");
        _session.ShowMenu();
    }

    public void OpponentPaused()
    {
        if (!IsActiveAndEnabled) return;
        WaitingOpponentTime = DisconnectTimeoutMs;
        // Must be false before the countdown starts, since the loop runs on only while the
        // opponent counts as inactive.
        OpponentActive = false;
        _bubbleText.Content = "Waiting for your opponent " + WaitingOpponentTime.ToString(CultureInfo.InvariantCulture);
        _bubble.SetTrigger("ShowBubble");
        // Stops an earlier countdown first; two at once would both lower the same counter.
        StopRoutine(_countdown);
        _countdown = StartRoutine(BubbleCountdown());
    }

    public void OpponentResumed()
    {
        if (!IsActiveAndEnabled) return;
        StopRoutine(_longWaitRoutine);
        OpponentActive = true;
        _bubble.SetTrigger("HideBubble");
    }

    /// <summary>
    /// Lowers the counter by one every two seconds. The conditions are tested after each wait, so a
    /// resume can take up to two seconds to end the loop. Once the opponent counts as disconnected,
    /// the text is no longer rewritten.
    /// </summary>
    private IEnumerator BubbleCountdown()
    {
        do
        {
            yield return WaitInstruction.Seconds(2);
            WaitingOpponentTime--;
            if (!_game.OpponentDisconnected)
                _bubbleText.Content = "Waiting for your opponent " + WaitingOpponentTime.ToString(CultureInfo.InvariantCulture);
        }
        while (WaitingOpponentTime > 0 && !OpponentActive && !_game.OpponentDisconnected);
    }

    protected override void OnApplicationPause(bool paused)
    {
        var realtime = _session.Realtime;
        // Peers are told only from inside a room and never in offline mode.
        if (!realtime.InRoom || _game.OfflineMode) return;
        Log.Info(paused ? "Application pause" : "Application resume");
        realtime.RaiseEvent(paused ? MatchEventCodes.WaitingPeerPaused : MatchEventCodes.WaitingPeerResumed, 1,
            MatchEventCodes.ToOthers, MatchEventCodes.Reliable);
    }

    private void Play(int index)
    {
        // An index beyond the list is ignored, which also covers the empty list before Build.
        if (index < _sounds.Length) _sounds[index].Play();
    }

    /// <summary>
    /// A frame without a rect reads as height 0, and SetY leaves it alone.
    /// </summary>
    private static float Y(Image frame) => frame.Rect?.Position.Y ?? 0f;

    private static void SetY(Image frame, float y)
    {
        if (frame.Rect is { } rect) rect.Position = new Vector2(rect.Position.X, y);
    }
}
