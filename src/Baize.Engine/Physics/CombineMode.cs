namespace Baize.Engine.Physics;

/// <summary>
/// How two touching materials' friction or bounciness combine. When the two sides ask for different
/// rules the later one in this list wins (average &lt; minimum &lt; multiply &lt; maximum).
/// </summary>
public enum CombineMode
{
    Average = 0,
    Minimum = 1,
    Multiply = 2,
    Maximum = 3,
}
