namespace Baize.Game.Table;

/// <summary>
/// The potted-ball rail of the match screen, as the balls and the rack use it. The rail component on the
/// object named "PotedBallsGUI" implements it.
/// </summary>
public interface IPottedBallsRail
{
    /// <summary>8-ball: the ball with zero-based index <paramref name="index"/> (ball number − 1) went down.</summary>
    void HidePottedBall(int index);

    /// <summary>9-ball: lays the rail out for balls 1 to 9.</summary>
    void SetUpNineBallRail();

    /// <summary>9-ball: ball <paramref name="ballNumber"/> went down, potted by the local player or not.</summary>
    void AddNineBallPotted(int ballNumber, bool byLocalPlayer);
}
