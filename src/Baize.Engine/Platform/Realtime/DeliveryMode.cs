namespace Baize.Engine.Platform.Realtime;

/// <summary>Both modes are sequenced per sender: an unreliable event never arrives after a newer one.</summary>
public enum DeliveryMode
{
    Unreliable,
    Reliable,
}
