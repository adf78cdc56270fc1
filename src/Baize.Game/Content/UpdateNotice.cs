using System.Numerics;
using Baize.Engine.Scene;
using Baize.Engine.UI;
using Baize.Game.Matchmaking;

namespace Baize.Game.Content;

/// <summary>
/// The notice that a later version is published: its text, an update button (only when the link may be
/// opened) and a close button. It opens once title data has named a later version, until it is closed.
/// </summary>
public sealed class UpdateNotice : Component
{
    public const string PanelName = "UpdatePanel";

    private readonly ContentHub _content;
    private Panel? _panel;
    private Text? _message;
    private Button? _update;

    public UpdateNotice(ContentHub content) => _content = content;

    /// <summary>Builds the (hidden) notice into the active scene with the watcher that opens it.</summary>
    public static UpdateNotice Build(ContentHub content, int sortOrder)
    {
        var panel = UiBits.Dialog(PanelName, new Vector2(640, 320), sortOrder, out var card);
        UiBits.Label("UpdateTitle", "Update", new Vector2(0, 115), new Vector2(560, 56), card, 40f, ScreenColors.Gold);
        var message = UiBits.Label("UpdateMessageText", "", new Vector2(0, 25), new Vector2(580, 110), card, 28f);
        var update = UiBits.Button("UpdateButton", "Update", new Vector2(-130, -110), new Vector2(220, 60), card, ScreenColors.ButtonGreen);
        var close = UiBits.Button("UpdateCloseButton", "Close", new Vector2(130, -110), new Vector2(220, 60), card, ScreenColors.ButtonGrey);
        panel.Hide();
        var notice = (UpdateNotice)new SceneObject("UpdateNotice").AddComponent(new UpdateNotice(content));
        notice._panel = panel;
        notice._message = message;
        notice._update = update;
        update.OnClick.AddListener(content.OpenUpdateLink);
        close.OnClick.AddListener(notice.Close);
        return notice;
    }

    public bool IsOpen => _panel?.Visible == true;

    protected override void Update()
    {
        if (_panel is null || IsOpen || _content.UpdateDismissed || _content.Update is not { } offer) return;
        _message!.Content = offer.Message;
        // Without a link that may be opened there is nothing for the button to do, so it is not shown.
        _update!.SceneObject.SetActive(offer.Link is not null);
        _panel.Show();
    }

    public void Close()
    {
        _content.UpdateDismissed = true;
        _panel?.Hide();
    }
}
