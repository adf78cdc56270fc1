using System.Numerics;
using Baize.Engine.Drawing;
using Baize.Engine.Scene;
using Baize.Game.Core;
using Baize.Game.Table;

namespace Baize.Desktop.Scenes;

/// <summary>
/// One line at the foot of the match screen saying what the mouse does now: aim and shoot, place the
/// cue ball in hand, or click a pocket to call it. Silent while the balls roll and once the match is over.
/// </summary>
public sealed class PracticeHint : Component
{
    public const string ObjectName = "PracticeHint";
    public const string Aim = "Drag on the cloth to aim  ·  pull the POWER handle down and let go to shoot  ·  SPIN sets where the cue hits";
    public const string InHand = "Ball in hand: drag the cue ball where you want it, then aim and shoot";
    public const string CallPocket = "Click the pocket you are calling";
    public const string Pulling = "Let go to shoot  ·  push the handle back to the top to cancel";
    public const string PlayAgain = "Click anywhere for a new practice match";

    /// <summary>The banner is read first: a click this soon after the end does not start over.</summary>
    public const float PlayAgainAfterSeconds = 1.5f;

    private double? _finishedAt;

    private TextDrawable? _text;

    /// <summary>Adds the hint to the match scene as it is built.</summary>
    public static void Register(Baize.Engine.Core.World world) =>
        GameSceneBuilder.Register(world).AddContributor(ObjectName, _ =>
        {
            var o = new SceneObject(ObjectName);
            // Screen space: reference pixels, y up; just under the rails.
            o.Transform.Position = new Vector3(640f, 14f, 0f);
            var text = o.AddComponent<TextDrawable>();
            text.FontSize = 16f;
            text.Color = new Baize.Engine.Core.Color(0.8f, 0.84f, 0.9f, 1f);
            text.Order = 90;
            // Over the dark screen edge a shadow adds nothing but drawing time.
            text.Shadow = false;
            o.AddComponent<PracticeHint>();
        });

    protected override void Update()
    {
        _text ??= SceneObject.GetComponent<TextDrawable>();
        if (_text is null) return;
        _text.Text = Line();
        if (!GameManager.Instance.offlineMode || MatchState.Current.Phase != MatchPhase.MatchFinished) return;
        _finishedAt ??= World.Clock.Time;
        if (World.Clock.Time - _finishedAt < PlayAgainAfterSeconds) return;
        _text.Text = PlayAgain;
        if (World.Input.PointerPressedThisFrame || World.Input.BackPressed) StartOver();
    }

    /// <summary>A fresh practice match of the same game on this machine, Player 1 breaking.</summary>
    private void StartOver()
    {
        var mode = MatchState.Current.Mode;
        GameManager.Instance.resetAllData();
        World.Scenes.Load(DesktopApp.PreparePractice(World, mode));
    }

    private static string Line()
    {
        var s = MatchState.Current;
        if (GameManager.Instance.cueController is not CueController c || s.Phase == MatchPhase.MatchFinished) return "";
        if (c.callPocketsButtons.Any(b => b.ActiveSelf) && !s.CalledPocket) return CallPocket;
        if (c.ballsInMovement || !c.isServer || !c.ShooterReady) return "";
        if (c.ShotPowerIndicator is { mouseDown: true, deactivateDone: false }) return Pulling;
        return s.HasCueInHand ? InHand : Aim;
    }
}
