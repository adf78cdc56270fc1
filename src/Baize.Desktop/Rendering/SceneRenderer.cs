using System.Numerics;
using Baize.Engine.Core;
using Baize.Engine.Drawing;
using Baize.Engine.Scene;
using Raylib_cs;
using Color = Raylib_cs.Color;

namespace Baize.Desktop.Rendering;

/// <summary>
/// Draws what a world's scenes hold: the table (the object tagged "Table"), the balls (tagged
/// "WhiteBall" and "Ball" + n) and every drawable, table space first, then the screen on top.
/// </summary>
public sealed class SceneRenderer : IDisposable
{
    private readonly BallPainter _balls;
    private readonly TextPainter _text;
    private readonly HudPainter _hud;
    private readonly TablePainter _tablePainter = new();
    private RenderTexture2D _still;
    private StillKey _stillKey;
    private readonly List<Drawable> _tableLayer = new();
    private readonly List<Drawable> _screenLayer = new();
    private readonly List<BallRailDrawable> _rails = new();
    private readonly List<(int Number, Baize.Engine.Scene.Transform Transform)> _ballObjects = new();
    private readonly List<Baize.Game.Platform.SpriteView> _sprites = new();
    private readonly List<Baize.Game.Table.GuideLine> _guides = new();
    private readonly Comparison<Baize.Game.Platform.SpriteView> _bySortingOrder = (a, b) => a.SortingOrder.CompareTo(b.SortingOrder);
    private SpritePainter _spritePainter = null!;
    private readonly Comparison<Drawable> _byOrder = (a, b) => a.Order.CompareTo(b.Order);
    private readonly TableDrawable _defaultTable = new();

    public SceneRenderer(FontSet fonts)
    {
        _balls = new BallPainter(fonts);
        _text = new TextPainter(fonts);
        _hud = new HudPainter(_text, _balls);
        _ui = new UiPainter(_text, _balls);
        _spritePainter = new SpritePainter(_balls, _text);
    }

    private readonly UiPainter _ui;

    /// <summary>Where the pointer is, in the reference space (y up), for hover highlights.</summary>
    public Vector2 Pointer { get => _ui.Pointer; set => _ui.Pointer = value; }

    /// <summary>The table-to-screen mapping of the last frame drawn (for turning the pointer into table points).</summary>
    public TableView View { get; private set; } = TableView.Fit(new Vector2(-6.3f, -4.3f), new Vector2(6.4f, 3f));

    public void Draw(World world, ScreenFit fit, float seconds)
    {
        _hud.Time = seconds;
        Collect(world, out var table, out var bareTable);
        // A table built for the physics alone (no look of its own) is drawn with the usual look.
        table ??= bareTable ? _defaultTable : null;
        table = Themed(world, table);
        _cueIndex = MatchCueIndex(world);
        var look = table ?? _defaultTable;
        var (outerMin, outerMax) = TablePainter.OuterBounds(look);
        View = CameraView(world, fit) ?? TableView.Fit(outerMin, outerMax);
        DrawStill(fit, table);

        var camera = new Camera2D(fit.Offset, Vector2.Zero, 0, fit.Scale);
        Raylib.BeginMode2D(camera);
        try
        {
            DrawScene(look, seconds, world);
        }
        finally
        {
            Raylib.EndMode2D();
        }
    }

    private readonly TableDrawable _themed = new();
    private static readonly TableDrawable _plain = new();
    private int _cueIndex;

    /// <summary>
    /// The match's table takes the cloth and wood of the table being played (the session's table number);
    /// a table given colours of its own keeps them.
    /// </summary>
    private TableDrawable? Themed(World world, TableDrawable? table)
    {
        if (table is null || world.Scenes.ActiveScene.Name != Baize.Game.Table.GameSceneBuilder.SceneName) return table;
        if (table.ClothColor != _plain.ClothColor || table.WoodColor != _plain.WoodColor) return table;
        var (cloth, wood) = TableTheme.Of(world.Run(() => Baize.Game.Core.GameManager.Instance.TableNumber));
        _themed.Geometry = table.Geometry;
        _themed.RailWidth = table.RailWidth;
        _themed.ClothColor = cloth;
        _themed.WoodColor = wood;
        return _themed;
    }

