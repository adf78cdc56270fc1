using System.Numerics;

namespace Baize.Engine.Physics.Table;

/// <summary>A straight piece of the table's outline in the x-y plane: a cushion nose, a jaw, a pocket back.</summary>
public readonly record struct TableSegment(Vector2 A, Vector2 B);
