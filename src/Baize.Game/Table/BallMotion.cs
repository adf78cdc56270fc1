using System.Numerics;
using Baize.Engine.Physics.Components;

namespace Baize.Game.Table;

/// <summary>
/// A ball's rest detection: under both thresholds for <see cref="RestDebounce"/> it is stopped dead and
/// put to sleep; any motion marks it as moving again.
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

    /// <summary>One frame of the ball in play (or not); says whether it was under both thresholds as the frame began.</summary>
    internal bool Update(RigidbodyComponent rigid, bool inPlay, float deltaTime)
    {
        var v = rigid.Velocity;
        var w = rigid.AngularVelocity;
        var resting = v.LengthSquared() < MinVelocity && w.Length() < MinAngularVelocity;

        if (inPlay && !rigid.IsKinematic && resting)
        {
            _restTimer += deltaTime;
            // A hair of slack so a debounce that adds up to 0.12 s in frame steps counts as reached.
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

        if (!rigid.IsSleeping() && (rigid.Velocity != Vector3.Zero || rigid.AngularVelocity != Vector3.Zero))
            InMovement = true;
        return resting;
    }
}
