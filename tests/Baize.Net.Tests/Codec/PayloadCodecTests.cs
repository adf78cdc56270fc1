/*
 * Tests PayloadCodec from both ends: values it writes must come back unchanged, and bytes it
 * cannot accept must fail with a CodecException and nothing else. CsCheck generators build random
 * nested values, which are round-tripped directly or encoded and then damaged. AssertSame does the
 * deep comparison by type and by float bits. Fixed frames cover particular faults, the nesting
 * limit and unsupported types, and the last test holds WriteVectors to the general encoding.
 */
using System.Numerics;
using Baize.Net.Codec;
using CsCheck;

namespace Baize.Net.Tests.Codec;

public class PayloadCodecTests
{
    private static readonly Gen<Vector3> GenVector =
        Gen.Select(Gen.Single, Gen.Single, Gen.Single, (x, y, z) => new Vector3(x, y, z));

    /// <summary>
    /// Null has no generator of its own, so the first entry draws a bool and discards it. Each
    /// value is boxed as object because the codec works on the runtime type.
    /// </summary>
    private static readonly Gen<object?> Leaf = Gen.OneOf(
        Gen.Bool.Select(_ => (object?)null),
        Gen.Int.Select(v => (object?)v),
        Gen.Single.Select(v => (object?)v),
        Gen.Bool.Select(v => (object?)v),
        Gen.String.Select(v => (object?)v),
        GenVector.Select(v => (object?)v),
        Gen.Select(Gen.Single, Gen.Single, Gen.Single, Gen.Single, (x, y, z, w) => (object?)new Quaternion(x, y, z, w)),
        GenVector.Array[0, 48].Select(v => (object?)v),
        Gen.Byte.Array[0, 20].Select(v => (object?)v),
        Gen.Bool.Array[0, 20].Select(v => (object?)v),
        Gen.Single.Array[0, 20].Select(v => (object?)v),
        Gen.Int.Array[0, 20].Select(v => (object?)v));

    /// <summary>
    /// Allows at most three containers around a leaf.
    /// </summary>
    private static readonly Gen<object?> AnyValue = Nested(3);

    /// <summary>
    /// Builds the generator recursively, one container level per step, and ends at depth 0 with
    /// leaves only. The weights 4, 1 and 1 make two thirds of the values at each level leaves,
    /// which keeps the samples small.
    /// </summary>
    private static Gen<object?> Nested(int depth)
    {
        if (depth == 0)
        {
            return Leaf;
        }

        var inner = Nested(depth - 1);
        return Gen.Frequency(
            (4, Leaf),
            (1, inner.Array[0, 5].Select(v => (object?)v)),
            (1, Gen.Dictionary(Gen.String[0, 6], inner)[0, 4].Select(d => (object?)new Dictionary<string, object?>(d, StringComparer.Ordinal))));
    }

    [Fact]
    public void Random_values_round_trip_to_the_same_type_and_bits()
    {
        AnyValue.Sample(value =>
        {
            var decoded = PayloadCodec.Decode(PayloadCodec.Encode(value));
            AssertSame(value, decoded);
        }, iter: 3000);
    }

