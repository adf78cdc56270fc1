/*
 * Turns values into tagged bytes and back with mirrored recursive walks. Write and Encode go
 * through WriteValue, which picks a tag by runtime type and appends the body with the helpers
 * after it. Decode and TryDecode run Reader.ReadValue, which builds objects and throws
 * CodecException, while IsValid runs Reader.Skip, which only moves the position and returns false.
 * Both readers share one cursor and the length check in TryCount. A new or changed tag has to be
 * handled in WriteValue, ReadValue and Skip together, or writer, decoder and validator stop
 * agreeing.
 */
using System.Buffers;
using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Unicode;

namespace Baize.Net.Codec;

/// <summary>
/// The relay's typed value codec, shared by client and server. Every value is a one-byte
/// <see cref="PayloadType"/> tag followed by its body; lengths are unsigned LEB128 varints and
/// numbers are little-endian. A decoded value has exactly the .NET type it was written from:
/// null, int, float, bool, string, Vector3, Quaternion, Vector3[], byte[], bool[], float[], int[],
/// object?[] and Dictionary&lt;string, object?&gt;.
/// </summary>
/// <remarks>
/// Reading never trusts a length: every count is checked against the bytes that remain before
/// anything is allocated, so a hostile frame can cost at most a small multiple of its own size.
/// </remarks>
public static class PayloadCodec
{
    /// <summary>How deep object arrays and property tables may nest.</summary>
    public const int MaxDepth = 16;

    /// <summary>
    /// Throws on malformed text in both directions; the default fallback would silently put U+FFFD
    /// in its place, and the string would not come back as written. WriteString and ReadString turn
    /// those exceptions into CodecException.
    /// </summary>
    private static readonly UTF8Encoding _strictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>Encodes one value into a new array (convenience for tests and cold paths).</summary>
    public static byte[] Encode(object? value)
    {
        using var writer = new PooledBufferWriter();
        Write(writer, value);
        return writer.ToArray();
    }

    /// <summary>Appends the encoding of <paramref name="value"/> to <paramref name="writer"/>.</summary>
    /// <exception cref="CodecException">The value (or an element) has a type the relay cannot carry, or nests too deep.</exception>
    public static void Write(IBufferWriter<byte> writer, object? value) => WriteValue(writer, value, 0);

    /// <summary>Appends a vector array without boxing, for the per-frame ball stream.</summary>
    public static void WriteVectors(IBufferWriter<byte> writer, ReadOnlySpan<Vector3> vectors)
    {
        // The count is in vectors while the body is written as floats, three per vector. Two
        // vectors give one tag byte, one count byte and 24 bytes of body, 26 in all.
        WriteTag(writer, PayloadType.VectorArray);
        WriteVarint(writer, (uint)vectors.Length);
        WriteFloats(writer, MemoryMarshal.Cast<Vector3, float>(vectors));
    }

    /// <summary>Decodes a frame that holds exactly one value.</summary>
    /// <exception cref="CodecException">The frame is malformed.</exception>
    public static object? Decode(ReadOnlySpan<byte> frame)
    {
        var reader = new Reader(frame);
        var value = reader.ReadValue(0);
        // A value ends where its own lengths say, so the frame 00 00 decodes a null and is then
        // refused for 1 trailing byte. An empty frame fails earlier, when the tag is taken.
        if (reader.Remaining != 0)
        {
            throw new CodecException($"{reader.Remaining} trailing bytes after the value");
        }

        return value;
    }

    /// <summary>Decodes a frame; returns false with a reason instead of throwing.</summary>
    public static bool TryDecode(ReadOnlySpan<byte> frame, out object? value, out string? error)
    {
        try
        {
            value = Decode(frame);
            error = null;
            return true;
        }
        catch (CodecException e)
        {
            // Only malformed input becomes a false result; other exception types still reach the
            // caller. A null here looks the same as a decoded null, so callers must go by the
            // return value.
            value = null;
            error = e.Message;
            return false;
        }
    }

