using Baize.Engine.Core;

namespace Baize.Engine.UI;

/// <summary>
/// A pressable element with a label; its background is an <see cref="Image"/> on the same object.
/// The desktop presses it on a click; tests press it by name with <see cref="Ui.Press"/>.
/// </summary>
public sealed class Button : Selectable
{
    public string Label { get; set; } = "";

    public float LabelSize { get; set; } = 24f;

    public Color LabelColor { get; set; } = Color.Black;

    public UiEvent OnClick { get; } = new();

    /// <summary>This button closes its dialog: Escape presses it (see <see cref="UiKeyboard.CloseTopDialog"/>).</summary>
    public bool Cancels { get; set; }

    /// <summary>Runs the click listeners if the button can be pressed now; false when it cannot.</summary>
    public bool Press()
    {
        if (!IsInteractableInHierarchy) return false;
        OnClick.Invoke();
        return true;
    }
}
