/*
 * Maps four routes onto the tournament director and writes each result back as JSON. Every handler
 * runs the wallet's authorizer first, and a refusal becomes the response before the director is
 * called. The two POST routes share a helper that also reads and parses the body, so their lambdas
 * receive an account and a parsed request; the two GET routes authorize inline. Nothing is kept
 * between requests: the authorizer and the director are injected into each handler.
 */
using Baize.Server.Wallet;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Baize.Server.Tournaments;

/// <summary>
/// The tournaments' HTTP face, beside the wallet's paths and with the same session: entering (the
/// stake charged by the server), leaving before the launch (the stake returned), reading the record, and
/// finding the seat the player already holds (for a game started again).
/// The body names the table only; the wager is the server's catalogue.
/// </summary>
public static class TournamentEndpoints
{
    public const string EnterPath = "/tournament_enter";
    public const string LeavePath = "/tournament_leave";
    /// <summary>
    /// Ends in a slash because the id is appended to it as a route parameter; the underscore paths
    /// therefore never match the view route.
    /// </summary>
    public const string ViewPath = "/tournament/";
    public const string HeldPath = "/tournament_held";

    public static IEndpointRouteBuilder MapBaizeTournaments(this IEndpointRouteBuilder app)
    {
        // A null amount fails the pattern just as an out-of-range one does. The upper bound keeps
        // the cast to int exact: 2147483648 is answered with 400 instead of wrapping to a negative
        // table.
        app.MapPost(EnterPath, (HttpContext c, WalletAuthorizer auth, TournamentDirector director) =>
            WithBodyAsync(c, auth, (account, body) =>
                body.WholeAmount("table_id") is { } table and >= 0 and <= int.MaxValue
                    ? director.EnterAsync(account, (int)table)
                    : Task.FromResult(WalletAnswer.Error(StatusCodes.Status400BadRequest, "InvalidInput", "Name the tournament table by its table_id."))));

        app.MapPost(LeavePath, (HttpContext c, WalletAuthorizer auth, TournamentDirector director) =>
            WithBodyAsync(c, auth, (account, body) => director.LeaveAsync(account, body.String("tournament_id"))));

        app.MapGet(HeldPath, async (HttpContext c, WalletAuthorizer auth, TournamentDirector director) =>
        {
            // The ?? stops at a refusal, so HeldAsync runs only when there is none; the account is
            // taken to be set in that case.
            var (account, refusal) = await auth.AuthorizeAsync(c, secretRequired: false);
            return Write(refusal ?? await director.HeldAsync(account!));
        });

        app.MapGet(ViewPath + "{tournamentId}", async (HttpContext c, string tournamentId, WalletAuthorizer auth, TournamentDirector director) =>
        {
            var (_, refusal) = await auth.AuthorizeAsync(c, secretRequired: false);
            if (refusal is not null)
            {
                return Write(refusal);
            }

            return await director.ViewAsync(tournamentId) is { } view
                ? Write(WalletAnswer.Success(view.ToJson()))
                : Write(WalletAnswer.Error(StatusCodes.Status404NotFound, "UnknownTournament", "There is no tournament with that id."));
        });
        return app;
    }

    private static async Task<IResult> WithBodyAsync(HttpContext context, WalletAuthorizer auth, Func<string, WalletRequest, Task<WalletAnswer>> handle)
    {
        var (account, refusal) = await auth.AuthorizeAsync(context, secretRequired: false);
        if (refusal is not null)
        {
            return Write(refusal);
        }

        using var reader = new StreamReader(context.Request.Body);
        // Read only after authorization has passed, and abandoned if the client disconnects. A
        // null body means parsing failed, with the cause in problem when there is one.
        var body = WalletRequest.Parse(await reader.ReadToEndAsync(context.RequestAborted), out var problem);
        return Write(body is null
            ? WalletAnswer.Error(StatusCodes.Status400BadRequest, "InvalidInput", problem ?? "The body must be a JSON object.")
            : await handle(account!, body));
    }

    private static IResult Write(WalletAnswer answer) =>
        Results.Content(answer.Body.ToJsonString(), "application/json; charset=utf-8", statusCode: answer.StatusCode);
}
