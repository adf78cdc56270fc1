using System.Numerics;
using Baize.Engine.Physics;
using Baize.Engine.Physics.Table;

namespace Baize.Engine.Tests.Physics;

/// <summary>The contact laws on their own: two balls, or a ball and a wall, with no world around them.</summary>
public class ContactLawsTests
{
    private const float R = 0.19f;
    private const float Mass = PoolTable.BallMass;
    private const float InvMass = 1f / Mass;
    private const float Inertia = 0.4f * Mass * R * R;

    /// <summary>
    /// Equal balls head on, no spin: momentum (1 + e)/2 of the striker's passes to the struck ball and
    /// (1 − e)/2 stays, whatever the friction (a head-on contact point does not slip).
    /// </summary>
    [Theory]
    [InlineData(0f, 3f)]
    [InlineData(0.5f, 3f)]
    [InlineData(0.85f, 10f)]
    [InlineData(0.96f, 1f)]
    [InlineData(1f, 25f)]
    public void AHeadOnContactBetweenEqualBallsPassesOnOnePlusEOverTwo(float e, float speed)
    {
        var normal = Vector3.Normalize(new Vector3(2f, 1f, 0f));
        var va = normal * speed;
        var vb = Vector3.Zero;
        Vector3 wa = Vector3.Zero, wb = Vector3.Zero;

        var jn = ContactLaws.BallBall(normal, e, 0.2f, 0.2f, InvMass, R, Inertia, ref va, ref wa, InvMass, R, Inertia, ref vb, ref wb);

        AssertClose(normal * (speed * (1f + e) / 2f), vb, 1e-5f * speed);
        AssertClose(normal * (speed * (1f - e) / 2f), va, 1e-5f * speed);
        Assert.Equal(Mass * speed * (1f + e) / 2f, jn, 1e-5f * speed);
        Assert.Equal(Vector3.Zero, wa);
        Assert.Equal(Vector3.Zero, wb);
    }

    /// <summary>
    /// A ball without spin leaves any wall at e of its speed, reflected, whatever the nose's height: the
    /// normal impulse is horizontal and through the centre, and such a ball's contact point does not slip.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.85f)]
    [InlineData(PoolTable.CushionNoseHeight, 0.85f)]
    [InlineData(0.4f, 0.5f)]
    [InlineData(0.9f, 1f)]
    public void ABallWithoutSpinLeavesAWallStraightInAtEOfItsSpeed(float nose, float e)
    {
        var normal = Vector2.Normalize(new Vector2(-1f, 3f));
        var v = new Vector3(-normal * 4f, 0f);
        var w = Vector3.Zero;

        ContactLaws.BallWall(normal, nose, e, 0.2f, 0.2f, InvMass, R, Inertia, depthFrozen: true, ref v, ref w);

        AssertClose(new Vector3(normal * (4f * e), 0f), v, 1e-5f);
        AssertClose(Vector3.Zero, w, 1e-5f);
    }

    /// <summary>
    /// Only the two balls push on each other, and at one point, so linear momentum and the angular
    /// momentum about the contact point come out as they went in, spin, friction and cut alike.
    /// </summary>
    [Theory]
    [MemberData(nameof(BallBallCases))]
    public void ABallBallContactKeepsMomentumAndAngularMomentum(BallBallCase c)
    {
        var (normal, va, wa, vb, wb) = c.Start();
        var contact = normal * R;
        var p0 = Mass * (va + vb);
        var l0 = AngularMomentum(-contact, va, wa) + AngularMomentum(contact, vb, wb);

        ContactLaws.BallBall(normal, c.E, c.StaticFriction, c.DynamicFriction, InvMass, R, Inertia, ref va, ref wa,
            InvMass, R, Inertia, ref vb, ref wb);

        AssertClose(p0, Mass * (va + vb), 1e-5f);
        AssertClose(l0, AngularMomentum(-contact, va, wa) + AngularMomentum(contact, vb, wb), 1e-6f);
    }

    [Theory]
    [MemberData(nameof(BallBallCases))]
    public void NoBallBallContactAddsEnergy(BallBallCase c)
    {
        var (normal, va, wa, vb, wb) = c.Start();
        var before = Energy(va, wa) + Energy(vb, wb);

        var jn = ContactLaws.BallBall(normal, c.E, c.StaticFriction, c.DynamicFriction, InvMass, R, Inertia, ref va, ref wa,
            InvMass, R, Inertia, ref vb, ref wb);

        Assert.True(jn > 0f);
        var after = Energy(va, wa) + Energy(vb, wb);
        Assert.True(after <= before * (1f + 1e-5f), $"energy rose from {before} to {after}");
        // And the balls no longer close on each other.
        Assert.True(Vector3.Dot(va - vb, normal) <= 1e-5f);
    }

    [Theory]
    [MemberData(nameof(BallWallCases))]
    public void NoWallContactAddsEnergy(BallWallCase c)
    {
        var (normal, v, w) = c.Start();
        var before = Energy(v, w);

        var jn = ContactLaws.BallWall(normal, c.Nose, c.E, c.StaticFriction, c.DynamicFriction, InvMass, R, Inertia,
            depthFrozen: true, ref v, ref w);

        Assert.True(jn > 0f);
        Assert.Equal(0f, v.Z);
        var after = Energy(v, w);
        Assert.True(after <= before * (1f + 1e-5f), $"energy rose from {before} to {after}");
        Assert.True(Vector2.Dot(new Vector2(v.X, v.Y), normal) >= -1e-5f, "the ball still closes on the wall");
    }

