namespace Baize.Engine.Physics.Components;

/// <summary>Whether a body's transform is drawn between its last two physics steps.</summary>
public enum RigidbodyInterpolation
{
    None,
    Interpolate,
}
