using System.Numerics;

namespace Baize.Engine.Physics;

/// <summary>
/// A solid sphere: a ball. Its velocity is world units per second, its angular velocity radians per
/// second about world axes. Every body is swept continuously, so no speed carries it through another
/// collider between steps.
/// </summary>
public sealed class RigidBody : PhysicsObject
{
    private float _mass = 1f;
    private float _radius = 0.5f;
    private Vector3 _position;
    private Vector3 _velocity;
    private Vector3 _angularVelocity;
    private bool _kinematic;
    private bool _detectCollisions = true;

    // Kept with mass, radius and mode rather than worked out on each read: the contact searches read
    // them for every pair, and the stored value is the very quotient and product they would compute.
    private float _inverseMass = 1f;
    private float _inertia;

    internal Vector3 AccumulatedForce;
    internal Vector3 AccumulatedAcceleration;
    internal Vector3 AccumulatedTorque;
    internal float SleepTimer;

    public RigidBody(float radius, float mass = 1f)
    {
        Radius = radius;
        Mass = mass;
    }

    public float Radius
    {
        get => _radius;
        set
        {
            if (!(value > 0f)) throw new ArgumentOutOfRangeException(nameof(value), "radius must be positive");
            _radius = value;
            _inertia = 0.4f * _mass * _radius * _radius;
            Disturb();
        }
    }

    public float Mass
    {
        get => _mass;
        set
        {
            if (!(value > 0f)) throw new ArgumentOutOfRangeException(nameof(value), "mass must be positive");
            _mass = value;
            _inverseMass = _kinematic ? 0f : 1f / _mass;
            _inertia = 0.4f * _mass * _radius * _radius;
        }
    }

    /// <summary>Zero for kinematic bodies: nothing pushes them.</summary>
    public float InverseMass => _inverseMass;

    /// <summary>Moment of inertia of a solid sphere, 2/5 m r².</summary>
    public float Inertia => _inertia;

    public Vector3 Position
    {
        get => _position;
        set
        {
            _position = value;
            PreviousPosition = value;
            WakeUp();
        }
    }

    public Quaternion Rotation { get; set; } = Quaternion.Identity;

    public Vector3 Velocity
    {
        get => _velocity;
        set
        {
            if (_velocity != value) Disturb();
            _velocity = value;
            if (value != Vector3.Zero) WakeUp();
        }
    }

    public Vector3 AngularVelocity
    {
        get => _angularVelocity;
        set
        {
            if (_angularVelocity != value) Disturb();
            _angularVelocity = value;
            if (value != Vector3.Zero) WakeUp();
        }
    }

    /// <summary>Fraction of linear velocity lost per second (1 − drag × dt each step).</summary>
    public float LinearDamping { get; set; }

    /// <summary>Fraction of angular velocity lost per second (1 − drag × dt each step).</summary>
    public float AngularDamping { get; set; } = 0.05f;

    public float MaxAngularVelocity { get; set; } = 7f;

    public BodyConstraints Constraints { get; set; }

    /// <summary>A kinematic body stays where it is put and is immovable in contacts.</summary>
    public bool IsKinematic
    {
        get => _kinematic;
        set
        {
            _kinematic = value;
            _inverseMass = _kinematic ? 0f : 1f / _mass;
            Disturb();
            if (value)
            {
                _velocity = Vector3.Zero;
                _angularVelocity = Vector3.Zero;
            }
            else
            {
                WakeUp();
            }
        }
    }

    public bool UseGravity { get; set; }

    /// <summary>Whether the body's collider touches anything (its triggers and casts included).</summary>
    public bool DetectCollisions
    {
        get => _detectCollisions;
        set
        {
            if (_detectCollisions == value) return;
            _detectCollisions = value;
            Disturb();
        }
    }

    /// <summary>Draw between the last two steps rather than at the last one.</summary>
    public bool Interpolate { get; set; } = true;

    /// <summary>Mass-normalised kinetic energy below which the body may fall asleep.</summary>
    public float SleepThreshold { get; set; } = 5e-5f;

    public bool IsSleeping { get; private set; }

