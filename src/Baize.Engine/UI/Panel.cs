using Baize.Engine.Core;

namespace Baize.Engine.UI;

/// <summary>A coloured backdrop that groups a screen's elements; showing or hiding it (de)activates its object.</summary>
public sealed class Panel : UiElement
{
    public Color Color { get; set; } = new(1, 1, 1, 0.9f);

    public bool Visible
    {
        get => SceneObject.ActiveSelf;
        set => SceneObject.SetActive(value);
    }

    public void Show() => Visible = true;

    public void Hide() => Visible = false;
}
