namespace Baize.Net.Codec;

/// <summary>A frame or value the codec cannot read or write.</summary>
public sealed class CodecException : Exception
{
    public CodecException(string message) : base(message)
    {
    }

    public CodecException(string message, Exception inner) : base(message, inner)
    {
    }
}