    /// <summary>
    /// Checks that a frame holds exactly one well-formed value without building it. Allocation-free,
    /// so the relay can vet every payload it forwards.
    /// </summary>
    public static bool IsValid(ReadOnlySpan<byte> frame)
    {
        var reader = new Reader(frame);
        return reader.Skip(0) && reader.Remaining == 0;
    }

    /// <summary>
    /// depth counts the containers around this value, 0 for the outermost. Nested calls append
    /// straight to the same writer, so when a deep element is refused, the bytes written before it
    /// are still there and the caller must discard them.
    /// </summary>
    private static void WriteValue(IBufferWriter<byte> w, object? value, int depth)
    {
        switch (value)
        {
            case null:
                WriteTag(w, PayloadType.Null);
                break;
            case int i:
                WriteTag(w, PayloadType.Int);
                // GetSpan may hand out more room than asked and commits nothing; the bytes count
                // only once Advance is called with the size used.
                BinaryPrimitives.WriteInt32LittleEndian(w.GetSpan(4), i);
                w.Advance(4);
                break;
            case float f:
                WriteTag(w, PayloadType.Float);
                BinaryPrimitives.WriteSingleLittleEndian(w.GetSpan(4), f);
                w.Advance(4);
                break;
            case bool b:
                WriteTag(w, b ? PayloadType.True : PayloadType.False);
                break;
            case string s:
                WriteTag(w, PayloadType.String);
                WriteString(w, s);
                break;
            case Vector3 v:
                WriteTag(w, PayloadType.Vector);
                WriteFloats(w, [v.X, v.Y, v.Z]);
                break;
            case Quaternion q:
                WriteTag(w, PayloadType.Quaternion);
                WriteFloats(w, [q.X, q.Y, q.Z, q.W]);
                break;
            case Vector3[] vectors:
                WriteVectors(w, vectors);
                break;
            case byte[] bytes:
                WriteTag(w, PayloadType.Bytes);
                WriteVarint(w, (uint)bytes.Length);
                bytes.CopyTo(w.GetSpan(bytes.Length));
                w.Advance(bytes.Length);
                break;
            case bool[] bools:
                WriteTag(w, PayloadType.Bools);
                WriteVarint(w, (uint)bools.Length);
                var span = w.GetSpan(bools.Length);
                for (var k = 0; k < bools.Length; k++)
                {
                    span[k] = bools[k] ? (byte)1 : (byte)0;
                }

                w.Advance(bools.Length);
                break;
            case float[] floats:
                WriteTag(w, PayloadType.Floats);
                WriteVarint(w, (uint)floats.Length);
                WriteFloats(w, floats);
                break;
            case int[] ints:
                WriteTag(w, PayloadType.Ints);
                WriteVarint(w, (uint)ints.Length);
                var dest = w.GetSpan(ints.Length * 4);
                for (var k = 0; k < ints.Length; k++)
                {
                    BinaryPrimitives.WriteInt32LittleEndian(dest[(k * 4)..], ints[k]);
                }

                w.Advance(ints.Length * 4);
                break;
            // Array covariance lets arrays of reference types such as string[] match here too;
            // they come back as object?[].
            case object?[] items:
                // Checked before the tag is written; it also ends the recursion for an array that
                // contains itself.
                CheckDepth(depth);
                WriteTag(w, PayloadType.ObjectArray);
                WriteVarint(w, (uint)items.Length);
                foreach (var item in items)
                {
                    WriteValue(w, item, depth + 1);
                }

                break;
            // Any implementation of the interface is accepted, but decoding builds a Dictionary
            // with ordinal keys. Keys carry no tag, as they can only be strings: a table with "a"
            // set to 5 becomes 0E 01 01 61 01 05 00 00 00, that is tag, count, key length, key and
            // the tagged int.
            case IReadOnlyDictionary<string, object?> table:
                CheckDepth(depth);
                WriteTag(w, PayloadType.PropertyTable);
                // The count goes out before the entries, so it must match what the enumeration
                // yields; the table must not change meanwhile.
                WriteVarint(w, (uint)table.Count);
                foreach (var (key, item) in table)
                {
                    WriteString(w, key ?? throw new CodecException("a property table key is null"));
                    WriteValue(w, item, depth + 1);
                }

                break;
            default:
                throw new CodecException($"the relay cannot carry a value of type {value.GetType().Name}");
        }
    }

