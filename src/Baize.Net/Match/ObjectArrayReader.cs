using System.Numerics;

namespace Baize.Net.Match;

/// <summary>
/// Strict reads of the object-array forms that travel between the machines: every element must have exactly
/// the expected type, and a short array fails instead of yielding defaults.
/// </summary>
public readonly struct ObjectArrayReader
{
    private readonly object?[] _items;
    private readonly string _form;

    public ObjectArrayReader(object?[]? items, string form, int length)
    {
        _form = form;
        if (items is null) throw new FormatException($"{form}: the array is missing.");
        if (items.Length < length)
            throw new FormatException($"{form}: expected {length} elements, got {items.Length}.");
        _items = items;
    }

    public Vector3 Vector(int index, string name) =>
        _items[index] is Vector3 v ? v : throw Mismatch(index, name, "vector");

    public int Int(int index, string name) =>
        _items[index] is int i ? i : throw Mismatch(index, name, "32-bit int");

    public bool Bool(int index, string name) =>
        _items[index] is bool b ? b : throw Mismatch(index, name, "bool");

    public float Float(int index, string name) =>
        _items[index] is float f ? f : throw Mismatch(index, name, "32-bit float");

    /// <summary>An array of exactly <typeparamref name="T"/>, or null when the element is a null reference.</summary>
    public T[]? NullableArray<T>(int index, string name) => _items[index] switch
    {
        null => null,
        // Exact type: the runtime lets a uint[] pass for an int[], the wire must not.
        T[] a when a.GetType() == typeof(T[]) => a,
        _ => throw Mismatch(index, name, typeof(T).Name + " array"),
    };

    /// <summary>A string, or null when the element is a null reference.</summary>
    public string? NullableString(int index, string name) => _items[index] switch
    {
        null => null,
        string s => s,
        _ => throw Mismatch(index, name, "string"),
    };

    private FormatException Mismatch(int index, string name, string expected) =>
        new($"{_form}: element {index} ({name}) must be a {expected}, got {TypeName(_items[index])}.");

    internal static string TypeName(object? value) => value?.GetType().Name ?? "null";
}
