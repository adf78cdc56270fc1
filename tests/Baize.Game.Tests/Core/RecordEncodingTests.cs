/*
 * Pins the object-array form of ShotData and TurnResult, in which an element's position and
 * runtime type carry the meaning. Sample records are encoded, compared with a literal array and
 * decoded again; other tests then spoil one element, shorten the array or pass null, and expect a
 * FormatException. Reordering fields or changing a field's type breaks these tests.
 */
using System.Numerics;
using Baize.Game.Core;
using Baize.Net.Match;

namespace Baize.Game.Tests.Core;

public class RecordEncodingTests
{
    /// <summary>
    /// The four vectors all differ, so swapped positions are noticed. The timestamp is -2147483641,
    /// which shows that a negative value near the int limit passes through unchanged.
    /// </summary>
    private static ShotData SampleShot() => new()
    {
        ShotPower = new Vector3(1.5f, -2.25f, 0f),
        HitPosition = new Vector3(0.1f, 0.2f, 0.3f),
        CueBallPosition = new Vector3(-4f, 5f, 6f),
        TrickShotAdd = new Vector3(0.01f, -0.02f, 0f),
        ServerTimestamp = int.MinValue + 7,
        ShooterActorId = 2,
    };

    private static TurnResult SampleResult(string? message) => new()
    {
        NextActorId = 1,
        WasFoul = true,
        ContinueTurn = false,
        BallInHand = true,
        CueBallPosition = new Vector3(3f, -1f, 0.5f),
        FaultMessage = message,
        IsMatchOver = true,
        MasterClientWon = false,
        WasEightBallFoul = true,
    };

    [Fact]
    public void ShotData_round_trips_every_field_in_order()
    {
        var shot = SampleShot();
        var array = shot.ToObjectArray();

        // Fixes the order, index 0 to 5. The corruption rows further down rely on the same
        // indexes.
        Assert.Equal(
            new object?[] { shot.ShotPower, shot.HitPosition, shot.CueBallPosition, shot.TrickShotAdd, shot.ServerTimestamp, shot.ShooterActorId },
            array);
        var back = ShotData.FromObjectArray(array);
        Assert.Equal(shot.ToString(), back.ToString());
    }

    [Fact]
    public void TurnResult_round_trips_every_field_in_order()
    {
        var result = SampleResult("Foul! Cue ball potted.");
        var array = result.ToObjectArray();

        Assert.Equal(9, array.Length);
        Assert.Equal(new object?[] { 1, true, false, true, result.CueBallPosition, "Foul! Cue ball potted.", true, false, true }, array);
        Assert.Equal(result.ToString(), TurnResult.FromObjectArray(array).ToString());
    }

    [Fact]
    public void Missing_fault_message_is_written_empty_and_a_null_element_reads_as_no_message()
    {
        // A null message is encoded as an empty string, so a round trip turns null into "" and
        // does not restore it.
        var array = SampleResult(null).ToObjectArray();
        Assert.Equal("", array[5]);
        Assert.Equal("", TurnResult.FromObjectArray(array).FaultMessage);

        // Null is accepted at index 5 and stays null, unlike at indexes 2, 4 and 7, where the
        // corruption rows expect it to be refused.
        array[5] = null;
        Assert.Null(TurnResult.FromObjectArray(array).FaultMessage);
    }

    [Fact]
    public void New_records_are_all_zero()
    {
        Assert.Equal(new object?[] { Vector3.Zero, Vector3.Zero, Vector3.Zero, Vector3.Zero, 0, 0 }, new ShotData().ToObjectArray());
        var result = new TurnResult();
        Assert.Null(result.FaultMessage);
        Assert.Equal(new object?[] { 0, false, false, false, Vector3.Zero, "", false, false, false }, result.ToObjectArray());
    }

    /// <summary>
    /// Each row holds a label, the index to overwrite and the bad value. The long, short and byte
    /// values would all fit an int, yet they must be refused: the decoder goes by the boxed type
    /// and does not convert.
    /// </summary>
    public static TheoryData<string, int, object?> ShotDataCorruptions => new()
    {
        { "power is not a vector", 0, new float[] { 1, 2, 3 } },
        { "hit point is null", 1, null },
        { "cue position is a quaternion", 2, Quaternion.Identity },
        { "spin is a vector2", 3, new Vector2(1, 2) },
        { "timestamp is a long", 4, 5L },
        { "timestamp is a float", 4, 5f },
        { "shooter is a short", 5, (short)2 },
        { "shooter is a byte", 5, (byte)2 },
        { "shooter is a string", 5, "2" },
    };

    [Theory]
    [MemberData(nameof(ShotDataCorruptions))]
    public void ShotData_decode_rejects_a_wrongly_typed_element(string why, int index, object? value)
    {
        var array = SampleShot().ToObjectArray();
        array[index] = value;
        var ex = Assert.Throws<FormatException>(() => ShotData.FromObjectArray(array));
        // The message must name the failing index, so a bad record can be traced to its field.
        Assert.Contains($"element {index}", ex.Message);
        // The label only makes the case readable in test output; the discard marks the parameter
        // as used.
        _ = why;
    }

    /// <summary>
    /// One row for each of the nine elements. Index 5 needs a value that is neither a string nor
    /// null, hence the char array.
    /// </summary>
    public static TheoryData<string, int, object?> TurnResultCorruptions => new()
    {
        { "next actor is a long", 0, 1L },
        { "foul flag is an int", 1, 1 },
        { "continue flag is null", 2, null },
        { "ball-in-hand flag is a string", 3, "true" },
        { "cue position is null", 4, null },
        { "message is a char array", 5, new[] { 'x' } },
        { "match-over flag is a byte", 6, (byte)1 },
        { "master-won flag is null", 7, null },
        { "eight-ball foul is an int", 8, 0 },
    };

    [Theory]
    [MemberData(nameof(TurnResultCorruptions))]
    public void TurnResult_decode_rejects_a_wrongly_typed_element(string why, int index, object? value)
    {
        var array = SampleResult("x").ToObjectArray();
        array[index] = value;
        var ex = Assert.Throws<FormatException>(() => TurnResult.FromObjectArray(array));
        Assert.Contains($"element {index}", ex.Message);
        _ = why;
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(5)]
    public void ShotData_decode_of_a_short_array_fails_instead_of_defaulting(int length)
    {
        // A full shot has six elements, so length 5 lacks only the shooter and length 0 is an
        // empty array.
        var array = SampleShot().ToObjectArray()[..length];
        Assert.Throws<FormatException>(() => ShotData.FromObjectArray(array));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(5)]
    [InlineData(8)]
    public void TurnResult_decode_of_a_short_array_fails(int length)
    {
        // Of nine elements, length 8 drops only the last flag, while length 5 ends just before the
        // message, the one element that may be null. Absent must still fail where null would pass.
        var array = SampleResult("x").ToObjectArray()[..length];
        Assert.Throws<FormatException>(() => TurnResult.FromObjectArray(array));
    }

    [Fact]
    public void Decoding_a_missing_array_fails_cleanly()
    {
        // Assert.Throws needs the exact exception type, so a NullReferenceException or
        // ArgumentNullException would fail here. Null input is reported the same way as malformed
        // input.
        Assert.Throws<FormatException>(() => ShotData.FromObjectArray(null));
        Assert.Throws<FormatException>(() => TurnResult.FromObjectArray(null));
    }
}
