/*
 * Captures a transform's local pose, plus the visibility and sorting of the SpriteView on the same
 * object, and writes them back on request. Take reads the live values once; the record is
 * immutable, so Restore can be repeated.
 */
using System.Numerics;
using Baize.Engine.Scene;
using Baize.Game.Platform;

namespace Baize.Game.Table;

/// <summary>One part of the power panel as it was at start, so sliding the panel in restores it whole.</summary>
public readonly record struct ChildSnap(
    Transform tf,
    Vector3 localPos,
    Quaternion localRot,
    Vector3 localScale,
    SpriteView? rend,
    bool rendEnabled,
    SpriteView? sr,
    int sortOrder,
    string sortLayer)
{
    public static ChildSnap Take(Transform t)
    {
        var view = t.SceneObject.GetComponent<SpriteView>();
        return new ChildSnap(t, t.LocalPosition, t.LocalRotation, t.LocalScale, view, view?.Visible ?? false,
            view, view?.SortingOrder ?? 0, view?.SortingLayer ?? "Default");
    }

    public void Restore()
    {
        tf.LocalPosition = localPos;
        tf.LocalRotation = localRot;
        tf.LocalScale = localScale;
        // Take fills rend and sr from the same view, so without a SpriteView both are null and
        // only the pose is restored.
        if (rend is not null) rend.Visible = rendEnabled;
        if (sr is not null)
        {
            sr.SortingOrder = sortOrder;
            sr.SortingLayer = sortLayer;
        }
    }
}
