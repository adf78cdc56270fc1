using Baize.Engine.Scene;

namespace Baize.Engine.UI;

/// <summary>Fades, locks or lets clicks through a whole group of elements (this object and everything under it).</summary>
public sealed class CanvasGroup : Component
{
    private float _alpha = 1f;

    public float Alpha
    {
        get => _alpha;
        set => _alpha = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    public bool Interactable { get; set; } = true;

    public bool BlocksRaycasts { get; set; } = true;
}
