using System.Numerics;
using Baize.Engine.Scene;

namespace Baize.Engine.UI;

/// <summary>
/// Where a screen element sits, in the 1280×720 reference space (origin bottom-left, y up): its
/// pivot is placed at <see cref="Anchor"/> of the parent element's rectangle (0..1 each way; the
/// whole screen when there is no parent element) plus <see cref="Position"/>. The object's
/// transform scale multiplies the size about the pivot, and the offsets of its children.
/// </summary>
public sealed class UiRect : Component
{
    public const float ReferenceWidth = 1280f;
    public const float ReferenceHeight = 720f;

    public static UiRectangle ReferenceScreen => new(0, 0, ReferenceWidth, ReferenceHeight);

    public Vector2 Anchor { get; set; } = new(0.5f, 0.5f);

    /// <summary>The point of the element (0..1 of its size) that sits on the anchor.</summary>
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    public Vector2 Position { get; set; }

    public Vector2 Size { get; set; } = new(100, 100);

    /// <summary>Among top-level elements, higher orders draw above lower (ties keep scene order).</summary>
    public int SortOrder { get; set; }

    /// <summary>The nearest ancestor's element rectangle, or null at the top level.</summary>
    public UiRect? ParentRect
    {
        get
        {
            for (var p = SceneObject.Parent; p is not null; p = p.Parent)
                if (p.GetComponent<UiRect>() is { } r) return r;
            return null;
        }
    }

    /// <summary>The scale this element is drawn at: its own transform scale times its ancestors'.</summary>
    public Vector2 AccumulatedScale
    {
        get
        {
            var own = new Vector2(Transform.LocalScale.X, Transform.LocalScale.Y);
            return ParentRect is { } p ? p.AccumulatedScale * own : own;
        }
    }

    /// <summary>The element's rectangle in reference space.</summary>
    public UiRectangle Bounds
    {
        get
        {
            var parent = ParentRect;
            var area = parent?.Bounds ?? ReferenceScreen;
            var parentScale = parent?.AccumulatedScale ?? Vector2.One;
            var pivotPoint = area.Min + Anchor * area.Size + Position * parentScale;
            var size = Size * AccumulatedScale;
            var min = pivotPoint - Pivot * size;
            return new UiRectangle(min.X, min.Y, size.X, size.Y);
        }
    }
}
