using System.Buffers.Binary;
using Baize.Net.Codec;

namespace Baize.Net.Relay;

/// <summary>
/// Reading and writing relay frames. Control frames are the op byte plus one object array of fields;
/// the typed getters fail with <see cref="CodecException"/> so a bad frame never reaches game logic.
/// </summary>
public static class RelayFrame
{
    /// <summary>Bumped whenever a frame layout changes; the relay refuses other versions at connect.</summary>
    public const byte ProtocolVersion = 2;

    /// <summary>Bytes in front of the payload of a relay-to-client event frame.</summary>
    public const int EventHeaderSize = 6;

    /// <summary>Bytes a stream frame carries in front of the event frame's own code (the op and the sequence).</summary>
    public const int StreamPrefixSize = 3;

    /// <summary>Bytes in front of the target list of a client-to-relay event frame.</summary>
    public const int RaiseHeaderSize = 4;

    public const int MaxTargets = 32;

    public static void WriteControl(PooledBufferWriter writer, RelayOp op, object?[] fields)
    {
        writer.Reset();
        writer.WriteByte((byte)op);
        PayloadCodec.Write(writer, fields);
    }

    /// <summary>Writes a client-to-relay event frame.</summary>
    public static void WriteRaise(PooledBufferWriter writer, byte code, RelayReceivers receivers, ReadOnlySpan<int> targets, object? content)
    {
        if (targets.Length > MaxTargets)
        {
            throw new CodecException($"an event can name at most {MaxTargets} target actors");
        }

        writer.Reset();
        var head = writer.GetSpan(RaiseHeaderSize + (targets.Length * 4));
        head[0] = (byte)RelayOp.RaiseEvent;
        head[1] = code;
        head[2] = (byte)receivers;
        head[3] = (byte)targets.Length;
        for (var i = 0; i < targets.Length; i++)
        {
            BinaryPrimitives.WriteInt32LittleEndian(head[(RaiseHeaderSize + (i * 4))..], targets[i]);
        }

        writer.Advance(RaiseHeaderSize + (targets.Length * 4));
        PayloadCodec.Write(writer, content);
    }

    /// <summary>Decodes the fields of a control frame (everything after the op byte).</summary>
    public static object?[] ReadFields(ReadOnlySpan<byte> frame, int minCount)
    {
        if (frame.Length < 2)
        {
            throw new CodecException("control frame has no fields");
        }

        if (PayloadCodec.Decode(frame[1..]) is not object?[] fields)
        {
            throw new CodecException("control frame fields are not an object array");
        }

        if (fields.Length < minCount)
        {
            throw new CodecException($"control frame has {fields.Length} fields, needs {minCount}");
        }

        return fields;
    }

    public static int Int(object?[] f, int i) => At(f, i) is int v ? v : throw Bad(i, "an int");

    public static bool Bool(object?[] f, int i) => At(f, i) is bool v ? v : throw Bad(i, "a bool");

    public static string String(object?[] f, int i) => At(f, i) is string v ? v : throw Bad(i, "a string");

    public static string? OptionalString(object?[] f, int i) => At(f, i) switch
    {
        null => null,
        string v => v,
        _ => throw Bad(i, "a string or none"),
    };

    public static Dictionary<string, object?> Table(object?[] f, int i) => At(f, i) switch
    {
        null => new Dictionary<string, object?>(StringComparer.Ordinal),
        Dictionary<string, object?> v => v,
        _ => throw Bad(i, "a property table"),
    };

    public static object?[] Array(object?[] f, int i) => At(f, i) is object?[] v ? v : throw Bad(i, "an object array");

    /// <summary>A list of strings travels as an object array of strings; none reads as empty.</summary>
    public static string[] Strings(object?[] f, int i)
    {
        if (At(f, i) is null)
        {
            return [];
        }

        var items = Array(f, i);
        var result = new string[items.Length];
        for (var k = 0; k < items.Length; k++)
        {
            result[k] = items[k] as string ?? throw Bad(i, "a list of strings");
        }

        return result;
    }

    public static object?[] StringsValue(IReadOnlyList<string>? values)
    {
        if (values is null)
        {
            return [];
        }

        var result = new object?[values.Count];
        for (var i = 0; i < values.Count; i++)
        {
            result[i] = values[i];
        }

        return result;
    }

    /// <summary>A missing field reads as none, so a short frame fails the type check instead of throwing out of range.</summary>
    private static object? At(object?[] f, int i) => (uint)i < (uint)f.Length ? f[i] : null;

    private static CodecException Bad(int index, string expected) => new($"field {index} is not {expected}");

    /// <summary>
    /// Whether a stream frame's sequence is newer than the last one taken: sequences wrap at 65,536, and
    /// a frame up to half of that behind is old (a late or doubled datagram).
    /// </summary>
    public static bool IsNewerStream(ushort sequence, ushort last) => (short)(sequence - last) > 0;
}
