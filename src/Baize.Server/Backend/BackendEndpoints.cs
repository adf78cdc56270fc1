/*
 * Maps the backend's routes onto the account, record, friend, title data and token services and
 * turns their outcomes into HTTP results. Login, registration, recovery and password reset need no
 * session but run under a named rate limit policy. The other routes go through Authenticated,
 * which resolves the session to an account id and hands it to the handler as "me". Handlers that
 * take input check it before they call a store. ReadAsync turns an unreadable body into null, so
 * every check on a body has to cope with null.
 */
using System.Text.Json;
using Baize.Engine.Platform.Backend;
using Baize.Net.Backend.Wire;
using Baize.Server.Backend.Accounts;
using Baize.Server.Backend.Friends;
using Baize.Server.Backend.Records;
using Baize.Server.Backend.TitleData;
using Baize.Server.Backend.Tokens;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;

namespace Baize.Server.Backend;

/// <summary>The backend's HTTP face: JSON in, JSON out, errors as <see cref="ErrorResponse"/>.</summary>
public static class BackendEndpoints
{
    /// <summary>
    /// AddBaizeBackend registers a limiter under each of these two names, and a request to an
    /// endpoint whose policy is not registered fails. Routes that name the same policy draw on one
    /// allowance per address: custom id logins, email logins and registrations are counted
    /// together.
    /// </summary>
    public const string LoginPolicy = "backend-login";
    public const string RecoveryPolicy = "backend-recovery";

