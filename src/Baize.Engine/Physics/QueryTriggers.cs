namespace Baize.Engine.Physics;

/// <summary>Whether a ray or sphere cast reports trigger volumes.</summary>
public enum QueryTriggers
{
    Ignore,
    Collide,
}
