/*
 * Runs the versus screen from search to ready announcement. Awake builds the elements in code and
 * reset prepares them for each search; Update then spins the reel until SetFoundPlayer is called,
 * slows it down and calls StopReel when the chosen frame reaches the centre. StopReel starts
 * CountCoins, which moves the stakes into the pot and ends in startGame. Cancelling, an opponent
 * leaving and an opponent pausing are handled by separate timed routines. The flags foundPlayer
 * and startedGame mark the phase, so their order matters.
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

namespace Baize.Game.Matchmaking;

/// <summary>
/// The versus screen: a reel of avatars spins until the opponent is known, stops on the opponent,
/// then both stakes flow into the pot and the ready announcement goes out. Lives on the versus
/// panel of the menu scene.
/// </summary>
public sealed class ControlAvatars : Component
{
    public const string PanelName = "MatchPlayersCanvas";
    public const float FrameHeight = 160f;
    /// <summary>
    /// Lies well beyond the visible 90 on either side of the centre, so a frame is already hidden
    /// when it jumps back to the top.
    /// </summary>
    private const float WrapBelow = -200f;
    private const float VisibleHalfHeight = 90f;
    private const float LongWaitSeconds = 30f;
    private const int photonDisconnectTimeout = 3000;
    private const string SearchingTitle = "Finding an opponent";

    private static readonly InstanceSlot<ControlAvatars> s_instance = new();

    private readonly List<Image> _avatars = new();
    /// <summary>
    /// The frame that wrapped to the top most recently; StopReel's frame is normally taken from
    /// here.
    /// </summary>
    private Image? _lastAvatar;
    /// <summary>
    /// Null until the reel has slowed enough to pick the frame it will stop on. From then on that
    /// frame stays active wherever it is.
    /// </summary>
    private Image? _opponentFrame;
    private Color? _restoreColor;
    /// <summary>
    /// This and the other null-forgiving fields are set by Build. They stay null in a component
    /// whose claim in Awake fails.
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

    public static ControlAvatars? Instance => s_instance.Value;

    public int addAvatars { get; set; } = 10;

    /// <summary>Reel speed in reference pixels per 1/60 s.</summary>
    public float speed { get; set; } = 40f;

    /// <summary>
    /// The current reel speed: it starts at speed, falls once an opponent is found and is 0 after
    /// the stop.
    /// </summary>
    public float speed1 { get; private set; }

    /// <summary>
    /// Starts the slow-down in Update, and also keeps the long-wait message hidden and the cancel
    /// action from leaving the room.
    /// </summary>
    public bool foundPlayer { get; private set; }

    public bool playerRejected { get; set; }

    public bool changedAvatar { get; private set; }

    /// <summary>
    /// True once the reel has stopped. Update returns at once from then on, so StopReel runs once
    /// per search.
    /// </summary>
    public bool startedGame { get; private set; }

    public bool opponentActive { get; private set; } = true;

    public bool readyToAnimateCoins { get; private set; }

    public float coinCountStartDelay { get; set; } = 2f;

    public float coinCountDuration { get; set; } = 2f;

    public float coinFadeDuration { get; set; } = 0.2f;

    /// <summary>
    /// Counted down by BubbleCountdown, one for every 2 s tick.
    /// </summary>
    public int waitingOpponentTime { get; private set; }

    public string OpponentNameShown => _opponentName.Content;

    public (string Mine, string Center, string Opponent) CoinLabels => (_myCoinsText.Content, _centerCoinsText.Content, _opponentCoinsText.Content);

    protected override void Awake()
    {
        // A second component that cannot claim the slot builds nothing, so the elements and their
        // listeners exist once.
        if (!s_instance.Claim(this)) return;
        Build();
        speed1 = speed;
    }

    protected override void OnDestroy() => s_instance.Release(this);

    private void Build()
    {
        var root = SceneObject;
        _title = UiBits.Label("VersusTitle", SearchingTitle, new Vector2(0, 290), new Vector2(800, 60), root, 40f, ScreenColors.Gold);

        var mine = UiBits.Block("MyFrame", new Vector2(-340, 70), new Vector2(200, 200), root, ScreenColors.Avatar);
        mine.SceneObject.AddComponent<SetMyData>();
        UiBits.Label("MyName", "", new Vector2(0, -130), new Vector2(320, 40), mine.SceneObject, 28f);

        _opponentSlot = Ui.CreateElement("OpponentSlot", new Vector2(340, 70), new Vector2(200, 200), root);
        UiBits.Block("OpponentFrameBack", Vector2.Zero, new Vector2(200, 200), _opponentSlot, ScreenColors.Card);
        _reel = Ui.CreateElement("Reel", Vector2.Zero, new Vector2(200, 200), _opponentSlot);
        // ToList makes a copy, so removing colours below leaves the shared set whole. If the set
        // held ten, the first picks would be index 0 of ten, 7 of nine, then 14 % 8 = 6 of eight.
        // Once the set is used up, further frames share the plain avatar colour.
        var colors = ScreenColors.AvatarPlaceholders.ToList();
        for (var i = 0; i < addAvatars; i++)
        {
            // Each picture is drawn from the set and removed, so no picture repeats on the reel.
            var pick = colors.Count > 0 ? colors[i * 7 % colors.Count] : ScreenColors.Avatar;
            colors.Remove(pick);
            // Frames are stacked upwards from the centre: 0, 160, 320 and so on, up to 1440 for
            // ten.
            var frame = UiBits.Block("ReelFrame" + i, new Vector2(0, i * FrameHeight), new Vector2(180, 150), _reel, pick);
            _avatars.Add(frame);
        }
        _opponentName = UiBits.Label("OpponentName", "", new Vector2(0, -130), new Vector2(320, 40), _opponentSlot, 28f);

        _vsText = UiBits.Label("VsText", "VS", new Vector2(0, 70), new Vector2(200, 120), root, 84f, ScreenColors.Gold);

        _myCoins = CoinGroup("MyCoins", new Vector2(-340, -140), root, out _myCoinsText);
        _opponentCoins = CoinGroup("OpponentCoins", new Vector2(340, -140), root, out _opponentCoinsText);
        _centerCoins = CoinGroup("CenterCoins", new Vector2(0, -140), root, out _centerCoinsText);

        _backButton = UiBits.Button("BackButtonMatchPlayers", "Cancel", new Vector2(0, -280), new Vector2(240, 64), root, ScreenColors.ButtonRed);
        _backButton.OnClick.AddListener(cancelMatching);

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
        // reset and StopReel play these states by name, so the spelling must match there too,
        // including OppontentCoins.
        foreach (var state in new[] { "MySelector", "OpponentSelector", "MySelectorMoveOut", "OpponentFrameMoveOut", "VsTextAnim", "CoinsCenter", "OppontentCoins", "MyCoinsA" })
            _animator.AddState(state, 0.5f);

        // The order fixes the indices passed to Play: 0 for the tick, 1 for the stop, 2 for the
        // coin count.
        _sounds = new[] { "reel_tick", "reel_stop", "coin_count" }.Select(clip =>
        {
            var source = root.AddComponent<AudioSource>();
            source.Clip = clip;
            return source;
        }).ToArray();
    }

    private static SceneObject CoinGroup(string name, Vector2 position, SceneObject parent, out Text label)
    {
        var group = Ui.CreateElement(name, position, new Vector2(220, 70), parent);
        // Lets SetCoinAlpha fade the back, the coin and the label as one.
        group.AddComponent<CanvasGroup>();
        UiBits.Block(name + "Back", Vector2.Zero, new Vector2(220, 70), group, ScreenColors.Wood);
        UiBits.Block(name + "Coin", new Vector2(-75, 0), new Vector2(44, 44), group, ScreenColors.Gold);
        label = UiBits.Label(name + "Text", "", new Vector2(20, 0), new Vector2(150, 60), group, 30f, ScreenColors.Gold);
        return group;
    }

    public void SetBackButtonVisible(bool visible) => _backButton.SceneObject.SetActive(visible);

    public void SetFoundPlayer() => foundPlayer = true;

    /// <summary>The ready announcement carries the opponent's own name; show it once the reel has stopped.</summary>
    public void RefreshOpponentName()
    {
        // A name that arrives before the stop is not lost: StopReel reads the same session field
        // when it fills the label.
        if (startedGame && GameManager.Instance.nameOpponent is { Length: > 0 } name) _opponentName.Content = name;
    }

    public void HidePanel() => SceneObject.SetActive(false);

    public void ShowPanel() => SceneObject.SetActive(true);

    /// <summary>Puts the screen back to its starting look for a new search.</summary>
    public void reset()
    {
        // HidePanel may have switched the panel off at the end of the last search.
        ShowPanel();
        // Ends what an earlier search left running. A pending CancelGameLater, for example, would
        // otherwise close the new search after its 5 s. The long-wait timer must be started after
        // this line, or it would be stopped as well.
        StopAllRoutines();
        _countdown = null;
        opponentActive = true;
        hideLongTimeMessage();
        _cantPlay.SceneObject.SetActive(false);
        _longWaitRoutine = StartRoutine(ShowLongTimeMessageLater());
        for (var i = 0; i < _avatars.Count; i++)
        {
            // Going through the list in order restores the drawing order along with the starting
            // positions.
            _avatars[i].Transform.SetAsLastSibling();
            SetY(_avatars[i], i * FrameHeight);
        }
        foreach (var group in new[] { _myCoins, _opponentCoins, _centerCoins })
        {
            var canvas = group.GetComponent<CanvasGroup>();
            // The side groups were faded to 0 if the last search got as far as the end of
            // CountCoins.
            if (canvas is not null) canvas.Alpha = 1f;
        }
        speed1 = speed;
        _opponentName.Content = "";
        _title.Content = SearchingTitle;
        // The colour must be written back before the two fields are cleared, as they are the
        // record of which frame to restore.
        if (_opponentFrame is not null && _restoreColor is { } color) _opponentFrame.Color = color;
        _opponentFrame = null;
        _restoreColor = null;
        _lastAvatar = null;
        foundPlayer = playerRejected = changedAvatar = startedGame = false;
        _reel.SetActive(true);
        foreach (var frame in _avatars) frame.SceneObject.SetActive(true);
        // playerDisconnected hides the side groups, so they are switched on again. The pot stays
        // hidden until the reel stops.
        _myCoins.SetActive(true);
        _opponentCoins.SetActive(true);
        _centerCoins.SetActive(false);
        _myCoinsText.Content = _opponentCoinsText.Content = _centerCoinsText.Content = "";
        _vsText.SceneObject.SetActive(true);
        readyToAnimateCoins = false;
        _animator.Play("MySelector");
        _animator.Play("OpponentSelector");
    }

    private IEnumerator ShowLongTimeMessageLater()
    {
        yield return WaitInstruction.Seconds(LongWaitSeconds);
        showLongTimeMessage();
    }

    public void showLongTimeMessage()
    {
        // Checked when the timer fires, since an opponent may have been found or the panel hidden
        // during the wait.
        if (!foundPlayer && IsActiveAndEnabled) _longWait.SceneObject.SetActive(true);
    }

    public void hideLongTimeMessage() => _longWait.SceneObject.SetActive(false);

    protected override void Update()
    {
        if (startedGame) return;
        // Scales to units of 1/60 s, so the reel runs equally fast at any frame rate: step is 1 at
        // 60 frames a second and 2 at 30.
        var step = World.Clock.DeltaTime * 60f;
        foreach (var frame in _avatars)
        {
            var y = Y(frame) - speed1 * step;
            if (y < WrapBelow)
            {
                // Goes one frame height above the highest frame at this moment. With the defaults
                // at a steady 60 frames a second, frame 0 reaches -200 after five updates and
                // wraps on the sixth, when the top frame is at 1240, so it lands at 1400.
                y = _avatars.Max(Y) + FrameHeight;
                _lastAvatar = frame;
                Play(0);
            }
            SetY(frame, y);
        }
        if (foundPlayer)
        {
            // With speed 40 this takes off 0.2 per 1/60 s, so going from 40 to 3 would need about
            // 3 s. The floor of 3 keeps the reel moving until the chosen frame arrives.
            if (speed1 > 3f) speed1 = Math.Max(3f, speed1 - step * speed / 200f);
            // Picks the frame below 70 % speed, 28 by default, about 1 s after the opponent is
            // found. The threshold must lie above the floor of 3, so speed has to be more than
            // about 4.3 for a frame to be picked.
            if (_opponentFrame is null && speed1 < 0.7f * speed)
            {
                // The last wrapped frame is near the top and so rolls down into view instead of
                // jumping there. If none has wrapped yet, the highest frame is taken.
                _opponentFrame = _lastAvatar ?? _avatars.MaxBy(Y);
                _restoreColor = _opponentFrame?.Color;
                if (_opponentFrame is not null && GameManager.Instance.avatarOpponent is not null)
                {
                    // Opponent pictures arrive with avatars; the frame keeps its tint until then.
                    changedAvatar = true;
                }
            }
            // Movement is downwards, so the first position at or below 0 means the frame has
            // reached or just passed the centre; StopReel then sets it to exactly 0.
            if (_opponentFrame is not null && Y(_opponentFrame) <= 0f) StopReel();
        }
        // The reel window shows only the frame passing its centre.
        foreach (var frame in _avatars)
            frame.SceneObject.SetActive(Math.Abs(Y(frame)) <= VisibleHalfHeight || frame == _opponentFrame);
    }

    private void StopReel()
    {
        speed1 = 0f;
        foreach (var frame in _avatars) frame.SceneObject.SetActive(false);
        Play(1);
        SetY(_opponentFrame!, 0f);
        _opponentFrame!.SceneObject.SetActive(true);
        var gm = GameManager.Instance;
        // The name may still be null here; the fallback then stands until RefreshOpponentName is
        // called with a real one.
        _opponentName.Content = gm.nameOpponent ?? PlayFabManager.FallbackOpponentName;
        // Set before the coins start, which ends the reel's updates and lets RefreshOpponentName
        // write to the label.
        startedGame = true;
        _title.Content = "Opponent found";
        SetBackButtonVisible(false);
        hideLongTimeMessage();
        var stake = CoinFormat.FormatCoins(gm.payoutCoins);
        _myCoinsText.Content = stake;
        _opponentCoinsText.Content = stake;
        _centerCoinsText.Content = "";
        _centerCoins.SetActive(true);
        foreach (var state in new[] { "MySelectorMoveOut", "OpponentFrameMoveOut", "VsTextAnim", "CoinsCenter", "OppontentCoins", "MyCoinsA" })
            _animator.Play(state);
        readyToAnimateCoins = true;
        StartRoutine(CountCoins(gm.payoutCoins));
    }

    /// <summary>
    /// Takes coinCountStartDelay, coinCountDuration and coinFadeDuration in turn, about 4.2 s by
    /// default, and then calls startGame. Stopping this routine early therefore means that no
    /// readiness is announced.
    /// </summary>
    private IEnumerator CountCoins(int stake)
    {
        yield return WaitInstruction.Seconds(coinCountStartDelay);
        Play(2);
        // A duration of zero or less becomes 0.01 s, so the loop runs at least once and never
        // divides by zero.
        var duration = Math.Max(0.01f, coinCountDuration);
        for (var t = 0f; t < duration; t += World.Clock.DeltaTime)
        {
            var k = t / duration;
            // What leaves the two sides appears in the pot. For a stake of 500 at a quarter of the
            // time, each side shows 375 and the pot 250, which adds up to 1000.
            _myCoinsText.Content = _opponentCoinsText.Content = CoinFormat.FormatCoins((int)Math.Round(stake * (1 - k)));
            _centerCoinsText.Content = CoinFormat.FormatCoins((int)Math.Round(2.0 * stake * k));
            yield return null;
        }
        // The loop ends before k reaches 1, so the exact end values are written here. The doubled
        // stake is an int product and fits for stakes up to 1,073,741,823.
        _myCoinsText.Content = _opponentCoinsText.Content = CoinFormat.FormatCoins(0);
        _centerCoinsText.Content = CoinFormat.FormatCoins(2 * stake);
        var fade = Math.Max(0.01f, coinFadeDuration);
        for (var t = 0f; t < fade; t += World.Clock.DeltaTime)
        {
            SetCoinAlpha(1 - t / fade);
            yield return null;
        }
        SetCoinAlpha(0);
        startGame();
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
    public void startGame()
    {
        var manager = PlayFabManager.Instance;
        if (manager is null)
        {
            Log.Error("[ControlAvatars] No PlayFabManager to announce readiness through.");
            return;
        }
        manager.AnnounceReady();
    }

    /// <summary>The cancel button: leaves only while nobody else has come into the room.</summary>
    public void cancelMatching()
    {
        // Hidden during the 3 s wait so that a second press cannot queue another cancel.
        SetBackButtonVisible(false);
        StartRoutine(CancelLater());
    }

    /// <summary>
    /// The state is judged after the wait, not at the press, so an opponent who arrives in these 3
    /// s still prevents the cancel. A call to reset drops the pending cancel.
    /// </summary>
    private IEnumerator CancelLater()
    {
        yield return WaitInstruction.Seconds(3);
        cancelGameInvoke();
    }

    public void cancelGameInvoke()
    {
        var manager = PlayFabManager.Instance;
        // Inactive players do not count as present, and having no manager or no room counts as
        // nobody.
        var others = manager?.Realtime.CurrentRoom?.Players.Values.Count(p => !p.IsLocal && !p.IsInactive) ?? 0;
        Log.Info("CancelGameInvoke called. Other players: " + others.ToString(CultureInfo.InvariantCulture));
        Log.Info("FoundPlayer Status: " + foundPlayer);
        // Both tests must pass: an opponent may be in the room before foundPlayer is set, or be
        // known already and not counted among the players. If either fails, the button returns and
        // the search goes on.
        if (!foundPlayer && others == 0)
        {
            if (manager is not null && manager.Realtime.InRoom)
            {
                Log.Info("Leaving room...");
                manager.ClearRoomIdentity();
                manager.Realtime.LeaveRoom();
            }
            HidePanel();
            Log.Info("MatchPlayersCanvas hidden.");
            if (manager is not null) manager.imReady = false;
            Log.Info("imReady reset to false.");
            manager?.showMenu();
        }
        else
        {
            Log.Info("CancelGameInvoke conditions not met.");
            SetBackButtonVisible(true);
        }
    }

    /// <summary>The opponent left before the match: say so, leave, and close the screen after 5 s.</summary>
    public void playerDisconnected()
    {
        // Stops CountCoins too, so no readiness is announced for a match that will not happen.
        // CancelGameLater has to start after this call, or it would be stopped with the rest.
        StopAllRoutines();
        _myCoins.SetActive(false);
        _opponentCoins.SetActive(false);
        _cantPlay.SceneObject.SetActive(true);
        var manager = PlayFabManager.Instance;
        if (manager is not null)
        {
            manager.ResetMatchmakingFlags();
            manager.ClearRoomIdentity();
            if (manager.Realtime.InRoom) manager.Realtime.LeaveRoom();
        }
        StartRoutine(CancelGameLater());
    }

    private IEnumerator CancelGameLater()
    {
        yield return WaitInstruction.Seconds(5);
        _cantPlay.SceneObject.SetActive(false);
        HidePanel();
        Log.Info("Timeout 1");
        PlayFabManager.Instance?.showMenu();
    }

    public void OpponentPaused()
    {
        // A hidden or disabled panel ignores the notice, as there is no search on screen to hold
        // up.
        if (!IsActiveAndEnabled) return;
        waitingOpponentTime = photonDisconnectTimeout;
        // Must be false before the countdown starts, because its loop ends as soon as this is
        // true.
        opponentActive = false;
        _bubbleText.Content = "Waiting for your opponent " + waitingOpponentTime.ToString(CultureInfo.InvariantCulture);
        _bubble.SetTrigger("ShowBubble");
        // A repeated pause notice restarts the count; two routines at once would lower it twice
        // per tick.
        StopRoutine(_countdown);
        _countdown = StartRoutine(BubbleCountdown());
    }

    public void OpponentResumed()
    {
        if (!IsActiveAndEnabled) return;
        // The opponent is evidently present, so the message about still looking for one must not
        // appear.
        StopRoutine(_longWaitRoutine);
        // Also ends BubbleCountdown, which checks this flag at its next tick.
        opponentActive = true;
        _bubble.SetTrigger("HideBubble");
    }

    private IEnumerator BubbleCountdown()
    {
        // The first wait comes before any check, so the number set by OpponentPaused shows for 2
        // s. The loop ends at 0, when the opponent resumes, or when the session's
        // opponentDisconnected flag is set, which also freezes the text.
        do
        {
            yield return WaitInstruction.Seconds(2);
            waitingOpponentTime--;
            if (!GameManager.Instance.opponentDisconnected)
                _bubbleText.Content = "Waiting for your opponent " + waitingOpponentTime.ToString(CultureInfo.InvariantCulture);
        }
        while (waitingOpponentTime > 0 && !opponentActive && !GameManager.Instance.opponentDisconnected);
    }

    protected override void OnApplicationPause(bool paused)
    {
        var manager = PlayFabManager.Instance;
        // In practice or outside a room there is nobody to tell.
        if (manager is null || !manager.Realtime.InRoom || GameManager.Instance.offlineMode) return;
        Log.Info(paused ? "Application pause" : "Application resume");
        manager.Realtime.RaiseEvent(paused ? PhotonEventCodes.WAITING_PEER_PAUSED : PhotonEventCodes.WAITING_PEER_RESUMED, 1,
            PhotonEventCodes.ToOthers, PhotonEventCodes.Reliable);
    }

    private void Play(int index)
    {
        // The array is empty until Build has run, and the bound check makes an early call silent.
        if (index < _sounds.Length) _sounds[index].Play();
    }

    private static float Y(Image frame) => frame.Rect?.Position.Y ?? 0f;

    private static void SetY(Image frame, float y)
    {
        if (frame.Rect is { } rect) rect.Position = new Vector2(rect.Position.X, y);
    }
}
