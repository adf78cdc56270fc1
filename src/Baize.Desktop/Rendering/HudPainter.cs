/*
 * Paints the overlay pieces of the match screen, plus the cue stick, with immediate raylib calls
 * in reference pixels. The drawing methods mostly take a drawable holding the state to show and
 * the centre to show it at, then paint back to front, so the order of calls inside a method
 * decides what covers what. Colours pass through Fade, which lets one opacity dim a whole piece
 * evenly. Words go to the TextPainter and balls to the BallPainter, whose queue is emptied before
 * a method returns. Time is the only state that changes here; the pulses stand still unless it is
 * advanced between frames.
 */
using System.Numerics;
using Baize.Engine.Drawing;
using Raylib_cs;
using Color = Raylib_cs.Color;

namespace Baize.Desktop.Rendering;

/// <summary>Draws the match screen's pieces: panels and clocks, slider, spin selector, rails, tray, bubbles, banner.</summary>
public sealed class HudPainter(TextPainter text, BallPainter balls)
{
    /// <summary>
    /// Alpha 225 of 255 lets about an eighth of the background through even at full opacity; Fade
    /// lowers it further.
    /// </summary>
    private static readonly Color _panelFill = new(18, 24, 34, 225);
    private static readonly Color _panelEdge = new(255, 255, 255, 28);
    private static readonly Color _gold = new(255, 200, 60, 255);

    /// <summary>Seconds since start, for pulses; passed in by the frame loop.</summary>
    public float Time { get; set; }

    /// <summary>
    /// c is the panel's centre. Mirrored moves the avatar to the right end and right-aligns the
    /// text, so two panels can face each other across the screen.
    /// </summary>
    public void PlayerPanel(PlayerPanelDrawable p, Vector2 c)
    {
        const float h = 78;
        var r = new Rectangle(c.X - p.Width / 2, c.Y - h / 2, p.Width, h);
        var a = p.Opacity;
        if (p.Active)
        {
            // Swings between 0 and 1 about every 1.6 seconds (2π / 4), which takes the halo's
            // alpha from 0.25 to 0.5 before the panel's opacity is applied.
            var glow = 0.5f + 0.5f * MathF.Sin(Time * 4f);
            Raylib.DrawRectangleRounded(new Rectangle(r.X - 4, r.Y - 4, r.Width + 8, r.Height + 8), 0.5f, 12, Fade(_gold, (0.25f + 0.25f * glow) * a));
        }
        Raylib.DrawRectangleRounded(r, 0.45f, 12, Fade(_panelFill, a));
        Raylib.DrawRectangleRoundedLines(r, 0.45f, 12, Fade(p.Active ? _gold : _panelEdge, a));

        // Half the panel's height in from the end, 39 pixels, so the clock ring of radius 36 keeps
        // a 3 pixel margin on three sides.
        var avatarX = p.Mirrored ? r.X + r.Width - h / 2 : r.X + h / 2;
        var avatar = new Vector2(avatarX, c.Y);
        // The turn clock rings the avatar: green, then amber, then red as time runs out.
        Raylib.DrawRing(avatar, 30, 36, 0, 360, 48, Fade(new Color(255, 255, 255, 30), a));
        var fill = Math.Clamp(p.ClockFill, 0, 1);
        // Starts at twelve o'clock (-90 degrees) and sweeps clockwise, because y points down. A
        // fill of 0.25 ends at 0 degrees, three o'clock.
        if (fill > 0) Raylib.DrawRing(avatar, 30, 36, -90, -90 + 360 * fill, 48, Fade(ClockColour(fill), a));
        var ac = TablePainter.ToColor(p.AvatarColor);
        Raylib.DrawCircleV(avatar, 27, Fade(TablePainter.Shade(ac, 0.6f), a));
        Raylib.DrawCircleV(avatar - new Vector2(2, 2), 24, Fade(ac, a));
        // The length test guards the slice, which would throw on an empty name.
        var initial = p.PlayerName.Length > 0 ? p.PlayerName[..1].ToUpperInvariant() : "?";
        text.Draw(initial, avatar, 28, Fade(Color.White, a), TextAlign.Center, bold: true);

        var textX = p.Mirrored ? r.X + r.Width - h - 8 : r.X + h + 8;
        var align = p.Mirrored ? TextAlign.Right : TextAlign.Left;
        // What is left after the avatar's square, the 8 pixel gap beside it and 16 pixels at the
        // far end: a 300 wide panel gives 198. Both lines are cut to this by Fit.
        var room = p.Width - h - 24;
        // The name sits 12 pixels above the middle only when a detail line needs the space below
        // it.
        text.Draw(text.Fit(p.PlayerName, 24, true, room), new Vector2(textX, c.Y - (p.Detail.Length > 0 ? 12 : 0)), 24, Fade(Color.White, a), align, bold: true);
        if (p.Detail.Length > 0) text.Draw(text.Fit(p.Detail, 17, false, room), new Vector2(textX, c.Y + 16), 17, Fade(new Color(180, 195, 215, 255), a), align);
    }

