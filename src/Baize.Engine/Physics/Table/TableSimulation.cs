using System.Numerics;

namespace Baize.Engine.Physics.Table;

/// <summary>
/// A table with its sixteen balls for tests and benchmarks: racks, the game's strike, and pockets
/// that take a ball away the way the ball's own component does in a match (depth released, sinking
/// at 5 units a second, switched off once below the table). Ball n is element n; 0 is the cue ball.
/// </summary>
public sealed class TableSimulation
{
    private const float SinkSpeed = 5f;
    private readonly bool[] _potted = new bool[16];

    // Read every step through the array itself, not through the read-only list's interface.
    private readonly RigidBody[] _balls;

    public TableSimulation(PhysicsWorld? world = null)
    {
        World = world ?? new PhysicsWorld();
        Table = PoolTable.Build(World);
        var balls = new RigidBody[16];
        balls[0] = Table.AddBall("WhiteBall", new Vector2(Table.Geometry.HeadSpot.X, Table.Geometry.HeadSpot.Y));
        for (var n = 1; n < 16; n++)
        {
            balls[n] = Table.AddBall("Ball" + n, new Vector2(0f, 0f));
            balls[n].Enabled = false;
        }
        _balls = balls;
        Balls = balls;
        foreach (var ball in balls) ball.TriggerEntered += OnTrigger;
    }

    public PhysicsWorld World { get; }
    public PoolTable Table { get; }
    public IReadOnlyList<RigidBody> Balls { get; }
    public RigidBody CueBall => Balls[0];
    public float Time { get; private set; }

    /// <summary>Balls that dropped, in the order they dropped.</summary>
    public List<int> Potted { get; } = new(16);

    public bool IsPotted(int ball) => _potted[ball];

    public void RackEightBall(int seed)
    {
        var random = new Random(seed);
        var spots = PoolRack.EightBall(Table.Geometry.FootSpot, Table.Geometry.BallDiameter, random.Next);
        for (var n = 1; n < 16; n++) Place(n, spots[n - 1]);
        Place(0, Table.Geometry.HeadSpot);
    }

    public void RackNineBall()
    {
        var spots = PoolRack.NineBall(Table.Geometry.FootSpot, Table.Geometry.BallDiameter);
        for (var n = 1; n < 16; n++)
        {
            if (n <= 9) Place(n, spots[n - 1]);
            else Balls[n].Enabled = false;
        }
        Place(0, Table.Geometry.HeadSpot);
    }

    /// <summary>Puts a ball on the table at rest (only its x and y are used).</summary>
    public void Place(int ball, Vector3 spot)
    {
        var b = Balls[ball];
        b.Enabled = true;
        b.IsKinematic = false;
        b.Constraints = BodyConstraints.FreezePositionZ;
        b.Position = new Vector3(spot.X, spot.Y, Table.Geometry.BallZ);
        b.Velocity = Vector3.Zero;
        b.AngularVelocity = Vector3.Zero;
        b.Rotation = Quaternion.Identity;
        _potted[ball] = false;
    }

    /// <summary>
    /// The game's strike: strength = steps × ((cuePower + 1) × 0.001 + 0.03) along the aim in x-y,
    /// as an impulse at the cue ball's centre plus the spin offset (world frame; +z below the centre).
    /// </summary>
    public Vector3 Strike(Vector2 aim, int steps = 50, int cuePower = 0, Vector3 spinOffset = default)
    {
        var d = Vector2.Normalize(aim);
        var k = steps * PoolTable.StrikeStrengthPerStep(cuePower);
        var impulse = new Vector3(d.X * k, d.Y * k, 0f);
        CueBall.AddForceAtPosition(impulse, CueBall.Position + spinOffset, ForceMode.Impulse);
        return impulse;
    }

    public void Step()
    {
        World.Step();
        Time += World.FixedTimestep;
        for (var n = 0; n < 16; n++)
        {
            var b = _balls[n];
            // Once well below the cloth a dropped ball leaves the simulation.
            if (_potted[n] && b.Enabled && b.Position.Z > Table.Geometry.ClothZ + 1f)
            {
                b.IsKinematic = true;
                b.Enabled = false;
            }
        }
    }

    /// <summary>Steps until every ball on the table rests or the time runs out; returns the time taken.</summary>
    public float RunUntilRest(float maxSeconds)
    {
        var start = Time;
        while (Time - start < maxSeconds)
        {
            Step();
            if (AllAtRest()) break;
        }
        return Time - start;
    }

    public bool AllAtRest()
    {
        for (var n = 0; n < 16; n++)
        {
            var b = _balls[n];
            if (!b.Enabled) continue;
            if (_potted[n]) return false;
            if (!b.IsSleeping && (b.Velocity != Vector3.Zero || b.AngularVelocity != Vector3.Zero)) return false;
        }
        return true;
    }

    private void OnTrigger(PhysicsContact contact)
    {
        if (!contact.OtherTag.StartsWith("Pot", StringComparison.Ordinal)) return;
        var ball = (RigidBody)contact.Self;
        var n = IndexOf(ball);
        if (n < 0 || _potted[n]) return;
        _potted[n] = true;
        Potted.Add(n);
        ball.Constraints = BodyConstraints.None;
        ball.Velocity = new Vector3(ball.Velocity.X, ball.Velocity.Y, SinkSpeed);
    }

    private int IndexOf(RigidBody ball)
    {
        for (var n = 0; n < 16; n++)
            if (_balls[n] == ball) return n;
        return -1;
    }
}