    public static IEndpointRouteBuilder MapBaizeBackend(this IEndpointRouteBuilder app)
    {
        // Make the token key now, so a first start leaves the key file behind before any login.
        app.ServiceProvider.GetRequiredService<RelayTokenService>();

        app.MapPost(BackendRoutes.LoginCustomId, async (HttpContext context, AccountService accounts) =>
            Answer(await accounts.LoginWithCustomIdAsync(await ReadAsync<CustomIdLoginRequest>(context))))
            .RequireRateLimiting(LoginPolicy);

        app.MapPost(BackendRoutes.LoginEmail, async (HttpContext context, AccountService accounts) =>
            Answer(await accounts.LoginWithEmailAsync(await ReadAsync<EmailLoginRequest>(context), context.Connection.RemoteIpAddress)))
            .RequireRateLimiting(LoginPolicy);

        app.MapPost(BackendRoutes.Register, async (HttpContext context, AccountService accounts) =>
            Answer(await accounts.RegisterAsync(await ReadAsync<RegisterRequest>(context))))
            .RequireRateLimiting(LoginPolicy);

        app.MapPost(BackendRoutes.Recovery, async (HttpContext context, AccountService accounts) =>
        {
            var error = await accounts.RequestRecoveryAsync(await ReadAsync<RecoveryRequest>(context));
            // The wording stays conditional, so this reply does not itself tell the caller whether
            // the address is registered. An error from the service is passed on instead.
            return error?.ToResult() ?? Results.Json(new { message = "If this address has an account, a recovery mail is on its way." });
        }).RequireRateLimiting(RecoveryPolicy);

        app.MapGet(BackendRoutes.ResetPage, async (HttpContext context, PasswordResetStore resets) =>
        {
            var token = context.Request.Query["token"].ToString();
            // A missing query value reads as an empty string, and the length test comes first, so
            // an empty or overlong token never reaches the store. The lookup only picks the page
            // to show; the token is handed in again when the form is posted.
            return token.Length is > 0 and <= 128 && await resets.IsUsableAsync(token)
                ? ResetPage.Form(token)
                : ResetPage.Message("Link not valid", "This reset link has expired or was already used. Ask for a new recovery mail in the game.", StatusCodes.Status404NotFound);
        }).RequireRateLimiting(RecoveryPolicy);

        app.MapPost(BackendRoutes.ResetPage, async (HttpContext context, AccountService accounts) =>
        {
            // ReadFormAsync throws on a body that is not a form, so the content type is checked
            // before it is called.
            if (!context.Request.HasFormContentType)
            {
                return ResetPage.Message("Not a form", "Send the reset form.", StatusCodes.Status400BadRequest);
            }

            var form = await context.Request.ReadFormAsync();
            var token = form["token"].ToString();
            var password = form["password"].ToString();
            // Compared before the service is called, so a typing mistake never reaches
            // ResetPasswordAsync and the form comes back with the same token.
            if (password != form["confirm"].ToString())
            {
                return ResetPage.Form(token, "The two passwords differ.");
            }

            var error = await accounts.ResetPasswordAsync(token, password);
            // InvalidInput with a token of plausible length is treated as something the person can
            // correct, so the form is shown again with the message. Everything else ends on a
            // plain page with the error's own status, and so does InvalidInput when the token is
            // empty or longer than 128 characters, because a new form could not succeed with it.
            return error switch
            {
                null => ResetPage.Message("Password changed", "Your password has been changed. Log in with it in the game.", StatusCodes.Status200OK),
                { Code: BackendErrorCode.InvalidInput } when token.Length is > 0 and <= 128 => ResetPage.Form(token, error.Message),
                _ => ResetPage.Message("Link not valid", error.Message, error.StatusCode),
            };
        }).RequireRateLimiting(RecoveryPolicy);

        // The account to rename is "me" from the session and the body supplies only the name, so a
        // player cannot rename anyone else.
        app.MapPut(BackendRoutes.DisplayName, (HttpContext context, SessionAuthenticator auth, AccountStore accounts, InputRules rules) =>
            Authenticated(context, auth, async me =>
            {
                var body = await ReadAsync<DisplayNameBody>(context);
                var invalid = rules.DisplayName(body?.DisplayName, out var name);
                if (invalid is not null)
                {
                    return invalid.ToResult();
                }

                // Stored (and answered) in NFC, so names that look alike are stored alike.
                await accounts.SetDisplayNameAsync(me, name);
                return Results.Json(new DisplayNameBody(name), BackendJson.Options);
            }));

        app.MapGet(BackendRoutes.DisplayName, (HttpContext context, SessionAuthenticator auth, AccountStore accounts, InputRules rules) =>
            Authenticated(context, auth, async me =>
            {
                var target = TargetPlayer(context, me, rules, out var invalid);
                if (invalid is not null)
                {
                    return invalid.ToResult();
                }

                var name = await accounts.GetDisplayNameAsync(target);
                // Only null means that the player does not exist. An empty name, which is the
                // column's default, is still a name and is answered with 200.
                return name is null ? NoSuchPlayer().ToResult() : Results.Json(new DisplayNameBody(name), BackendJson.Options);
            }));

        app.MapPost(BackendRoutes.Records, (HttpContext context, SessionAuthenticator auth, RecordStore records, InputRules rules) =>
            Authenticated(context, auth, async me =>
            {
                var body = await ReadAsync<UpdateRecordsRequest>(context);
                var invalid = CheckRecordWrite(body, rules, out var permission, out var values);
                if (invalid is not null)
                {
                    return invalid.ToResult();
                }

                // The cap on a player's total keys depends on the rows already stored, so it is
                // passed to the store instead of being checked with the body. A false result is
                // reported as that cap being exceeded.
                return await records.WriteAsync(me, values, permission, rules.Settings.MaxRecordKeysPerPlayer)
                    ? Results.Json(new { written = values.Count })
                    : BackendError.Invalid($"A player may keep at most {rules.Settings.MaxRecordKeysPerPlayer} record keys.").ToResult();
            }));

        app.MapGet(BackendRoutes.Records, (HttpContext context, SessionAuthenticator auth, RecordStore records, InputRules rules) =>
            Authenticated(context, auth, async me =>
            {
                var target = TargetPlayer(context, me, rules, out var invalid);
                if (invalid is not null)
                {
                    return invalid.ToResult();
                }

                // Another player sees the public records only.
                var rows = await records.ReadAsync(target, publicOnly: target != me);
                // Null stands for an unknown player and gives 404; a player with no visible
                // records has an empty list and gets an empty map.
                if (rows is null)
                {
                    return NoSuchPlayer().ToResult();
                }

                // ToDictionary throws on a repeated key, which the table's primary key of account
                // and record key rules out. The ordinal comparer keeps "Score" and "score" apart.
                var map = rows.ToDictionary(r => r.Key, r => new RecordValue(r.Value, r.Permission.ToString()), StringComparer.Ordinal);
                return Results.Json(new RecordsResponse(target, map), BackendJson.Options);
            }));

        app.MapGet(BackendRoutes.TitleData, (HttpContext context, SessionAuthenticator auth, TitleDataStore titleData) =>
            Authenticated(context, auth, async _ => Results.Json(new TitleDataResponse(await titleData.ReadForPlayersAsync()), BackendJson.Options)));

        app.MapPost(BackendRoutes.Friends, (HttpContext context, SessionAuthenticator auth, FriendStore friends, AccountStore accounts, InputRules rules) =>
            Authenticated(context, auth, async me =>
            {
                var body = await ReadAsync<FriendRequest>(context);
                var invalid = rules.BackendId(body?.FriendId, "friendId");
                if (invalid is not null)
                {
                    return invalid.ToResult();
                }

                // Relies on BackendId refusing null: a missing body and a missing friendId both
                // reach it as null, so past that check neither can be null here.
                var friendId = body!.FriendId!;
                if (friendId == me)
                {
                    return BackendError.Invalid("A player cannot add themselves as a friend.").ToResult();
                }

                // The friends table references accounts, so an unknown id is answered with 404
                // here before the insert could run into that reference.
                if (!await accounts.ExistsAsync(friendId))
                {
                    return NoSuchPlayer().ToResult();
                }

                // With a limit of 500, a list of 499 takes one more and a list of 500 is refused.
                // This runs before the insert, so on a full list even an id already present gets
                // this answer and not UsersAlreadyFriends.
                if (await friends.CountAsync(me) >= rules.Settings.MaxFriends)
                {
                    return BackendError.Invalid($"A friends list holds at most {rules.Settings.MaxFriends} players.").ToResult();
                }

                // The insert does nothing on a conflict, so false means the row was already there.
                // Observers are not told in that case, since nothing changed.
                if (!await friends.AddAsync(me, friendId))
                {
                    return new BackendError(BackendErrorCode.UsersAlreadyFriends, "This player is already a friend.").ToResult();
                }

                await NotifyFriendshipChangedAsync(context, me, friendId);
                return Results.Json(new { added = friendId });
            }));


        app.MapDelete(BackendRoutes.Friends + "/{friendId}", (string friendId, HttpContext context, SessionAuthenticator auth, FriendStore friends, InputRules rules) =>
            Authenticated(context, auth, async me =>
            {
                var invalid = rules.BackendId(friendId, "friendId");
                if (invalid is not null)
                {
                    return invalid.ToResult();
                }

                // Removes the caller's own row only. If A and B list each other and A removes B,
                // B's row stays, so B then appears among A's incoming friend requests.
                if (!await friends.RemoveAsync(me, friendId))
                {
                    return new BackendError(BackendErrorCode.NotFriends, "This player is not on the friends list.").ToResult();
                }

                await NotifyFriendshipChangedAsync(context, me, friendId);
                return Results.Json(new { removed = friendId });
            }));

        app.MapGet(BackendRoutes.FriendRequests, (HttpContext context, SessionAuthenticator auth, FriendStore friends) =>
            Authenticated(context, auth, async me => Results.Json(new FriendsResponse(await friends.IncomingAsync(me)), BackendJson.Options)));

        app.MapGet(BackendRoutes.Friends, (HttpContext context, SessionAuthenticator auth, FriendStore friends) =>
            Authenticated(context, auth, async me => Results.Json(new FriendsResponse(await friends.ListAsync(me)), BackendJson.Options)));

        // Trades a valid session for a relay token. Issue is synchronous, so its result is wrapped
        // in a completed task to fit the handler type that Authenticated expects.
        app.MapPost(BackendRoutes.RelayToken, (HttpContext context, SessionAuthenticator auth, RelayTokenService tokens) =>
            Authenticated(context, auth, me =>
            {
                var (token, expires) = tokens.Issue(me);
                return Task.FromResult(Results.Json(new TokenResponse(token, expires), BackendJson.Options));
            }));

        return app;
    }