    public void PowerSlider(PowerSliderDrawable s, Vector2 c)
    {
        var a = s.Opacity;
        // Slides in from the left: at SlideIn 0 the slider is its own width plus 40 pixels to the
        // left, at 1 it is in place. With a width of 60, SlideIn 0.5 gives -50. Everything below
        // derives from r, so it moves together.
        var offset = (1 - Math.Clamp(s.SlideIn, 0, 1)) * -(s.Size.X + 40);
        var r = new Rectangle(c.X - s.Size.X / 2 + offset, c.Y - s.Size.Y / 2, s.Size.X, s.Size.Y);
        Raylib.DrawRectangleRounded(new Rectangle(r.X - 6, r.Y - 6, r.Width + 12, r.Height + 12), 0.4f, 12, Fade(_panelFill, a));
        var track = new Rectangle(r.X + r.Width / 2 - 12, r.Y + 14, 24, r.Height - 28);
        Raylib.DrawRectangleRounded(track, 1f, 12, Fade(new Color(6, 8, 12, 255), a));
        var v = Math.Clamp(s.Value, 0, 1);
        if (v > 0)
        {
            // Power fills from the top as the cue is pulled back: green to red.
            var fillH = track.Height * v;
            var top = new Color(90, 220, 110, 255);
            // The lower colour is itself blended by v, so full red shows only at full power; at
            // half pull the gradient ends midway between green and red.
            var bottom = TablePainter.Lerp(top, new Color(240, 60, 50, 255), v);
            // The fill is inset 3 pixels on each side. The Max keeps the height from going
            // negative on a tiny pull, when fillH is under 6.
            Raylib.DrawRectangleGradientV((int)track.X + 3, (int)track.Y + 3, (int)track.Width - 6, (int)MathF.Max(0, fillH - 6), Fade(top, a), Fade(bottom, a));
        }
        // Nine ticks at the tenths of the track; the two ends need none.
        for (var i = 1; i < 10; i++)
        {
            var y = track.Y + track.Height * i / 10f;
            Raylib.DrawLineEx(new Vector2(track.X - 7, y), new Vector2(track.X - 2, y), 1.5f, Fade(new Color(255, 255, 255, 70), a));
        }
        // The handle: a short cue butt riding on the track.
        var hy = track.Y + track.Height * v;
        // Centred on the pull position, so at zero and at full power half of its 22 pixels extends
        // past the end of the track.
        var handle = new Rectangle(r.X + 4, hy - 11, r.Width - 8, 22);
        Raylib.DrawRectangleRounded(handle, 1f, 10, Fade(s.Held ? _gold : new Color(232, 210, 170, 255), a));
        Raylib.DrawRectangleRounded(new Rectangle(handle.X + 6, handle.Y + 7, handle.Width - 12, 8), 1f, 8, Fade(new Color(120, 70, 30, 255), a));
        text.Draw("POWER", new Vector2(r.X + r.Width / 2, r.Y + r.Height + 22), 15, Fade(new Color(200, 210, 225, 255), a), TextAlign.Center, bold: true);
    }

