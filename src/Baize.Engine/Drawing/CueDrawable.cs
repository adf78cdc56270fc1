namespace Baize.Engine.Drawing;

/// <summary>
/// The cue stick. The object sits at the cue ball's centre; its rotation about z is the aim (the cue lies
/// along its local −x, pointing at the ball along +x).
/// </summary>
public sealed class CueDrawable : Drawable
{
    public float Length { get; set; } = 4.8f;

    /// <summary>Gap between the tip and the ball's centre (grows as the power slider is pulled).</summary>
    public float TipDistance { get; set; } = 0.4f;

    /// <summary>Which cue picture (the shop's cue index): changes the butt's colours.</summary>
    public int CueIndex { get; set; }
}
