using System.Numerics;
using Baize.Engine.Physics;
using Baize.Engine.Physics.Table;

namespace Baize.Engine.Tests.Physics;

/// <summary>The cloth's law on its own: one ball, no world, the table's numbers.</summary>
public class ClothLawsTests
{
    private const float R = 0.19f;
    private const float Mass = PoolTable.BallMass;
    private const float Felt = 0.03f;
    private const float Dt = 0.01f;

    // The cloth faces the balls, which sit toward -z.
    private static readonly Vector3 Up = -Vector3.UnitZ;

    /// <summary>
    /// Friction at the cloth cannot change the angular momentum about the contact point, m v r + I ω, so a
    /// ball with spin k × the rolling rate settles into rolling at (5 + 2k)/7 of its speed (5/7 for a stun
    /// ball, 3/7 for draw equal to the rolling rate; 2.5 × that draw stops it, more brings it back), after
    /// sliding for |1 − k| v / (7/2 μs g).
    /// </summary>
    [Theory]
    [InlineData(4f, 0f)]
    [InlineData(4f, -1f)]
    [InlineData(4f, 2f)]
    [InlineData(2f, 0.5f)]
    [InlineData(6f, -2.5f)]
    [InlineData(3f, -3f)]
    [InlineData(0.5f, 0f)]
    public void ASlidingBallRollsAtTheSpeedItsAngularMomentumAboutTheClothAllows(float speed, float k)
    {
        var cloth = new ClothSettings { RollingFriction = 0f, SpinDeceleration = 0f };
        var v = new Vector3(speed, 0f, 0f);
        // Rolling along +x on a cloth at +z turns the ball about -y.
        var w = new Vector3(0f, -k * speed / R, 0f);
        var steps = 0;
        while (Slip(v, w) > 1e-5f && steps < 10_000)
        {
            ClothLaws.Step(Up, R, Felt, cloth, Dt, ref v, ref w);
            steps++;
        }

        var expected = speed * (5f + 2f * k) / 7f;
        Assert.Equal(expected, v.X, 1e-4f * speed);
        Assert.Equal(0f, v.Y);
        Assert.True(Slip(v, w) <= 1e-5f, $"still slipping at {Slip(v, w)}");
        var slideTime = MathF.Abs(1f - k) * speed / (3.5f * Felt * cloth.Gravity);
        Assert.InRange(steps, (int)MathF.Floor(slideTime / Dt), (int)MathF.Ceiling(slideTime / Dt) + 1);
    }

    /// <summary>A rolling ball slows by μr g per second, keeps rolling, and stops dead rather than turning back.</summary>
    [Theory]
    [InlineData(0.5f)]
    [InlineData(2f)]
    [InlineData(5f)]
    public void ARollingBallSlowsEvenlyAndStopsDead(float speed)
    {
        var cloth = new ClothSettings();
        var deceleration = cloth.RollingFriction * cloth.Gravity;
        var direction = Vector3.Normalize(new Vector3(3f, -4f, 0f));
        var v = direction * speed;
        var w = Vector3.Cross(v, -Up * R) / (R * R);
        Assert.Equal(0f, Slip(v, w), 1e-5f);

        var stopsAfter = speed / deceleration;
        for (var n = 1; n * Dt < stopsAfter + 0.5f; n++)
        {
            ClothLaws.Step(Up, R, Felt, cloth, Dt, ref v, ref w);
            var expected = MathF.Max(0f, speed - deceleration * n * Dt);
            Assert.Equal(expected, v.Length(), 1e-4f);
            Assert.True(Vector3.Dot(v, direction) >= 0f, "the ball turned back");
            Assert.Equal(0f, Slip(v, w), 1e-4f);
        }
        Assert.Equal(Vector3.Zero, v);
        Assert.Equal(Vector3.Zero, w);
    }

    /// <summary>
    /// Spin about the vertical runs down at the cloth's spin deceleration to exactly zero, whatever the
    /// ball does on the cloth, and never touches the ball's path.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 5f)]
    [InlineData(0f, 0f, -5f)]
    [InlineData(2f, 0f, 30f)]
    [InlineData(4f, 0.5f, -12f)]
    [InlineData(3f, -2f, 0.05f)]
    public void SpinAboutTheVerticalDecaysOnItsOwn(float speed, float k, float spin)
    {
        var cloth = new ClothSettings();
        var v = new Vector3(0f, speed, 0f);
        var w = new Vector3(k * speed / R, 0f, 0f) + Up * spin;
        var plainV = v;
        var plainW = new Vector3(w.X, w.Y, 0f);
        for (var n = 1; n <= 300; n++)
        {
            ClothLaws.Step(Up, R, Felt, cloth, Dt, ref v, ref w);
            ClothLaws.Step(Up, R, Felt, cloth, Dt, ref plainV, ref plainW);
            var expected = MathF.Sign(spin) * MathF.Max(0f, MathF.Abs(spin) - cloth.SpinDeceleration * n * Dt);
            Assert.Equal(expected, Vector3.Dot(w, Up), 1e-4f);
            Assert.Equal(plainV, v);
            Assert.Equal(plainW, w - Up * Vector3.Dot(w, Up));
        }
        Assert.Equal(0f, Vector3.Dot(w, Up));
    }

    /// <summary>Sliding, rolling, spinning or all three, the cloth only ever takes energy away, down to rest.</summary>
    [Theory]
    [InlineData(4f, 0f, 0f, 0f, 0f)]
    [InlineData(4f, 1f, 0f, 0f, 0f)]
    [InlineData(4f, -1f, 0f, 0f, 20f)]
    [InlineData(8f, 3f, 0f, 40f, -40f)]
    [InlineData(1f, -4f, 30f, 0f, 5f)]
    [InlineData(0f, 0f, 25f, -25f, 60f)]
    [InlineData(0.05f, 0.3f, 0f, 0f, 0.2f)]
    public void TheClothNeverAddsEnergy(float speed, float k, float wx, float wy, float spin)
    {
        var cloth = new ClothSettings();
        var v = new Vector3(speed * 0.6f, speed * 0.8f, 0f);
        var w = new Vector3(wx - k * speed * 0.8f / R, wy + k * speed * 0.6f / R, 0f) + Up * spin;
        var last = Energy(v, w);
        for (var n = 0; n < 2000 && (v != Vector3.Zero || w != Vector3.Zero); n++)
        {
            ClothLaws.Step(Up, R, Felt, cloth, Dt, ref v, ref w);
            var now = Energy(v, w);
            Assert.True(now <= last * (1f + 1e-6f), $"energy rose from {last} to {now} at step {n}");
            last = now;
        }
        Assert.Equal(Vector3.Zero, v);
        Assert.Equal(Vector3.Zero, w);
    }

    /// <summary>How fast the point of the ball touching the cloth moves.</summary>
    private static float Slip(Vector3 v, Vector3 w)
    {
        var flat = w - Up * Vector3.Dot(w, Up);
        return (v + Vector3.Cross(flat, -Up * R)).Length();
    }

    private static float Energy(Vector3 v, Vector3 w) =>
        0.5f * Mass * v.LengthSquared() + 0.5f * (0.4f * Mass * R * R) * w.LengthSquared();
}