    /// <summary>
    /// The handler runs only with a non-null account id; otherwise the reply is 401 and no store
    /// call in the handler is made. Nothing else in this class checks the session, so a new route
    /// that needs a login has to be wrapped in this too.
    /// </summary>
    private static async Task<IResult> Authenticated(HttpContext context, SessionAuthenticator auth, Func<string, Task<IResult>> handler)
    {
        var me = await auth.AuthenticateAsync(context);
        return me is null
            ? new BackendError(BackendErrorCode.NotAuthenticated, "No valid session ticket; log in again.").ToResult()
            : await handler(me);
    }

    /// <summary>
    /// ToResult never gives null, so the right-hand side is reached only when there is no error,
    /// and Value is read only then.
    /// </summary>
    private static IResult Answer(Outcome<LoginResponse> outcome) =>
        outcome.Error?.ToResult() ?? Results.Json(outcome.Value, BackendJson.Options);

    private static async Task NotifyFriendshipChangedAsync(HttpContext context, string me, string friendId)
    {
        // Observers are awaited one after another before the reply is sent, so a slow one delays
        // the caller. With none registered the sequence is empty and the friend routes work
        // unchanged.
        foreach (var observer in context.RequestServices.GetServices<IFriendshipObserver>())
        {
            await observer.FriendshipChangedAsync(me, friendId);
        }
    }

