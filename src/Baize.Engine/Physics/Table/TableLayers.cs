namespace Baize.Engine.Physics.Table;

/// <summary>The layers the table's objects live on.</summary>
public static class TableLayers
{
    /// <summary>Cloth, cushions, jaws, pockets.</summary>
    public const int Default = 0;

    /// <summary>A cue ball held in hand: it rides over the other balls without touching them.</summary>
    public const int InHand = 2;

    /// <summary>Every ball in play, the cue ball included.</summary>
    public const int Balls = 8;

    /// <summary>The cue ball while it is being guided to its predicted first contact.</summary>
    public const int GuidedCueBall = 11;

    /// <summary>What the aiming guide's sweep sees: balls and walls, not the cue ball in hand.</summary>
    public const int AimMask = (1 << Default) | (1 << Balls) | (1 << GuidedCueBall);
}
