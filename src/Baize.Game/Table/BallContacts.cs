using Baize.Game.Core;
using Baize.Game.Rules;

namespace Baize.Game.Table;

/// <summary>
/// What a ball's contacts tell the rules and the shot controller: its cushions, and on the cue ball the
/// balls inside its contact trigger and the first object ball it struck on the shooter's table.
/// </summary>
public sealed class BallContacts
{
    private readonly BallWatcher _ball;

    internal BallContacts(BallWatcher ball) => _ball = ball;

    /// <summary>On the cue ball: the number of the first object ball it touched on the shot.</summary>
    public int FirstObjectBall { get; private set; }

    internal void OnTriggerEnter(string other)
    {
        if (_ball.IsCueBall && other.Contains(BallTags.BallPrefix, StringComparison.Ordinal))
            TableRefs.FindShotController()?.RegisterBallCollision(other);
    }

    internal void OnTriggerExit(string other)
    {
        if (_ball.IsCueBall && other.Contains(BallTags.BallPrefix, StringComparison.Ordinal))
            TableRefs.FindShotController()?.UnregisterBallCollision(other);
    }

    internal void OnCushion() => FoulDetector.CountCushion(_ball.Tag);

    internal void OnBall(string other)
    {
        if (_ball.IsCueBall && other != BallTags.WhiteBall && _ball.IsShooter() && !MatchState.Current.FirstBallTouched
            && BallTags.TryGetNumber(other) is { } number)
        {
            FirstObjectBall = number;
            FoulDetector.JudgeFirstContact(other, isShooter: true);
        }
    }
}