    public Vector3 PreviousPosition { get; internal set; }
    public Quaternion PreviousRotation { get; internal set; } = Quaternion.Identity;
    public Vector3 InterpolatedPosition { get; internal set; }
    public Quaternion InterpolatedRotation { get; internal set; } = Quaternion.Identity;

    /// <summary>Linear plus rotational kinetic energy.</summary>
    public float KineticEnergy =>
        0.5f * _mass * _velocity.LengthSquared() + 0.5f * Inertia * _angularVelocity.LengthSquared();

    internal bool IsDynamic => !_kinematic;

    /// <summary>Moves the body without waking or resetting its interpolation (used by the solver).</summary>
    internal void SetPositionRaw(Vector3 position) => _position = position;
    internal void SetVelocityRaw(Vector3 velocity) => _velocity = velocity;
    internal void SetAngularVelocityRaw(Vector3 angularVelocity) => _angularVelocity = angularVelocity;

    public void WakeUp()
    {
        IsSleeping = false;
        SleepTimer = 0f;
        Disturb();
    }

    /// <summary>Stops the body and lets it sleep until something touches or moves it.</summary>
    public void Sleep()
    {
        IsSleeping = true;
        _velocity = Vector3.Zero;
        _angularVelocity = Vector3.Zero;
        AccumulatedForce = AccumulatedAcceleration = AccumulatedTorque = Vector3.Zero;
        Disturb();
    }

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (_kinematic) return;
        switch (mode)
        {
            case ForceMode.Force: AccumulatedForce += force; break;
            case ForceMode.Acceleration: AccumulatedAcceleration += force; break;
            case ForceMode.Impulse: _velocity += force / _mass; break;
            case ForceMode.VelocityChange: _velocity += force; break;
        }
        ApplyConstraints();
        WakeUp();
    }

    /// <summary>
    /// A force at a world point: off-centre it also turns the ball, so a cue tip struck below the
    /// centre gives draw and one struck to the side gives side spin.
    /// </summary>
    public void AddForceAtPosition(Vector3 force, Vector3 point, ForceMode mode = ForceMode.Force)
    {
        if (_kinematic) return;
        var torque = Vector3.Cross(point - _position, force);
        AddForce(force, mode);
        AddTorque(torque, mode);
    }

    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (_kinematic) return;
        switch (mode)
        {
            case ForceMode.Force: AccumulatedTorque += torque; break;
            case ForceMode.Acceleration: AccumulatedTorque += torque * Inertia; break;
            case ForceMode.Impulse: _angularVelocity += torque / Inertia; break;
            case ForceMode.VelocityChange: _angularVelocity += torque; break;
        }
        ApplyConstraints();
        ClampAngular();
        WakeUp();
    }

    internal void ApplyConstraints()
    {
        var c = Constraints;
        if (c == BodyConstraints.None) return;
        if ((c & BodyConstraints.FreezePositionX) != 0) _velocity.X = 0f;
        if ((c & BodyConstraints.FreezePositionY) != 0) _velocity.Y = 0f;
        if ((c & BodyConstraints.FreezePositionZ) != 0) _velocity.Z = 0f;
        if ((c & BodyConstraints.FreezeRotationX) != 0) _angularVelocity.X = 0f;
        if ((c & BodyConstraints.FreezeRotationY) != 0) _angularVelocity.Y = 0f;
        if ((c & BodyConstraints.FreezeRotationZ) != 0) _angularVelocity.Z = 0f;
    }

    internal void ClampAngular()
    {
        var max = MaxAngularVelocity;
        var sq = _angularVelocity.LengthSquared();
        if (sq > max * max) _angularVelocity *= max / MathF.Sqrt(sq);
    }

    internal void MarkAwakeBy(float dt, float thresholdTime)
    {
        var energy = 0.5f * (_velocity.LengthSquared() + 0.4f * _radius * _radius * _angularVelocity.LengthSquared());
        if (energy < SleepThreshold)
        {
            SleepTimer += dt;
            if (SleepTimer >= thresholdTime) Sleep();
        }
        else
        {
            SleepTimer = 0f;
        }
    }
}
