/*
 * Lets an operator view, set and remove the key-value settings, keeping the value each change
 * replaced. RenderAsync joins the current data with the latest kept version of each key and gives
 * every row a save and a remove form. PostAsync checks the key, reads the current value and then,
 * for a real change, keeps the old value, changes the data and writes the audit row, in that
 * order. The forms and PostAsync share the action names "set" and "remove".
 */
using Baize.Server.Backend;
using Baize.Server.Backend.TitleData;
using static Baize.Server.Console.ConsoleHtml;

namespace Baize.Server.Console.Pages;

/// <summary>Title data, every player's shared settings: view, set and remove, with the value each change replaced.</summary>
public sealed class TitleDataPage : IConsolePage
{
    private readonly TitleDataStore _titleData;
    private readonly TitleDataVersionStore _versions;
    private readonly InputRules _rules;
    private readonly AuditStore _audit;

    public TitleDataPage(TitleDataStore titleData, TitleDataVersionStore versions, InputRules rules, AuditStore audit)
    {
        _titleData = titleData;
        _versions = versions;
        _rules = rules;
        _audit = audit;
    }

    public string Slug => "title-data";

    public string Title => "Title data";

    public int Order => 10;

    public async Task<string> RenderAsync(ConsoleRequest request)
    {
        var data = await _titleData.ReadAllAsync().ConfigureAwait(false);
        var previous = await _versions.LatestAsync().ConfigureAwait(false);
        var path = ConsoleEndpoints.PathOf(this);
        // Rows come from the current data, so a removed key has no row here even if a version of
        // it was kept.
        var rows = data.Select(kv =>
        {
            // Two different blanks: a dash means no version was kept for this key, while "not set"
            // means one was kept and the key had no value before that change.
            var before = previous.TryGetValue(kv.Key, out var v)
                ? $"{(v.PreviousValue is null ? "<em>not set</em>" : $"<code>{Encode(v.PreviousValue)}</code>")}<br><small>replaced {Encode(Time(v.ReplacedAt))} by {Encode(v.ReplacedBy)}</small>"
                : "—";
            var edit = Form(request, path, Hidden("action", "set") + Hidden("key", kv.Key) + $"""<input name="value" value="{Encode(kv.Value)}" size="40" aria-label="New value of {Encode(kv.Key)}">""", "Save", "set-" + kv.Key, inline: true)
                + " " + Form(request, path, Hidden("action", "remove") + Hidden("key", kv.Key), "Remove", "remove-" + kv.Key, inline: true);
            return RawRow($"<code>{Encode(kv.Key)}</code>", $"<code>{Encode(kv.Value)}</code>", before, edit);
        });
        // Posts the same "set" action as the rows do, so entering a key that already exists
        // replaces its value, with the old one kept as for any other change.
        var add = Form(request, path,
            Hidden("action", "set") + """<label>Key <input name="key" id="new-key" required></label> <label>Value <input name="value" id="new-value" size="40"></label> """,
            "Add", "add");
        return Table("title-data", ["Key", "Value", "Previous version", "Change"], rows, "No title data is set.") + "<h2>Add a key</h2>" + add;
    }

    public async Task<ConsoleNotice> PostAsync(ConsoleRequest request)
    {
        // Spaces around the key are dropped, so " speed " and "speed" are one key. The value
        // further down is taken exactly as posted.
        var key = request.Field("key").Trim();
        // Runs ahead of the action switch, so a removal has to name a valid key too.
        var invalid = _rules.TitleDataKey(key);
        if (invalid is not null)
        {
            return ConsoleNotice.Refused(invalid.Message);
        }

        var data = await _titleData.ReadAllAsync().ConfigureAwait(false);
        // Null stands for "not set" from here on, which is different from a key set to an empty
        // text.
        var before = data.TryGetValue(key, out var current) ? current : null;
        switch (request.Field("action"))
        {
            case "set":
                var value = request.Field("value");
                if (_rules.TitleDataValue(value) is { } bad)
                {
                    return ConsoleNotice.Refused(bad.Message);
                }

                // Saving an unchanged value stops here. Otherwise, going from "5" to "5" would
                // record "5" as the previous version and hide the value that was really replaced.
                // Setting a missing key to an empty text is a change, since null and empty differ.
                if (value == before)
                {
                    return ConsoleNotice.Done($"{key} already has that value; nothing changed.");
                }

                // The old value is kept before the new one is written, so if keeping it throws,
                // the setting is still untouched. For a new key the kept value is null, which the
                // table shows as "not set".
                await _versions.KeepAsync(key, before, request.Operator.Name).ConfigureAwait(false);
                await _titleData.SetAsync(key, value).ConfigureAwait(false);
                await _audit.WriteAsync(request.Operator.Name, "title data set", key, before, value).ConfigureAwait(false);
                return ConsoleNotice.Done($"{key} set.");
            case "remove":
                // Nothing to remove, so no version and no audit row are written for a change that
                // didn't happen.
                if (before is null)
                {
                    return ConsoleNotice.Refused($"{key} is not set.");
                }

                // Same order as for "set": keep, change, audit. The null at the end of the audit
                // row says that the key has no value afterwards.
                await _versions.KeepAsync(key, before, request.Operator.Name).ConfigureAwait(false);
                await _titleData.RemoveAsync(key).ConfigureAwait(false);
                await _audit.WriteAsync(request.Operator.Name, "title data removed", key, before, null).ConfigureAwait(false);
                return ConsoleNotice.Done($"{key} removed.");
            default:
                return ConsoleNotice.NotHere;
        }
    }
}
