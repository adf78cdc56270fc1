/*
 * Hides each complete entry's panel at start and wires its two buttons, so entries must be in the
 * list before Start runs.
 */
using Baize.Engine.Logging;
using Baize.Engine.Scene;
using Baize.Engine.UI;

namespace Baize.Game.Account;

/// <summary>Generic panels opened and closed by a button pair each.</summary>
public sealed class PanelManager : Component
{
    public sealed record Entry(Panel? panel, Button? openButton, Button? closeButton);

    public List<Entry> panels { get; } = new();

    protected override void Start()
    {
        foreach (var entry in panels)
        {
            // An entry lacking any of its three parts is logged and skipped whole: its panel is
            // not hidden and no button is wired, while later entries still work.
            if (entry.panel is null || entry.openButton is null || entry.closeButton is null)
            {
                Log.Warning("Panel, open button, or close button is missing in PanelManager.");
                continue;
            }
            var panel = entry.panel;
            panel.Hide();
            entry.openButton.OnClick.AddListener(() => OpenPanel(panel));
            entry.closeButton.OnClick.AddListener(() => ClosePanel(panel));
        }
    }

    public static void OpenPanel(Panel? panel) => panel?.Show();

    public static void ClosePanel(Panel? panel) => panel?.Hide();
}
