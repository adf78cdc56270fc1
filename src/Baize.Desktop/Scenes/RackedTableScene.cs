using System.Numerics;
using Baize.Engine.Drawing;
using Baize.Engine.Scene;
using Baize.Game.Core;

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

    /// <summary>The tip shown to a new player on the first screen.</summary>
    public const string HowToPlay = "Drag on the table to aim  \u00B7  pull the power bar down and let go to shoot  \u00B7  Esc leaves";

    private const float BallZ = -0.24f;

    public static void Register(Baize.Engine.Core.World world)
    {
        world.Scenes.Register(EightBallName, scene => Build(world, GameMode.EightBall));
        world.Scenes.Register(NineBallName, scene => Build(world, GameMode.NineBall));
    }

    public static string NameFor(GameMode mode) => mode == GameMode.NineBall ? NineBallName : EightBallName;

    private static void Build(Baize.Engine.Core.World world, GameMode mode)
    {
        var tableObject = new SceneObject(world, "Table") { Tag = "Table" };
        var table = tableObject.AddComponent<TableDrawable>();
        var r = table.BallRadius;
        var midY = (table.ClothMin.Y + table.ClothMax.Y) / 2;
        var length = table.ClothMax.X - table.ClothMin.X;
        var foot = new Vector2(table.ClothMax.X - length / 4, midY);
        var head = new Vector2(table.ClothMin.X + length / 4, midY);

        var cue = new SceneObject(world, "WhiteBall") { Tag = "WhiteBall" };
        cue.Transform.Position = new Vector3(head, BallZ);
        foreach (var (number, spot) in Rack(mode, foot, r))
        {
            var ball = new SceneObject(world, "Ball" + number) { Tag = "Ball" + number };
            ball.Transform.Position = new Vector3(spot, BallZ);
            ball.Transform.Rotation = RestingRotation(number);
        }

        // Cue and guide: aimed at the apex ball, the ghost ring where the cue ball would touch it.
        var apex = foot;
        var aim = Vector2.Normalize(apex - head);
        var contact = apex - aim * 2 * r;
        var cueStick = new SceneObject(world, "Cue");
        cueStick.Transform.Position = new Vector3(head, BallZ);
        cueStick.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.Atan2(aim.Y, aim.X));
        var cueLook = cueStick.AddComponent<CueDrawable>();
        cueLook.Order = 10;
        var guide = new SceneObject(world, "TargetLine");
        var line = new SceneObject(world, "Line", guide).AddComponent<LineDrawable>();
        line.SetPoints(new Vector3(head + aim * r, BallZ), new Vector3(contact - aim * r, BallZ));
        line.Width = 0.045f;
        line.Color = new Rgba(255, 255, 255, 200);
        line.Order = -10;
        var ring = new SceneObject(world, "Circle", guide);
        ring.Transform.Position = new Vector3(contact, BallZ);
        var ringLook = ring.AddComponent<CircleDrawable>();
        ringLook.Radius = r;
        ringLook.Thickness = 0.04f;
        ringLook.Color = new Rgba(255, 255, 255, 220);
        ringLook.Order = -9;
        var path = new SceneObject(world, "Line3", guide).AddComponent<LineDrawable>();
        path.SetPoints(new Vector3(apex, BallZ), new Vector3(apex + aim * 1.1f, BallZ));
        path.Width = 0.035f;
        path.Dashed = true;
        path.Color = new Rgba(255, 255, 255, 150);
        path.Order = -8;

        ScreenPiece<PlayerPanelDrawable>(world, "Name1", new Vector2(250, 668), p =>
        {
            p.PlayerName = "Player 1";
            p.Detail = mode == GameMode.NineBall ? "9-ball practice" : "8-ball practice";
            p.Active = true;
        });
        ScreenPiece<PlayerPanelDrawable>(world, "Name2", new Vector2(1030, 668), p =>
        {
            p.PlayerName = "Player 2";
            p.Detail = "Practice";
            p.Mirrored = true;
            p.AvatarColor = Rgba.FromFloats(1, 0, 0);
        });
        ScreenPiece<MessageBubbleDrawable>(world, "MessageBubble", new Vector2(640, 668), b => b.Text = "Player 1 turn");
        ScreenPiece<PowerSliderDrawable>(world, "ShotPowerInd", new Vector2(60, 380), _ => { });
        ScreenPiece<SpinSelectorDrawable>(world, "CueSpin", new Vector2(1222, 560), _ => { });

        var rail = new SceneObject(world, "PotedBallsGUI");
        rail.Transform.Position = new Vector3(640, 74, 0);
        for (var i = 0; i < 7; i++)
        {
            var solid = mode == GameMode.NineBall ? 0 : i + 1;
            var stripe = mode == GameMode.NineBall ? 0 : 15 - i;
            if (solid > 0) RailBall(world, rail, solid, new Vector2(262 + i * 36, 74));
            if (stripe > 0) RailBall(world, rail, stripe, new Vector2(802 + i * 36, 74));
        }
        if (mode == GameMode.NineBall)
        {
            ScreenPiece<TextDrawable>(world, "RailHint1", new Vector2(370, 74), t => { t.Text = "Potted by Player 1"; t.FontSize = 18; t.Color = new Rgba(190, 200, 215); });
            ScreenPiece<TextDrawable>(world, "RailHint2", new Vector2(910, 74), t => { t.Text = "Potted by Player 2"; t.FontSize = 18; t.Color = new Rgba(190, 200, 215); });
        }
        ScreenPiece<BallTrayDrawable>(world, "BallTray", new Vector2(640, 74), t => t.Size = new Vector2(240, 34));
        ScreenPiece<TextDrawable>(world, "HowToPlay", new Vector2(640, 22), t =>
        {
            t.Text = HowToPlay;
            t.FontSize = 18;
            t.Color = new Rgba(205, 215, 230);
        });
    }

    private static void RailBall(Baize.Engine.Core.World world, SceneObject rail, int number, Vector2 at)
    {
        var o = new SceneObject(world, "RailBall" + number, rail);
        o.Transform.Position = new Vector3(at, 0);
        var b = o.AddComponent<BallPictureDrawable>();
        b.Number = number;
        b.Radius = 15;
    }

    private static T ScreenPiece<T>(Baize.Engine.Core.World world, string name, Vector2 at, Action<T> setUp) where T : Drawable, new()
    {
        var o = new SceneObject(world, name);
        o.Transform.Position = new Vector3(at, 0);
        var d = o.AddComponent<T>();
        d.Space = DrawSpace.Screen;
        setUp(d);
        return d;
    }

    /// <summary>Rack spots: the 8-ball triangle or the 9-ball diamond, apex on the foot spot, rows toward the foot rail.</summary>
    public static IEnumerable<(int Number, Vector2 Spot)> Rack(GameMode mode, Vector2 apex, float radius)
    {
        var d = radius * 2 * 1.002f;
        var dx = d * MathF.Sqrt(3) / 2;
        if (mode == GameMode.NineBall)
        {
            (int Ball, int C, int K)[] diamond = [(1, 0, 0), (2, 1, -1), (3, 1, 1), (4, 2, -2), (9, 2, 0), (5, 2, 2), (6, 3, -1), (7, 3, 1), (8, 4, 0)];
            foreach (var (ball, c, k) in diamond) yield return (ball, apex + new Vector2(c * dx, k * d / 2));
            yield break;
        }
        int[][] rows = [[1], [10, 3], [4, 8, 14], [13, 6, 11, 7], [2, 5, 12, 15, 9]];
        for (var c = 0; c < rows.Length; c++)
            for (var j = 0; j < rows[c].Length; j++)
                yield return (rows[c][j], apex + new Vector2(c * dx, (j - (rows[c].Length - 1) / 2f) * d));
    }

    /// <summary>Racked balls lie with their numbers roughly up, each turned a little differently.</summary>
    private static Quaternion RestingRotation(int number)
    {
        var yaw = (number * 37 % 60 - 30) * MathF.PI / 180;
        var tilt = (number * 23 % 40 - 20) * MathF.PI / 180;
        return Quaternion.Normalize(Quaternion.CreateFromAxisAngle(Vector3.UnitZ, yaw) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, tilt));
    }
}
