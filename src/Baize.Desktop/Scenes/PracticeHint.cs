using System.Numerics;
using Baize.Engine.Drawing;
using Baize.Engine.Scene;
using Baize.Game.Core;
using Baize.Game.Table;

namespace Baize.Desktop.Scenes;

/// <summary>
/// One line at the foot of the match screen saying what the mouse does now: aim (following the mouse, or
/// held) and shoot, place the
/// cue ball in hand, or click a pocket to call it. Silent while the balls roll and once the match is over;
/// while the computer has its turn, it says so.
/// </summary>
public sealed class PracticeHint : Component
{
    public const string ObjectName = "PracticeHint";
    public const string Aim = "Point on the cloth to aim, click to hold it  ·  arrows or wheel: fine turn (Shift finer)  ·  pull POWER down and let go to shoot";
    /// <summary>The line once a click, a drag or a fine turn holds the aim.</summary>
    public const string AimHeld = "Aim held: click the cloth to aim again  ·  arrows or wheel: fine turn (Shift finer)  ·  pull POWER down and let go to shoot";
    public const string InHand = "Ball in hand: drag the cue ball where you want it, then aim and shoot";
    public const string CallPocket = "Click the pocket you are calling";
    public const string Pulling = "Let go to shoot  ·  push the handle back to the top to cancel";
    /// <summary>The line while the computer plays, {0} its name.</summary>
    public const string ComputerPlaying = "{0} is playing";
    private TextDrawable? _text;

    /// <summary>Practice's choice of opponent, to name the computer on its turns.</summary>
    public PracticeChoice? Choice { get; set; }

    /// <summary>Adds the hint to the match scene as it is built.</summary>
    public static void Register(Baize.Engine.Core.World world, PracticeChoice? choice = null) =>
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
            o.AddComponent<PracticeHint>().Choice = choice;
        });

    protected override void Update()
    {
        _text ??= SceneObject.GetComponent<TextDrawable>();
        if (_text is null) return;
        _text.Text = Line();
    }

    private string Line()
    {
        var s = MatchState.Current;
        var gm = GameManager.Instance;
        if (gm.CueController is not CueController c || s.Phase == MatchPhase.MatchFinished) return "";
        if (Choice?.Computer is { } level && gm.OfflineMode && gm.OfflinePlayerTurn == ComputerSeat.Seat)
            return string.Format(System.Globalization.CultureInfo.InvariantCulture, ComputerPlaying, PracticeChoice.NameOf(level));
        if (c.CallPocketsButtons.Any(b => b.ActiveSelf) && !s.CalledPocket) return CallPocket;
        if (c.IsRolling || !c.IsShooter || !c.ShooterReady) return "";
        if (c.ShotPowerIndicator is { MouseDown: true, DeactivateDone: false }) return Pulling;
        return s.HasCueInHand ? InHand : c.AimHeld ? AimHeld : Aim;
    }
}
