using System.Numerics;
using Baize.Engine.Logging;
using Baize.Engine.Scene;
using Baize.Engine.UI;
using Baize.Game.Account;
using Baize.Game.Core;
using Baize.Game.Matchmaking;
using Baize.Game.Shop;
using Baize.Net.Match;

namespace Baize.Game.Economy;

/// <summary>Quick chat: the phrases this player owns, sent to the opponent; the opponent's shown only when they may have sent them.</summary>
public sealed partial class PostMatchController
{
    /// <summary>How long a bubble stays in the match scene; a newer phrase starts the time again.</summary>
    public const float BubbleSeconds = 6f;

    public const string PhraseButtonPrefix = "ChatPhrase";

    /// <summary>The quick-chat dialog, opened by the chat button.</summary>
    public Panel? ChatMessagesObject;

    /// <summary>Where the phrase buttons go.</summary>
    public SceneObject? ChatMessagesList;

    private double _myBubbleUntil = double.MaxValue;
    private double _oppoBubbleUntil = double.MaxValue;

    /// <summary>The phrases the chat dialog offers: the free ones, then each owned pack's.</summary>
    public IReadOnlyList<string> Phrases { get; private set; } = [];

    /// <summary>The chat button: opens the dialog.</summary>
    public void SendMessageButton() => ChatMessagesObject?.Show();

    /// <summary>A phrase button: sends the phrase, shows it in this player's bubble and closes the dialog.</summary>
    public void SendMessageEvent(string phrase)
    {
        Log.Info("[WinnerController] Chat: " + phrase);
        ChatMessagesObject?.Hide();
        // Only what this player owns goes out; the opponent checks it again on receipt.
        if (!ChatPacks.IsShown(phrase, GameManager.Instance.OwnedChats)) return;
        if (_client is not { InRoom: true } client
            || !client.RaiseEvent(MatchEventCodes.ChatMessage, phrase, MatchEventCodes.ToOthers, MatchEventCodes.Reliable))
        {
            Log.Warning("[WinnerController] The phrase could not be sent.");
            return;
        }
        ShowMyMessage(phrase);
    }

    private void ReceivePhrase(string? text)
    {
        if (string.IsNullOrEmpty(text)) return;
        StartRoutine(OpponentPhrases.Judge(text, SessionHub.Instance?.Backend, shown =>
        {
            if (shown && !IsDestroyed) ShowOpponentMessage(text);
        }));
    }

    /// <summary>One button per phrase, five to a row, in the dialog's list.</summary>
    private void BuildChatList()
    {
        Phrases = ChatPacks.PhrasesFor(GameManager.Instance.OwnedChats);
        if (ChatMessagesList is null) return;
        foreach (var child in ChatMessagesList.Children.ToList()) child.Destroy();
        const int columns = 5;
        var size = new Vector2(224, 38);
        var rows = (Phrases.Count + columns - 1) / columns;
        for (var i = 0; i < Phrases.Count; i++)
        {
            var phrase = Phrases[i];
            var (row, column) = (i / columns, i % columns);
            var at = new Vector2((column - (columns - 1) / 2f) * (size.X + 8), ((rows - 1) / 2f - row) * (size.Y + 6));
            UiBits.Button(PhraseButtonPrefix + i, phrase, at, size, ChatMessagesList, ScreenColors.ButtonBlue, 17f)
                .OnClick.AddListener(() => SendMessageEvent(phrase));
        }
    }

    private void ShowMyMessage(string text)
    {
        if (MyMessageText is not null) MyMessageText.Content = text;
        MyMessageBubble?.SetActive(text.Length > 0);
        _myBubbleUntil = IsGameScene ? Now + BubbleSeconds : double.MaxValue;
    }

    private void ShowOpponentMessage(string text)
    {
        if (OppoMessageText is not null) OppoMessageText.Content = text;
        OppoMessageBubble?.SetActive(true);
        _oppoBubbleUntil = IsGameScene ? Now + BubbleSeconds : double.MaxValue;
    }

    private void HideBubblesWhenDue()
    {
        if (Now >= _myBubbleUntil && MyMessageBubble is { ActiveSelf: true }) MyMessageBubble.SetActive(false);
        if (Now >= _oppoBubbleUntil && OppoMessageBubble is { ActiveSelf: true }) OppoMessageBubble.SetActive(false);
    }
}
