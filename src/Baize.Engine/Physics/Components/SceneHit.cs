using System.Numerics;
using Baize.Engine.Scene;

namespace Baize.Engine.Physics.Components;

/// <summary>What a ray or sphere cast through the physics host met, seen as scene objects.</summary>
public readonly record struct SceneHit(
    SceneObject? SceneObject,
    ColliderComponent? Collider,
    RigidbodyComponent? Body,
    float Distance,
    Vector3 Point,
    Vector3 Normal)
{
    public string Tag => SceneObject?.Tag ?? "";

    /// <summary>The hit has a collider that is solid (not a trigger volume).</summary>
    public bool HitSolidCollider => Collider is { IsTrigger: false };
}