    /// <summary>
    /// The cue of whoever is at the table: this player's own while shooting, the opponent's while watching,
    /// in practice the seat's whose turn it is.
    /// </summary>
    private static int MatchCueIndex(World world) => world.Run(() =>
    {
        var gm = Baize.Game.Core.GameManager.Instance;
        if (gm.OfflineMode) return gm.OfflinePlayerTurn == 2 ? gm.OpponentCueIndex : gm.CueIndex;
        return gm.CueController is Baize.Game.Table.CueController { IsShooter: false } ? gm.OpponentCueIndex : gm.CueIndex;
    });

    private void DrawScene(TableDrawable look, float seconds, World world)
    {

        // Guides under the balls, the cue and markers above them.
        var split = 0;
        while (split < _tableLayer.Count && _tableLayer[split].Order < 0) split++;
        _stroke.BeginFrame();
        _now = seconds;
        for (var i = 0; i < split; i++) DrawTableItem(_tableLayer[i]);
        foreach (var g in _guides) DrawGuideLine(g);
        DrawBalls(look);
        var strokeDrawn = false;
        for (var i = split; i < _tableLayer.Count; i++)
        {
            // The strike goes where the stick went, under the screen's own pieces drawn on the table's world.
            if (!strokeDrawn && _tableLayer[i].Order > CueOrder)
            {
                DrawStroke();
                strokeDrawn = true;
            }
            DrawTableItem(_tableLayer[i]);
        }
        if (!strokeDrawn) DrawStroke();
        foreach (var sprite in _sprites) _spritePainter.Draw(sprite, View);
        foreach (var d in _screenLayer) DrawScreenItem(d);
        _ui.Time = seconds;
        _ui.Draw(world);
    }

    private void Collect(World world, out TableDrawable? table, out bool bareTable)
    {
        table = null;
        bareTable = false;
        _tableLayer.Clear();
        _screenLayer.Clear();
        _ballObjects.Clear();
        _sprites.Clear();
        _guides.Clear();
        _rails.Clear();
        CollectScene(world.Scenes.ActiveScene, ref table, ref bareTable);
        CollectScene(world.Scenes.PersistentScene, ref table, ref bareTable);
        _tableLayer.Sort(_byOrder);
        _sprites.Sort(_bySortingOrder);
        _screenLayer.Sort(_byOrder);
    }

    private void CollectScene(Baize.Engine.Scene.Scene scene, ref TableDrawable? table, ref bool bareTable)
    {
        foreach (var o in scene.Objects)
        {
            if (!o.ActiveInHierarchy) continue;
            if (o.Tag == "Table") bareTable = true;
            var number = BallNumber(o.Tag);
            if (number >= 0 && o.GetComponent<Baize.Game.Table.BallRenderer>() is not { Shown: false }) _ballObjects.Add((number, o.Transform));
            foreach (var c in o.Components)
            {
                if (c is Baize.Game.Platform.SpriteView { Visible: true, IsActiveAndEnabled: true } sv) { _sprites.Add(sv); continue; }
                if (c is Baize.Game.Table.GuideLine { IsActiveAndEnabled: true } guide) { _guides.Add(guide); continue; }
                if (c is not Drawable d || !d.IsActiveAndEnabled) continue;
                if (d is TableDrawable t) { table ??= t; continue; }
                // The potted-ball rails never move: they are painted once with the table.
                if (d is BallRailDrawable rail) { _rails.Add(rail); continue; }
                (d.Space == DrawSpace.Table ? _tableLayer : _screenLayer).Add(d);
            }
        }
    }

    /// <summary>"WhiteBall" is 0, "Ball" + n is n; anything else is not a ball (-1).</summary>
    public static int BallNumber(string tag) => Baize.Game.Rules.BallTags.TryGetNumber(tag) ?? -1;

