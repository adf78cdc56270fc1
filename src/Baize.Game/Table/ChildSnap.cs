/*
 * Take copies a transform's local pose and its SpriteView's visibility and sorting into an
 * immutable value, and Restore writes them back to the same live objects.
 */
using System.Numerics;
using Baize.Engine.Scene;
using Baize.Game.Platform;

namespace Baize.Game.Table;

/// <summary>One part of the power panel as it was at start, so sliding the panel in restores it whole.</summary>
public readonly record struct ChildSnap(
    Transform Transform,
    Vector3 LocalPosition,
    Quaternion LocalRotation,
    Vector3 LocalScale,
    SpriteView? Renderer,
    bool RendererEnabled,
    SpriteView? Sprite,
    int SortOrder,
    string SortLayer)
{
    public static ChildSnap Take(Transform t)
    {
        // A part with no SpriteView gets false, 0 and "Default", which Restore never writes
        // because both view references are then null.
        var view = t.SceneObject.GetComponent<SpriteView>();
        return new ChildSnap(t, t.LocalPosition, t.LocalRotation, t.LocalScale, view, view?.Visible ?? false,
            view, view?.SortingOrder ?? 0, view?.SortingLayer ?? "Default");
    }

    public void Restore()
    {
        // Local values put the part back relative to its parent, wherever that now stands.
        Transform.LocalPosition = LocalPosition;
        Transform.LocalRotation = LocalRotation;
        Transform.LocalScale = LocalScale;
        if (Renderer is not null) Renderer.Visible = RendererEnabled;
        if (Sprite is not null)
        {
            Sprite.SortingOrder = SortOrder;
            Sprite.SortingLayer = SortLayer;
        }
    }
}
