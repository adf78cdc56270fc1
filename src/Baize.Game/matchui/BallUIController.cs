using System.Collections;
using Baize.Engine.Routines;
using Baize.Engine.Scene;
using Baize.Game.Platform;

namespace Baize.Game.MatchUi;

/// <summary>
/// One ball picture on the rail. When its disappearing animation ends it hides itself and lets the rail
/// close the gap.
/// </summary>
public sealed class BallUIController : Component
{
    public const string POTTED_ANIMATION = "PotedBallsGUIAnimation";

    /// <summary>Length of the disappearing animation.</summary>
    public float animationSeconds = 0.5f;

    /// <summary>Ball index (ball number − 1) and picture index this picture shows.</summary>
    public int ballIndex = -1;

    public int spriteIndex = -1;

    public PotedBallsGUIController? rail;

    public bool Removed { get; private set; }

    /// <summary>Plays the disappearing animation; its end closes the gap.</summary>
    public void PlayPotted()
    {
        if (Removed) return;
        Removed = true;
        AnimatorExtensions.PlayNamedOn(SceneObject, POTTED_ANIMATION);
        StartRoutine(EndOfAnimation());
    }

    private IEnumerator EndOfAnimation()
    {
        yield return WaitInstruction.Seconds(animationSeconds);
        moveOthersAfterPot();
    }

    /// <summary>End of the disappearing animation.</summary>
    public void moveOthersAfterPot()
    {
        var view = GetComponent<SpriteView>();
        if (view is not null) view.Visible = false;
        (rail ?? PotedBallsGUIController.Instance)?.moveOtherBalls(ballIndex);
    }
}