    [Fact]
    public void Random_and_mutated_frames_fail_only_with_a_codec_error()
    {
        // Starts from a valid frame and damages it in one place, which reaches deeper into the
        // decoder than pure noise, where the first byte is often already wrong.
        var mutated = Gen.Select(AnyValue, Gen.Int[0, 1000], Gen.Byte, Gen.Int[0, 3], (value, at, b, how) =>
        {
            var frame = PayloadCodec.Encode(value);
            // An empty frame would make the remainder below divide by zero.
            if (frame.Length == 0)
            {
                return frame;
            }

            var i = at % frame.Length;
            // Overwrites one byte, cuts the frame off at i, adds a trailing byte, or inserts five
            // bytes at i. Cutting at i = 0 gives an empty frame.
            return how switch
            {
                0 => SetByte(frame, i, b),
                1 => frame[..i],
                2 => [.. frame, b],
                _ => [.. frame[..i], 0xFF, 0xFF, 0xFF, 0xFF, 0x0F, .. frame[i..]],
            };
        });
        var noise = Gen.Byte.Array[0, 64];

        Gen.OneOf(mutated, noise).Sample(frame =>
        {
            var ok = PayloadCodec.TryDecode(frame, out var value, out var error);
            // A refusal must come with a reason, and any exception escaping TryDecode fails the
            // sample.
            Assert.True(ok || error is not null);

            // The allocation-free check the relay runs agrees with the full decoder, except for
            // repeated table keys, which only the decoder sees.
            if (ok)
            {
                Assert.True(PayloadCodec.IsValid(frame));
                // Damage can still leave a valid frame, so whatever was decoded must itself
                // survive another round trip.
                AssertSame(value, PayloadCodec.Decode(PayloadCodec.Encode(value)));
            }
            else if (!error!.Contains("repeats the key"))
            {
                Assert.False(PayloadCodec.IsValid(frame));
            }
        }, iter: 20000);
    }

    /// <summary>
    /// Each row pairs a frame with a part of the message it must cause. The vector array, for
    /// instance, announces 2 vectors, or 24 bytes, but only 4 bytes follow; the property table
    /// holds the key 0x61 twice.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { }, "truncated")]
    [InlineData(new byte[] { 99 }, "unknown type tag 99")]
    [InlineData(new byte[] { (byte)PayloadType.Int, 1, 2 }, "truncated")]
    [InlineData(new byte[] { (byte)PayloadType.Bytes, 0xFF, 0xFF, 0xFF, 0xFF, 0x07 }, "length")]
    [InlineData(new byte[] { (byte)PayloadType.VectorArray, 2, 0, 0, 0, 0 }, "length")]
    [InlineData(new byte[] { (byte)PayloadType.ObjectArray, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0x01 }, "length")]
    [InlineData(new byte[] { (byte)PayloadType.String, 2, 0xC3, 0x28 }, "UTF-8")]
    [InlineData(new byte[] { (byte)PayloadType.Bools, 1, 2 }, "not 0 or 1")]
    [InlineData(new byte[] { (byte)PayloadType.Null, 0 }, "trailing")]
    [InlineData(new byte[] { (byte)PayloadType.PropertyTable, 2, 1, 0x61, 0, 1, 0x61, 0 }, "repeats the key")]
    public void Malformed_frames_name_the_fault(byte[] frame, string expected)
    {
        var e = Assert.Throws<CodecException>(() => PayloadCodec.Decode(frame));
        Assert.Contains(expected, e.Message);
        // The same frame must make TryDecode return false instead of throwing.
        Assert.False(PayloadCodec.TryDecode(frame, out _, out _));
    }

    [Fact]
    public void Nesting_is_bounded_on_both_sides()
    {
        // 200 nested object arrays: the decoder must stop long before the stack does.
        var frame = Enumerable.Repeat(new byte[] { (byte)PayloadType.ObjectArray, 1 }, 200).SelectMany(b => b).Append((byte)0).ToArray();
        Assert.Contains("nest", Assert.Throws<CodecException>(() => PayloadCodec.Decode(frame)).Message);
        // The validity check needs the same limit, or it would accept frames that the decoder
        // refuses.
        Assert.False(PayloadCodec.IsValid(frame));

        var cyclic = new object?[1];
        // The array contains itself, so an encoder without a depth limit would never finish.
        cyclic[0] = cyclic;
        Assert.Throws<CodecException>(() => PayloadCodec.Encode(cyclic));
    }

