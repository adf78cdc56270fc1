/*
 * Collects bytes in a rented array that is swapped for a larger one when room runs out. Callers
 * ask GetSpan or GetMemory for room, fill it, then call Advance to commit; Write and WriteByte do
 * all three. Spans, memories and Buffer refer to the current array, so they must not be used after
 * a later growth or Dispose.
 */
using System.Buffers;

namespace Baize.Net.Codec;

/// <summary>
/// A growable byte buffer on the shared array pool. Reset and reuse it per frame so the
/// steady-state send path allocates nothing.
/// </summary>
public sealed class PooledBufferWriter : IBufferWriter<byte>, IDisposable
{
    private byte[] _buffer;
    private int _written;

    public PooledBufferWriter(int initialCapacity = 256)
    {
        _buffer = ArrayPool<byte>.Shared.Rent(Math.Max(16, initialCapacity));
    }

    public int WrittenCount => _written;

    public ReadOnlySpan<byte> WrittenSpan => _buffer.AsSpan(0, _written);

    public ReadOnlyMemory<byte> WrittenMemory => _buffer.AsMemory(0, _written);

    /// <summary>The underlying array; valid bytes are [0, WrittenCount).</summary>
    public byte[] Buffer => _buffer;

    public void Reset() => _written = 0;

    public void Advance(int count)
    {
        if (count < 0 || _written + count > _buffer.Length)
        {
            throw new ArgumentOutOfRangeException(nameof(count));
        }

        _written += count;
    }

    public Memory<byte> GetMemory(int sizeHint = 0)
    {
        Ensure(sizeHint);
        return _buffer.AsMemory(_written);
    }

    public Span<byte> GetSpan(int sizeHint = 0)
    {
        Ensure(sizeHint);
        return _buffer.AsSpan(_written);
    }

    public void Write(ReadOnlySpan<byte> bytes)
    {
        bytes.CopyTo(GetSpan(bytes.Length));
        _written += bytes.Length;
    }

    public void WriteByte(byte value)
    {
        GetSpan(1)[0] = value;
        _written++;
    }

    public byte[] ToArray() => WrittenSpan.ToArray();

    public void Dispose()
    {
        // The field is emptied before the array goes back, so a second Dispose finds length 0 and
        // does not return it twice.
        var buffer = _buffer;
        _buffer = [];
        _written = 0;
        if (buffer.Length > 0)
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    private void Ensure(int sizeHint)
    {
        // A hint of 0 still yields at least one byte, as IBufferWriter requires.
        var need = Math.Max(1, sizeHint);
        if (_buffer.Length - _written >= need)
        {
            return;
        }

        // Doubling keeps repeated copying rare: with 250 of 256 bytes used and 10 needed, it asks
        // for 512, not 260.
        var grown = ArrayPool<byte>.Shared.Rent(Math.Max(_buffer.Length * 2, _written + need));
        _buffer.AsSpan(0, _written).CopyTo(grown);
        if (_buffer.Length > 0)
        {
            ArrayPool<byte>.Shared.Return(_buffer);
        }

        _buffer = grown;
    }
}
