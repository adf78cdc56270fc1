namespace Baize.Engine.Platform.Realtime;

/// <summary>Who receives a raised event. "All" includes the sender, who gets its own copy back.</summary>
public enum ReceiverGroup
{
    Others,
    All,
    MasterClient,
}
