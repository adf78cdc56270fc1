using System.Numerics;
using Baize.Engine.Physics.Components;

namespace Baize.Game.Table;

/// <summary>
/// A ball's rest detection: under both thresholds for <see cref="RestDebounce"/> of physics steps it is
/// stopped dead and put to sleep; any motion seen in a frame marks it as moving again.
/// </summary>
public sealed class BallMotion
{
    /// <summary>How long a ball must stay under both rest thresholds before it is put to sleep.</summary>
    public const float RestDebounce = 0.12f;

    public float MinVelocity = 0.0001f;
    public float MinAngularVelocity = 0.05f;

    private float _restTimer;

    /// <summary>Set while the ball moves, cleared once it has been put to rest.</summary>
    public bool InMovement { get; private set; }

    /// <summary>
    /// One physics step of the ball in play (or not): a ball under both thresholds for the debounce is
    /// stopped dead and put to sleep.
    /// </summary>
    internal void Step(RigidbodyComponent rigid, bool inPlay, float stepSeconds)
    {
        if (inPlay && !rigid.IsKinematic && IsResting(rigid))
        {
            _restTimer += stepSeconds;
            // A hair of slack so a debounce that adds up to 0.12 s in 0.01 s steps counts as reached.
            if (_restTimer + 1e-5f >= RestDebounce)
            {
                rigid.Velocity = Vector3.Zero;
                rigid.AngularVelocity = Vector3.Zero;
                if (!rigid.IsSleeping()) rigid.Sleep();
                InMovement = false;
            }
        }
        else
        {
            _restTimer = 0f;
        }
    }

    /// <summary>One frame: any motion marks the ball as moving; says whether it is under both thresholds.</summary>
    internal bool Frame(RigidbodyComponent rigid)
    {
        var resting = IsResting(rigid);
        if (!rigid.IsSleeping() && (rigid.Velocity != Vector3.Zero || rigid.AngularVelocity != Vector3.Zero))
            InMovement = true;
        return resting;
    }

    private bool IsResting(RigidbodyComponent rigid) =>
        rigid.Velocity.LengthSquared() < MinVelocity && rigid.AngularVelocity.Length() < MinAngularVelocity;
}
