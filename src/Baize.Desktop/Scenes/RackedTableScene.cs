/*
 * Builds a still picture of a practice table from separate scene objects, for 8-ball or 9-ball,
 * and registers it under scene names. Build lays out the table, balls, cue and guide in table
 * coordinates from the geometry's spots and ball radius, then adds the panels, rails and texts at
 * fixed screen positions through ScreenPiece. Rack supplies the ball spots and RestingRotation the
 * turn of each ball, both repeatable from run to run. The break demo reuses the 8-ball build and
 * adds a component that finds the balls, cue and tray by name, so those object names are a
 * contract between the two.
 */
using System.Numerics;
using Baize.Engine.Drawing;
using Baize.Engine.Physics.Table;
using Baize.Engine.Scene;
using Baize.Game.Core;

using EngineColor = Baize.Engine.Core.Color;

namespace Baize.Desktop.Scenes;

/// <summary>
/// The practice table as it stands before the break: a racked table with both panels, the cue aimed at
/// the rack, the guide, the slider, the spin selector, the rails and the tray. Shown by --practice until
/// the match scene is part of the game, and the desktop's own showcase of everything it draws.
/// </summary>
public static class RackedTableScene
{
    public const string EightBallName = "RackedTable8";
    public const string NineBallName = "RackedTable9";
    public const string BreakDemoName = "BreakDemo";

    /// <summary>The tip shown to a new player on the first screen.</summary>
    public const string HowToPlay = "Drag on the table to aim  \u00B7  pull the power bar down and let go to shoot  \u00B7  Esc leaves";

    /// <summary>
    /// One depth shared by the balls, the cue and the guide; Rack returns flat spots, and this
    /// supplies their z.
    /// </summary>
    private const float BallZ = -0.24f;

    public static void Register(Baize.Engine.Core.World world)
    {
        world.Scenes.Register(EightBallName, scene => Build(world, GameMode.EightBall));
        world.Scenes.Register(NineBallName, scene => Build(world, GameMode.NineBall));
        world.Scenes.Register(BreakDemoName, scene =>
        {
            // Build has to come first, because the component added below looks up its balls, cue
            // and tray by name when it starts.
            Build(world, GameMode.EightBall);
            // The guide and the turn message are drawn for the still rack and the demo does not
            // update them, so they are hidden before the balls move.
            foreach (var name in new[] { "TargetLine", "MessageBubble" }) world.Scenes.Find(name)?.SetActive(false);
            new SceneObject(world, "BreakDemo").AddComponent<BreakDemo>();
        });
    }

    /// <summary>
    /// Any mode other than NineBall gets the 8-ball scene.
    /// </summary>
    public static string NameFor(GameMode mode) => mode == GameMode.NineBall ? NineBallName : EightBallName;

