using System.Numerics;

namespace Baize.Engine.Input;

/// <summary>One finger this frame, in screen pixels (origin bottom-left, y up, as the game expects).</summary>
public readonly record struct Touch(int FingerId, TouchPhase Phase, Vector2 Position, Vector2 DeltaPosition);