    public void SpinSelector(SpinSelectorDrawable s, Vector2 c)
    {
        var a = s.Opacity;
        var radius = s.Expanded ? s.ExpandedRadius : s.Radius;
        var centre = c;
        if (s.Expanded)
        {
            // Dims the whole reference area first, so the enlarged ball and its hint stay bright
            // on top. The position passed in is then replaced by the middle of the screen.
            Raylib.DrawRectangle(0, 0, (int)TableView.ReferenceWidth, (int)TableView.ReferenceHeight, Fade(new Color(0, 0, 0, 150), a));
            centre = new Vector2(TableView.ReferenceWidth / 2, TableView.ReferenceHeight / 2);
            text.Draw("Place the dot where the cue should hit the ball", centre + new Vector2(0, radius + 40), 24, Fade(Color.White, a), TextAlign.Center, shadow: true);
        }
        Raylib.DrawCircleV(centre, radius + 5, Fade(_panelFill, a));
        // This draws at once instead of leaving the ball queued, so the cross and dot that follow
        // land on top of it.
        balls.DrawPlainCueBall(centre, radius, a);
        var cross = Fade(new Color(120, 120, 120, 120), a);
        Raylib.DrawLineEx(centre - new Vector2(radius * 0.85f, 0), centre + new Vector2(radius * 0.85f, 0), 1, cross);
        Raylib.DrawLineEx(centre - new Vector2(0, radius * 0.85f), centre + new Vector2(0, radius * 0.85f), 1, cross);
        var dotR = MathF.Max(4, radius * 0.14f);
        // The dot stays wholly inside the ball, whatever the chosen spin.
        var offset = new Vector2(s.Dot.X, -s.Dot.Y) * radius * 0.8f;
        // The furthest the dot's centre may go: the ball's radius less the dot and 2 pixels for
        // its white border, which is 1.5 wide.
        var room = MathF.Max(0, radius - dotR - 2);
        // With radius 100, dotR is 14 and room 84; a Dot of (1, 1) gives (80, -80), about 113
        // long, and is pulled back to 84 in the same direction. A zero offset never gets here, so
        // Normalize has a length to divide by.
        if (offset.Length() > room) offset = Vector2.Normalize(offset) * room;
        var dot = centre + offset;
        Raylib.DrawCircleV(dot, dotR + 1.5f, Fade(Color.White, a));
        Raylib.DrawCircleV(dot, dotR, Fade(new Color(210, 30, 30, 255), a));
        if (!s.Expanded) text.Draw("SPIN", centre + new Vector2(0, radius + 16), 14, Fade(new Color(200, 210, 225, 255), a), TextAlign.Center, bold: true);
    }

    public void BallPicture(BallPictureDrawable b, Vector2 c)
    {
        // Scale may go up to 2, which leaves room for a ball that swells past its normal size;
        // negative values count as 0 and draw nothing.
        var r = b.Radius * Math.Clamp(b.Scale, 0, 2);
        if (r < 0.5f) return;
        BallPainter.DrawShadow(c, r, 0.6f * b.Opacity);
        balls.DrawFlat(b.Number, c, r, b.Opacity);
    }

    /// <summary>A player's potted-ball rail: a wooden-edged trough, dark inside, with a faint hollow per slot.</summary>
    public void Rail(BallRailDrawable rail, Vector2 c, float pxPerUnit)
    {
        var a = rail.Opacity;
        // The floor of 4 pixels keeps the hollow's ring radii positive on a small table: 1.5
        // inside and 3 outside at the least.
        var slot = MathF.Max(4f, rail.SlotRadius * pxPerUnit);
        var spacing = rail.Spacing * pxPerUnit;
        // The distance from first to last slot centre, one slot radius at each end and 6 pixels of
        // border per side. Seven slots 30 apart with radius 14 give 180 + 28 + 12 = 220.
        var w = spacing * (rail.Slots - 1) + slot * 2 + 12;
        var h = slot * 2 + 12;
        var r = new Rectangle(c.X - w / 2, c.Y - h / 2, w, h);
        Raylib.DrawRectangleRounded(new Rectangle(r.X + 2, r.Y + 4, r.Width, r.Height), 1f, 16, Fade(new Color(0, 0, 0, 80), a));
        Raylib.DrawRectangleRounded(r, 1f, 16, Fade(RailRim, a));
        var inner = new Rectangle(r.X + 4, r.Y + 4, r.Width - 8, r.Height - 8);
        Raylib.DrawRectangleRounded(inner, 1f, 16, Fade(RailInside, a));
        // The trough's far wall catches no light: a darker band along its top.
        Raylib.DrawRectangleRounded(new Rectangle(inner.X + 6, inner.Y, inner.Width - 12, inner.Height * 0.3f), 1f, 12, Fade(new Color(0, 0, 0, 60), a));
        for (var i = 0; i < rail.Slots; i++)
        {
            // Slots spread evenly about c.X: with seven slots 30 apart they run from -90 to +90.
            // Only the empty trough is painted here, not the balls.
            var at = new Vector2(c.X - spacing * (rail.Slots - 1) / 2 + spacing * i, c.Y);
            Raylib.DrawCircleV(at, slot - 1, Fade(new Color(0, 0, 0, 70), a));
            Raylib.DrawRing(at, slot - 2.5f, slot - 1, 0, 360, 32, Fade(new Color(255, 235, 200, 34), a));
        }
    }

