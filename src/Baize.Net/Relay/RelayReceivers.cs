namespace Baize.Net.Relay;

/// <summary>Who a raised event goes to, as the event frame carries it.</summary>
public enum RelayReceivers : byte
{
    Others = 0,
    All = 1,
    MasterClient = 2,
    Targets = 3,
}
