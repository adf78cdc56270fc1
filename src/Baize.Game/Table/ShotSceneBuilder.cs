using System.Numerics;
using Baize.Engine.Drawing;
using Baize.Engine.Physics.Table;
using Baize.Engine.Rendering;
using Baize.Engine.Scene;
using Baize.Engine.UI;
using Baize.Game.Platform;
using Baize.Game.Rules;

namespace Baize.Game.Table;

/// <summary>
/// The shot part of the match scene, added after the table: the camera over the table, the cue with its
/// detector point, the guide ("TargetLine" with "Line", "Line2", "Line3", "Circle"), the wrong-ball sign,
/// the ball-in-hand marker and area, the power slider, the pocket-call buttons and markers, the rules,
/// the turn manager, the respawn system and the shot controller itself.
/// </summary>
public sealed class ShotSceneBuilder
{
    public const string ContributorName = "Shot";
    public const string PocketButtonPrefix = "CallPocket";

    /// <summary>Where the power slider's handle rests and how far down it pulls, in world units.</summary>
    public Vector3 SliderHandleAt { get; init; } = new(8f, 1.5f, -1f);
    public float SliderPull { get; init; } = 3f;

    /// <summary>The screen's reference height in pixels, which the camera's view fills.</summary>
    private const float ReferenceHeight = 720f;

    /// <summary>The table the pockets are called on (the match scene's own).</summary>
    public PoolTableGeometry Geometry { get; init; } = new();

    /// <summary>A pocket-call button's side, in world units.</summary>
    public float PocketButtonSize { get; init; } = 0.9f;

    /// <summary>
    /// How far the cue draws back at full power, in world units. The stick moves half the handle's travel,
    /// so this is half the match screen's slider (3.2 units): the stick follows the handle all the way down
    /// instead of stopping part way.
    /// </summary>
    public float CuePullBack { get; init; } = 1.6f;

    /// <summary>The ghost ring's radius, in world units (a ball's radius).</summary>
    public float GhostRadius { get; init; } = _standardTable.BallRadius;

    private static readonly PoolTableGeometry _standardTable = new();

    /// <summary>Adds the shot part to the match scene of <paramref name="world"/>.</summary>
    public static void Register(Baize.Engine.Core.World world, ShotSceneBuilder? builder = null)
    {
        var b = builder ?? new ShotSceneBuilder();
        GameSceneBuilder.Register(world).AddContributor(ContributorName, b.Build);
    }