    /// <summary>The rail's wooden edge and its dark inside (the tests look for these).</summary>
    public static readonly Color RailRim = new(96, 60, 32, 255);
    public static readonly Color RailInside = new(16, 12, 9, 255);

    public void Tray(BallTrayDrawable t, Vector2 c)
    {
        var a = t.Opacity;
        var r = new Rectangle(c.X - t.Size.X / 2, c.Y - t.Size.Y / 2, t.Size.X, t.Size.Y);
        Raylib.DrawRectangleRounded(r, 1f, 16, Fade(new Color(40, 26, 14, 255), a));
        Raylib.DrawRectangleRounded(new Rectangle(r.X + 4, r.Y + 4, r.Width - 8, r.Height - 8), 1f, 16, Fade(new Color(10, 8, 6, 255), a));
        var ballR = t.Size.Y / 2 - 5;
        for (var i = 0; i < t.Balls.Count; i++)
        {
            // Balls pack from the right end with a 1 pixel gap, index 0 rightmost. With ballR 15
            // each further ball sits 31 pixels more to the left.
            var x = r.X + r.Width - 5 - ballR - i * (ballR * 2 + 1);
            // Only the newest ball moves: progress 0 puts it at the left end and 1 at its resting
            // place, so the earlier balls never shift.
            if (i == t.Balls.Count - 1 && t.LastBallProgress < 1)
                x = r.X + 5 + ballR + (x - r.X - 5 - ballR) * Math.Clamp(t.LastBallProgress, 0, 1);
            // Rolling without slipping: distance over radius gives the turn in radians, so a ball
            // of radius 15 turns one radian for every 15 pixels it travels.
            var angle = (r.X + r.Width - x) / ballR;
            balls.Add(t.Balls[i], new Vector2(x, c.Y), ballR, Quaternion.CreateFromAxisAngle(Vector3.UnitY, -angle), a);
        }
        // Add only queues, so without this the remaining balls would wait for a later flush and
        // appear over whatever was painted meanwhile.
        balls.Flush();
    }

    public void Bubble(MessageBubbleDrawable m, Vector2 c)
    {
        // One value drives both fade and size, so the bubble grows from 85% to full size as it
        // appears.
        var v = Math.Clamp(m.Visibility, 0, 1) * m.Opacity;
        if (v <= 0.01f || m.Text.Length == 0) return;
        // Measured at the full font size and in bold, as it is drawn below; box and text are then
        // multiplied by the same scale, so the padding stays in proportion.
        var size = text.Measure(m.Text, m.FontSize, true);
        var w = size.X + 56;
        var h = m.FontSize + 26;
        var scale = 0.85f + 0.15f * v;
        var r = new Rectangle(c.X - w * scale / 2, c.Y - h * scale / 2, w * scale, h * scale);
        Raylib.DrawRectangleRounded(new Rectangle(r.X + 3, r.Y + 5, r.Width, r.Height), 1f, 16, Fade(new Color(0, 0, 0, 90), v));
        Raylib.DrawRectangleRounded(r, 1f, 16, Fade(new Color(250, 248, 240, 245), v));
        Raylib.DrawRectangleRoundedLines(r, 1f, 16, Fade(_gold, v));
        text.Draw(m.Text, c, m.FontSize * scale, Fade(new Color(30, 34, 44, 255), v), TextAlign.Center, bold: true);
    }

    public void Banner(BannerDrawable b, Vector2 c)
    {
        var v = Math.Clamp(b.Visibility, 0, 1) * b.Opacity;
        if (v <= 0.01f) return;
        // The band opens from 90 towards 150 pixels as it appears; at v 0.5 it is 120 high.
        var h = 150f * (0.6f + 0.4f * v);
        Raylib.DrawRectangle(0, 0, (int)TableView.ReferenceWidth, (int)TableView.ReferenceHeight, Fade(new Color(0, 0, 0, 110), v));
        var accent = TablePainter.ToColor(b.Accent);
        // Two halves, clear at the screen's edges and darkest where they meet in the middle. The
        // band spans the full reference width, so c.X places only the text.
        Raylib.DrawRectangleGradientH(0, (int)(c.Y - h / 2), (int)(TableView.ReferenceWidth / 2), (int)h, Fade(new Color(12, 16, 24, 0), v), Fade(new Color(12, 16, 24, 235), v));
        Raylib.DrawRectangleGradientH((int)(TableView.ReferenceWidth / 2), (int)(c.Y - h / 2), (int)(TableView.ReferenceWidth / 2), (int)h, Fade(new Color(12, 16, 24, 235), v), Fade(new Color(12, 16, 24, 0), v));
        Raylib.DrawRectangle(0, (int)(c.Y - h / 2), (int)TableView.ReferenceWidth, 3, Fade(accent, v));
        Raylib.DrawRectangle(0, (int)(c.Y + h / 2 - 3), (int)TableView.ReferenceWidth, 3, Fade(accent, v));
        // A winner's name can be long: the title keeps its last word ("wins!") and the name is cut.
        var room = TableView.ReferenceWidth - 120;
        text.Draw(text.Fit(b.Title, 64, true, room, keepLastWord: true), c - new Vector2(0, b.Subtitle.Length > 0 ? 18 : 0), 64, Fade(accent, v), TextAlign.Center, bold: true, shadow: true);
        if (b.Subtitle.Length > 0) text.Draw(text.Fit(b.Subtitle, 24, false, room), c + new Vector2(0, 38), 24, Fade(Color.White, v), TextAlign.Center, shadow: true);
    }

