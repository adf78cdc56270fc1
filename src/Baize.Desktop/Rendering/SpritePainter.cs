using System.Numerics;
using Baize.Game.Platform;
using Raylib_cs;
using Color = Raylib_cs.Color;

namespace Baize.Desktop.Rendering;

/// <summary>
/// The game's pictures in the table's world (<see cref="SpriteView"/>), drawn by name: the power panel,
/// its handle and strip, the spin pictures, the rail's balls, the shade behind the spin selector. Sizes
/// are the art's, in table units, times the object's scale.
/// </summary>
public sealed class SpritePainter(BallPainter balls, TextPainter text)
{
    /// <summary>Radius of the rail's ball pictures, in table units.</summary>
    public const float RailBallRadius = 0.21f;

    /// <summary>How far the power panel slides out to the left when hidden, in table units.</summary>
    private const float SlideOut = 2.6f;

    public void Draw(SpriteView view, TableView v)
    {
        var t = view.Transform;
        var scale = t.LossyScale;
        var (slide, alpha) = Animated(view.SceneObject);
        if (alpha <= 0.004f) return;
        var centre = v.ToReference(t.Position) + new Vector2(-slide * SlideOut * v.PixelsPerUnit, 0);
        var tint = HudPainter.Fade(TablePainter.ToColor(view.Color), alpha);
        var name = view.Sprite?.Name ?? "";
        var k = v.PixelsPerUnit;
        switch (name)
        {
            case "shotPowerFrame":
                {
                    var r = Box(centre, 1.05f * k * scale.X, 4.1f * k * scale.Y);
                    Raylib.DrawRectangleRounded(Grow(r, 6), 0.5f, 12, HudPainter.Fade(new Color(10, 14, 20, 255), alpha));
                    Raylib.DrawRectangleRounded(r, 0.5f, 12, HudPainter.Fade(new Color(24, 30, 42, 255), alpha));
                    var track = Box(centre, 0.36f * k * scale.X, 3.4f * k * scale.Y);
                    Raylib.DrawRectangleRounded(track, 1f, 12, HudPainter.Fade(new Color(6, 8, 12, 255), alpha));
                    for (var i = 1; i < 10; i++)
                    {
                        var y = track.Y + track.Height * i / 10f;
                        Raylib.DrawLineEx(new Vector2(track.X - 8, y), new Vector2(track.X - 3, y), 1.5f, HudPainter.Fade(new Color(255, 255, 255, 70), alpha));
                    }
                    text.Draw("POWER", new Vector2(centre.X, r.Y + r.Height + 18), 15, HudPainter.Fade(new Color(200, 210, 225, 255), alpha), Baize.Engine.Drawing.TextAlign.Center, bold: true);
                    break;
                }
            case "shotPowerStrip":
                {
                    // Green to red along the track; the game darkens it (its tint) as the pull grows.
                    var r = Box(centre, 0.26f * k * scale.X, 3.3f * k * scale.Y);
                    var top = Multiply(new Color(90, 220, 110, 255), tint);
                    var bottom = Multiply(new Color(240, 70, 50, 255), tint);
                    Raylib.DrawRectangleGradientV((int)r.X, (int)r.Y, (int)r.Width, (int)r.Height, top, bottom);
                    break;
                }
            case "shotPowerHandle":
                {
                    var r = Box(centre, 0.9f * k * scale.X, 0.36f * k * scale.Y);
                    Raylib.DrawRectangleRounded(Grow(r, 2), 1f, 10, HudPainter.Fade(new Color(0, 0, 0, 90), alpha));
                    Raylib.DrawRectangleRounded(r, 1f, 10, Multiply(new Color(236, 214, 172, 255), tint));
                    Raylib.DrawRectangleRounded(Box(centre, r.Width - 14, r.Height * 0.36f), 1f, 8, HudPainter.Fade(new Color(120, 70, 30, 255), alpha));
                    break;
                }
            case "blackRect":
                Raylib.DrawRectangle(-2000, -2000, 6000, 6000, tint);
                break;
            case "cueSpinBallBig":
                BallPainter.DrawShadow(centre, BigSpinRadius * k * scale.X, alpha);
                balls.DrawPlainCueBall(centre, BigSpinRadius * k * scale.X, alpha * tint.A / 255f);
                DrawCross(centre, BigSpinRadius * k * scale.X * 0.85f, alpha);
                text.Draw("Place the dot where the cue should hit the ball", centre + new Vector2(0, BigSpinRadius * k + 34), 22,
                    HudPainter.Fade(Color.White, alpha), Baize.Engine.Drawing.TextAlign.Center, shadow: true);
                break;
            case "cueBallIcon":
                Raylib.DrawCircleV(centre, IconRadius * k * scale.X + 4, HudPainter.Fade(new Color(18, 24, 34, 225), alpha));
                balls.DrawPlainCueBall(centre, IconRadius * k * scale.X, alpha);
                DrawCross(centre, IconRadius * k * scale.X * 0.8f, alpha * 0.7f);
                text.Draw("SPIN", centre + new Vector2(0, IconRadius * k + 16), 14, HudPainter.Fade(new Color(200, 210, 225, 255), alpha), Baize.Engine.Drawing.TextAlign.Center, bold: true);
                break;
            case "spinDot":
                {
                    var r = MathF.Max(3.5f, 0.13f * k * scale.X);
                    (centre, r) = SpinDot(view, v, centre, r);
                    Raylib.DrawCircleV(centre, r + 1.5f, HudPainter.Fade(Color.White, alpha));
                    Raylib.DrawCircleV(centre, r, Multiply(new Color(210, 30, 30, 255), tint));
                    break;
                }
            default:
                if (name.StartsWith("ball", StringComparison.Ordinal) &&
                    int.TryParse(name.AsSpan(4), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var n) && n is >= 0 and <= 15)
                {
                    var r = RailBallRadius * k * scale.X;
                    BallPainter.DrawShadow(centre, r, 0.6f * alpha);
                    balls.DrawFlat(n, centre, r, alpha * tint.A / 255f);
                    break;
                }
                // A picture without art of its own: a tinted block, so it is at least seen.
                Raylib.DrawRectangleRounded(Box(centre, 0.8f * k * scale.X, 0.8f * k * scale.Y), 0.3f, 8, tint);
                break;
        }
    }

