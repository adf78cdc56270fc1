namespace Baize.Engine.Physics;

/// <summary>How a force given to a body acts: over the next step, or at once.</summary>
public enum ForceMode
{
    /// <summary>A force in mass units applied over the next step.</summary>
    Force,
    /// <summary>An acceleration applied over the next step, whatever the mass.</summary>
    Acceleration,
    /// <summary>A change of momentum applied at once.</summary>
    Impulse,
    /// <summary>A change of velocity applied at once, whatever the mass.</summary>
    VelocityChange,
}
