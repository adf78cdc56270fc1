using System.Numerics;
using Baize.Engine.Scene;
using Baize.Engine.UI;
using Baize.Game.Matchmaking;

namespace Baize.Game.Account;

/// <summary>
/// "Quit Baize?" with Quit and Cancel. It opens from the menu's Quit button, or from the back key
/// (Escape) while the main menu is showing and no other dialog took the key.
/// </summary>
public sealed class QuitDialog : Component
{
    public const string DialogName = "QuitDialog";

    public Panel Dialog { get; private set; } = null!;

    /// <summary>The back key opens the dialog only while this is shown (the main menu's panel).</summary>
    public SceneObject? OpensOnBackFrom { get; set; }

    /// <summary>Builds the dialog, hidden; the component goes on <paramref name="keeper"/>, an object that stays active.</summary>
    public static QuitDialog Build(SceneObject keeper, int sortOrder)
    {
        var quit = keeper.AddComponent<QuitDialog>();
        var dialog = UiBits.Dialog(DialogName, new Vector2(520, 260), sortOrder, out var card);
        quit.Dialog = dialog;
        UiBits.Label("QuitTitle", "Quit Baize?", new Vector2(0, 70), new Vector2(460, 60), card, 40f, ScreenColors.Gold);
        UiBits.Button("QuitConfirmButton", "Quit", new Vector2(-110, -60), new Vector2(200, 60), card, ScreenColors.ButtonRed)
            .OnClick.AddListener(quit.Quit);
        var cancel = UiBits.Button("QuitCancelButton", "Cancel", new Vector2(110, -60), new Vector2(200, 60), card, ScreenColors.ButtonGrey);
        cancel.Cancels = true;
        cancel.OnClick.AddListener(quit.Close);
        dialog.Hide();
        return quit;
    }

    public void Open() => Dialog.Show();

    public void Close() => Dialog.Hide();

    public void Quit()
    {
        Dialog.Hide();
        World.RequestQuit();
    }

    protected override void Update()
    {
        if (World.Input.BackPressed && !Dialog.Visible && OpensOnBackFrom is { ActiveInHierarchy: true }) Open();
    }
}