    private void DrawBalls(TableDrawable look)
    {
        var g = look.Geometry;
        var r = View.ToPixels(look.BallRadius);
        for (var pass = 0; pass < 2; pass++)
        {
            var shadow = pass == 0;
            foreach (var (number, t) in _ballObjects)
            {
                // A ball dropping into a pocket shrinks into the dark; under the cloth (the tray) it is out of sight.
                var p = t.Position;
                var sunk = Math.Clamp((p.Z - g.BallZ) / g.BallDiameter, 0f, 1f);
                if (sunk >= 1f) continue;
                var radius = r * t.LossyScale.X * (1f - 0.35f * sunk);
                var centre = View.ToReference(p);
                if (shadow)
                {
                    if (sunk < 0.05f) BallPainter.DrawShadow(centre, radius);
                    continue;
                }
                _balls.Add(number, centre, radius, t.Rotation, 1f - sunk);
            }
        }
        _balls.Flush();
    }

    private readonly CueStroke _stroke = new();
    private float _now;

    /// <summary>The stick's draw order in the match scene; the stroke draws at the same depth.</summary>
    private const int CueOrder = 20;

    private void DrawStroke()
    {
        if (_stroke.Current(_now) is not { } s) return;
        var k = View.PixelsPerUnit;
        var ball = View.ToReference(new Vector3(s.Pose.Ball, 0f));
        _hud.CueStick(ball - s.Pose.Direction * s.Pose.Pull * k, s.Pose.Direction, k, s.Pose.TipDistance, s.Pose.Length, s.Pose.CueIndex, s.Opacity);
    }

    private Vector3? CueBallPosition()
    {
        foreach (var (number, t) in _ballObjects)
            if (number == 0) return t.Position;
        return null;
    }

    private void DrawTableItem(Drawable d)
    {
        var p = View.ToReference(d.Transform.Position);
        var colour = HudPainter.Fade(TablePainter.ToColor(d.Color), d.Opacity);
        switch (d)
        {
            case LineDrawable l: DrawLine(l, colour, true); break;
            case CircleDrawable c:
                var radius = View.ToPixels(c.Radius);
                if (c.Thickness <= 0) Raylib.DrawCircleV(p, radius, colour);
                else Raylib.DrawRing(p, radius - View.ToPixels(c.Thickness), radius, 0, 360, 48, colour);
                break;
            case RectDrawable rect: DrawRect(rect, p, View.PixelsPerUnit, colour); break;
            case CueDrawable cue:
                var dir3 = d.Transform.TransformDirection(Vector3.UnitX);
                var dir = new Vector2(dir3.X, -dir3.Y);
                if (dir.LengthSquared() < 1e-8f) dir = Vector2.UnitX;
                dir = Vector2.Normalize(dir);
                var cueIndex = cue.CueIndex != 0 ? cue.CueIndex : _cueIndex;
                _hud.CueStick(p, dir, View.PixelsPerUnit, cue.TipDistance, cue.Length, cueIndex, cue.Opacity);
                var at = d.Transform.Position;
                var ballAt = CueBallPosition() ?? at;
                var pull = Vector2.Distance(new Vector2(at.X, at.Y), new Vector2(ballAt.X, ballAt.Y));
                _stroke.Seen(new CueStroke.Pose(new Vector2(ballAt.X, ballAt.Y), dir, pull, cue.TipDistance, cue.Length, cueIndex), _now);
                break;
            case PocketMarkerDrawable m: _hud.PocketMarker(m, p, View.ToPixels(m.Radius)); break;
            case BallInHandDrawable h: _hud.BallInHand(h, p, View.ToPixels(h.Radius)); break;
            case BallPictureDrawable b: _hud.BallPicture(b, p); break;
            case TextDrawable t: _text.Draw(t.Text, p, t.FontSize, colour, t.Align, t.Bold, t.Shadow); break;
            default: DrawScreenLike(d, p); break;
        }
    }

