using Baize.Game.Account;

namespace Baize.Game.Shop;

/// <summary>
/// The quick-chat phrase table: the free phrases every player has, and the packs sold in the chat
/// shop, by index. Quick chat offers <see cref="PhrasesFor"/> and shows a received phrase only when
/// <see cref="IsShown"/> says the sender may have sent it.
/// </summary>
public static class ChatPacks
{
    public static IReadOnlyList<string> FreePhrases { get; } =
    [
        "Good Luck", "Nice shot", "Well played", "You're good!", "Thanks", "Oops", "Unlucky", "Nice try", "Hehe", "Close!",
        "Good Game", "Sorry gotta run", "Nice Cue", "One more game?", "Hello!",
    ];

    public static IReadOnlyList<string> Names { get; } = ["Rematch", "Motivate", "Emoticons", "Cheers", "Break", "Gags", "Laughing", "Talking"];

    public static IReadOnlyList<IReadOnlyList<string>> Phrases { get; } =
    [
        ["Let's play again", "I was so lucky", "Best of 3?", "Epic game!"],
        ["Never give up", "You can do it", "I know you have it in you!", "You play like a pro!", "You can win now!", "You're great!"],
        [":)", ":(", ":o", ";D", ":P", ":|"],
        ["Keep it going", "Go opponents!", "Fabulastic", "You're awesome", "Best shot ever", "That was amazing"],
        ["I'll be back in a second", "Give me 2 mins, brb", "I need 5 min break", "That was fun!", "Just need 5 min break", "15 min break?"],
        ["OMG", "LOL", "ROFL", "O'RLY?!", "CYA", "YOLO"],
        ["Hahaha!!!", "Ho ho ho!!!", "Mwhahahaa", "Jejeje", "Booooo!", "Muuuuuuuhhh!"],
        ["Yes", "No", "I don't know", "Maybe", "Definitely", "Of course"],
    ];

    /// <summary>What quick chat offers a player whose owned-packs record is <paramref name="ownedChats"/>: the free phrases, then each owned pack's in pack order.</summary>
    public static IReadOnlyList<string> PhrasesFor(string? ownedChats)
    {
        var phrases = new List<string>(FreePhrases);
        for (var pack = 0; pack < Phrases.Count; pack++)
        {
            if (PlayerRecordFormats.OwnsIndex(ownedChats, pack)) phrases.AddRange(Phrases[pack]);
        }
        return phrases;
    }

    /// <summary>
    /// A received phrase is shown only when it is free or from a pack the sender owns, by the sender's
    /// "Chats" record (which only the server writes); anything else is not shown.
    /// </summary>
    public static bool IsShown(string phrase, string? senderOwnedChats) => PhrasesFor(senderOwnedChats).Contains(phrase, StringComparer.Ordinal);
}
