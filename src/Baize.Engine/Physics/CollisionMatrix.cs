namespace Baize.Engine.Physics;

/// <summary>Which of the 32 layers touch each other. Every pair touches until told otherwise.</summary>
public sealed class CollisionMatrix
{
    public const int LayerCount = 32;
    private readonly uint[] _masks = new uint[LayerCount];

    /// <summary>Counts changes, so a settled world sees that a pair's layers may now touch differently.</summary>
    internal int Version { get; private set; }

    public CollisionMatrix()
    {
        Array.Fill(_masks, uint.MaxValue);
    }

    public void Ignore(int layerA, int layerB, bool ignore = true)
    {
        Check(layerA);
        Check(layerB);
        if (ignore)
        {
            _masks[layerA] &= ~(1u << layerB);
            _masks[layerB] &= ~(1u << layerA);
        }
        else
        {
            _masks[layerA] |= 1u << layerB;
            _masks[layerB] |= 1u << layerA;
        }
        Version++;
    }

    public bool Collides(int layerA, int layerB) => (_masks[layerA] & (1u << layerB)) != 0;

    /// <summary>The layers that layer touches, as a mask.</summary>
    public int MaskFor(int layer) => unchecked((int)_masks[layer]);

    internal static void Check(int layer)
    {
        if ((uint)layer >= LayerCount)
            throw new ArgumentOutOfRangeException(nameof(layer), layer, "layers run from 0 to 31");
    }
}