    public void PocketMarker(PocketMarkerDrawable m, Vector2 c, float radiusPx)
    {
        var a = m.Opacity;
        // A called pocket gets a steady disc and tick and returns early; an uncalled one pulses
        // below to invite a choice.
        if (m.Called)
        {
            Raylib.DrawCircleV(c, radiusPx, Fade(new Color(255, 200, 60, 200), a));
            Raylib.DrawRing(c, radiusPx - 3, radiusPx, 0, 360, 36, Fade(Color.White, a));
            // A tick: the call is made.
            Raylib.DrawLineEx(c + new Vector2(-radiusPx * 0.4f, 0), c + new Vector2(-radiusPx * 0.1f, radiusPx * 0.32f), 4, Fade(Color.White, a));
            Raylib.DrawLineEx(c + new Vector2(-radiusPx * 0.1f, radiusPx * 0.32f), c + new Vector2(radiusPx * 0.45f, -radiusPx * 0.35f), 4, Fade(Color.White, a));
            return;
        }
        var pulse = 0.5f + 0.5f * MathF.Sin(Time * 5f);
        // Breathes between 0.9 and 1.05 of the given radius, while the ring's alpha runs from 160
        // to 250 and so stays within a byte.
        var rr = radiusPx * (0.9f + 0.15f * pulse);
        Raylib.DrawCircleV(c, rr, Fade(new Color(255, 255, 255, 40), a));
        Raylib.DrawRing(c, rr - 3, rr, 0, 360, 36, Fade(new Color(255, 220, 90, (int)(160 + 90 * pulse)), a));
    }

    public void BallInHand(BallInHandDrawable m, Vector2 c, float radiusPx)
    {
        var a = m.Opacity;
        var pulse = 0.5f + 0.5f * MathF.Sin(Time * 4f);
        var colour = Fade(new Color(255, 255, 255, (int)(150 + 80 * pulse)), a);
        Raylib.DrawRing(c, radiusPx - 2, radiusPx, 0, 360, 40, colour);
        for (var i = 0; i < 4; i++)
        {
            var angle = i * MathF.PI / 2;
            var dir = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
            var side = new Vector2(-dir.Y, dir.X);
            // Only the tip moves with the pulse; the base stays 4 pixels off the ring, so each
            // arrow stretches from 8 to 11 pixels.
            var tip = c + dir * (radiusPx + 12 + 3 * pulse);
            var b = c + dir * (radiusPx + 4);
            // raylib culls triangles wound the wrong way, so both orders are submitted and exactly
            // one shows.
            Raylib.DrawTriangle(tip, b - side * 6, b + side * 6, colour);
            Raylib.DrawTriangle(tip, b + side * 6, b - side * 6, colour);
        }
    }

    public void Cue(CueDrawable cue, Vector2 ballCentre, Vector2 direction, float pxPerUnit) =>
        CueStick(ballCentre, direction, pxPerUnit, cue.TipDistance, cue.Length, cue.CueIndex, cue.Opacity);