    private static BackendError NoSuchPlayer() => new(BackendErrorCode.PlayerNotFound, "No player has this backend id.");

    /// <summary>The "backendId" query value, or the caller when absent.</summary>
    private static string TargetPlayer(HttpContext context, string me, InputRules rules, out BackendError? invalid)
    {
        var query = context.Request.Query["backendId"];
        // Only an absent parameter means the caller, whose id came from the session and needs no
        // check. "backendId=" counts as one empty value and goes through the rules, and a repeated
        // parameter is checked as one string joined with commas. The id is returned even when it
        // is refused, so callers must look at "invalid" first.
        if (query.Count == 0)
        {
            invalid = null;
            return me;
        }

        var target = query.ToString();
        invalid = rules.BackendId(target, "backendId");
        return target;
    }

    /// <summary>The record the game shows other players as a player's name; it is held to the name rules.</summary>
    public const string PlayerNameRecord = "PlayerName";

    /// <summary>
    /// Checks the whole write before anything is stored and stops at the first refusal. By then
    /// "values" may be half filled, so the out parameters may be used only when the result is null.
    /// </summary>
    private static BackendError? CheckRecordWrite(UpdateRecordsRequest? body, InputRules rules, out RecordPermission permission, out Dictionary<string, string> values)
    {
        permission = RecordPermission.Public;
        values = new Dictionary<string, string>(StringComparer.Ordinal);
        if (body?.Records is null || body.Records.Count == 0)
        {
            return BackendError.Invalid("records must hold at least one key.");
        }

        if (body.Records.Count > rules.Settings.MaxKeysPerWrite)
        {
            return BackendError.Invalid($"A write may hold at most {rules.Settings.MaxKeysPerWrite} keys.");
        }

        // Only the two documented words: Enum.TryParse would also take "1" or "Public, Private".
        switch (body.Permission)
        {
            // A missing permission counts as Public. The match is case-sensitive, so "public" is
            // refused.
            case null or nameof(RecordPermission.Public):
                permission = RecordPermission.Public;
                break;
            case nameof(RecordPermission.Private):
                permission = RecordPermission.Private;
                break;
            default:
                return BackendError.Invalid("permission must be \"Public\" or \"Private\".");
        }

        foreach (var (key, value) in body.Records)
        {
            // The chain stops at the first refusal, so the later checks see only keys and values
            // that passed the earlier ones.
            var invalid = rules.RecordKey(key) ?? rules.RecordValue(key, value) ?? ServerOwnedRecords.Check(key, value);
            if (invalid is not null)
            {
                return invalid;
            }

            var stored = value;
            if (key == PlayerNameRecord)
            {
                // For this key the form given back by the name rules is stored in place of the raw
                // value; other values are stored as sent.
                invalid = InputRules.Name($"record '{key}'", value, out stored);
                if (invalid is not null)
                {
                    return invalid;
                }
            }

            values[key] = stored;
        }

        return null;
    }

    /// <summary>The JSON body, or null when it is missing or not valid JSON (the checks then say what is missing).</summary>
    private static async Task<T?> ReadAsync<T>(HttpContext context)
        where T : class
    {
        try
        {
            // A body holding the JSON literal null gives null without an exception. Cancellation
            // and read errors are not caught below, so a client that hangs up is not mistaken for
            // one that sent bad JSON.
            return await JsonSerializer.DeserializeAsync<T>(context.Request.Body, BackendJson.Options, context.RequestAborted);
        }
        catch (JsonException)
        {
            return null;
        }
    }
}
