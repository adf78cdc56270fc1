using System.Collections;
using System.Globalization;
using Baize.Engine.Core;
using Baize.Engine.Logging;
using Baize.Engine.Platform.Backend;
using Baize.Game.Account;
using Baize.Game.Core;
using Baize.Game.Shop;

namespace Baize.Game.Economy;

/// <summary>
/// Judges a quick-chat text from the opponent on receipt: it is shown only when it is a free phrase or
/// one of a pack the sender owns, by the sender's "Chats" record, which only the server writes. A pack
/// phrase the record read at the match's start does not cover is checked once against a fresh read,
/// so a pack bought since then still shows; free text never does.
/// </summary>
public static class OpponentPhrases
{
    /// <summary>Every pack's quoted index: a text outside all of them is no phrase at all.</summary>
    private static readonly string _everyPack = string.Join(';', Enumerable.Range(0, ChatPacks.Phrases.Count).Select(i => "'" + i.ToString(CultureInfo.InvariantCulture) + "'"));

    /// <summary>A fresh read of one opponent's record at most this often, so texts cannot make the game hammer the backend.</summary>
    public const double RereadSeconds = 20;

    private static readonly WorldLocal<(string Id, double At)?> _lastRead = new();

    /// <summary>Whether the text is a phrase of the table or of any pack, whoever owns it.</summary>
    public static bool IsAnyPhrase(string text) => ChatPacks.IsShown(text, _everyPack);

    /// <summary>Decides whether to show <paramref name="text"/> and calls <paramref name="then"/> with the answer.</summary>
    public static IEnumerator Judge(string text, IBackendClient? backend, Action<bool> then)
    {
        var gm = GameManager.Instance;
        if (ChatPacks.IsShown(text, gm.OpponentOwnedChats))
        {
            then(true);
            yield break;
        }
        var opponent = gm.OpponentPlayerId;
        var now = World.Current.Clock.UnscaledTime;
        var recent = _lastRead.Value is { } last && last.Id == opponent && now - last.At < RereadSeconds;
        if (!IsAnyPhrase(text) || backend is null || string.IsNullOrEmpty(opponent) || recent)
        {
            Log.Warning("[WinnerController] Chat text not shown: not a phrase the opponent may send.");
            then(false);
            yield break;
        }
        _lastRead.Value = (opponent, now);
        BackendResult<IReadOnlyDictionary<string, PlayerRecord>>? read = null;
        yield return BackendRequests.Await(backend.GetRecordsAsync(opponent), r => read = r);
        // The opponent may have changed while the read was out; its answer belongs to the one asked about.
        if (read!.TryGetValue(out var records) && gm.OpponentPlayerId == opponent)
            gm.OpponentOwnedChats = records.TryGetValue(PlayerRecordKeys.Chats, out var chats) ? chats.Value : "";
        var shown = gm.OpponentPlayerId == opponent && ChatPacks.IsShown(text, gm.OpponentOwnedChats);
        if (!shown) Log.Warning("[WinnerController] Chat text not shown: the opponent owns no pack with it.");
        then(shown);
    }
}
