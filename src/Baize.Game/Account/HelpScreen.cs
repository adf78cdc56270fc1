/*
 * Builds the "How to play" dialog and switches its single text area between three fixed pages.
 * Build makes the dialog, attaches this component to its card, creates one tab button per page and
 * leaves the result hidden. Open and the tab buttons go through ShowPage, which finds the page by
 * comparing its name with the tab labels, then swaps the text and recolours the tabs. Build must
 * run first, since it fills the fields the other methods use.
 */
using System.Numerics;
using Baize.Engine.Scene;
using Baize.Engine.UI;
using Baize.Game.Matchmaking;

namespace Baize.Game.Account;

/// <summary>The help dialog: one page for the controls, one for each game's rules as the match judges them.</summary>
public sealed class HelpScreen : Component
{
    public const string DialogName = "HelpDialog";

    /// <summary>
    /// Line breaks and the three-space indents of continued lines are written by hand. The longest
    /// pages have twelve lines, which leaves 30 units for each in the 360-unit body label at text
    /// size 21, so check the fit when adding lines.
    /// </summary>
    public const string ControlsPage =
        "Aim: the cue points where the mouse rests on the cloth. Click the cloth to hold the aim\n" +
        "   (click again to let it follow); arrows or the wheel turn it finely, Shift finer.\n" +
        "   Dragging on the cloth turns the cue with your drag, as a finger does, and holds it.\n" +
        "Shoot: press the handle of the power bar on the left, pull it down and let go.\n" +
        "   The further you pull, the harder the shot.\n" +
        "Spin: press the cue-ball picture, then press where the cue should strike the ball.\n" +
        "Ball in hand: drag the white ball to where you want it, then aim and shoot.\n" +
        "Called pocket: on tables that ask for it, press a pocket's button before you shoot.\n" +
        "\n" +
        "Keys: Tab moves to the next field, Enter confirms a form,\n" +
        "   Escape closes a dialog; on the main menu it asks whether to quit,\n" +
        "   in practice whether to leave the match (the Menu button does too).";

    public const string EightBallPage =
        "Solids are 1 to 7, stripes 9 to 15. The black 8 belongs to nobody.\n" +
        "Open table: hit any ball. Pot balls of one kind only and that kind is yours;\n" +
        "   one of each leaves the table open.\n" +
        "Once the groups are set, the cue ball must hit one of your own balls first.\n" +
        "With all seven of yours down, hit the 8 first and pot it to win.\n" +
        "Potting the 8 too early, or fouling on the shot that pots it, loses the match.\n" +
        "On tables that ask for it, the 8 must go in the pocket you called,\n" +
        "   and on the top tables every ball counts only in its called pocket.\n" +
        "Fouls: potting the cue ball (your opponent gets ball in hand), hitting no ball,\n" +
        "   hitting the wrong ball first, or no ball reaching a cushion after the hit.\n" +
        "You keep shooting while you pot your own balls without a foul.\n" +
        "A miss, a foul or a clock that runs out passes the turn.";

    public const string NineBallPage =
        "Balls 1 to 9. The cue ball must always hit the lowest ball on the table first.\n" +
        "Any ball potted on a legal shot counts, and you shoot again.\n" +
        "Pot the 9 on a legal shot to win, on the break or by a combination too.\n" +
        "On tables that ask for it, the 9 must go in the called pocket unless another ball\n" +
        "   went down legally first on that shot; elsewhere it is a foul and comes back.\n" +
        "Fouls: potting the cue ball, hitting no ball, hitting the wrong ball first,\n" +
        "   or no ball reaching a cushion after the hit.\n" +
        "A 9 potted on a foul comes back to its spot.\n" +
        "After a potted cue ball or a 9 in the wrong pocket your opponent has ball in hand.\n" +
        "A miss, a foul or a clock that runs out passes the turn.";

    /// <summary>
    /// Pairs each tab button with its page text, in display order. The page name is not stored,
    /// because the button's own label serves as the key.
    /// </summary>
    private readonly List<(Button Tab, string Page)> _tabs = new();
    private Text _body = null!;

    public Panel Dialog { get; private set; } = null!;

    /// <summary>Which page shows: "Controls", "8-ball" or "9-ball".</summary>
    public string CurrentPage { get; private set; } = "Controls";

    /// <summary>Builds the dialog, hidden, into the active scene.</summary>
    public static HelpScreen Build(int sortOrder)
    {
        var dialog = UiBits.Dialog(DialogName, new Vector2(1040, 620), sortOrder, out var card);
        var help = card.AddComponent<HelpScreen>();
        help.Dialog = dialog;
        UiBits.Label("HelpTitle", "How to play", new Vector2(0, 255), new Vector2(600, 60), card, 40f, ScreenColors.Gold);
        var pages = new[] { ("Controls", ControlsPage), ("8-ball", EightBallPage), ("9-ball", NineBallPage) };
        for (var i = 0; i < pages.Length; i++)
        {
            // Declared inside the loop so that each click listener captures its own name; a
            // listener using i would see its final value, 3, by the time of a click.
            var (name, text) = pages[i];
            // The hyphen is dropped from the object name only, so "8-ball" gives "Help8ballTab"
            // with the label "8-ball". The tabs sit at x = -220, 0 and 220, and a width of 200
            // leaves gaps of 20.
            var tab = UiBits.Button("Help" + name.Replace("-", "", StringComparison.Ordinal) + "Tab", name, new Vector2(-220 + i * 220, 185), new Vector2(200, 54),
                card, ScreenColors.ButtonGrey, 24f);
            tab.OnClick.AddListener(() => help.ShowPage(name));
            help._tabs.Add((tab, text));
        }
        help._body = UiBits.Label("HelpBody", "", new Vector2(0, -45), new Vector2(960, 360), card, 21f, alignment: TextAlignment.TopLeft);
        var close = UiBits.Button("CloseHelpButton", "Close", new Vector2(0, -255), new Vector2(220, 60), card, ScreenColors.ButtonBlue);
        close.Cancels = true;
        close.OnClick.AddListener(help.Close);
        // The tabs were created grey and the body empty, so this first call fills and colours
        // them; it needs both _tabs and _body in place.
        help.ShowPage("Controls");
        dialog.Hide();
        return help;
    }

    /// <summary>
    /// Starts again at the controls, whichever page was showing when the dialog was closed.
    /// </summary>
    public void Open()
    {
        ShowPage("Controls");
        Dialog.Show();
    }

    public void Close() => Dialog.Hide();

    /// <summary>
    /// The name must equal a tab label exactly, case included, because only a matching tab supplies
    /// text for the body.
    /// </summary>
    public void ShowPage(string page)
    {
        foreach (var (tab, text) in _tabs)
        {
            var chosen = tab.Label == page;
            if (chosen) _body.Content = text;
            if (tab.GetComponent<Image>() is { } image) image.Color = chosen ? ScreenColors.ButtonGreen : ScreenColors.ButtonGrey;
        }
        CurrentPage = page;
    }
}