    /// <summary>
    /// With grip to spare (static friction far above what the slip needs) the contact point stops
    /// slipping: along the rail at a centre-height wall, along the rail and up the face at a nose.
    /// </summary>
    [Theory]
    [MemberData(nameof(BallWallCases))]
    public void AWallWithGripToSpareStopsTheContactPointsSlip(BallWallCase c)
    {
        var (normal, v, w) = c.Start();

        ContactLaws.BallWall(normal, c.Nose, c.E, 100f, 100f, InvMass, R, Inertia, depthFrozen: true, ref v, ref w);

        var n = new Vector3(normal, 0f);
        var along = new Vector3(-normal.Y, normal.X, 0f);
        var up = -Vector3.UnitZ;
        var cos = MathF.Sqrt(1f - c.Nose * c.Nose);
        var contact = -n * (R * cos) + up * (R * c.Nose);
        var slip = v + Vector3.Cross(w, contact);
        Assert.Equal(0f, Vector3.Dot(slip, along), 1e-4f);
        if (c.Nose > 0f) Assert.Equal(0f, Vector3.Dot(slip, up), 1e-4f);
    }

    /// <summary>Two balls with the table's radius and mass; b sits along the normal from a.</summary>
    public sealed record BallBallCase(float CutDegrees, float Speed, float Wax, float Way, float Waz, float Wbz,
        float E, float StaticFriction, float DynamicFriction)
    {
        public (Vector3 Normal, Vector3 Va, Vector3 Wa, Vector3 Vb, Vector3 Wb) Start()
        {
            var cut = CutDegrees * MathF.PI / 180f;
            var normal = new Vector3(MathF.Cos(cut), MathF.Sin(cut), 0f);
            return (normal, new Vector3(Speed, 0f, 0f), new Vector3(Wax, Way, Waz), new Vector3(0.3f, -0.2f, 0f), new Vector3(0f, 0f, Wbz));
        }
    }

    public static TheoryData<BallBallCase> BallBallCases => new()
    {
        new(0f, 4f, 0f, 0f, 0f, 0f, 0.96f, 0.05f, 0.05f),
        new(30f, 4f, 0f, 0f, 0f, 0f, 0.96f, 0.05f, 0.05f),
        new(30f, 4f, 0f, -21f, 0f, 0f, 0.96f, 0.05f, 0.05f),
        new(45f, 8f, 0f, 42f, 30f, 0f, 0.96f, 0.05f, 0.05f),
        new(-60f, 2f, 10f, 10f, -60f, 20f, 0.96f, 0.5f, 0.3f),
        new(75f, 12f, 0f, 0f, 80f, -80f, 0.5f, 1f, 1f),
        new(10f, 25f, -40f, 100f, 0f, 0f, 1f, 0.05f, 0.02f),
        new(-20f, 0.5f, 0f, 0f, 150f, 150f, 0f, 2f, 2f),
    };

    /// <summary>A ball closing on a wall whose normal points toward it.</summary>
    public sealed record BallWallCase(float NormalDegrees, float InDegrees, float Speed, float Wx, float Wy, float Wz,
        float Nose, float E, float StaticFriction, float DynamicFriction)
    {
        public (Vector2 Normal, Vector3 V, Vector3 W) Start()
        {
            var a = NormalDegrees * MathF.PI / 180f;
            var normal = new Vector2(MathF.Cos(a), MathF.Sin(a));
            var b = a + MathF.PI + InDegrees * MathF.PI / 180f;
            return (normal, new Vector3(MathF.Cos(b) * Speed, MathF.Sin(b) * Speed, 0f), new Vector3(Wx, Wy, Wz));
        }
    }

    public static TheoryData<BallWallCase> BallWallCases => new()
    {
        new(90f, 0f, 4f, 0f, 0f, 0f, PoolTable.CushionNoseHeight, 0.85f, 0.2f, 0.2f),
        new(90f, 0f, 4f, 21f, 0f, 0f, PoolTable.CushionNoseHeight, 0.85f, 0.2f, 0.2f),
        new(-90f, 45f, 8f, 0f, -30f, 40f, PoolTable.CushionNoseHeight, 0.85f, 0.2f, 0.2f),
        new(0f, -60f, 12f, 60f, -60f, -20f, 0.4f, 0.85f, 0.2f, 0.2f),
        new(180f, 30f, 2f, 0f, 0f, 150f, 0f, 0.85f, 0.2f, 0.2f),
        new(135f, 10f, 25f, -100f, 0f, 50f, 0.9f, 1f, 1f, 1f),
        new(45f, 80f, 6f, 0f, 0f, -90f, 0f, 0f, 1f, 1f),
        new(-45f, -20f, 0.3f, 5f, 5f, 5f, PoolTable.CushionNoseHeight, 0.5f, 0.05f, 0.02f),
    };

    private static Vector3 AngularMomentum(Vector3 fromContact, Vector3 v, Vector3 w) =>
        Vector3.Cross(fromContact, Mass * v) + Inertia * w;

    private static float Energy(Vector3 v, Vector3 w) => 0.5f * Mass * v.LengthSquared() + 0.5f * Inertia * w.LengthSquared();

    private static void AssertClose(Vector3 expected, Vector3 actual, float tolerance) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}
