using Baize.Game.Core;

namespace Baize.Game.SelfPlay;

/// <summary>
/// Which balls the shooter and the opponent may play at after a shot, worked out from the rules the
/// planner needs: 9-ball's lowest ball, 8-ball's groups (open until the first pot) and the 8 last.
/// </summary>
public sealed record TurnTargets(GameMode Mode, bool GroupsAssigned, bool ShooterOwnsSolids, IReadOnlyList<int> Now)
{
    /// <summary>The shooter's balls on <paramref name="left"/> after potting <paramref name="potted"/>.</summary>
    public List<int> ShooterNext(IReadOnlyCollection<int> left, int potted)
    {
        if (Mode == GameMode.NineBall) return Lowest(left);
        var solids = GroupsAssigned ? ShooterOwnsSolids : potted < BallNumbering.BlackBall;
        return Group(left, solids);
    }

    /// <summary>The opponent's balls on <paramref name="left"/> when the shooter potted <paramref name="potted"/> (0 for nothing).</summary>
    public List<int> OpponentNext(IReadOnlyCollection<int> left, int potted)
    {
        if (Mode == GameMode.NineBall) return Lowest(left);
        if (GroupsAssigned) return Group(left, !ShooterOwnsSolids);
        if (potted is > 0 and not BallNumbering.BlackBall) return Group(left, potted > BallNumbering.BlackBall);
        var open = left.Where(n => n > 0 && n != BallNumbering.BlackBall).ToList();
        return open.Count > 0 ? open : [BallNumbering.BlackBall];
    }

    /// <summary>The shot's ball wins the game when it drops legally.</summary>
    public bool Wins(int ball) =>
        Mode == GameMode.NineBall ? ball == 9 : ball == BallNumbering.BlackBall && Now.Count == 1 && Now[0] == BallNumbering.BlackBall;

    private static List<int> Lowest(IReadOnlyCollection<int> left)
    {
        var on = left.Where(n => n > 0).ToList();
        return on.Count == 0 ? [] : [on.Min()];
    }

    private static List<int> Group(IReadOnlyCollection<int> left, bool solids)
    {
        var group = left.Where(n => solids ? n is > 0 and < BallNumbering.BlackBall : n > BallNumbering.BlackBall).ToList();
        return group.Count > 0 ? group : left.Contains(BallNumbering.BlackBall) ? [BallNumbering.BlackBall] : [];
    }
}
