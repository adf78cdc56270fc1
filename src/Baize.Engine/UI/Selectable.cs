namespace Baize.Engine.UI;

/// <summary>An element the player can press or type into.</summary>
public abstract class Selectable : UiElement
{
    public bool Interactable { get; set; } = true;

    /// <summary>Shown, enabled, interactable, and no enclosing canvas group forbids it.</summary>
    public bool IsInteractableInHierarchy => IsActiveAndEnabled && Interactable && Ui.GroupsAllowInteraction(SceneObject);
}
