using System.Numerics;

namespace Baize.Engine.Scene;

/// <summary>What a trigger or collision callback learns about the other side of a contact.</summary>
public readonly record struct ContactInfo(
    SceneObject? Other,
    string OtherTag,
    string OtherName,
    Vector3 Point,
    Vector3 Normal,
    Vector3 RelativeVelocity);
