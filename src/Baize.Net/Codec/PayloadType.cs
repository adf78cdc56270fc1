namespace Baize.Net.Codec;

/// <summary>The one-byte tag in front of every encoded value.</summary>
public enum PayloadType : byte
{
    Null = 0,
    Int = 1,
    Float = 2,
    False = 3,
    True = 4,
    String = 5,
    Vector = 6,
    Quaternion = 7,
    VectorArray = 8,
    Bytes = 9,
    Bools = 10,
    Floats = 11,
    Ints = 12,
    ObjectArray = 13,
    PropertyTable = 14,
}
