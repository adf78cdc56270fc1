using System.Collections;
using System.Globalization;
using Baize.Engine.Logging;
using Baize.Engine.Platform.Backend;
using Baize.Engine.Routines;
using Baize.Engine.Scene;
using Baize.Game.Core;
using static Baize.Game.Account.BackendRequests;

namespace Baize.Game.Account;

/// <summary>
/// The player's records in the backend: their writers, the retried write, the login load and the
/// refresh before a match. Its routines run on the session hub, so they end with it.
/// </summary>
public sealed class PlayerRecordsService
{
    public const int RecordWriteAttempts = 3;

    private readonly IBackendClient _backend;
    private readonly GameManager _game;
    private readonly Component _host;

    /// <summary>Turns the stored avatar name into a picture; none where content is not set up.</summary>
    public Baize.Game.Content.ContentHub? Content { get; init; }

    public PlayerRecordsService(IBackendClient backend, GameManager game, Component host)
    {
        _backend = backend;
        _game = game;
        _host = host;
    }

    /// <summary>Writes the first cue, chat and cue-in-use records of a new account.</summary>
    public void SetInitNewAccountData()
    {
        _game.OwnedCues = PlayerRecordFormats.InitialCues;
        _game.OwnedChats = PlayerRecordFormats.InitialChats;
        WriteRecordsOnce(new Dictionary<string, string>
        {
            [PlayerRecordKeys.Cues] = PlayerRecordFormats.InitialCues,
            [PlayerRecordKeys.Chats] = PlayerRecordFormats.InitialChats,
            [PlayerRecordKeys.UsedCue] = PlayerRecordFormats.InitialUsedCue,
        }, "Initial data added", "Initial data add error ");
    }

    public void SetUsedCue(int index, int power, int aim, int time)
    {
        (_game.CueIndex, _game.CuePower, _game.CueAim, _game.CueTime) = (index, power, aim, time);
        WriteRecordsOnce(new Dictionary<string, string> { [PlayerRecordKeys.UsedCue] = PlayerRecordFormats.FormatUsedCue(index, power, aim, time) },
            "Cue changed playfab", "Cue changed playfab error ");
    }

    /// <summary>
    /// Moves the shown balance after something the game did with money. Nothing is written: the
    /// balance is the wallet server's, and its next read (after every movement) replaces this.
    /// </summary>
    public void AddCoinsRequest(int count)
    {
        if (_game.OfflineMode) return;
        _game.CoinsCount += count;
        MenuController.Instance?.RefreshCoinLabels();
    }

    /// <summary>Writes one public record, up to three times, 2 s and then 4 s apart.</summary>
    public IEnumerator UpdateUserDataWithRetry(string key, string value, string successMessage, string failureMessage, Action? onSuccess = null)
    {
        var data = new Dictionary<string, string> { [key] = value };
        for (var attempt = 1; ; attempt++)
        {
            BackendResult? result = null;
            yield return Await(_backend.UpdateRecordsAsync(data, RecordPermission.Public), r => result = r);
            if (result!.Succeeded)
            {
                Log.Info(successMessage);
                onSuccess?.Invoke();
                yield break;
            }
            Log.Warning($"[PlayFab] Writing '{key}' failed, attempt {attempt}/{RecordWriteAttempts}: {result}");
            if (attempt >= RecordWriteAttempts)
            {
                // The local value stays changed; the next login load replaces it with the backend's.
                Log.Error(failureMessage);
                yield break;
            }
            yield return WaitInstruction.Seconds(2 * attempt);
        }
    }

    /// <summary>One public write, logged; the login steps wait on it.</summary>
    public IEnumerator WriteRecordsAndWait(Dictionary<string, string> records, string successMessage, string errorPrefix) =>
        Await(_backend.UpdateRecordsAsync(records, RecordPermission.Public), r =>
        {
            if (r.Succeeded) Log.Info(successMessage);
            else Log.Error(errorPrefix + r.Message);
        });