    /// <summary>
    /// tipDistance and length are in table units and are scaled by pxPerUnit. direction must have
    /// length 1, since the stick's length and thickness are both built from it.
    /// </summary>
    public void CueStick(Vector2 ballCentre, Vector2 direction, float pxPerUnit, float tipDistance, float length, int cueIndex, float opacity)
    {
        // direction points from the butt toward the ball, in reference pixels (y down).
        var d = direction;
        var n = new Vector2(-d.Y, d.X);
        var tip = ballCentre - d * tipDistance * pxPerUnit;
        var len = length * pxPerUnit;
        var butt = tip - d * len;
        var a = opacity;
        // The floor keeps the tip visible on a small table: at 40 pixels per unit 0.055 gives 2.2
        // and is raised to 2.4, at 60 it gives 3.3.
        var tipR = MathF.Max(2.4f, pxPerUnit * 0.055f);
        var buttR = tipR * 2.3f;
        // t runs from 0 at the tip to 1 at the butt. Radius uses the same t, so parts placed by
        // fraction follow the taper.
        Vector2 At(float t) => tip - d * len * t;
        float Radius(float t) => tipR + (buttR - tipR) * t;
        void Segment(float t0, float t1, Color colour)
        {
            var p0 = At(t0);
            var p1 = At(t1);
            var r0 = Radius(t0);
            var r1 = Radius(t1);
            var q0 = p0 + n * r0; var q1 = p1 + n * r1; var q2 = p1 - n * r1; var q3 = p0 - n * r0;
            // The tapered quad is split into two triangles, each sent in both windings because the
            // visible one depends on the stick's direction.
            Raylib.DrawTriangle(q0, q1, q2, colour); Raylib.DrawTriangle(q0, q2, q1, colour);
            Raylib.DrawTriangle(q0, q2, q3, colour); Raylib.DrawTriangle(q0, q3, q2, colour);
        }
        // Shadow on the cloth first.
        var shadowOffset = new Vector2(7, 10);
        var sp0 = tip + shadowOffset; var sp1 = butt + shadowOffset;
        Raylib.DrawLineEx(sp0, sp1, buttR * 1.3f, Fade(new Color(0, 0, 0, 38), a));
        // Of wraps the index around its set, negative ones included, so any cueIndex yields a
        // look.
        var look = CueLook.Of(cueIndex);
        var butColour = look.Butt;
        // Each part starts where the one before ends; moving one boundary means moving its
        // neighbour too, and the matching accent ring below.
        Segment(0f, 0.012f, Fade(new Color(40, 90, 170, 255), a));          // chalked tip
        Segment(0.012f, 0.03f, Fade(new Color(245, 242, 230, 255), a));      // ferrule
        Segment(0.03f, 0.58f, Fade(look.Shaft, a));                          // shaft
        Segment(0.58f, 0.64f, Fade(TablePainter.Shade(butColour, 1.2f), a)); // joint
        Segment(0.64f, 0.8f, Fade(butColour, a));                            // forearm
        // The forearm's inlay: long points of the accent running toward the joint.
        for (var side = -1; side <= 1; side += 2)
        {
            // Root and point both lie inside the forearm's 0.64 to 0.8, and the inlay must come
            // after that segment or be covered by it.
            var root = At(0.78f);
            var point = At(0.66f);
            var width = Radius(0.78f) * 0.55f;
            var q0 = root + n * width * side;
            Raylib.DrawTriangle(q0, root, point, Fade(look.Accent, a));
            Raylib.DrawTriangle(q0, point, root, Fade(look.Accent, a));
        }
        Segment(0.8f, 0.94f, Fade(look.Wrap, a));                            // wrap
        Segment(0.94f, 1f, Fade(TablePainter.Shade(butColour, 0.7f), a));    // butt cap
        // Thin accent rings at the joint and either end of the wrap.
        foreach (var ring in new[] { 0.58f, 0.8f, 0.94f })
            Segment(ring, ring + 0.006f, Fade(look.Accent, a));
        // A highlight along the shaft gives it roundness.
        Raylib.DrawLineEx(At(0.03f) + n * tipR * 0.35f, At(0.94f) + n * buttR * 0.35f, MathF.Max(1, tipR * 0.5f), Fade(new Color(255, 255, 255, 70), a));
    }

    /// <summary>A turn clock's colour for the share of time left: green, then amber, then red.</summary>
    public static Color ClockColour(float fill) =>
        fill > 0.5f ? new Color(80, 220, 120, 255) : fill > 0.25f ? new Color(255, 190, 40, 255) : new Color(240, 70, 60, 255);

    /// <summary>
    /// Scales only the alpha and keeps the colour: 225 at 0.5 becomes 112. Clamping before the cast
    /// stops an alpha above 1 from overflowing the byte.
    /// </summary>
    public static Color Fade(Color c, float alpha) => new(c.R, c.G, c.B, (byte)Math.Clamp(c.A * alpha, 0, 255));
}
