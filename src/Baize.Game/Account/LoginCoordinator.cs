/*
 * Moves the login scene between its panels and dialogs, and gives the session the text typed into
 * them. It outlives the scene, so LoginScreen.Build wires the buttons to it and Bind then hands it
 * the new panels. Panel access goes through the Screen property, which yields null once those
 * panels are destroyed, so calls made from another scene change nothing on screen. It also starts
 * random matches for MenuController through the matchmaking service.
 */
using Baize.Engine.Scene;
using Baize.Game.Core;
using Baize.Game.Matchmaking;

namespace Baize.Game.Account;

/// <summary>
/// Owns the login screen's panels and the guest button, and starts random matches from the menu.
/// Kept across scene loads; an account switch destroys it with the session hub.
/// </summary>
public sealed class LoginCoordinator : Component
{
    public const string ObjectName = "LoginCoordinator";

    private static readonly InstanceSlot<LoginCoordinator> _instance = new();
    private readonly SessionService _session;
    private readonly MatchmakingService _matchmaking;
    private readonly GameManager _game;
    /// <summary>
    /// Null until the first Bind, and replaced at each later one. Read it through Screen, since it
    /// can still point at panels that went with their scene.
    /// </summary>
    private LoginScreen? _screen;

    public LoginCoordinator(SessionService session, MatchmakingService matchmaking, GameManager game)
    {
        _session = session;
        _matchmaking = matchmaking;
        _game = game;
    }

    public static LoginCoordinator? Instance => _instance.Value;

    /// <summary>Set while a guest login is under way, so a second press does nothing.</summary>
    public bool LoggedIn { get; set; }

    protected override void Awake()
    {
        // Without the claim the object is neither kept across scene loads nor allowed to set the
        // game's Logged flag.
        if (!_instance.Claim(this)) return;
        SceneObject.DontDestroyOnLoad(SceneObject);
        _game.Logged = true;
    }

    protected override void OnDestroy() => _instance.Release(this);

    /// <summary>The login scene was (re)built: take over its panels.</summary>
    public void Bind(LoginScreen screen) => _screen = screen;

    /// <summary>
    /// The login panel stands for the whole screen: once it is destroyed, the other widgets are
    /// treated as gone too.
    /// </summary>
    private LoginScreen? Screen => _screen is { } s && !s.LoginPanel.IsDestroyed ? s : null;

    /// <summary>
    /// These getters read the fields at the moment of the call and give an empty string when no
    /// login screen is alive.
    /// </summary>
    public string LoginEmailText => Screen?.LoginEmail.Text ?? "";
    public string LoginPasswordText => Screen?.LoginPassword.Text ?? "";
    public string RegisterEmailText => Screen?.RegisterEmail.Text ?? "";
    public string RegisterPasswordText => Screen?.RegisterPassword.Text ?? "";
    public string RegisterNicknameText => Screen?.RegisterNickname.Text ?? "";
    public string RecoveryEmailText => Screen?.RecoveryEmail.Text ?? "";

    public void GuestLogin()
    {
        if (LoggedIn) return;
        // Set before the call, so a press arriving while the login runs is turned away.
        // ShowConnectionLost clears it to allow another try.
        LoggedIn = true;
        _session.Login();
    }

    public void IDLoginButtonPressed()
    {
        Screen?.LoginPanel.Hide();
        Screen?.EmailLoginDialog.Show();
    }

    public void ShowRegisterDialog()
    {
        Screen?.EmailLoginDialog.Hide();
        Screen?.RegisterDialog.Show();
    }

    public void ShowForgetPasswordDialog()
    {
        Screen?.ForgotPasswordDialog.Show();
        Screen?.EmailLoginDialog.Hide();
    }

    /// <summary>
    /// Clears the entries and the warning so that the next opening starts blank.
    /// ShowRegisterDialog, by contrast, leaves the typed e-mail and password in place.
    /// </summary>
    public void CloseLoginDialog()
    {
        if (Screen is not { } s) return;
        s.InvalidEmailOrPassword.SceneObject.SetActive(false);
        s.LoginEmail.Text = "";
        s.LoginPassword.Text = "";
        s.LoginPanel.Show();
        s.EmailLoginDialog.Hide();
    }

    public void CloseRegisterDialog()
    {
        if (Screen is not { } s) return;
        s.RegisterEmail.Text = "";
        s.RegisterPassword.Text = "";
        s.RegisterNickname.Text = "";
        s.InvalidInput.SceneObject.SetActive(false);
        s.LoginPanel.Show();
        s.RegisterDialog.Hide();
    }

    public void CloseForgetPasswordDialog()
    {
        if (Screen is not { } s) return;
        s.RecoveryEmail.Text = "";
        s.RecoveryInfo.SceneObject.SetActive(false);
        s.ForgotPasswordDialog.Hide();
        s.LoginPanel.Show();
    }

    public void ShowLoadingCanvas()
    {
        Screen?.LoginPanel.Hide();
        Screen?.SplashPanel.Show();
    }

    public void ShowLoginScreen()
    {
        Screen?.SplashPanel.Hide();
        Screen?.LoginPanel.Show();
    }

    public void HideSplash() => Screen?.SplashPanel.Hide();

    public void HideLoginPanel() => Screen?.LoginPanel.Hide();

    public void HideRegisterDialog() => Screen?.RegisterDialog.Hide();

    public void SetInvalidEmailOrPasswordVisible(bool visible) => Screen?.InvalidEmailOrPassword.SceneObject.SetActive(visible);

    /// <summary>Shows the invalid-input label with a message, or hides it for null.</summary>
    public void SetInvalidInputMessage(string? message)
    {
        if (Screen is not { } s) return;
        s.InvalidInput.Content = message ?? "";
        // Visibility depends on null alone; an empty string leaves the label active with no text.
        s.InvalidInput.SceneObject.SetActive(message is not null);
    }

    public void SetRecoveryInfo(string? message)
    {
        if (Screen is not { } s) return;
        s.RecoveryInfo.Content = message ?? "";
        s.RecoveryInfo.SceneObject.SetActive(message is not null);
    }

    public void ShowConnectionLost()
    {
        LoggedIn = false;
        Screen?.SplashPanel.Hide();
        Screen?.ConnectionLostDialog.Show();
    }

    public void CloseConnectionLost()
    {
        Screen?.ConnectionLostDialog.Hide();
        // An open login or registration form stays up with its typed text, so a player who lost
        // the connection while registering returns to that form. The login panel comes back only
        // when neither is visible.
        if (Screen?.EmailLoginDialog.Visible != true && Screen?.RegisterDialog.Visible != true) Screen?.LoginPanel.Show();
    }

    /// <summary>Fills the versus screen and starts the random search at the selected table.</summary>
    public void StartRandomGame()
    {
        // The table and stake must already be chosen, as StartQuickGameAtTable does by setting
        // them on the game manager. A missing menu or player card is skipped, and the search
        // starts regardless.
        MenuController.Instance?.ShowVersusScreen();
        var mine = SceneObject.FindObjectOfType<LocalPlayerCard>();
        mine?.MatchPlayer();
        mine?.SetBackButton(true);
        _matchmaking.JoinRoomAndStartGame();
    }

    /// <summary>
    /// Removes the whole scene object, not just this component; OnDestroy then releases the
    /// instance slot. MenuController.SwitchUser relies on this when it ends the session.
    /// </summary>
    public void Destroy() => Destroy(SceneObject);
}