    private void WriteRecordsOnce(Dictionary<string, string> records, string successMessage, string errorPrefix) =>
        _host.StartRoutine(WriteRecordsAndWait(records, successMessage, errorPrefix));

    /// <summary>Loads the player's own records after login; <paramref name="loaded"/> runs once they are applied.</summary>
    public void GetPlayerDataRequest(Action? loaded) => _host.StartRoutine(PlayerDataRoutine(loaded));

    private IEnumerator PlayerDataRoutine(Action? loaded)
    {
        BackendResult<IReadOnlyDictionary<string, PlayerRecord>>? result = null;
        yield return Await(_backend.GetRecordsAsync(), r => result = r);
        if (!result!.TryGetValue(out var records))
        {
            Log.Error("Data retrieval error: " + result.Message);
            yield break;
        }
        // "Coins" is not read: a player's money is the wallet server's balance and nothing else.
        if (records.TryGetValue(PlayerRecordKeys.Chats, out var chats)) _game.OwnedChats = chats.Value;
        if (records.TryGetValue(PlayerRecordKeys.Cues, out var cues))
        {
            _game.OwnedCues = cues.Value;
            Log.Info("Owned Cues: " + cues.Value);
        }
        // After the owned lists: a cue in use that the server never granted is not taken.
        ApplyUsedCue(records, log: true);
        ApplyAvatar(records, quiet: false);
        loaded?.Invoke();
    }

    /// <summary>Refreshes the local player's records before a match, with two retries 1.5 s apart.</summary>
    public IEnumerator FetchMyDataForMatch(int retry)
    {
        BackendResult<IReadOnlyDictionary<string, PlayerRecord>>? result = null;
        yield return Await(_backend.GetRecordsAsync(), r => result = r);
        if (result!.TryGetValue(out var records))
        {
            ApplyMatchRefresh(records);
            yield break;
        }
        Log.Error("[PlayFabManager] FetchMyDataForMatch error: " + result.Message);
        if (retry > 1) yield break;
        Log.Warning(string.Format(CultureInfo.InvariantCulture, "[PlayFabManager] FetchMyDataForMatch retry {0}/{1}…", retry + 1, 2));
        yield return WaitInstruction.Seconds(1.5);
        yield return FetchMyDataForMatch(retry + 1);
    }

    /// <summary>Applies the records the match refresh reads: cue, name and avatar (the balance is the wallet's).</summary>
    internal void ApplyMatchRefresh(IReadOnlyDictionary<string, PlayerRecord> records)
    {
        ApplyUsedCue(records, log: false);
        if (records.TryGetValue(PlayerRecordKeys.PlayerName, out var name)) _game.NameMy = name.Value;
        ApplyAvatar(records, quiet: true);
        Log.Info("[PlayFabManager] FetchMyDataForMatch: local player data refreshed.");
    }

    private void ApplyUsedCue(IReadOnlyDictionary<string, PlayerRecord> records, bool log)
    {
        if (!records.TryGetValue(PlayerRecordKeys.UsedCue, out var used)) return;
        if (!PlayerRecordFormats.TryParseUsedCue(used.Value, out var index, out var power, out var aim, out var time)) return;
        if (index != 0 && !PlayerRecordFormats.OwnsIndex(_game.OwnedCues, index)) return;
        (_game.CueIndex, _game.CuePower, _game.CueAim, _game.CueTime) = (index, power, aim, time);
        if (log) Log.Info("Using cue: " + index);
    }

    // The record holds a name from the avatar list, never a path: it is looked up in this game's own copy of the set.
    private void ApplyAvatar(IReadOnlyDictionary<string, PlayerRecord> records, bool quiet)
    {
        if (records.TryGetValue(PlayerRecordKeys.PlayerAvatarUrl, out var url) && url.Value.Length > 0 && Content is not null)
        {
            if (!quiet) Log.Info("Loading Player Avatar from: " + url.Value);
            Content.ApplyMine(url.Value);
        }
        else if (!quiet)
        {
            Log.Warning("Player avatar path is invalid or file does not exist.");
        }
    }
}
