/*
 * Fills the profile panel from the player's backend records whenever it is enabled. OnEnable
 * checks that a manager and a player id exist, then starts Fetch, which reads the records and
 * hands them to Show, or falls back to ShowDefaults when its retries run out. Both the id label
 * and the copy button depend on that run: CopyToClipboard takes its text from the label, not from
 * the stored id.
 */
using System.Collections;
using System.Globalization;
using Baize.Engine.Logging;
using Baize.Engine.Platform.Backend;
using Baize.Engine.Routines;
using Baize.Engine.Scene;
using Baize.Engine.UI;
using Baize.Game.Core;

namespace Baize.Game.Account;

/// <summary>The profile panel: the player's backend id (with a copy button), name and avatar.</summary>
public sealed class Profiler : Component
{
    /// <summary>
    /// Counts the repeats after the first read, so a failing backend is asked four times in all.
    /// </summary>
    public const int MAX_RETRIES = 3;
    public const float RETRY_DELAY = 1.5f;

    public Text? PlayfabId { get; set; }
    public Button? copyToClipboardButton { get; set; }
    public Text? PlayerNameText { get; set; }
    public Image? PlayerAvatarImage { get; set; }

    public string playFabId { get; private set; } = "";

    /// <summary>
    /// Failed reads in the current run that led to a retry; back to 0 on each opening and after a
    /// success.
    /// </summary>
    public int _retries { get; private set; }

    private Baize.Engine.Routines.Routine? _fetch;

    // Every opening of the panel reads the records afresh.
    protected override void OnEnable()
    {
        _retries = 0;
        var manager = PlayFabManager.Instance;
        if (manager is null)
        {
            Log.Error("[Profiler] GameManager or PlayFabManager instance is not set up.");
        }
        else if (string.IsNullOrEmpty(manager.PlayFabId))
        {
            Log.Error("[Profiler] PlayFabId is null or empty. Ensure the user is logged in.");
        }
        else
        {
            playFabId = manager.PlayFabId;
            Log.Info("[Profiler] Fetching player data from PlayFab...");
            // A fetch may still be waiting between retries when the panel is reopened. Left
            // running, it would share _retries with the new one and write the labels a second
            // time.
            StopRoutine(_fetch);
            _fetch = StartRoutine(Fetch(manager));
        }
    }

    protected override void Start()
    {
        if (copyToClipboardButton is not null)
        {
            // Clearing first means one press copies once, but it also drops listeners that others
            // put on this button.
            copyToClipboardButton.OnClick.RemoveAllListeners();
            copyToClipboardButton.OnClick.AddListener(CopyToClipboard);
        }
    }

    private IEnumerator Fetch(PlayFabManager manager)
    {
        while (true)
        {
            BackendResult<IReadOnlyDictionary<string, PlayerRecord>>? result = null;
            yield return PlayFabManager.Await(manager.Backend.GetRecordsAsync(), r => result = r);
            if (result!.TryGetValue(out var records))
            {
                Show(records);
                yield break;
            }
            if (_retries >= MAX_RETRIES)
            {
                Log.Warning($"[Profiler] Reading player data still fails after {MAX_RETRIES} retries ({result.Error}); showing defaults.");
                ShowDefaults();
                yield break;
            }
            _retries++;
            Log.Warning($"[Profiler] Reading player data failed ({result.Error}: {result.Message}), retry {_retries}/{MAX_RETRIES}.");
            // The wait grows with each failure: 1.5 s, 3 s, then 4.5 s. The defaults therefore
            // appear after about 9 s plus the time of the four reads.
            yield return WaitInstruction.Seconds(_retries * RETRY_DELAY);
        }
    }

    private void Show(IReadOnlyDictionary<string, PlayerRecord> records)
    {
        Log.Info("[Profiler] Successfully retrieved player data.");
        _retries = 0;
        if (PlayfabId is not null) PlayfabId.Content = playFabId;
        // A missing name does not end the method: the label falls back to Guest and the avatar is
        // still looked up.
        if (records.TryGetValue(PlayerRecordKeys.PlayerName, out var name))
        {
            if (PlayerNameText is not null) PlayerNameText.Content = name.Value;
        }
        else
        {
            if (PlayerNameText is not null) PlayerNameText.Content = "Guest";
            Log.Warning("[Profiler] Player Name key not found.");
        }
        if (!records.TryGetValue(PlayerRecordKeys.PlayerAvatarUrl, out var avatar))
        {
            Log.Warning("[Profiler] Player Avatar URL not found. Avatar will not be loaded.");
            return;
        }
        Log.Info("[Profiler] Retrieved Avatar Path: " + avatar.Value);
        // The record's value is used as a file path on this computer. If no such file exists, the
        // session keeps the avatar it had.
        if (avatar.Value.Length > 0 && File.Exists(avatar.Value)) GameManager.Instance.avatarMy = avatar.Value;
        else Log.Warning("[Profiler] Player avatar file does not exist at the retrieved path.");
    }

    private void ShowDefaults()
    {
        if (PlayfabId is not null) PlayfabId.Content = playFabId;
        if (PlayerNameText is not null) PlayerNameText.Content = "Guest";
    }

    public void CopyToClipboard()
    {
        // Before the first fetch has finished the label may be empty, and then nothing is copied.
        var id = PlayfabId?.Content;
        if (string.IsNullOrEmpty(id))
        {
            Log.Info("No PlayFab ID to copy.");
            return;
        }
        PlayFabManager.Instance?.Services.SetClipboard?.Invoke(id);
        Log.Info("Copied to clipboard: " + id.ToString(CultureInfo.InvariantCulture));
    }
}