    private void DrawScreenItem(Drawable d)
    {
        var p = ScreenFit.ScreenSpaceToReference(new Vector2(d.Transform.Position.X, d.Transform.Position.Y));
        var colour = HudPainter.Fade(TablePainter.ToColor(d.Color), d.Opacity);
        switch (d)
        {
            case LineDrawable l: DrawLine(l, colour, false); break;
            case CircleDrawable c:
                if (c.Thickness <= 0) Raylib.DrawCircleV(p, c.Radius, colour);
                else Raylib.DrawRing(p, c.Radius - c.Thickness, c.Radius, 0, 360, 48, colour);
                break;
            case RectDrawable rect: DrawRect(rect, p, 1f, colour); break;
            case TextDrawable t: _text.Draw(t.Text, p, t.FontSize, colour, t.Align, t.Bold, t.Shadow); break;
            default: DrawScreenLike(d, p); break;
        }
    }

    private void DrawScreenLike(Drawable d, Vector2 p)
    {
        switch (d)
        {
            case PlayerPanelDrawable panel: _hud.PlayerPanel(panel, p); break;
            case PowerSliderDrawable slider: _hud.PowerSlider(slider, p); break;
            case SpinSelectorDrawable spin: _hud.SpinSelector(spin, p); break;
            case BallPictureDrawable ball: _hud.BallPicture(ball, p); break;
            case BallTrayDrawable tray: _hud.Tray(tray, p); break;
            case MessageBubbleDrawable bubble: _hud.Bubble(bubble, p); break;
            case BannerDrawable banner: _hud.Banner(banner, p); break;
            case PocketMarkerDrawable m: _hud.PocketMarker(m, p, m.Radius); break;
            case BallInHandDrawable h: _hud.BallInHand(h, p, h.Radius); break;
        }
    }

    /// <summary>The shot's guide lines carry only their two points; they take the look of the table's lines.</summary>
    private void DrawGuideLine(Baize.Game.Table.GuideLine g)
    {
        var a = View.ToReference(g.GetPosition(0));
        var b = View.ToReference(g.GetPosition(1));
        if (Vector2.DistanceSquared(a, b) < 0.25f) return;
        var width = MathF.Max(1f, View.ToPixels(GuideWidth));
        Raylib.DrawLineEx(a, b, width + 2f, new Color(0, 0, 0, 70));
        Raylib.DrawLineEx(a, b, width, new Color(255, 255, 255, 215));
    }

    /// <summary>The guide's width on the table, in table units.</summary>
    private const float GuideWidth = 0.035f;

    private void DrawLine(LineDrawable l, Color colour, bool tableSpace)
    {
        if (l.Points.Count < 2) return;
        var width = tableSpace ? View.ToPixels(l.Width) : l.Width;
        width = MathF.Max(1f, width);
        for (var i = 0; i + 1 < l.Points.Count; i++)
        {
            var a = tableSpace ? View.ToReference(l.Points[i]) : ScreenFit.ScreenSpaceToReference(new Vector2(l.Points[i].X, l.Points[i].Y));
            var b = tableSpace ? View.ToReference(l.Points[i + 1]) : ScreenFit.ScreenSpaceToReference(new Vector2(l.Points[i + 1].X, l.Points[i + 1].Y));
            if (!l.Dashed)
            {
                Raylib.DrawLineEx(a, b, width, colour);
                continue;
            }
            var len = Vector2.Distance(a, b);
            if (len < 0.5f) continue;
            var dir = (b - a) / len;
            var dash = width * 4;
            for (var s = 0f; s < len; s += dash * 2)
                Raylib.DrawLineEx(a + dir * s, a + dir * MathF.Min(len, s + dash), width, colour);
        }
    }

