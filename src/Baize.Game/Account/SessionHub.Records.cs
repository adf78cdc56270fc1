/*
 * Keeps the player's coins, cues, chat packs, name and avatar in step between GameManager and the
 * backend's records. The writers that change GameManager do so first and then start a routine, so
 * the game sees the new value before the backend has answered. Coins and unlocks go through the
 * retried write; the starting records and the cue in use get a single attempt. In the other
 * direction, PlayerDataRoutine reads the records after login, applies them and then loads the
 * menu, while ApplyMatchRefresh applies records its caller has already fetched. Both share the
 * Apply helpers, which leave the local value alone when a record is missing or unusable.
 */
using System.Collections;
using Baize.Engine.Logging;
using Baize.Engine.Platform.Backend;
using Baize.Engine.Routines;
using Baize.Game.Core;

namespace Baize.Game.Account;

// The player's records in the backend: their writers, the retried write and the login load.
public sealed partial class SessionHub
{
    public const int RecordWriteAttempts = 3;

    /// <summary>Writes the first cue, chat and cue-in-use records of a new account.</summary>
    public void SetInitNewAccountData()
    {
        var gm = GameManager.Instance;
        // Only the two owned lists are set locally; the starting cue in use goes to the backend
        // record alone.
        gm.OwnedCues = PlayerRecordFormats.InitialCues;
        gm.OwnedChats = PlayerRecordFormats.InitialChats;
        WriteRecordsOnce(new Dictionary<string, string>
        {
            [PlayerRecordKeys.Cues] = PlayerRecordFormats.InitialCues,
            [PlayerRecordKeys.Chats] = PlayerRecordFormats.InitialChats,
            [PlayerRecordKeys.UsedCue] = PlayerRecordFormats.InitialUsedCue,
        }, "Initial data added", "Initial data add error ");
    }

    public void SetUsedCue(int index, int power, int aim, int time)
    {
        var gm = GameManager.Instance;
        (gm.CueIndex, gm.CuePower, gm.CueAim, gm.CueTime) = (index, power, aim, time);
        // A failed write is only logged, so the local choice stands until a later load applies the
        // stored record.
        WriteRecordsOnce(new Dictionary<string, string> { [PlayerRecordKeys.UsedCue] = PlayerRecordFormats.FormatUsedCue(index, power, aim, time) },
            "Cue changed playfab", "Cue changed playfab error ");
    }

    public void UpdateBoughtCues(int index)
    {
        var gm = GameManager.Instance;
        // The write replaces the whole record with this list, not just the new index, so
        // GameManager must already hold the player's loaded list or earlier unlocks would be
        // missing from what is stored.
        gm.OwnedCues = PlayerRecordFormats.AppendIndex(gm.OwnedCues, index);
        StartRoutine(UpdateUserDataWithRetry(PlayerRecordKeys.Cues, gm.OwnedCues, "[PlayFab] Cue unlock saved.",
            "[PlayFab] Cue unlock FAILED after retries — cue may revert on next login. Needs reconciliation."));
    }

    public void UpdateBoughtChats(int index)
    {
        var gm = GameManager.Instance;
        gm.OwnedChats = PlayerRecordFormats.AppendIndex(gm.OwnedChats, index);
        StartRoutine(UpdateUserDataWithRetry(PlayerRecordKeys.Chats, gm.OwnedChats, "[PlayFab] Chat unlock saved.",
            "[PlayFab] Chat unlock FAILED after retries — pack may revert on next login. Needs reconciliation."));
    }

    /// <summary>Changes the balance and stores the new total (never a delta, so the last write wins).</summary>
    public void AddCoinsRequest(int count)
    {
        var gm = GameManager.Instance;
        // Offline play changes neither the local balance nor the record.
        if (gm.OfflineMode) return;
        gm.CoinsCount += count;
        // The total is formatted now, so this routine carries the balance as of this call: from
        // 500, a count of -200 writes 300. The coin labels are refreshed only once the backend has
        // accepted the write.
        StartRoutine(UpdateUserDataWithRetry(PlayerRecordKeys.Coins, PlayerRecordFormats.FormatCoinsRecord(gm.CoinsCount),
            "[PlayFab] Coins synced.", "[PlayFab] Coins sync FAILED after retries — balance may drift until next login.",
            () => MenuController.Instance?.RefreshCoinLabels()));
    }

    /// <summary>Writes one public record, up to three times, 2 s and then 4 s apart.</summary>
    public IEnumerator UpdateUserDataWithRetry(string key, string value, string successMessage, string failureMessage, Action? onSuccess = null)
    {
        // Built once, so each retry sends the value given at the start, even if GameManager has
        // changed since.
        var data = new Dictionary<string, string> { [key] = value };
        for (var attempt = 1; ; attempt++)
        {
            // Cleared for each attempt; the callback fills it before the wait ends, which is what
            // the null-forgiving read below relies on.
            BackendResult? result = null;
            yield return Await(Backend.UpdateRecordsAsync(data, RecordPermission.Public), r => result = r);
            if (result!.Succeeded)
            {
                Log.Info(successMessage);
                onSuccess?.Invoke();
                yield break;
            }
            Log.Warning($"[PlayFab] Writing '{key}' failed, attempt {attempt}/{RecordWriteAttempts}: {result}");
            // Tested before the pause, so the routine ends right after the third failure instead
            // of waiting another 6 s.
            if (attempt >= RecordWriteAttempts)
            {
                // The local value stays changed; the next login load replaces it with the backend's.
                Log.Error(failureMessage);
                yield break;
            }
            yield return WaitInstruction.Seconds(2 * attempt);
        }
    }