    /// <summary>
    /// What the nearest animator above a picture is playing, as a slide (0 in place, 1 out to the left) and
    /// a fade: the power panel's "MakeVisible"/"ShotPowerAnimation", the spin pictures' and shade's fades.
    /// </summary>
    public static (float Slide, float Fade) Animated(Baize.Engine.Scene.SceneObject o)
    {
        for (var s = o; s is not null; s = s.Parent)
        {
            if (s.GetComponent<Baize.Engine.UI.Animator>() is not { } a) continue;
            var k = a.NormalizedTime;
            return a.CurrentState switch
            {
                "MakeVisible" => (1 - Ease(k), 1f),
                "ShotPowerAnimation" => (Ease(k), 1f),
                "ChangeAlpha" or "CueSpinFade" => (0f, k),
                "ChangeAlphaBackwards" or "CueSpinFadeOut" => (0f, 1 - k),
                _ => (0f, 1f),
            };
        }
        return (0f, 1f);
    }

    /// <summary>Radius of the large spin picture, in table units.</summary>
    public const float BigSpinRadius = 1.9f;

    /// <summary>Radius of the small spin icon, in table units.</summary>
    public const float IconRadius = 0.5f;

    /// <summary>
    /// Where a spin dot goes: inside its ball. Both dots carry the same offset from their ball, measured on
    /// the large picture, so the icon's is scaled down to the icon; either is kept wholly inside its ball.
    /// </summary>
    private static (Vector2 Centre, float Radius) SpinDot(SpriteView dot, TableView v, Vector2 centre, float dotRadius)
    {
        if (dot.SceneObject.Parent is not { } parent || parent.GetComponent<SpriteView>()?.Sprite?.Name is not { } ball) return (centre, dotRadius);
        var k = v.PixelsPerUnit;
        var scale = parent.Transform.LossyScale.X;
        var ballCentre = v.ToReference(parent.Transform.Position) + (centre - v.ToReference(dot.Transform.Position));
        var local = dot.Transform.LocalPosition;
        var offset = new Vector2(local.X, -local.Y) * k * scale;
        float radius;
        switch (ball)
        {
            case "cueBallIcon":
                radius = IconRadius * k * scale;
                offset *= IconRadius / BigSpinRadius;
                // The icon's dot in proportion to the icon, as the large one is to its ball.
                dotRadius = MathF.Max(4f, radius * 0.16f);
                break;
            case "cueSpinBallBig":
                radius = BigSpinRadius * k * scale;
                break;
            default:
                return (centre, dotRadius);
        }
        var room = MathF.Max(0f, radius - dotRadius - 2f);
        if (offset.Length() > room) offset = Vector2.Normalize(offset) * room;
        return (ballCentre + offset, dotRadius);
    }

    private static float Ease(float t) => t * t * (3 - 2 * t);

    private static void DrawCross(Vector2 c, float half, float alpha)
    {
        var colour = HudPainter.Fade(new Color(120, 120, 120, 130), alpha);
        Raylib.DrawLineEx(c - new Vector2(half, 0), c + new Vector2(half, 0), 1, colour);
        Raylib.DrawLineEx(c - new Vector2(0, half), c + new Vector2(0, half), 1, colour);
    }

    private static Rectangle Box(Vector2 c, float w, float h) => new(c.X - w / 2, c.Y - h / 2, w, h);

    private static Rectangle Grow(Rectangle r, float by) => new(r.X - by, r.Y - by, r.Width + 2 * by, r.Height + 2 * by);

    private static Color Multiply(Color a, Color tint) =>
        new((byte)(a.R * tint.R / 255), (byte)(a.G * tint.G / 255), (byte)(a.B * tint.B / 255), (byte)(a.A * tint.A / 255));
}