    /// <summary>
    /// Depths 0 to 15 pass, which allows sixteen containers inside one another; the innermost may
    /// still hold plain values at depth 16, because those do not call this. Reader.Nest and Skip
    /// apply the same bound, so nesting that can be written can also be read.
    /// </summary>
    private static void CheckDepth(int depth)
    {
        if (depth >= MaxDepth)
        {
            throw new CodecException($"values nest deeper than {MaxDepth} levels");
        }
    }

    private static void WriteTag(IBufferWriter<byte> w, PayloadType tag)
    {
        w.GetSpan(1)[0] = (byte)tag;
        w.Advance(1);
    }

    /// <summary>
    /// Writes the length in UTF-8 bytes, not chars, then the text, and no tag, which lets table
    /// keys and string values share it. "é" is one char but gets length 2.
    /// </summary>
    private static void WriteString(IBufferWriter<byte> w, string s)
    {
        int byteCount;
        try
        {
            byteCount = _strictUtf8.GetByteCount(s);
        }
        catch (EncoderFallbackException e)
        {
            // A lone surrogate cannot travel as UTF-8; refuse it here rather than send garbage.
            throw new CodecException("string holds an unpaired surrogate", e);
        }

        WriteVarint(w, (uint)byteCount);
        var written = _strictUtf8.GetBytes(s, w.GetSpan(byteCount));
        w.Advance(written);
    }

    /// <summary>
    /// Appends bare floats with no tag or count; callers write those first, and single vectors and
    /// quaternions need no count since their tags fix the size. Converting element by element keeps
    /// the bytes little-endian on any machine.
    /// </summary>
    private static void WriteFloats(IBufferWriter<byte> w, ReadOnlySpan<float> floats)
    {
        var dest = w.GetSpan(floats.Length * 4);
        for (var k = 0; k < floats.Length; k++)
        {
            BinaryPrimitives.WriteSingleLittleEndian(dest[(k * 4)..], floats[k]);
        }

        w.Advance(floats.Length * 4);
    }

    /// <summary>
    /// Emits seven bits per byte, lowest first, with the high bit set on each byte but the last.
    /// 300 is 0x12C: its low byte 0x2C with the high bit set is 0xAC, then 300 &gt;&gt; 7 leaves 2,
    /// giving AC 02.
    /// </summary>
    private static void WriteVarint(IBufferWriter<byte> w, uint value)
    {
        var span = w.GetSpan(5);
        var n = 0;
        while (value >= 0x80)
        {
            span[n++] = (byte)(value | 0x80);
            value >>= 7;
        }

        span[n++] = (byte)value;
        w.Advance(n);
    }

