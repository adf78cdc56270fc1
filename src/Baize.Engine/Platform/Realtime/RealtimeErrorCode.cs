/*
 * Plain short constants with no logic: zero for success, negatives from -3 to -1, and positives
 * from 32747 to 32766, so a short code compares with them directly, without the cast an enum would
 * need.
 */
namespace Baize.Engine.Platform.Realtime;

/// <summary>Codes carried by join and create failures.</summary>
public static class RealtimeErrorCode
{
    public const short Ok = 0;
    public const short OperationNotAllowedInCurrentState = -3;
    public const short InvalidOperation = -2;
    public const short InternalServerError = -1;
    public const short GameIdAlreadyExists = 32766;
    public const short GameFull = 32765;
    public const short GameClosed = 32764;
    public const short NoRandomMatchFound = 32760;
    public const short GameDoesNotExist = 32758;
    public const short JoinFailedFoundInactiveJoiner = 32749;
    public const short JoinFailedWithRejoinerNotFound = 32748;
    public const short NotExpectedUser = 32747;
}
