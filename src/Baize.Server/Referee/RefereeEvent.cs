namespace Baize.Server.Referee;

/// <summary>
/// One room event handed to the referee: the payload in a rented buffer it returns, who sent it, and the
/// room as the relay saw it at that moment (the master, the other seat and every seated user).
/// </summary>
internal readonly record struct RefereeEvent(
    byte Code,
    int SenderActor,
    string SenderUserId,
    int MasterActor,
    int OtherActor,
    IReadOnlyList<string> PlayerUserIds,
    byte[] Buffer,
    int Length);
