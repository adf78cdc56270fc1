namespace Baize.Engine.Platform.Realtime;

/// <summary>Receivers of a raised event; <see cref="TargetActors"/> wins over the group when set.</summary>
public sealed record RaiseEventOptions(ReceiverGroup Receivers = ReceiverGroup.Others, int[]? TargetActors = null)
{
    public static RaiseEventOptions ToActors(params int[] actors) => new(ReceiverGroup.Others, actors);
}
