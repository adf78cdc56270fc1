using System.Collections;
using Baize.Engine.Routines;
using Baize.Engine.Scene;
using Baize.Game.Platform;

namespace Baize.Game.MatchUi;

/// <summary>
/// One ball picture on the rail. When its disappearing animation ends it hides itself and lets the rail
/// close the gap.
/// </summary>
public sealed class RailBallPicture : Component
{
    public const string PottedAnimation = "PotedBallsGUIAnimation";

    /// <summary>Length of the disappearing animation.</summary>
    public float AnimationSeconds = 0.5f;

    /// <summary>Ball index (ball number − 1) and picture index this picture shows.</summary>
    public int BallIndex = -1;

    public int SpriteIndex = -1;

    public PottedBallsRail? Rail;

    public bool Removed { get; private set; }

    /// <summary>Plays the disappearing animation; its end closes the gap.</summary>
    public void PlayPotted()
    {
        if (Removed) return;
        Removed = true;
        AnimatorExtensions.PlayNamedOn(SceneObject, PottedAnimation);
        StartRoutine(EndOfAnimation());
    }

    private IEnumerator EndOfAnimation()
    {
        yield return WaitInstruction.Seconds(AnimationSeconds);
        MoveOthersAfterPot();
    }

    /// <summary>End of the disappearing animation.</summary>
    public void MoveOthersAfterPot()
    {
        var view = GetComponent<SpriteView>();
        if (view is not null) view.Visible = false;
        (Rail ?? PottedBallsRail.Instance)?.MoveOtherBalls(BallIndex);
    }
}