    private static void Build(Baize.Engine.Core.World world, GameMode mode)
    {
        // The same view of the table as the match scene's camera gives.
        var camera = new SceneObject(world, "Main Camera") { Tag = Baize.Engine.Rendering.Camera.MainCameraTag };
        camera.Transform.Position = new Vector3(0f, -0.65f, -10f);
        camera.AddComponent<Baize.Engine.Rendering.Camera>().OrthographicSize = 4.5f;
        var tableObject = new SceneObject(world, "Table") { Tag = "Table" };
        var table = tableObject.AddComponent<TableDrawable>();
        var g = table.Geometry;
        var r = g.BallRadius;
        var foot = new Vector2(g.FootSpot.X, g.FootSpot.Y);
        var head = new Vector2(g.HeadSpot.X, g.HeadSpot.Y);

        // Here cue is the cue ball; the stick is cueStick further down.
        var cue = new SceneObject(world, "WhiteBall") { Tag = "WhiteBall" };
        cue.Transform.Position = new Vector3(head, BallZ);
        foreach (var (number, spot) in Rack(mode, g.FootSpot, g.BallDiameter))
        {
            var ball = new SceneObject(world, "Ball" + number) { Tag = "Ball" + number };
            ball.Transform.Position = new Vector3(spot, BallZ);
            ball.Transform.Rotation = RestingRotation(number);
        }

        // Cue and guide: aimed at the apex ball, the ghost ring where the cue ball would touch it.
        var apex = foot;
        // A unit vector from cue ball to apex ball, so the offsets below are plain distances along
        // the shot. It needs the head and foot spots to differ, since a zero vector cannot be
        // normalized.
        var aim = Vector2.Normalize(apex - head);
        // Two touching balls have their centres two radii apart, so the ghost ring sits 2r short
        // of the apex ball's centre.
        var contact = apex - aim * 2 * r;
        var cueStick = new SceneObject(world, "Cue");
        cueStick.Transform.Position = new Vector3(head, BallZ);
        // Turns the stick about z to the shot's angle: an aim of (1, 0) gives no turn, (0, 1) a
        // quarter turn.
        cueStick.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.Atan2(aim.Y, aim.X));
        var cueLook = cueStick.AddComponent<CueDrawable>();
        cueLook.Order = 10;
        var guide = new SceneObject(world, "TargetLine");
        var line = new SceneObject(world, "Line", guide).AddComponent<LineDrawable>();
        // The line runs from the cue ball's edge to the ring's near edge, so it crosses neither.
        // With the spots 6 apart and r = 0.25, it starts 0.25 past the head spot, ends 0.75 before
        // the foot spot and is 5 long.
        line.SetPoints(new Vector3(head + aim * r, BallZ), new Vector3(contact - aim * r, BallZ));
        line.Width = 0.035f;
        line.Color = new EngineColor(1, 1, 1, 0.784f);
        line.Order = -10;
        var ring = new SceneObject(world, "Circle", guide);
        ring.Transform.Position = new Vector3(contact, BallZ);
        var ringLook = ring.AddComponent<CircleDrawable>();
        ringLook.Radius = r;
        ringLook.Thickness = 0.03f;
        ringLook.Color = new EngineColor(1, 1, 1, 0.863f);
        ringLook.Order = -9;
        var path = new SceneObject(world, "Line3", guide).AddComponent<LineDrawable>();
        // The hit is dead centre, so the apex ball's path simply continues the aim, drawn for 1.1
        // units from its centre.
        path.SetPoints(new Vector3(apex, BallZ), new Vector3(apex + aim * 1.1f, BallZ));
        path.Width = 0.028f;
        path.Dashed = true;
        path.Color = new EngineColor(1, 1, 1, 0.588f);
        path.Order = -8;

        ScreenPiece<PlayerPanelDrawable>(world, "Name1", new Vector2(250, 680), p =>
        {
            p.PlayerName = "Player 1";
            p.Detail = mode == GameMode.NineBall ? "9-ball practice" : "8-ball practice";
            p.Active = true;
        });
        ScreenPiece<PlayerPanelDrawable>(world, "Name2", new Vector2(1030, 680), p =>
        {
            p.PlayerName = "Player 2";
            p.Detail = "Practice";
            p.Mirrored = true;
            p.AvatarColor = new EngineColor(1, 0, 0);
        });
        ScreenPiece<MessageBubbleDrawable>(world, "MessageBubble", new Vector2(640, 680), b => b.Text = "Player 1 turn");
        ScreenPiece<PowerSliderDrawable>(world, "ShotPowerInd", new Vector2(60, 380), _ => { });
        ScreenPiece<SpinSelectorDrawable>(world, "CueSpin", new Vector2(1222, 560), _ => { });

