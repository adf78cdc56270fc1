using System.Numerics;

namespace Baize.Desktop.Rendering;

/// <summary>
/// The strike as the eye sees it. The game hides the stick the moment the slider lets go; when a stick
/// that was drawn back vanishes, this plays it forward to the ball and lets it fade, so the shot is seen.
/// </summary>
public sealed class CueStroke
{
    /// <summary>A stick that vanishes this long after it was last seen drawn back has struck.</summary>
    public const float StrikeWindowSeconds = 0.3f;
    public const float ForwardSeconds = 0.06f;
    public const float FadeSeconds = 0.2f;

    /// <summary>Below this much pull (table units) the stick counts as resting, not drawn back.</summary>
    public const float MinPull = 0.05f;

    private Pose? _lastPulled;
    private float _lastPulledAt;
    private bool _seenThisFrame;
    private Pose? _stroke;
    private float _strokeStart;

    /// <summary>One frame's stick: where the ball is, the way the stick points and how far it is drawn back (table units).</summary>
    public readonly record struct Pose(Vector2 Ball, Vector2 Direction, float Pull, float TipDistance, float Length, int CueIndex);

    public void BeginFrame() => _seenThisFrame = false;

    /// <summary>The stick was drawn this frame.</summary>
    public void Seen(Pose pose, float now)
    {
        _seenThisFrame = true;
        _stroke = null;
        if (pose.Pull < MinPull) return;
        _lastPulled = pose;
        _lastPulledAt = now;
    }

    /// <summary>
    /// After the frame's stick (if any) was drawn: the stroke to draw now, with the pull it has left (negative
    /// once the tip is past its resting gap) and its opacity, or null.
    /// </summary>
    public (Pose Pose, float Opacity)? Current(float now)
    {
        if (!_seenThisFrame && _stroke is null && _lastPulled is { } pulled && now - _lastPulledAt <= StrikeWindowSeconds)
        {
            _stroke = pulled;
            _strokeStart = now;
            _lastPulled = null;
        }
        if (_stroke is not { } s) return null;
        var t = now - _strokeStart;
        if (t > ForwardSeconds + FadeSeconds)
        {
            _stroke = null;
            return null;
        }
        // Forward until the tip meets where the ball stood, then it rests there and fades.
        var forward = Math.Clamp(t / ForwardSeconds, 0f, 1f);
        var contact = -s.TipDistance + 0.19f;
        var pull = s.Pull + (contact - s.Pull) * forward * forward;
        var opacity = t <= ForwardSeconds ? 1f : 1f - (t - ForwardSeconds) / FadeSeconds;
        return (s with { Pull = pull }, Math.Clamp(opacity, 0f, 1f));
    }
}
