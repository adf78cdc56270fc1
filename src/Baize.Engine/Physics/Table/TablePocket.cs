using System.Numerics;

namespace Baize.Engine.Physics.Table;

/// <summary>
/// One pocket: its number (1 to 6), the trigger's tag ("Pot" + number), the trigger circle, and the
/// mouth between the two jaw points on the cushion lines.
/// </summary>
public readonly record struct TablePocket(int Number, string Tag, Vector2 Centre, float TriggerRadius, Vector2 MouthA, Vector2 MouthB)
{
    public Vector2 MouthCentre => (MouthA + MouthB) * 0.5f;
    public float MouthWidth => Vector2.Distance(MouthA, MouthB);
}