    private static void DrawRect(RectDrawable r, Vector2 centre, float unit, Color colour)
    {
        var size = r.Size * unit;
        var rect = new Rectangle(centre.X - size.X / 2, centre.Y - size.Y / 2, size.X, size.Y);
        var roundness = MathF.Min(1f, 2 * r.CornerRadius * unit / MathF.Max(1, MathF.Min(size.X, size.Y)));
        if (colour.A > 0)
        {
            if (roundness > 0) Raylib.DrawRectangleRounded(rect, roundness, 12, colour);
            else Raylib.DrawRectangleRec(rect, colour);
        }
        if (r.OutlineWidth > 0)
        {
            var oc = HudPainter.Fade(TablePainter.ToColor(r.OutlineColor), r.Opacity);
            if (roundness > 0) Raylib.DrawRectangleRoundedLinesEx(rect, roundness, 12, r.OutlineWidth * unit, oc);
            else Raylib.DrawRectangleLinesEx(rect, r.OutlineWidth * unit, oc);
        }
    }

    /// <summary>
    /// With a camera in the scene the table is drawn where the camera puts it, so a touch turned into a
    /// table point by the camera lands where the player sees it.
    /// </summary>
    public static TableView? CameraView(World world, ScreenFit fit)
    {
        var camera = world.Run(() => Baize.Engine.Rendering.Camera.Main);
        if (camera is null || camera.OrthographicSize <= 0 || fit.Scale <= 0) return null;
        // The camera sees the game's 16:9 screen (the viewport), whose height is the reference height scaled.
        var p = camera.Transform.Position;
        return new TableView(new Vector2(p.X, p.Y), new Vector2(TableView.ReferenceWidth / 2, TableView.ReferenceHeight / 2),
            TableView.ReferenceHeight / (2 * camera.OrthographicSize));
    }

    /// <summary>
    /// The background and the table change only when the window or the table's look does, so they are
    /// painted once into a picture the size of the window and copied each frame.
    /// </summary>
    private void DrawStill(ScreenFit fit, TableDrawable? table)
    {
        var key = new StillKey((int)fit.WindowSize.X, (int)fit.WindowSize.Y, View, table, table is null ? default : TableLookKey.Of(table), RailsKey());
        if (key != _stillKey || _still.Id == 0)
        {
            if (_still.Id != 0) Raylib.UnloadRenderTexture(_still);
            _still = Raylib.LoadRenderTexture(key.Width, key.Height);
            _stillKey = key;
            Raylib.BeginTextureMode(_still);
            DrawBackground(fit);
            Raylib.BeginMode2D(new Camera2D(fit.Offset, Vector2.Zero, 0, fit.Scale));
            if (table is not null) _tablePainter.Draw(table, View);
            foreach (var rail in _rails) _hud.Rail(rail, View.ToReference(rail.Transform.Position), View.PixelsPerUnit);
            Raylib.EndMode2D();
            Raylib.EndTextureMode();
        }
        // Render textures are stored upside down.
        var t = _still.Texture;
        Raylib.DrawTextureRec(t, new Rectangle(0, 0, t.Width, -t.Height), Vector2.Zero, Color.White);
    }

    private readonly record struct StillKey(int Width, int Height, TableView View, TableDrawable? Table, TableLookKey Look, int Rails);

    /// <summary>What the rails look like this frame, as one number: a change repaints the still picture.</summary>
    private int RailsKey()
    {
        var hash = new HashCode();
        foreach (var r in _rails)
        {
            hash.Add(r.Transform.Position);
            hash.Add(r.Slots);
            hash.Add(r.Spacing);
            hash.Add(r.SlotRadius);
            hash.Add(r.Opacity);
        }
        return hash.ToHashCode();
    }

    private static void DrawBackground(ScreenFit fit)
    {
        var w = (int)fit.WindowSize.X;
        var h = (int)fit.WindowSize.Y;
        Raylib.ClearBackground(new Color(14, 18, 26, 255));
        Raylib.DrawRectangleGradientV(0, 0, w, h / 2, new Color(30, 38, 54, 255), new Color(20, 26, 38, 255));
        Raylib.DrawRectangleGradientV(0, h / 2, w, h - h / 2, new Color(20, 26, 38, 255), new Color(10, 12, 18, 255));
    }

    public void Dispose()
    {
        _ui.Dispose();
        _balls.Dispose();
        _tablePainter.Dispose();
        if (_still.Id != 0) Raylib.UnloadRenderTexture(_still);
    }
}