        var rail = new SceneObject(world, "PotedBallsGUI");
        rail.Transform.Position = new Vector3(640, 50, 0);
        for (var i = 0; i < 7; i++)
        {
            // Solids count up and stripes count down: i = 0 places 1 at x 262 and 15 at x 802, i =
            // 6 places 7 at x 478 and 9 at x 1018. The 8 is on neither rail. In 9-ball both
            // numbers are 0, which the checks below treat as nothing to draw.
            var solid = mode == GameMode.NineBall ? 0 : i + 1;
            var stripe = mode == GameMode.NineBall ? 0 : 15 - i;
            if (solid > 0) RailBall(world, rail, solid, new Vector2(262 + i * 36, 50));
            if (stripe > 0) RailBall(world, rail, stripe, new Vector2(802 + i * 36, 50));
        }
        if (mode == GameMode.NineBall)
        {
            // The two hints stand at the midpoints of the rows the 8-ball rails would fill, (262 +
            // 478) / 2 = 370 and (802 + 1018) / 2 = 910.
            ScreenPiece<TextDrawable>(world, "RailHint1", new Vector2(370, 50), t => { t.Text = "Potted by Player 1"; t.FontSize = 18; t.Color = new EngineColor(0.745f, 0.784f, 0.843f); });
            ScreenPiece<TextDrawable>(world, "RailHint2", new Vector2(910, 50), t => { t.Text = "Potted by Player 2"; t.FontSize = 18; t.Color = new EngineColor(0.745f, 0.784f, 0.843f); });
        }
        ScreenPiece<BallTrayDrawable>(world, "BallTray", new Vector2(640, 50), t => t.Size = new Vector2(240, 34));
        ScreenPiece<TextDrawable>(world, "HowToPlay", new Vector2(640, 16), t =>
        {
            t.Text = HowToPlay;
            t.FontSize = 16;
            t.Color = new EngineColor(0.804f, 0.843f, 0.902f);
        });
    }

    /// <summary>
    /// The position is given in the same screen coordinates as the other pieces, not as an offset
    /// from the rail it is parented to.
    /// </summary>
    private static void RailBall(Baize.Engine.Core.World world, SceneObject rail, int number, Vector2 at)
    {
        var o = new SceneObject(world, "RailBall" + number, rail);
        o.Transform.Position = new Vector3(at, 0);
        var b = o.AddComponent<BallPictureDrawable>();
        b.Number = number;
        b.Radius = 15;
    }

    /// <summary>
    /// Screen space is set before setUp runs, so the coordinates in at are screen positions unless
    /// the callback changes Space.
    /// </summary>
    private static T ScreenPiece<T>(Baize.Engine.Core.World world, string name, Vector2 at, Action<T> setUp) where T : Drawable, new()
    {
        var o = new SceneObject(world, name);
        o.Transform.Position = new Vector3(at, 0);
        var d = o.AddComponent<T>();
        d.Space = DrawSpace.Screen;
        setUp(d);
        return d;
    }

    /// <summary>The physics' rack spots; the 8-ball triangle's free spots drawn from a fixed seed so the picture is the same every run.</summary>
    public static IEnumerable<(int Number, Vector2 Spot)> Rack(GameMode mode, Vector3 apex, float diameter)
    {
        // As an iterator this runs anew for each enumeration, so the generator restarts from its
        // seed and a second pass yields the same triangle. Only the 8-ball rack draws from it.
        var random = new Random(7);
        var spots = mode == GameMode.NineBall ? PoolRack.NineBall(apex, diameter) : PoolRack.EightBall(apex, diameter, random.Next);
        // Spot 0 belongs to ball 1, so the order of PoolRack's array decides which ball lies
        // where.
        for (var i = 0; i < spots.Length; i++) yield return (i + 1, new Vector2(spots[i].X, spots[i].Y));
    }

    /// <summary>Racked balls lie with their numbers roughly up, each turned a little differently.</summary>
    private static Quaternion RestingRotation(int number)
    {
        // The remainders give a yaw of -30 to 29 degrees and a tilt of -20 to 19, fixed by the
        // number alone: ball 1 gets 7 and 3, ball 2 gets -16 and -14. As 37 and 60 share no
        // factor, balls 1 to 15 all get different yaws.
        var yaw = (number * 37 % 60 - 30) * MathF.PI / 180;
        var tilt = (number * 23 % 40 - 20) * MathF.PI / 180;
        // The right-hand factor applies first: the ball tilts about x, then turns about z.
        return Quaternion.Normalize(Quaternion.CreateFromAxisAngle(Vector3.UnitZ, yaw) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, tilt));
    }
}