    /// <summary>
    /// Returns the routine without starting it, so a caller can yield on it and continue once the
    /// answer is in; nothing is retried.
    /// </summary>
    private IEnumerator WriteRecordsAndWait(Dictionary<string, string> records, string successMessage, string errorPrefix) =>
        Await(Backend.UpdateRecordsAsync(records, RecordPermission.Public), r =>
        {
            if (r.Succeeded) Log.Info(successMessage);
            else Log.Error(errorPrefix + r.Message);
        });

    private void WriteRecordsOnce(Dictionary<string, string> records, string successMessage, string errorPrefix) =>
        StartRoutine(WriteRecordsAndWait(records, successMessage, errorPrefix));

    /// <summary>Loads the player's own records after login, then the menu.</summary>
    public void GetPlayerDataRequest() => StartRoutine(PlayerDataRoutine());

    private IEnumerator PlayerDataRoutine()
    {
        BackendResult<IReadOnlyDictionary<string, PlayerRecord>>? result = null;
        yield return Await(Backend.GetRecordsAsync(), r => result = r);
        // On failure GameManager is left untouched and the menu is not loaded from here.
        if (!result!.TryGetValue(out var records))
        {
            Log.Error("Data retrieval error: " + result.Message);
            yield break;
        }
        var gm = GameManager.Instance;
        if (records.TryGetValue(PlayerRecordKeys.Coins, out var coins))
        {
            ApplyCoins(coins.Value);
            Log.Info("Got coins from PlayFab");
        }
        else
        {
            // No coins record means a balance of zero, unlike an unreadable one, for which
            // ApplyCoins keeps the local balance.
            gm.CoinsCount = 0;
        }
        ApplyUsedCue(records, log: true);
        if (records.TryGetValue(PlayerRecordKeys.Chats, out var chats)) gm.OwnedChats = chats.Value;
        if (records.TryGetValue(PlayerRecordKeys.Cues, out var cues))
        {
            gm.OwnedCues = cues.Value;
            Log.Info("Owned Cues: " + cues.Value);
        }
        ApplyAvatar(records, quiet: false);
        // Comes last so that the records are in GameManager before the menu starts to load.
        LoadSceneMenu();
    }

    /// <summary>Applies the records the match refresh reads: coins, cue, name and avatar.</summary>
    internal void ApplyMatchRefresh(IReadOnlyDictionary<string, PlayerRecord> records)
    {
        // A missing coins record keeps the current balance here, where the login load would set it
        // to zero.
        if (records.TryGetValue(PlayerRecordKeys.Coins, out var coins)) ApplyCoins(coins.Value);
        ApplyUsedCue(records, log: false);
        if (records.TryGetValue(PlayerRecordKeys.PlayerName, out var name)) GameManager.Instance.NameMy = name.Value;
        ApplyAvatar(records, quiet: true);
        Log.Info("[PlayFabManager] FetchMyDataForMatch: local player data refreshed.");
    }

    private static void ApplyCoins(string value)
    {
        if (PlayerRecordFormats.TryParseCoinsRecord(value, out var coins)) GameManager.Instance.CoinsCount = coins;
        else Log.Warning("[PlayFab] The stored coin balance is not a whole number; keeping the local balance.");
    }

    private static void ApplyUsedCue(IReadOnlyDictionary<string, PlayerRecord> records, bool log)
    {
        if (!records.TryGetValue(PlayerRecordKeys.UsedCue, out var used)) return;
        // All four values are set together or not at all, so a malformed record can't mix a new
        // cue with the old cue's power, aim or time.
        if (!PlayerRecordFormats.TryParseUsedCue(used.Value, out var index, out var power, out var aim, out var time)) return;
        var gm = GameManager.Instance;
        (gm.CueIndex, gm.CuePower, gm.CueAim, gm.CueTime) = (index, power, aim, time);
        if (log) Log.Info("Using cue: " + index);
    }

    // Avatars arrive with the avatar screen; until then a stored path is only checked.
    private static void ApplyAvatar(IReadOnlyDictionary<string, PlayerRecord> records, bool quiet)
    {
        // File.Exists returns false for an empty or malformed path instead of throwing, and for a
        // web address too, so only a file on this device replaces AvatarMy. Otherwise the previous
        // avatar stays, and quiet decides only whether that is logged.
        if (records.TryGetValue(PlayerRecordKeys.PlayerAvatarUrl, out var url) && url.Value.Length > 0 && File.Exists(url.Value))
        {
            if (!quiet) Log.Info("Loading Player Avatar from: " + url.Value);
            GameManager.Instance.AvatarMy = url.Value;
        }
        else if (!quiet)
        {
            Log.Warning("Player avatar path is invalid or file does not exist.");
        }
    }
}
