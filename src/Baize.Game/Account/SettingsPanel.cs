/*
 * Lets the player change sound, volume and window mode. Build creates the controls once, wires
 * their handlers and leaves the dialog hidden; Open fills the controls from World.Preferences and
 * then shows it. Each change handler alters one preference and goes through SaveAndRefresh, which
 * saves and then redraws the whole dialog. The preferences are the only record of the choices, so
 * the controls are written from them and never read back.
 */
using System.Globalization;
using System.Numerics;
using Baize.Engine.Scene;
using Baize.Engine.UI;
using Baize.Game.Matchmaking;

namespace Baize.Game.Account;

/// <summary>
/// The settings dialog: sound on or off, its volume, windowed or full screen. Every change is saved at
/// once in the machine's preferences; the desktop applies them each frame.
/// </summary>
public sealed class SettingsPanel : Component
{
    public const string DialogName = "SettingsDialog";

    private Button _sound = null!;
    private Button _quieter = null!;
    private Button _louder = null!;
    private Text _volume = null!;
    private Button _window = null!;

    public Panel Dialog { get; private set; } = null!;

    /// <summary>Builds the dialog, hidden, into the active scene.</summary>
    public static SettingsPanel Build(int sortOrder)
    {
        // The component sits on the card inside the dialog, while Dialog holds the outer panel,
        // the one that Open and Close show and hide.
        var dialog = UiBits.Dialog(DialogName, new Vector2(600, 440), sortOrder, out var card);
        var panel = card.AddComponent<SettingsPanel>();
        panel.Dialog = dialog;
        UiBits.Label("SettingsTitle", "Settings", new Vector2(0, 165), new Vector2(500, 60), card, 40f, ScreenColors.Gold);

        UiBits.Label("SoundCaption", "Sound", new Vector2(-150, 80), new Vector2(200, 50), card, 28f, alignment: TextAlignment.Left);
        // The label starts empty because Refresh supplies it. The volume text and the window
        // button work the same way, so Refresh has to run before the dialog is seen.
        panel._sound = UiBits.Button("SoundButton", "", new Vector2(130, 80), new Vector2(220, 58), card, ScreenColors.ButtonGreen);
        panel._sound.OnClick.AddListener(panel.ToggleSound);

        UiBits.Label("VolumeCaption", "Volume", new Vector2(-150, 0), new Vector2(200, 50), card, 28f, alignment: TextAlignment.Left);
        panel._quieter = UiBits.Button("VolumeDownButton", "-", new Vector2(45, 0), new Vector2(58, 58), card, ScreenColors.ButtonBlue, 32f);
        panel._quieter.OnClick.AddListener(() => panel.ChangeVolume(-1));
        panel._volume = UiBits.Label("VolumeText", "", new Vector2(130, 0), new Vector2(100, 50), card, 28f);
        panel._louder = UiBits.Button("VolumeUpButton", "+", new Vector2(215, 0), new Vector2(58, 58), card, ScreenColors.ButtonBlue, 32f);
        panel._louder.OnClick.AddListener(() => panel.ChangeVolume(+1));

        UiBits.Label("WindowCaption", "Window", new Vector2(-150, -80), new Vector2(200, 50), card, 28f, alignment: TextAlignment.Left);
        panel._window = UiBits.Button("WindowModeButton", "", new Vector2(130, -80), new Vector2(220, 58), card, ScreenColors.ButtonBlue);
        panel._window.OnClick.AddListener(panel.ToggleFullScreen);

        var done = UiBits.Button("CloseSettingsButton", "Done", new Vector2(0, -170), new Vector2(220, 60), card, ScreenColors.ButtonGrey);
        done.Cancels = true;
        done.OnClick.AddListener(panel.Close);
        dialog.Hide();
        return panel;
    }

    public void Open()
    {
        // Filling comes before showing, so the first sight of the dialog has real labels, and
        // preferences changed elsewhere since the last opening are picked up.
        Refresh();
        Dialog.Show();
    }

    public void Close() => Dialog.Hide();

    public void ToggleSound()
    {
        var p = World.Preferences;
        p.SoundOn = !p.SoundOn;
        SaveAndRefresh();
    }

    /// <summary>One step quieter (-1) or louder (+1).</summary>
    public void ChangeVolume(int steps)
    {
        var p = World.Preferences;
        // Adds a signed number of steps to the stored volume. For the dialog's own buttons the
        // ends of the range are kept by Refresh, which disables the one that has nowhere further
        // to go.
        p.Volume += steps * Baize.Engine.Platform.Settings.Preferences.VolumeStep;
        SaveAndRefresh();
    }

    public void ToggleFullScreen()
    {
        var p = World.Preferences;
        p.FullScreen = !p.FullScreen;
        SaveAndRefresh();
    }

    private void SaveAndRefresh()
    {
        World.Preferences.Save();
        Refresh();
    }

    private void Refresh()
    {
        var p = World.Preferences;
        _sound.Label = p.SoundOn ? "On" : "Off";
        SetColour(_sound, p.SoundOn ? ScreenColors.ButtonGreen : ScreenColors.ButtonGrey);
        // Rounds before the cast, which would otherwise cut a product such as 69.99999 down to 69.
        var percent = (int)MathF.Round(p.Volume * 100f);
        _volume.Content = percent.ToString(CultureInfo.InvariantCulture) + " %";
        _volume.Color = p.SoundOn ? ScreenColors.TextLight : ScreenColors.TextMuted;
        // Compares the rounded percentage, so the buttons agree with the text shown: a volume of
        // 0.004 reads as 0 % and already disables the quieter button. With sound off both are
        // disabled, whatever the volume.
        _quieter.Interactable = p.SoundOn && percent > 0;
        _louder.Interactable = p.SoundOn && percent < 100;
        _window.Label = p.FullScreen ? "Full screen" : "Windowed";
    }

    /// <summary>
    /// Tints the button through its Image component; a button without one keeps its look.
    /// </summary>
    private static void SetColour(Button b, Baize.Engine.Core.Color c)
    {
        if (b.GetComponent<Image>() is { } image) image.Color = c;
    }
}
