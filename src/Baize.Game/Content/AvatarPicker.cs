/*
 * Shows the avatars ContentHub has downloaded as a grid of buttons. Open asks the hub to load its
 * content, and Update then compares the hub's Revision with the one last laid out, rebuilding the
 * grid when they differ. Pressing a button passes the name to the hub, which does the saving.
 */
using System.Numerics;
using Baize.Engine.Scene;
using Baize.Engine.UI;
using Baize.Game.Matchmaking;

namespace Baize.Game.Content;

/// <summary>
/// The avatar picker: the downloaded avatars in rows of five; pressing one stores its name as the
/// player's choice. It lays itself out again whenever more avatars arrive while it is open.
/// </summary>
public sealed class AvatarPicker : Component
{
    public const string PanelName = "AvatarPanel";
    public const string ChoicePrefix = "AvatarChoice_";
    public const int PerRow = 5;

    /// <summary>Three rows fit the card.</summary>
    public const int MaxShown = 15;

    private readonly ContentHub _content;
    private SceneObject? _grid;
    private Text? _status;
    /// <summary>
    /// The hub's Revision last drawn; -1 matches none, as Revision starts at 0 and only grows.
    /// </summary>
    private int _laidOut = -1;

    public AvatarPicker(ContentHub content) => _content = content;

    public Panel Panel { get; private set; } = null!;

    /// <summary>The names shown, in the list's order.</summary>
    public IReadOnlyList<string> Shown { get; private set; } = [];

    public static AvatarPicker Build(ContentHub content, int sortOrder)
    {
        var panel = UiBits.Dialog(PanelName, new Vector2(720, 520), sortOrder, out var card);
        panel.Hide();
        var picker = (AvatarPicker)panel.SceneObject.AddComponent(new AvatarPicker(content));
        picker.Panel = panel;
        UiBits.Label("AvatarTitle", "Choose your avatar", new Vector2(0, 215), new Vector2(600, 56), card, 38f, ScreenColors.Gold);
        picker._grid = Ui.CreateElement("AvatarGrid", new Vector2(0, 20), new Vector2(660, 380), card);
        picker._status = UiBits.Label("AvatarStatus", "", new Vector2(-150, -215), new Vector2(360, 40), card, 22f, ScreenColors.TextMuted);
        UiBits.Button("AvatarCloseButton", "Close", new Vector2(220, -215), new Vector2(200, 56), card, ScreenColors.ButtonGrey, 22f)
            .OnClick.AddListener(panel.Hide);
        return picker;
    }

    public void Open()
    {
        // Does nothing if the hub has already begun its refresh or has no session, so repeated
        // opening is cheap.
        _content.Refresh();
        Panel.Show();
    }

    /// <summary>
    /// Makes the next Update rebuild the grid even if Revision has not moved.
    /// </summary>
    protected override void OnEnable() => _laidOut = -1;

    protected override void Update()
    {
        // Saving takes precedence over the empty-grid messages, and "No avatars" waits until the
        // hub's refresh has ended.
        if (_status is not null)
            _status.Content = _content.Choosing ? "Saving…" : Shown.Count == 0 ? (_content.Refreshed ? "No avatars to choose from" : "Loading…") : "";
        if (_laidOut == _content.Revision || _grid is null) return;
        _laidOut = _content.Revision;
        // Iterates over a copy, because destroying children may change the list being walked.
        foreach (var child in _grid.Children.ToList()) Destroy(child);
        var shown = new List<string>();
        foreach (var name in _content.AvatarNames)
        {
            if (shown.Count == MaxShown) break;
            // A name with no picture yet takes no cell, so the grid has no gaps; when its download
            // is recorded, Revision grows and the grid is rebuilt.
            if (_content.AvatarSprite(name) is not { } sprite) continue;
            var k = shown.Count;
            // Columns are centred on 0 and rows run downwards, by integer division: k = 0 gives
            // (-250, 125), k = 7 gives column 2, row 1, so (0, 0), and k = 14 gives (250, -125).
            var position = new Vector2((k % PerRow - 2) * 125, 125 - k / PerRow * 125);
            var button = Ui.CreateButton(ChoicePrefix + name, "", position, new Vector2(110, 110), _grid);
            button.GetComponent<Image>()!.Sprite = sprite;
            var chosen = name;
            button.OnClick.AddListener(() =>
            {
                // True means the write has started, not that it has landed; a refused choice
                // leaves the panel open.
                if (_content.Choose(chosen)) Panel.Hide();
            });
            shown.Add(name);
        }
        Shown = shown;
    }
}
