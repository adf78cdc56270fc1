using Baize.Engine.Scene;
using Baize.Engine.UI;

namespace Baize.Game.Platform;

/// <summary>Plays an animation by name the way the game's screens ask for them.</summary>
public static class AnimatorExtensions
{
    /// <summary>
    /// Plays the named state when the animator has it, else sets it as a trigger (a screen that declares
    /// its animations as triggers answers those). A disabled animator plays nothing.
    /// </summary>
    public static void PlayNamed(this Animator? animator, string name)
    {
        if (animator is null || !animator.Enabled || animator.IsDestroyed) return;
        if (animator.HasState(name)) animator.Play(name);
        else animator.SetTrigger(name);
    }

    public static void PlayNamedOn(SceneObject? target, string name) => target?.GetComponent<Animator>().PlayNamed(name);

}
