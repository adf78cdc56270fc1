/*
 * Pairs an error code with its message and turns them into the JSON error reply, with the HTTP
 * status derived from the code. The code travels as the enum member's name, so renaming a member
 * changes what clients receive.
 */
using Baize.Engine.Platform.Backend;
using Baize.Net.Backend.Wire;
using Microsoft.AspNetCore.Http;

namespace Baize.Server.Backend;

/// <summary>A refused call: the code the client reads and a message a person can act on.</summary>
public sealed record BackendError(BackendErrorCode Code, string Message)
{
    /// <summary>
    /// A code without an arm here falls through to 500, so a new refusal code needs its own.
    /// NotFriends, for example, gives 404 and UsersAlreadyFriends 409.
    /// </summary>
    public int StatusCode => Code switch
    {
        BackendErrorCode.InvalidInput => StatusCodes.Status400BadRequest,
        BackendErrorCode.InvalidCredentials or BackendErrorCode.NotAuthenticated => StatusCodes.Status401Unauthorized,
        BackendErrorCode.AccountNotFound or BackendErrorCode.PlayerNotFound or BackendErrorCode.NotFriends => StatusCodes.Status404NotFound,
        BackendErrorCode.EmailAddressNotAvailable or BackendErrorCode.UsernameNotAvailable or BackendErrorCode.UsersAlreadyFriends => StatusCodes.Status409Conflict,
        BackendErrorCode.RateLimited => StatusCodes.Status429TooManyRequests,
        _ => StatusCodes.Status500InternalServerError,
    };

    public IResult ToResult() => Results.Json(new ErrorResponse(Code.ToString(), Message), Baize.Net.Backend.Wire.BackendJson.Options, statusCode: StatusCode);

    public static BackendError Invalid(string message) => new(BackendErrorCode.InvalidInput, message);
}
