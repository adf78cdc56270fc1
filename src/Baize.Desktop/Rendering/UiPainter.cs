/*
 * Draws a world's user interface with raylib, one element at a time in the order Ui.DrawOrder
 * gives. Draw skips hidden elements and what lies under them, turns the bounds from y up to y
 * down, then paints panels, texts and images, and last the element's button or input field.
 * Buttons and fields paint the Image on their own object themselves. Sprite bytes are decoded into
 * textures on first use and kept until Dispose, so drawing and disposal need an open raylib
 * window. Time and Pointer are inputs the caller sets before drawing.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Baize.Engine.Core;
using Baize.Engine.UI;
using Raylib_cs;
using Color = Raylib_cs.Color;
using Image = Baize.Engine.UI.Image;

namespace Baize.Desktop.Rendering;

/// <summary>
/// Draws the screens held as data: panels, images (named content pictures, downloaded pictures, plain
/// colour blocks; partly filled ones), texts, buttons and input fields, in the engine's drawing order.
/// </summary>
public sealed class UiPainter(TextPainter text, BallPainter balls) : IDisposable
{
    /// <summary>
    /// Finds the texture by the sprite object itself without keeping that sprite alive.
    /// </summary>
    private readonly ConditionalWeakTable<Sprite, TextureHolder> _pictures = new();
    /// <summary>
    /// Holds every texture holder strongly, so that Dispose can still unload the pictures of
    /// sprites that have since been collected.
    /// </summary>
    private readonly List<TextureHolder> _loaded = new();

    /// <summary>
    /// ConditionalWeakTable takes only reference types as values and Texture2D is a struct, hence
    /// this wrapper. A texture Id of 0 in it records a picture that could not be loaded.
    /// </summary>
    private sealed class TextureHolder(Texture2D texture)
    {
        public Texture2D Texture { get; } = texture;
    }

    /// <summary>
    /// Drives the blinking caret in DrawField; if it does not advance, the caret stands still in
    /// its current phase.
    /// </summary>
    public float Time { get; set; }

    /// <summary>The pointer in the reference space (y up), for hover highlights.</summary>
    public Vector2 Pointer { get; set; } = new(-1, -1);

    public void Draw(World world)
    {
        using var _ = world.Enter();
        // Created when the first hidden element turns up, so a frame that hides nothing allocates
        // no set.
        HashSet<Baize.Engine.Scene.SceneObject>? hidden = null;
        foreach (var rect in Ui.DrawOrder(world))
        {
            // An element whose animator rests in a hiding state is not shown, nor is anything under it.
            var o = rect.SceneObject;
            // Hiding passes down one level at a time: a child of a hidden object joins the set, so
            // its own children are caught too. This relies on parents coming before their children
            // in the draw order.
            if (hidden is not null && o.Parent is { } parent && hidden.Contains(parent)) { hidden.Add(o); continue; }
            if ((o.GetComponent<Animator>() is { } animator && IsHiddenState(animator)) || IsEmptyCoinBox(o))
            {
                (hidden ??= new()).Add(o);
                continue;
            }
            var bounds = rect.Bounds;
            // The engine gives the lower edge with y up, raylib wants the upper edge with y down.
            // An element at Y 20 and 50 high starts at 720 - 70 = 650.
            var r = new Rectangle(bounds.X, TableView.ReferenceHeight - (bounds.Y + bounds.Height), bounds.Width, bounds.Height);
            // Components paint in their order on the object, so a later one covers an earlier one.
            foreach (var c in rect.SceneObject.Components)
            {
                if (c is not UiElement e || !e.IsActiveAndEnabled) continue;
                var alpha = e.GroupAlpha;
                switch (e)
                {
                    case Panel p: Raylib.DrawRectangleRounded(r, Roundness(r, 14), 12, Tint(p.Color, alpha)); break;
                    // Names are shortened to the box; other texts are drawn whole even if they run
                    // past it.
                    case Text t: DrawText(IsName(o) ? FitLine(t.Content, t.FontSize, r.Width) : t.Content, r, t.FontSize, Tint(t.Color, alpha), t.Alignment); break;
                    // An image beside a button or field is left to DrawButton or DrawField, or it
                    // would be painted twice. The test is for presence alone, so a disabled
                    // button's image is not drawn either.
                    case Image i when rect.SceneObject.GetComponent<Button>() is null && rect.SceneObject.GetComponent<InputField>() is null:
                        DrawImage(i, r, alpha);
                        break;
                }
            }
            // Comes after the loop so that the button's face and label lie over the object's other
            // components.
            if (rect.SceneObject.GetComponent<Button>() is { IsActiveAndEnabled: true } button) DrawButton(button, r, bounds);
            if (rect.SceneObject.GetComponent<InputField>() is { IsActiveAndEnabled: true } field) DrawField(field, r);
        }
    }

    /// <summary>
    /// The face takes one of three forms: the image's sprite, nothing but a hover ring when the
    /// image is fully transparent, or a raised block in the image's colour, gold without an image.
    /// The label follows in all three.
    /// </summary>
    private void DrawButton(Button b, Rectangle r, UiRectangle bounds)
    {
        var alpha = b.GroupAlpha;
        var image = b.GetComponent<Image>();
        var usable = b.IsInteractableInHierarchy;
        // The test uses the engine's bounds and not r, because Pointer is also measured with y up.
        var hover = usable && bounds.Contains(Pointer);
        if (image is { Sprite: not null }) DrawImage(image, r, alpha * (usable ? 1f : 0.5f));
        else if (image is { Color.A: <= 0f })
        {
            // A see-through button over a picture drawn elsewhere: only a hover ring.
            if (hover) Raylib.DrawRectangleRoundedLinesEx(r, 1f, 16, 2f, HudPainter.Fade(new Color(255, 200, 60, 160), alpha));
        }
        else
        {
            var baseColour = image is null ? new Color(255, 196, 60, 255) : Tint(image.Color, 1f);
            // An unusable button moves 60 percent toward grey, so the default gold (255, 196, 60)
            // becomes (174, 150, 96). Hover brightens by 8 percent, and red stays at 255.
            if (!usable) baseColour = TablePainter.Lerp(baseColour, new Color(120, 120, 120, 255), 0.6f);
            else if (hover) baseColour = TablePainter.Shade(baseColour, 1.08f);
            // The shadow lies 3 pixels lower and is painted first, so a thin strip of it shows
            // under the button.
            Raylib.DrawRectangleRounded(new Rectangle(r.X, r.Y + 3, r.Width, r.Height), Roundness(r, 16), 12, HudPainter.Fade(new Color(0, 0, 0, 90), alpha));
            Raylib.DrawRectangleRounded(r, Roundness(r, 16), 12, HudPainter.Fade(baseColour, alpha * baseColour.A / 255f));
            // A shine over the upper half, kept 6 pixels from the sides to clear the rounded
            // corners.
            Raylib.DrawRectangleGradientV((int)r.X + 6, (int)r.Y + 2, (int)r.Width - 12, (int)(r.Height / 2) - 2, HudPainter.Fade(new Color(255, 255, 255, 60), alpha), HudPainter.Fade(new Color(255, 255, 255, 0), alpha));
        }
        DrawText(b.Label, r, b.LabelSize, Tint(b.LabelColor, alpha * (usable ? 1f : 0.6f)), TextAlignment.Center, bold: true);
    }

    private void DrawField(InputField f, Rectangle r)
    {
        var alpha = f.GroupAlpha;
        var image = f.GetComponent<Image>();
        var fill = image is null ? new Color(255, 255, 255, 240) : Tint(image.Color, alpha);
        Raylib.DrawRectangleRounded(r, Roundness(r, 10), 12, fill);
        Raylib.DrawRectangleRoundedLinesEx(r, Roundness(r, 10), 12, f.IsFocused ? 2.5f : 1.2f,
            HudPainter.Fade(f.IsFocused ? new Color(255, 170, 30, 255) : new Color(90, 100, 120, 255), alpha));
        // Leaves 14 pixels free at both ends of the text; the caret is placed from the same left
        // edge.
        var inner = new Rectangle(r.X + 14, r.Y, r.Width - 28, r.Height);
        var shown = f.ShowsPlaceholder ? f.Placeholder : f.DisplayText;
        var colour = f.ShowsPlaceholder ? Tint(f.PlaceholderColor, alpha) : Tint(f.TextColor, alpha);
        DrawText(shown, inner, f.FontSize, colour, TextAlignment.Left);
        // Doubling Time and dropping the fraction gives the phase: shown from 0 to 0.5, hidden
        // from 0.5 to 1, then shown again.
        if (f.IsFocused && (int)(Time * 2) % 2 == 0)
        {
            // Measured at the size and in the regular face that DrawText used above, or the caret
            // would drift from the end of the text. While the placeholder shows, the caret stands
            // at the start.
            var width = f.ShowsPlaceholder ? 0 : text.Measure(f.DisplayText, f.FontSize, false).X;
            var x = inner.X + width + 2;
            // The caret takes the middle 56 percent of the height, with 22 percent free above and
            // below, and ignores the group's fading.
            Raylib.DrawRectangle((int)x, (int)(r.Y + r.Height * 0.22f), 2, (int)(r.Height * 0.56f), colour with { A = 255 });
        }
    }

    private void DrawImage(Image i, Rectangle r, float alpha)
    {
        var tint = Tint(i.Color, alpha);
        var fill = i.FillAmount;
        if (fill <= 0) return;
        if (i.FillMethod == ImageFillMethod.Radial || i.Sprite?.Name == "clockRing")
        {
            // Turn clocks: a ring drained clockwise from the top, green, then amber, then red.
            var c = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
            var outer = MathF.Min(r.Width, r.Height) / 2;
            // A faint full ring goes underneath, so the used up part of the clock stays visible.
            Raylib.DrawRing(c, outer * 0.84f, outer, 0, 360, 48, HudPainter.Fade(new Color(255, 255, 255, 36), alpha));
            // White counts as no colour chosen, and the ring's colour then follows the fill;
            // another colour is kept as it is.
            var colour = i.Color == Baize.Engine.Core.Color.White
                ? HudPainter.Fade(HudPainter.ClockColour(fill), alpha)
                : tint;
            // raylib measures angles clockwise from the right on this screen, so -90 is the top. A
            // fill of 0.25 covers -90 to 0, the upper right quarter.
            Raylib.DrawRing(c, outer * 0.84f, outer, -90, -90 + 360 * fill, 48, colour);
            return;
        }
        // Applies while there is no sprite; once one is set, the image goes through the sprite
        // cases below.
        if (i.Sprite is null && (i.Name.EndsWith("Coin", StringComparison.Ordinal) || i.Name.EndsWith("CoinsIcon", StringComparison.Ordinal)))
        {
            DrawCoin(new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2), MathF.Min(r.Width, r.Height) / 2, alpha);
            return;
        }
        if (i.Sprite is null && (i.Name.StartsWith("Avatar", StringComparison.Ordinal) || i.Name.EndsWith("Avatar", StringComparison.Ordinal)))
        {
            // No picture yet: a round badge in the avatar's tint (blue when untinted), with a head and shoulders.
            var c = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
            var radius = MathF.Min(r.Width, r.Height) / 2;
            var badge = i.Color == Baize.Engine.Core.Color.White ? HudPainter.Fade(new Color(70, 130, 220, 255), alpha) : tint;
            Raylib.DrawCircleV(c, radius, TablePainter.Shade(badge, 0.6f));
            // The disc is 3 pixels smaller and shifted up and left, so the dark one beneath shows
            // as a rim, about 1 pixel wide at the upper left and 5 at the lower right.
            Raylib.DrawCircleV(c - new Vector2(1.5f, 1.5f), radius - 3, badge);
            var figure = HudPainter.Fade(new Color(255, 255, 255, 210), alpha);
            Raylib.DrawCircleV(c - new Vector2(0, radius * 0.22f), radius * 0.26f, figure);
            // The angles from 180 to 360 cover the upper half of a disc, which makes the
            // shoulders. Their top lies 0.07 of the radius below the centre, just under the head,
            // which ends at 0.04.
            Raylib.DrawCircleSector(c + new Vector2(0, radius * 0.55f), radius * 0.48f, 180, 360, 24, figure);
            return;
        }
        if (i.Sprite is null && (i.Name == "MyFrame" || i.Name.StartsWith("ReelFrame", StringComparison.Ordinal)))
        {
            Portrait(r, tint, alpha);
            return;
        }
        if (i.Sprite is { } sprite)
        {
            // Checked before Picture, so a sprite named after a ball is painted by BallPainter
            // even if it carries image bytes.
            if (Baize.Game.Rules.BallTags.TryGetNumber(sprite.Name) is { } number)
            {
                var c = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
                balls.DrawFlat(number, c, MathF.Min(r.Width, r.Height) / 2, alpha * tint.A / 255f);
                return;
            }
            if (sprite.Name == "messageBubble")
            {
                // The bubble uses fixed colours and takes no more than the opacity from the image;
                // its shadow lies 3 pixels right and 5 down.
                Raylib.DrawRectangleRounded(new Rectangle(r.X + 3, r.Y + 5, r.Width, r.Height), 1f, 16, HudPainter.Fade(new Color(0, 0, 0, 90), alpha));
                Raylib.DrawRectangleRounded(r, 1f, 16, HudPainter.Fade(new Color(250, 248, 240, 245), alpha));
                Raylib.DrawRectangleRoundedLinesEx(r, 1f, 16, 2f, HudPainter.Fade(new Color(255, 200, 60, 255), alpha));
                return;
            }
            // During the animation the opacity is six times the distance to its nearer end, capped
            // at 1: 0.3 at time 0.05, full from one sixth to five sixths. In another state, or
            // without an animator, the notice keeps the group's alpha.
            if (sprite.Name is "ballsMessageSolids" or "ballsMessageStripes")
            {
                // The group notice fades in, holds and fades out over its animation.
                if (i.GetComponent<Animator>() is { CurrentState: "BallsMessageAnimation" } notice)
                    alpha *= Math.Clamp(MathF.Min(notice.NormalizedTime, 1f - notice.NormalizedTime) * 6f, 0f, 1f);
                Raylib.DrawRectangleRounded(r, 1f, 16, HudPainter.Fade(new Color(18, 24, 34, 230), alpha));
                Raylib.DrawRectangleRoundedLinesEx(r, 1f, 16, 2f, HudPainter.Fade(new Color(255, 200, 60, 255), alpha));
                var group = sprite.Name == "ballsMessageSolids" ? "You play SOLIDS (1-7)" : "You play STRIPES (9-15)";
                DrawText(group, r, 26f, HudPainter.Fade(new Color(250, 248, 240, 255), alpha), TextAlignment.Center);
                return;
            }
            // Without usable image bytes Picture returns null, and the code goes on to the plain
            // block below.
            if (Picture(sprite) is { } texture)
            {
                var dest = i.PreserveAspect ? Fit(r, texture.Width, texture.Height) : r;
                var src = new Rectangle(0, 0, texture.Width, texture.Height);
                // Source and destination shrink by the same share, so the picture is cropped from
                // the right and not squeezed.
                if (fill < 1f && i.FillMethod == ImageFillMethod.Horizontal) { src.Width *= fill; dest.Width *= fill; }
                if (fill < 1f && i.FillMethod == ImageFillMethod.Vertical)
                {
                    // A vertical fill keeps the lower part. Y must move before Height shrinks,
                    // because the shift needs the full height: 100 high at 0.3 moves down 70 and
                    // keeps 30.
                    src.Y += src.Height * (1 - fill); src.Height *= fill;
                    dest.Y += dest.Height * (1 - fill); dest.Height *= fill;
                }
                Raylib.DrawTexturePro(texture, src, dest, Vector2.Zero, 0, tint);
                return;
            }
        }
        // A plain colour block (or a named picture the desktop has no art for).
        var block = r;
        // Partial fills crop the block as they do a picture, keeping the left or the lower part.
        if (fill < 1f && i.FillMethod == ImageFillMethod.Horizontal) block.Width *= fill;
        if (fill < 1f && i.FillMethod == ImageFillMethod.Vertical) { block.Y += block.Height * (1 - fill); block.Height *= fill; }
        Raylib.DrawRectangleRounded(block, Roundness(block, 8), 8, tint);
    }

    /// <summary>
    /// A player's frame before avatars exist: a card in the frame's colour with a head-and-shoulders
    /// silhouette, lit from the top, so the versus screen's reel reads as players passing by.
    /// </summary>
    private static void Portrait(Rectangle r, Color tint, float alpha)
    {
        var roundness = Roundness(r, 12);
        Raylib.DrawRectangleRounded(r, roundness, 12, TablePainter.Shade(tint, 0.55f));
        var inner = new Rectangle(r.X + 5, r.Y + 5, r.Width - 10, r.Height - 10);
        Raylib.DrawRectangleRounded(inner, Roundness(inner, 9), 12, TablePainter.Shade(tint, 0.8f));
        Raylib.DrawRectangleGradientV((int)inner.X + 6, (int)inner.Y + 2, (int)inner.Width - 12, (int)(inner.Height * 0.45f),
            HudPainter.Fade(new Color(255, 255, 255, 50), alpha), HudPainter.Fade(new Color(255, 255, 255, 0), alpha));
        // Both colours carry the tint's alpha, so blending 45 percent toward white lightens the
        // figure without changing its opacity.
        var figure = TablePainter.Lerp(tint, new Color(255, 255, 255, (int)tint.A), 0.45f);
        var shadow = TablePainter.Shade(tint, 0.5f);
        // Sizes follow the shorter side, so the figure keeps its proportions on tall or wide
        // cards.
        var unit = MathF.Min(inner.Width, inner.Height);
        var bottom = new Vector2(inner.X + inner.Width / 2, inner.Y + inner.Height);
        // With a radius of 0.2 the head ends 0.42 units above the card's edge, just clear of the
        // shoulders, which rise 0.4.
        var head = bottom - new Vector2(0, unit * 0.62f);
        // Shoulders: a half disc standing on the card's lower edge, the head above them.
        Raylib.DrawCircleSector(bottom + new Vector2(3, 0), unit * 0.4f, 180, 360, 32, HudPainter.Fade(shadow, 0.5f));
        Raylib.DrawCircleSector(bottom, unit * 0.4f, 180, 360, 32, figure);
        // Painted after the shoulders and before the head, so the head's soft shadow falls on the
        // shoulders.
        Raylib.DrawCircleV(head + new Vector2(3, 3), unit * 0.2f, HudPainter.Fade(shadow, 0.5f));
        Raylib.DrawCircleV(head, unit * 0.2f, figure);
    }

    /// <summary>A coin group ("MyCoins") whose amount is not known yet is left out rather than drawn as an empty box.</summary>
    private static bool IsEmptyCoinBox(Baize.Engine.Scene.SceneObject o) =>
        o.Name.EndsWith("Coins", StringComparison.Ordinal) && o.FindChild(o.Name + "Text")?.GetComponent<Text>() is { Content.Length: 0 };

    /// <summary>A gold coin: a darker milled rim, a raised inner ring, a struck "K" and a glint at the top left.</summary>
    private void DrawCoin(Vector2 c, float radius, float alpha)
    {
        var gold = new Color(250, 199, 64, 255);
        Raylib.DrawCircleV(c + new Vector2(0, radius * 0.08f), radius, HudPainter.Fade(new Color(0, 0, 0, 80), alpha));
        Raylib.DrawCircleV(c, radius, HudPainter.Fade(TablePainter.Shade(gold, 0.62f), alpha));
        // Covers all but the outer 14 percent of the darker disc, which remains as the rim.
        Raylib.DrawCircleV(c, radius * 0.86f, HudPainter.Fade(gold, alpha));
        Raylib.DrawRing(c, radius * 0.62f, radius * 0.7f, 0, 360, 32, HudPainter.Fade(TablePainter.Shade(gold, 0.78f), alpha));
        DrawText("K", new Rectangle(c.X - radius, c.Y - radius, radius * 2, radius * 2), radius * 0.95f, HudPainter.Fade(TablePainter.Shade(gold, 0.55f), alpha), TextAlignment.Center, bold: true);
        // With angles running clockwise from the right, 200 to 250 lies between left and top. It
        // is painted last, so the glint also passes over the letter.
        Raylib.DrawCircleSector(c, radius * 0.8f, 200, 250, 12, HudPainter.Fade(new Color(255, 255, 255, 90), alpha));
    }

    /// <summary>
    /// A player's name ("Name1", "MyName", "OpponentPlayerName", …): names come from players, so a long one
    /// is cut to its box rather than run into its neighbours.
    /// </summary>
    private static bool IsName(Baize.Engine.Scene.SceneObject o) => o.Name.Contains("Name", StringComparison.Ordinal);

    /// <summary>
    /// A name with line breaks is left whole, since the fitting measures a single width. It
    /// measures the regular face, which is also the one Draw uses for texts.
    /// </summary>
    private string FitLine(string content, float size, float width) =>
        content.Contains('\n', StringComparison.Ordinal) ? content : text.Fit(content, size, false, width);

    /// <summary>
    /// Hidden and Transparent hide at once, while the two fading states hide only when their
    /// animation has stopped, so that the fade itself can be seen.
    /// </summary>
    private static bool IsHiddenState(Animator a) =>
        a.CurrentState is "Hidden" or "Transparent" || (a.CurrentState is "HideBubble" or "CueSpinFadeOut" && !a.IsPlaying);

    private Texture2D? Picture(Sprite sprite)
    {
        if (sprite.EncodedImage is null) return null;
        // Failed pictures are remembered too: their Id of 0 gives null here, so bad bytes are not
        // decoded again on each frame.
        if (_pictures.TryGetValue(sprite, out var held)) return held.Texture.Id == 0 ? null : held.Texture;
        var bytes = sprite.EncodedImage;
        // raylib picks its decoder by the extension. PNG data starts with the byte 0x89; anything
        // else is tried as JPEG.
        var ext = bytes.Length > 1 && bytes[0] == 0x89 ? ".png" : ".jpg";
        var image = Raylib.LoadImageFromMemory(ext, bytes);
        // A width of 0 means the decoding failed, and the default texture with Id 0 is stored in
        // its place.
        var texture = image.Width > 0 ? Raylib.LoadTextureFromImage(image) : default;
        // The decoded pixels have been uploaded to the texture by now, so their copy in main
        // memory can go.
        if (image.Width > 0) Raylib.UnloadImage(image);
        if (texture.Id != 0) Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        held = new TextureHolder(texture);
        _pictures.Add(sprite, held);
        _loaded.Add(held);
        return texture.Id == 0 ? null : texture;
    }

    private void DrawText(string content, Rectangle r, float size, Color colour, TextAlignment alignment, bool bold = false)
    {
        if (string.IsNullOrEmpty(content)) return;
        // Splits the alignment into a column (0 left, 1 centre, 2 right) and a row (0 top, 1
        // middle, 2 bottom); a value not listed falls to the bottom right.
        var (h, v) = alignment switch
        {
            TextAlignment.TopLeft => (0, 0),
            TextAlignment.Top => (1, 0),
            TextAlignment.TopRight => (2, 0),
            TextAlignment.Left => (0, 1),
            TextAlignment.Center => (1, 1),
            TextAlignment.Right => (2, 1),
            TextAlignment.BottomLeft => (0, 2),
            TextAlignment.Bottom => (1, 2),
            _ => (2, 2),
        };
        var lines = content.Split('\n');
        var lineHeight = size * 1.2f;
        var total = lineHeight * lines.Length;
        // Places the whole block of lines. Two lines of size 20 are 24 high each, so in a box 100
        // high they start 26 below its top, with their centres at 38 and 62.
        var top = v switch { 0 => r.Y, 1 => r.Y + (r.Height - total) / 2, _ => r.Y + r.Height - total };
        for (var i = 0; i < lines.Length; i++)
        {
            // TextPainter centres a line vertically on its anchor, so the anchor is the middle of
            // the line's band.
            var y = top + lineHeight * i + lineHeight / 2;
            var x = h switch { 0 => r.X, 1 => r.X + r.Width / 2, _ => r.X + r.Width };
            var align = h switch { 0 => Baize.Engine.Drawing.TextAlign.Left, 1 => Baize.Engine.Drawing.TextAlign.Center, _ => Baize.Engine.Drawing.TextAlign.Right };
            text.Draw(lines[i], new Vector2(x, y), size, colour, align, bold);
        }
    }

    private static Rectangle Fit(Rectangle r, int w, int h)
    {
        // The smaller scale lets both sides fit, and the spare room is split evenly. A 50×50
        // picture in a 200×100 box is scaled by 2 and starts 50 pixels in. Neither w nor h may be
        // zero.
        var k = MathF.Min(r.Width / w, r.Height / h);
        return new Rectangle(r.X + (r.Width - w * k) / 2, r.Y + (r.Height - h * k) / 2, w * k, h * k);
    }

    /// <summary>
    /// Turns a corner radius in pixels into raylib's share of half the shorter side: 14 on a side
    /// of 100 gives 0.28, and sides of 28 or less give 1, fully round ends. The lower bound of 1
    /// avoids dividing by zero on an empty rectangle.
    /// </summary>
    private static float Roundness(Rectangle r, float radius) =>
        Math.Clamp(2 * radius / MathF.Max(1, MathF.Min(r.Width, r.Height)), 0f, 1f);

    private static Color Tint(Baize.Engine.Core.Color c, float alpha) => HudPainter.Fade(TablePainter.ToColor(c), alpha);

    public void Dispose()
    {
        // Goes through the list because the weak table may have dropped entries whose sprites are
        // gone. Runs once drawing is over and before the window closes.
        foreach (var h in _loaded)
            if (h.Texture.Id != 0) Raylib.UnloadTexture(h.Texture);
        _loaded.Clear();
    }
}