    /// <summary>
    /// Must be used through one mutable local: a copy would advance its own position and leave the
    /// first one behind.
    /// </summary>
    private ref struct Reader
    {
        private readonly ReadOnlySpan<byte> _data;
        private int _pos;

        public Reader(ReadOnlySpan<byte> data)
        {
            _data = data;
            _pos = 0;
        }

        public readonly int Remaining => _data.Length - _pos;

        public object? ReadValue(int depth)
        {
            var tag = (PayloadType)Take(1)[0];
            switch (tag)
            {
                case PayloadType.Null:
                    return null;
                case PayloadType.Int:
                    return BinaryPrimitives.ReadInt32LittleEndian(Take(4));
                case PayloadType.Float:
                    return BinaryPrimitives.ReadSingleLittleEndian(Take(4));
                case PayloadType.False:
                    return false;
                case PayloadType.True:
                    return true;
                case PayloadType.String:
                    return ReadString();
                case PayloadType.Vector:
                    {
                        var b = Take(12);
                        return new Vector3(F(b, 0), F(b, 1), F(b, 2));
                    }

                case PayloadType.Quaternion:
                    {
                        var b = Take(16);
                        return new Quaternion(F(b, 0), F(b, 1), F(b, 2), F(b, 3));
                    }

                case PayloadType.VectorArray:
                    {
                        var count = Count(12);
                        // Count(12) has proved that this many elements fit, so the product cannot
                        // overflow an int and Take cannot fail.
                        var b = Take(count * 12);
                        var result = new Vector3[count];
                        for (var k = 0; k < count; k++)
                        {
                            result[k] = new Vector3(F(b, 3 * k), F(b, (3 * k) + 1), F(b, (3 * k) + 2));
                        }

                        return result;
                    }

                case PayloadType.Bytes:
                    // ToArray copies, so the result does not depend on the frame's buffer
                    // afterwards.
                    return Take(Count(1)).ToArray();
                case PayloadType.Bools:
                    {
                        var b = Take(Count(1));
                        var result = new bool[b.Length];
                        for (var k = 0; k < b.Length; k++)
                        {
                            // Only the two values the writer emits are accepted, in step with the
                            // b > 1 test in Skip.
                            result[k] = b[k] switch
                            {
                                0 => false,
                                1 => true,
                                _ => throw new CodecException($"bool array element {k} is {b[k]}, not 0 or 1"),
                            };
                        }

                        return result;
                    }

                case PayloadType.Floats:
                    {
                        var count = Count(4);
                        var b = Take(count * 4);
                        var result = new float[count];
                        for (var k = 0; k < count; k++)
                        {
                            result[k] = F(b, k);
                        }

                        return result;
                    }

                case PayloadType.Ints:
                    {
                        var count = Count(4);
                        var b = Take(count * 4);
                        var result = new int[count];
                        for (var k = 0; k < count; k++)
                        {
                            result[k] = BinaryPrimitives.ReadInt32LittleEndian(b[(k * 4)..]);
                        }

                        return result;
                    }

                case PayloadType.ObjectArray:
                    {
                        Nest(depth);
                        // An element takes at least its tag byte, so the count cannot exceed the
                        // bytes left, and the array allocated next is bounded by the frame's size.
                        var count = Count(1);
                        var result = new object?[count];
                        for (var k = 0; k < count; k++)
                        {
                            result[k] = ReadValue(depth + 1);
                        }

                        return result;
                    }

                case PayloadType.PropertyTable:
                    {
                        Nest(depth);

                        // Each entry needs a key length byte and a value tag at the least.
                        var count = Count(2);
                        var result = new Dictionary<string, object?>(count, StringComparer.Ordinal);
                        for (var k = 0; k < count; k++)
                        {
                            var key = ReadString();
                            // The argument is evaluated first, so the value is read right after
                            // its key as the layout requires, and a repeated key is reported only
                            // after its value has been decoded.
                            if (!result.TryAdd(key, ReadValue(depth + 1)))
                            {
                                throw new CodecException($"property table repeats the key \"{key}\"");
                            }
                        }

                        return result;
                    }

                default:
                    throw new CodecException($"unknown type tag {(byte)tag} at offset {_pos - 1}");
            }
        }

        /// <summary>Walks one value without building it; false when it is malformed.</summary>
        public bool Skip(int depth)
        {
            // Take would throw here, while this walk reports bad input by its result alone.
            if (Remaining < 1)
            {
                return false;
            }

            var tag = (PayloadType)_data[_pos++];
            switch (tag)
            {
                case PayloadType.Null:
                case PayloadType.False:
                case PayloadType.True:
                    return true;
                case PayloadType.Int:
                case PayloadType.Float:
                    return Advance(4);
                case PayloadType.Vector:
                    return Advance(12);
                case PayloadType.Quaternion:
                    return Advance(16);
                case PayloadType.String:
                    return SkipString();
                case PayloadType.VectorArray:
                    // TryCount has moved past the length, so Advance covers just the body. With 30
                    // bytes left, a count of 2 skips 24 and a count of 3 is refused.
                    return TryCount(12, out var v) && Advance(v * 12);
                case PayloadType.Bytes:
                    return TryCount(1, out var n) && Advance(n);
                case PayloadType.Bools:
                    {
                        if (!TryCount(1, out var c))
                        {
                            return false;
                        }

                        // TryCount has bounded c by the bytes left, so the slice is in range; the
                        // position moves only after the scan.
                        foreach (var b in _data.Slice(_pos, c))
                        {
                            if (b > 1)
                            {
                                return false;
                            }
                        }

                        return Advance(c);
                    }

                case PayloadType.Floats:
                case PayloadType.Ints:
                    return TryCount(4, out var f) && Advance(f * 4);
                case PayloadType.ObjectArray:
                    {
                        if (depth >= MaxDepth || !TryCount(1, out var c))
                        {
                            return false;
                        }

                        for (var k = 0; k < c; k++)
                        {
                            if (!Skip(depth + 1))
                            {
                                return false;
                            }
                        }

                        return true;
                    }

                case PayloadType.PropertyTable:
                    {
                        // Duplicate keys are only caught by a full decode; the relay forwards such a
                        // table and the receiving client drops it.
                        if (depth >= MaxDepth || !TryCount(2, out var c))
                        {
                            return false;
                        }

                        for (var k = 0; k < c; k++)
                        {
                            if (!SkipString() || !Skip(depth + 1))
                            {
                                return false;
                            }
                        }

                        return true;
                    }

                default:
                    return false;
            }
        }

        private static float F(ReadOnlySpan<byte> b, int index) => BinaryPrimitives.ReadSingleLittleEndian(b[(index * 4)..]);

        private static void Nest(int depth)
        {
            if (depth >= MaxDepth)
            {
                throw new CodecException($"values nest deeper than {MaxDepth} levels");
            }
        }

        /// <summary>
        /// Returns a view of the frame, not a copy, and moves past it. count must not be negative:
        /// callers pass constants or sizes built from a checked count. Comparing with Remaining
        /// avoids the sum _pos + count, which could overflow.
        /// </summary>
        private ReadOnlySpan<byte> Take(int count)
        {
            if (count > Remaining)
            {
                throw new CodecException($"frame truncated: needs {count} bytes at offset {_pos}, has {Remaining}");
            }

            var slice = _data.Slice(_pos, count);
            _pos += count;
            return slice;
        }

        /// <summary>
        /// The non-throwing twin of Take; on false the position stays where it was.
        /// </summary>
        private bool Advance(int count)
        {
            if (count > Remaining)
            {
                return false;
            }

            _pos += count;
            return true;
        }

        private string ReadString()
        {
            var bytes = Take(Count(1));
            try
            {
                return _strictUtf8.GetString(bytes);
            }
            catch (DecoderFallbackException e)
            {
                throw new CodecException("string is not valid UTF-8", e);
            }
        }

        /// <summary>
        /// Accepts the same text as ReadString without building it: Utf8.IsValid refuses the byte
        /// sequences on which the strict decoder throws.
        /// </summary>
        private bool SkipString() => TryCount(1, out var n) && n <= Remaining && Utf8.IsValid(_data.Slice(_pos, n)) && Advance(n);

        /// <summary>Reads an element count and checks that that many elements can still fit.</summary>
        private int Count(int minElementSize)
        {
            if (!TryCount(minElementSize, out var count))
            {
                throw new CodecException($"bad or oversized length at offset {_pos}");
            }

            return count;
        }

        /// <summary>
        /// Reads a varint and accepts it only if that many elements of minElementSize fit in what
        /// is left. On false count is 0 but the position may have moved, so callers give up on the
        /// frame.
        /// </summary>
        private bool TryCount(int minElementSize, out int count)
        {
            count = 0;
            uint value = 0;
            // Shifts 0, 7, 14, 21 and 28 allow five bytes; if the fifth still has its high bit
            // set, the loop ends and the length is refused.
            for (var shift = 0; shift < 35; shift += 7)
            {
                if (Remaining < 1)
                {
                    return false;
                }

                var b = _data[_pos++];
                value |= (uint)(b & 0x7F) << shift;
                if ((b & 0x80) == 0)
                {
                    // Dividing the room instead of multiplying the count avoids overflow. The
                    // unsigned comparison also rejects values above int.MaxValue, so the cast
                    // below cannot go negative. With 30 bytes left and a size of 12, the limit is
                    // 2.
                    if (value > (uint)(Remaining / minElementSize))
                    {
                        return false;
                    }

                    count = (int)value;
                    return true;
                }
            }

            return false;
        }
    }
}