    public void Build(Scene scene)
    {
        // The table's framing: the whole table with the panels and the power slider beside it.
        var camera = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        camera.AddComponent<Camera>().OrthographicSize = 4.5f;
        camera.Transform.Position = new Vector3(0f, -0.65f, -10f);

        new SceneObject("FoulDetector").AddComponent<FoulDetector>();
        new SceneObject("TurnManager").AddComponent<TurnManager>();
        new SceneObject("BallRespawnSystem").AddComponent<BallRespawnSystem>();

        var white = SceneObject.Find(BallTags.WhiteBall);
        white?.AddComponent<CueBallDragInput>();
        var start = white?.Transform.Position ?? Geometry.HeadSpot;

        var cue = new SceneObject("Cue");
        cue.Transform.Position = start;
        // The stick lies along the cue's local -x, the way the detector point sits behind the ball.
        cue.AddComponent<CueDrawable>().Order = 20;
        var detector = new SceneObject("PosDetector", cue);
        detector.Transform.LocalPosition = new Vector3(-1f, 0f, 0f);
        // Pulling the power handle draws the cue back toward this point, along its own line, so the aim
        // it carries (detector to ball) stays the same while the stick moves.
        var pulledBack = new SceneObject(PowerSlider.CueMoveToName, cue);
        pulledBack.Transform.LocalPosition = new Vector3(-CuePullBack, 0f, 0f);

        var guide = new SceneObject("TargetLine");
        var line = new SceneObject("Line", guide).AddComponent<GuideLine>();
        var line2 = new SceneObject("Line2", guide).AddComponent<GuideLine>();
        var line3 = new SceneObject("Line3", guide).AddComponent<GuideLine>();
        var circle = new SceneObject("Circle", guide);
        var outline = new SceneObject("Outline", circle);
        var ring = outline.AddComponent<CircleDrawable>();
        ring.Radius = GhostRadius;
        ring.Thickness = 0.03f;
        ring.Opacity = 0.9f;
        ring.Order = -5;
        // The wrong-ball sign sits where the ghost ring would, so it goes under the circle.
        var wrong = new SceneObject("WrongBall", circle);
        var sign = wrong.AddComponent<CircleDrawable>();
        sign.Radius = GhostRadius;
        sign.Thickness = 0.06f;
        sign.Color = new Baize.Engine.Core.Color(0.9f, 0.15f, 0.12f, 1f);
        sign.Order = -5;
        wrong.SetActive(false);

        var hand = new SceneObject("BallHand");
        hand.AddComponent<UprightMarker>();
        hand.AddComponent<BallInHandDrawable>().Order = 15;
        hand.Transform.Position = start;
        hand.SetActive(false);
        var limits = new SceneObject("WhiteBallLimits");
        limits.SetActive(false);

        var slider = new SceneObject("ShotPower");
        var handle = new SceneObject("PowerHandle", slider);
        handle.Transform.Position = SliderHandleAt;
        handle.AddComponent<WorldHitBox>().HalfSize = new Vector2(0.5f, 0.5f);
        var end = new SceneObject("PowerEnd", slider);
        end.Transform.Position = SliderHandleAt - new Vector3(0f, SliderPull, 0f);
        var power = slider.AddComponent<PowerSlider>();
        power.Cue = handle;
        power.PosEnd = end;

        var controller = new SceneObject("CueController").AddComponent<CueController>();
        controller.Cue = cue;
        controller.PosDetector = detector;
        controller.ShotPowerInd = slider;
        controller.ShotPowerIndicator = power;
        controller.TargetLine = guide;
        controller.LineRenderer = line;
        controller.LineRenderer2 = line2;
        controller.LineRenderer3 = line3;
        controller.Circle = circle;
        controller.CircleOutline = outline;
        controller.WrongBall = wrong;
        controller.BallHand = hand;
        controller.WhiteBallLimits = limits;
        // The pocket-call buttons lie over the pockets as the camera shows them: see-through, with a
        // pulsing ring on the pocket to tap; the called pocket's marker is filled.
        var pixelsPerUnit = ReferenceHeight / (2f * camera.GetComponent<Camera>()!.OrthographicSize);
        var pockets = Geometry.Pockets(); // pockets 1 to 6, in order
        var buttons = new SceneObject("CallPocketButtons");
        for (var k = 1; k <= 6; k++)
        {
            var label = k.ToString(System.Globalization.CultureInfo.InvariantCulture);
            var centre = pockets[k - 1].Centre;
            var pot = new Vector3(centre.X, centre.Y, Geometry.BallZ);
            var at = new Vector2(pot.X - camera.Transform.Position.X, pot.Y - camera.Transform.Position.Y) * pixelsPerUnit;
            var b = Ui.CreateButton(PocketButtonPrefix + k, "", at,
                new Vector2(PocketButtonSize, PocketButtonSize) * pixelsPerUnit, buttons);
            b.SceneObject.Tag = PocketCallButton.CallPocketTag;
            var call = b.SceneObject.AddComponent<PocketCallButton>();
            call.PotNumber = k;
            b.SceneObject.GetComponent<Image>()!.Color = new Baize.Engine.Core.Color(1f, 1f, 1f, 0f);
            // Not a child of the button: the button's pulse scales it, which would pull the ring off the pocket.
            var hint = new SceneObject("PocketHint" + label);
            hint.Transform.Position = pot;
            hint.AddComponent<PocketMarkerDrawable>().Order = 10;
            hint.SetActive(false);
            call.PocketHint = hint;
            b.SceneObject.SetActive(false);
            controller.CallPocketsButtons.Add(b.SceneObject);
            var marker = new SceneObject("CalledPocket" + k);
            marker.Transform.Position = pot;
            var pocketMark = marker.AddComponent<PocketMarkerDrawable>();
            pocketMark.Called = true;
            pocketMark.Order = 10;
            marker.SetActive(false);
            controller.CalledPockets.Add(marker);
        }
    }
}