    [Fact]
    public void Values_the_relay_cannot_carry_are_refused_when_written()
    {
        // A double is refused rather than narrowed to float.
        Assert.Throws<CodecException>(() => PayloadCodec.Encode(3.0));
        // The unsupported long sits beside a valid int, so elements inside an array have to be
        // checked too.
        Assert.Throws<CodecException>(() => PayloadCodec.Encode(new object?[] { 1, (long)2 }));
        // A lone high surrogate has no valid UTF-8 form.
        Assert.Throws<CodecException>(() => PayloadCodec.Encode("\ud800"));
    }

    [Fact]
    public void The_ball_stream_writer_matches_the_general_encoding()
    {
        var balls = Enumerable.Range(0, 48).Select(i => new Vector3(i, -i, i * 0.5f)).ToArray();
        using var writer = new PooledBufferWriter(16);
        PayloadCodec.WriteVectors(writer, balls);
        Assert.Equal(PayloadCodec.Encode(balls), writer.WrittenSpan.ToArray());
        // One byte for the type, one for the length and 48 vectors of three 4-byte floats make 578
        // bytes.
        Assert.Equal(1 + 1 + (48 * 12), writer.WrittenCount);
    }

    /// <summary>
    /// Changes the array in place and returns it, so it can serve as an arm of the switch
    /// expression.
    /// </summary>
    private static byte[] SetByte(byte[] frame, int i, byte b)
    {
        frame[i] = b;
        return frame;
    }

    /// <summary>
    /// Compares recursively, since containers can hold further containers. Exact runtime types must
    /// match, so an int that came back as a float fails even if the number is equal.
    /// </summary>
    private static void AssertSame(object? expected, object? actual)
    {
        if (expected is null)
        {
            Assert.Null(actual);
            return;
        }

        Assert.NotNull(actual);
        // The casts below rely on this check.
        Assert.Equal(expected.GetType(), actual.GetType());
        switch (expected)
        {
            case float f:
                // Comparing bits keeps -0 distinct from 0 and requires a NaN to return with the
                // same bit pattern.
                Assert.Equal(BitConverter.SingleToInt32Bits(f), BitConverter.SingleToInt32Bits((float)actual));
                break;
            case Vector3 v:
                AssertFloats([v.X, v.Y, v.Z], [((Vector3)actual).X, ((Vector3)actual).Y, ((Vector3)actual).Z]);
                break;
            case Quaternion q:
                var a = (Quaternion)actual;
                AssertFloats([q.X, q.Y, q.Z, q.W], [a.X, a.Y, a.Z, a.W]);
                break;
            case Vector3[] vs:
                var avs = (Vector3[])actual;
                Assert.Equal(vs.Length, avs.Length);
                for (var i = 0; i < vs.Length; i++)
                {
                    AssertSame(vs[i], avs[i]);
                }

                break;
            case float[] fs:
                AssertFloats(fs, (float[])actual);
                break;
            case object?[] items:
                var actualItems = (object?[])actual;
                Assert.Equal(items.Length, actualItems.Length);
                for (var i = 0; i < items.Length; i++)
                {
                    AssertSame(items[i], actualItems[i]);
                }

                break;
            case Dictionary<string, object?> table:
                var actualTable = (Dictionary<string, object?>)actual;
                // Keys are sorted first because the order of entries in a table is not part of its
                // value.
                Assert.Equal(table.Keys.Order(StringComparer.Ordinal), actualTable.Keys.Order(StringComparer.Ordinal));
                foreach (var (key, value) in table)
                {
                    AssertSame(value, actualTable[key]);
                }

                break;
            default:
                // Ints, bools, strings and arrays of bytes, bools or ints end here, where xUnit
                // compares arrays element by element.
                Assert.Equal(expected, actual);
                break;
        }
    }

    /// <summary>
    /// Compares the sequences of bits, so a difference in length fails as well.
    /// </summary>
    private static void AssertFloats(float[] expected, float[] actual) =>
        Assert.Equal(expected.Select(BitConverter.SingleToInt32Bits), actual.Select(BitConverter.SingleToInt32Bits));
}
