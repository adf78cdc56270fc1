/*
 * Holds the friction and bounce values of a surface and reduces two touching surfaces to one
 * coefficient. The pairwise methods pass both values and both modes to Combine, which does the
 * arithmetic. Properties are read on each call, so a changed value counts from the next contact
 * resolved with it.
 */
namespace Baize.Engine.Physics;

/// <summary>Surface of a collider: friction, bounciness and how they combine with the other side.</summary>
public sealed class PhysicsMaterial
{
    public PhysicsMaterial(string name, float dynamicFriction, float staticFriction, float bounciness,
        CombineMode frictionCombine = CombineMode.Average, CombineMode bounceCombine = CombineMode.Average)
    {
        Name = name;
        DynamicFriction = dynamicFriction;
        StaticFriction = staticFriction;
        Bounciness = bounciness;
        FrictionCombine = frictionCombine;
        BounceCombine = bounceCombine;
    }

    /// <summary>What a collider without a material touches with; the engine only reads it.</summary>
    internal static PhysicsMaterial Fallback { get; } = new("Default", 0.6f, 0.6f, 0f);

    public string Name { get; set; }
    public float DynamicFriction { get; set; }
    public float StaticFriction { get; set; }
    public float Bounciness { get; set; }
    public CombineMode FrictionCombine { get; set; }
    public CombineMode BounceCombine { get; set; }

    /// <summary>
    /// Values are used as given, with no clamping: a bounciness above 1 on both sides stays above 1
    /// in all four modes.
    /// </summary>
    public static float Combine(float a, CombineMode modeA, float b, CombineMode modeB)
    {
        // The mode with the higher enum value wins, so swapping the sides gives the same result;
        // reordering the enum would change which one prevails.
        var mode = modeA > modeB ? modeA : modeB;
        // With 0.6 and 0.2, Average (the default arm) gives 0.4 and Multiply gives 0.12.
        return mode switch
        {
            CombineMode.Minimum => MathF.Min(a, b),
            CombineMode.Maximum => MathF.Max(a, b),
            CombineMode.Multiply => a * b,
            _ => (a + b) * 0.5f,
        };
    }

    public static float CombineDynamicFriction(PhysicsMaterial a, PhysicsMaterial b) =>
        Combine(a.DynamicFriction, a.FrictionCombine, b.DynamicFriction, b.FrictionCombine);

    /// <summary>
    /// Static friction shares FrictionCombine with dynamic friction; only bounciness has its own
    /// mode.
    /// </summary>
    public static float CombineStaticFriction(PhysicsMaterial a, PhysicsMaterial b) =>
        Combine(a.StaticFriction, a.FrictionCombine, b.StaticFriction, b.FrictionCombine);

    public static float CombineBounciness(PhysicsMaterial a, PhysicsMaterial b) =>
        Combine(a.Bounciness, a.BounceCombine, b.Bounciness, b.BounceCombine);
}
