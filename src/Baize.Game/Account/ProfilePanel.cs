/*
 * Fills the profile panel from the player's backend records each time it is enabled. OnEnable
 * resets the retry count and starts Fetch, which ends in Show after a good read or in ShowDefaults
 * once the retries are used up. Start wires the copy button, which copies what the id label shows.
 * The widget properties are assigned from outside and may be null, so each use checks them.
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
public sealed class ProfilePanel : Component
{
    public const int MaxRetries = 3;
    public const float RetryDelay = 1.5f;

    public Text? PlayerIdText { get; set; }
    public Button? CopyToClipboardButton { get; set; }
    public Text? PlayerNameText { get; set; }
    public Image? PlayerAvatarImage { get; set; }

    public string PlayerId { get; private set; } = "";

    private readonly SessionService _session;
    private readonly GameServices _services;
    private readonly GameManager _game;

    public ProfilePanel(SessionService session, GameServices services, GameManager game)
    {
        _session = session;
        _services = services;
        _game = game;
    }

    public int Retries { get; private set; }

    private Baize.Engine.Routines.Routine? _fetch;

    // Every opening of the panel reads the records afresh.
    protected override void OnEnable()
    {
        Retries = 0;
        var manager = _session;
        if (string.IsNullOrEmpty(manager.PlayerId))
        {
            Log.Error("[Profiler] PlayFabId is null or empty. Ensure the user is logged in.");
        }
        else
        {
            PlayerId = manager.PlayerId;
            Log.Info("[Profiler] Fetching player data from PlayFab...");
            // Ends a fetch left over from an earlier opening; otherwise two loops would share and
            // advance the same Retries counter.
            StopRoutine(_fetch);
            _fetch = StartRoutine(Fetch(manager));
        }
    }

    protected override void Start()
    {
        if (CopyToClipboardButton is not null)
        {
            // Clears the button first so that one click runs only the copy action.
            CopyToClipboardButton.OnClick.RemoveAllListeners();
            CopyToClipboardButton.OnClick.AddListener(CopyToClipboard);
        }
    }

    private IEnumerator Fetch(SessionService manager)
    {
        while (true)
        {
            BackendResult<IReadOnlyDictionary<string, PlayerRecord>>? result = null;
            yield return BackendRequests.Await(manager.Backend.GetRecordsAsync(), r => result = r);
            if (result!.TryGetValue(out var records))
            {
                Show(records);
                yield break;
            }
            // The first read is not a retry, so MaxRetries = 3 allows four reads in total.
            if (Retries >= MaxRetries)
            {
                Log.Warning($"[Profiler] Reading player data still fails after {MaxRetries} retries ({result.Error}); showing defaults.");
                ShowDefaults();
                yield break;
            }
            Retries++;
            Log.Warning($"[Profiler] Reading player data failed ({result.Error}: {result.Message}), retry {Retries}/{MaxRetries}.");
            // Retries has just been raised, so the waits grow: 1.5, 3 and then 4.5 seconds.
            yield return WaitInstruction.Seconds(Retries * RetryDelay);
        }
    }

    private void Show(IReadOnlyDictionary<string, PlayerRecord> records)
    {
        Log.Info("[Profiler] Successfully retrieved player data.");
        Retries = 0;
        // The id comes from the session, not from the records, so it is right even when records
        // are missing.
        if (PlayerIdText is not null) PlayerIdText.Content = PlayerId;
        if (records.TryGetValue(PlayerRecordKeys.PlayerName, out var name))
        {
            if (PlayerNameText is not null) PlayerNameText.Content = name.Value;
        }
        else
        {
            if (PlayerNameText is not null) PlayerNameText.Content = "Guest";
            Log.Warning("[Profiler] Player Name key not found.");
        }
        // Leaving here is harmless to the rest, as the id and name are already on screen.
        if (!records.TryGetValue(PlayerRecordKeys.PlayerAvatarUrl, out var avatar))
        {
            Log.Warning("[Profiler] Player Avatar URL not found. Avatar will not be loaded.");
            return;
        }
        Log.Info("[Profiler] Retrieved Avatar Path: " + avatar.Value);
        if (avatar.Value.Length > 0 && SessionHub.Instance?.Content is { } content) content.ApplyMine(avatar.Value);
        else Log.Warning("[Profiler] Player avatar file does not exist at the retrieved path.");
    }

    /// <summary>
    /// Only the name falls back; the id is known from the session without a backend read.
    /// </summary>
    private void ShowDefaults()
    {
        if (PlayerIdText is not null) PlayerIdText.Content = PlayerId;
        if (PlayerNameText is not null) PlayerNameText.Content = "Guest";
    }

    public void CopyToClipboard()
    {
        // Reads the label rather than PlayerId, so there is nothing to copy until the first fetch
        // has filled it.
        var id = PlayerIdText?.Content;
        if (string.IsNullOrEmpty(id))
        {
            Log.Info("No PlayFab ID to copy.");
            return;
        }
        _services.SetClipboard?.Invoke(id);
        Log.Info("Copied to clipboard: " + id.ToString(CultureInfo.InvariantCulture));
    }
}
