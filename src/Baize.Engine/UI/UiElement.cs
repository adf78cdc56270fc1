using Baize.Engine.Scene;

namespace Baize.Engine.UI;

/// <summary>A drawn screen element; it needs a <see cref="UiRect"/> on its object to have a place.</summary>
public abstract class UiElement : Component
{
    /// <summary>Whether the element catches pointer presses (and so blocks what lies beneath).</summary>
    public bool RaycastTarget { get; set; } = true;

    public UiRect? Rect => SceneObject.GetComponent<UiRect>();

    /// <summary>Opacity from enclosing canvas groups (1 when none), to multiply into the element's colour.</summary>
    public float GroupAlpha => Ui.GroupAlpha(SceneObject);
}
