/*
 * Builds a match screen by hand in one world so that tests can drive it frame by frame. The
 * constructor fills the GameManager, lets the caller adjust it, creates the scene objects, adds
 * MatchHud to them and runs one frame. After that a test moves time with RunUntil or Advance, asks
 * for messages with Say, and reads the results from the exposed components. GameManager and
 * MatchState are reached through static accessors, so the Game and State properties enter the
 * world before reading them.
 */
using System.Numerics;
using Baize.Engine.Audio;
using Baize.Engine.Core;
using Baize.Engine.Logging;
using Baize.Engine.Scene;
using Baize.Engine.UI;
using Baize.Game.Core;
using Baize.Game.MatchUi;
using Baize.Game.Rules;
using Baize.Game.Tests.Table;
using Baize.Net.Match;

namespace Baize.Game.Tests.MatchUi;

/// <summary>
/// One game instance with the match screen's objects: the bubble, both clocks, the player panels, the
/// low-time sound, a shot controller's flags and, optionally, the turn manager (practice).
/// </summary>
public sealed class Hud
{
    /// <summary>
    /// Seconds of game time per frame. Times asked for by tests are met to this step, so limits are
    /// checked a little to either side of the exact second.
    /// </summary>
    public const float FRAME = 0.05f;

    public Hud(bool practice = false, bool roomOwner = true, bool withTurnManager = false, Action<GameManager>? setup = null, World? world = null)
    {
        World = world ?? new World("hud");
        // A world passed in with its own sink keeps it, and in that case Log receives nothing from
        // this world.
        World.LogSink ??= Log;
        World.Run(() =>
        {
            var gm = GameManager.Instance;
            gm.OfflineMode = practice;
            gm.RoomOwner = roomOwner;
            // Names already present in a passed-in world are kept. A test that needs an empty name
            // sets it in the setup callback, which runs after these defaults.
            gm.NameMy ??= "alice";
            gm.NameOpponent ??= "bob";
            // Runs before MatchHud exists, so values such as PlayerTime and CueTime are in place
            // when the screen first reads them.
            setup?.Invoke(gm);
            Shot = new SceneObject("CueController").AddComponent<FakeShotController>();
            gm.CueController = Shot;
            Limits = new SceneObject("WhiteBallLimits");
            Shot.WhiteBallLimits = Limits;
            BallHand = new SceneObject("BallHand");
            gm.BallHand = BallHand;
            if (withTurnManager)
            {
                // Subscribed before the component is added, so that a turn announced while the
                // manager starts is recorded too.
                TurnManager.OnTurnStarted.Add((mine, r) => TurnsStarted.Add((mine, r)));
                new SceneObject("TurnManager").AddComponent<TurnManager>();
            }

            var bubble = new SceneObject("MessageBubble");
            Bubble = bubble.AddComponent<Animator>().AddState("Idle").AddState("ShowBubble").AddState("HideBubble");
            var text = new SceneObject(World, "MessageText", bubble).AddComponent<Text>();
            Clock1 = new SceneObject("Clock1").AddComponent<Image>();
            Clock2 = new SceneObject("Clock2").AddComponent<Image>();
            // The panels are not handed to MatchHud as fields. It looks for Name1, Name2, Avatar1
            // and Avatar2 by object name, so these names must not change.
            Name1 = new SceneObject("Name1").AddComponent<Text>();
            new SceneObject("Name2").AddComponent<Text>();
            new SceneObject("Avatar1").AddComponent<Image>();
            Avatar2 = new SceneObject("Avatar2").AddComponent<Image>();
            LowTime = new SceneObject("LowTimeSound").AddComponent<AudioSource>();
            LowTime.Clip = "clock";
            LowTime.Loop = true;

            Screen = new SceneObject("GameController").AddComponent<MatchHud>();
            Screen.MessageBubble = bubble;
            Screen.MessageBubbleText = text;
            Screen.ImageClock1 = Clock1;
            Screen.ImageClock2 = Clock2;
            Screen.AudioSources.Add(LowTime);
        });
        // The opening message and the clocks are ready after this frame, which also means every
        // test starts with 0.05 s already played.
        World.Tick(FRAME);
    }

    public World World { get; }
    public MemoryLogSink Log { get; } = new();
    public MatchHud Screen { get; private set; } = null!;
    public FakeShotController Shot { get; private set; } = null!;
    public SceneObject Limits { get; private set; } = null!;
    public SceneObject BallHand { get; private set; } = null!;
    public Animator Bubble { get; private set; } = null!;
    public Image Clock1 { get; private set; } = null!;
    public Image Clock2 { get; private set; } = null!;
    public Text Name1 { get; private set; } = null!;
    public Image Avatar2 { get; private set; } = null!;
    public AudioSource LowTime { get; private set; } = null!;
    public List<(bool Mine, TurnResult Result)> TurnsStarted { get; } = new();

    public double Now => World.Clock.Time;

    public string Message => Screen.MessageText;

    public MatchState State
    {
        get
        {
            using var _ = World.Enter();
            return MatchState.Current;
        }
    }

    public GameManager Game
    {
        get
        {
            using var _ = World.Enter();
            return GameManager.Instance;
        }
    }

    /// <summary>Runs frames until game time reaches <paramref name="time"/>.</summary>
    public void RunUntil(double time)
    {
        while (World.Clock.Time < time - 1e-9) World.Tick(FRAME);
    }

    /// <summary>
    /// Rounds up to whole frames: Advance(0.12) runs three frames and moves the clock by 0.15 s.
    /// </summary>
    public void Advance(double seconds) => RunUntil(Now + seconds);

    public void Say(string text) => World.Run(() => Screen.ShowMessage(text));
}
