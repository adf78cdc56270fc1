/*
 * Hides each complete entry's panel at Start and attaches listeners that show it from one button
 * and hide it from the other.
 */
using Baize.Engine.Logging;
using Baize.Engine.Scene;
using Baize.Engine.UI;

namespace Baize.Game.Account;

/// <summary>Generic panels opened and closed by a button pair each.</summary>
public sealed class PanelManager : Component
{
    public sealed record Entry(Panel? Panel, Button? OpenButton, Button? CloseButton);

    /// <summary>
    /// Must be filled before Start runs; entries added later get no listeners.
    /// </summary>
    public List<Entry> Panels { get; } = new();

    protected override void Start()
    {
        foreach (var entry in Panels)
        {
            // An incomplete entry is logged and skipped, so the remaining ones still work.
            if (entry.Panel is null || entry.OpenButton is null || entry.CloseButton is null)
            {
                Log.Warning("Panel, open button, or close button is missing in PanelManager.");
                continue;
            }
            var panel = entry.Panel;
            panel.Hide();
            entry.OpenButton.OnClick.AddListener(() => OpenPanel(panel));
            entry.CloseButton.OnClick.AddListener(() => ClosePanel(panel));
        }
    }

    public static void OpenPanel(Panel? panel) => panel?.Show();

    public static void ClosePanel(Panel? panel) => panel?.Hide();
}
