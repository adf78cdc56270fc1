/*
 * Reads and runs the operator's dispute command line. SplitOptions goes first and separates
 * options from words; RunAsync then expects the words without the leading "disputes", and either
 * lists through DisputeStore or settles through DisputeSettler. The exit code is 0 for a listing
 * or a completed settlement, 2 for a bad value or a refusal, and UsageError when the words and
 * options fit no form.
 */
using System.Globalization;
using Baize.Server.Referee;
using Microsoft.Extensions.DependencyInjection;

namespace Baize.Server.Wallet;

/// <summary>
/// "wallet disputes [--all]" lists the referees' disputes, newest first; "wallet disputes settle ID
/// --pay USERID | --return" settles one through <see cref="DisputeSettler"/>, and says plainly when no
/// money moved.
/// </summary>
public static class DisputeCommand
{
    /// <summary>Answered for a command line that does not parse; the caller prints the usage and exits with 2.</summary>
    public const int UsageError = 64;

    private const string All = "--all";
    private const string Pay = "--pay";
    private const string Return = "--return";

    /// <summary>
    /// Takes the disputes' options (--all, --pay USERID, --return) out of a "disputes" command line, so the
    /// rest reads as for every command: words, then settings.
    /// </summary>
    public static (string[] Others, IReadOnlyList<(string Name, string? Value)> Options) SplitOptions(string[] args)
    {
        // Other commands pass through untouched, so an argument of theirs that happens to read
        // "--all" or "--pay" stays where it was.
        if (args is not ["disputes", ..])
        {
            return (args, []);
        }

        var rest = new List<string>();
        var options = new List<(string, string?)>();
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case All or Return:
                    options.Add((args[i], null));
                    break;
                case Pay:
                    // Takes the following argument as the value and skips it. A missing value
                    // becomes "" and not null, because RunAsync must tell it from a return of
                    // stakes. For example, "disputes settle 7 --pay u1" leaves "disputes settle 7"
                    // and the option (--pay, u1).
                    options.Add((Pay, i + 1 < args.Length ? args[++i] : ""));
                    break;
                default:
                    rest.Add(args[i]);
                    break;
            }
        }

        return ([.. rest], options);
    }

    public static async Task<int> RunAsync(string[] words, IReadOnlyList<(string Name, string? Value)> options, IServiceProvider services, TextWriter output, TextWriter error)
    {
        switch (words)
        {
            // A lone "--all" or no option lists; a repeated "--all" or a settle option without the
            // word "settle" falls to the usage error.
            case [] when options.All(o => o.Name == All) && options.Count <= 1:
                await ListAsync(services.GetRequiredService<DisputeStore>(), options.Count == 1, output).ConfigureAwait(false);
                return 0;
            // Exactly one option is required, so giving both --pay and --return, or neither,
            // settles nothing.
            case ["settle", var text] when options.Count == 1 && options[0].Name is Pay or Return:
                // NumberStyles.None accepts digits alone: "12" parses, while "-12", "+12" and "
                // 12" are turned down.
                if (!long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var id))
                {
                    await error.WriteLineAsync("ID is the dispute's number, as \"wallet disputes\" lists it.").ConfigureAwait(false);
                    return 2;
                }

                // Null tells the settler to return both stakes, so an empty --pay value has to be
                // stopped below before it gets there.
                var payTo = options[0].Name == Pay ? options[0].Value : null;
                if (payTo is { Length: 0 })
                {
                    await error.WriteLineAsync("--pay needs the user id of one of the dispute's two players.").ConfigureAwait(false);
                    return 2;
                }

                // The last argument names who settled; the settler stores it with its claim and
                // puts it in the settlement's reason. Running the command again on a settled
                // dispute gets a refusal, not a second payment.
                var outcome = await services.GetRequiredService<DisputeSettler>()
                    .SettleAsync(id, payTo, "command line (" + Environment.UserName + ")").ConfigureAwait(false);
                // A refusal goes to the error stream and gives a non-zero exit code, so a script
                // can't mistake it for a settlement.
                await (outcome.Settled ? output : error).WriteLineAsync(outcome.Message).ConfigureAwait(false);
                return outcome.Settled ? 0 : 2;
            default:
                return UsageError;
        }
    }

    private static async Task ListAsync(DisputeStore store, bool includeSettled, TextWriter output)
    {
        var disputes = await store.ListAsync(includeSettled).ConfigureAwait(false);
        if (disputes.Count == 0)
        {
            await output.WriteLineAsync(includeSettled ? "No disputes." : "No open disputes.").ConfigureAwait(false);
            return;
        }

        // The tab-separated columns must stay in the same order as the row below; "sender" holds
        // both the actor number and the user id.
        await output.WriteLineAsync("dispute\trecorded (UTC)\troom\tinstance\tmatch\tplayers\tshot\tsender\tkind\tdetail\tsettlement").ConfigureAwait(false);
        foreach (var d in disputes)
        {
            // RecordedAt is in Unix milliseconds, so 0 would print as 1970-01-01 00:00:00. The
            // invariant culture keeps the output the same whatever the machine's regional
            // settings.
            var time = DateTimeOffset.FromUnixTimeMilliseconds(d.RecordedAt).ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);
            await output.WriteLineAsync(FormattableString.Invariant(
                $"{d.Id}\t{time}\t{d.RoomName}\t{d.RoomInstanceId:N}\t{d.MatchNumber}\t{d.Players}\t{d.Shot}\t#{d.ActorNumber} {d.UserId}\t{d.Kind}\t{d.Detail}\t{d.SettlementText}")).ConfigureAwait(false);
        }
    }
}
