using Baize.Engine.Core;
using Baize.Engine.Scene;

namespace Baize.Game.Platform;

/// <summary>
/// Plays named animations on its object. The screen layer draws what was asked for; the game only needs
/// the names it triggered, so this keeps them in order.
/// </summary>
public sealed class Animator : Component
{
    private readonly List<string> _played = new();

    /// <summary>Every animation triggered, oldest first.</summary>
    public IReadOnlyList<string> Played => _played;

    public string? LastPlayed => _played.Count == 0 ? null : _played[^1];

    /// <summary>Raised with the name of each animation triggered (the drawing layer follows it).</summary>
    public event Action<string>? AnimationStarted;

    /// <summary>Plays the named animation; a disabled animator ignores it.</summary>
    public void Play(string name)
    {
        if (!Enabled || IsDestroyed) return;
        _played.Add(name);
        AnimationStarted?.Invoke(name);
    }

    /// <summary>Finds the animator on <paramref name="target"/> and plays; nothing when there is none.</summary>
    public static void PlayOn(SceneObject? target, string name) => target?.GetComponent<Animator>()?.Play(name);
}
