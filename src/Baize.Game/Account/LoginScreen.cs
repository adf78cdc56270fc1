/*
 * Creates the login scene's interface in code and returns one object holding the widgets that
 * others need later. Build lays out the backdrop, splash, login panel and four dialogs, wires each
 * button to the coordinator or the session, then hides everything that must not show at the start.
 * It keeps no logic of its own: after Build, LoginCoordinator shows, hides, reads and clears the
 * widgets. The caller has to pass the result to LoginCoordinator.Bind before the buttons can move
 * between panels.
 */
using System.Numerics;
using Baize.Engine.Scene;
using Baize.Engine.UI;
using Baize.Game.Matchmaking;

namespace Baize.Game.Account;

/// <summary>The login scene's panels and dialogs, built as data the desktop draws.</summary>
public sealed class LoginScreen
{
    /// <summary>
    /// Only Build can create an instance, and it sets every property, so the null! defaults are
    /// never seen by a caller.
    /// </summary>
    private LoginScreen() { }

    public Panel SplashPanel { get; private init; } = null!;
    public Panel LoginPanel { get; private init; } = null!;
    public Panel EmailLoginDialog { get; private init; } = null!;
    public Panel RegisterDialog { get; private init; } = null!;
    public Panel ForgotPasswordDialog { get; private init; } = null!;
    public Panel ConnectionLostDialog { get; private init; } = null!;
    public InputField LoginEmail { get; private init; } = null!;
    public InputField LoginPassword { get; private init; } = null!;
    public Text InvalidEmailOrPassword { get; private init; } = null!;
    public InputField RegisterEmail { get; private init; } = null!;
    public InputField RegisterPassword { get; private init; } = null!;
    public InputField RegisterNickname { get; private init; } = null!;
    public Text InvalidInput { get; private init; } = null!;
    public InputField RecoveryEmail { get; private init; } = null!;
    public Text RecoveryInfo { get; private init; } = null!;
    public Button GuestButton { get; private init; } = null!;

    /// <summary>Builds the screens into the active scene; the buttons call into <paramref name="owner"/> and <paramref name="session"/>.</summary>
    public static LoginScreen Build(LoginCoordinator owner, SessionService session)
    {
        var backdrop = Ui.CreatePanel("LoginBackdrop", Vector2.Zero, new Vector2(1280, 720), null, ScreenColors.Backdrop);
        // The backdrop fills the whole 1280 by 720 area and is decoration only, so it is kept from
        // receiving pointer input.
        backdrop.RaycastTarget = false;
        UiBits.Block("LoginRail", new Vector2(0, -330), new Vector2(1280, 60), backdrop.SceneObject, ScreenColors.Wood);

        var splash = Ui.CreatePanel("SplashPanel", Vector2.Zero, new Vector2(1280, 720), null, ScreenColors.Backdrop);
        // The sort orders form a stack: login panel 2, splash 5, form dialogs 10, connection-lost
        // dialog 20. Build leaves both the splash and the login panel visible, and the splash
        // covers the login panel until the coordinator hides it. Keep this ranking when adding a
        // panel.
        splash.GetComponent<UiRect>()!.SortOrder = 5;
        UiBits.Label("SplashTitle", "BAIZE", new Vector2(0, 80), new Vector2(800, 140), splash.SceneObject, 120f, ScreenColors.Gold);
        UiBits.Label("SplashSubtitle", "8-ball and 9-ball online", new Vector2(0, -10), new Vector2(800, 50), splash.SceneObject, 30f, ScreenColors.TextMuted);
        UiBits.Label("SplashLoading", "Connecting…", new Vector2(0, -150), new Vector2(600, 40), splash.SceneObject, 26f);

        var login = Ui.CreatePanel("LoginPanel", Vector2.Zero, new Vector2(560, 480), null, ScreenColors.PanelDark);
        login.GetComponent<UiRect>()!.SortOrder = 2;
        UiBits.Label("LoginTitle", "BAIZE", new Vector2(0, 170), new Vector2(500, 100), login.SceneObject, 86f, ScreenColors.Gold);
        UiBits.Label("LoginSubtitle", "Play pool for real stakes", new Vector2(0, 100), new Vector2(500, 40), login.SceneObject, 26f, ScreenColors.TextMuted);
        // Despite its object name, this button starts the guest login. GuestLogin ignores further
        // presses while one is under way, so the button needs no disabling here.
        var guest = UiBits.Button("FbLoginButton", "Play as guest", new Vector2(0, 10), new Vector2(420, 76), login.SceneObject, ScreenColors.ButtonGreen, 30f);
        guest.OnClick.AddListener(owner.GuestLogin);
        UiBits.Button("EmailLoginButton", "Log in with e-mail", new Vector2(0, -90), new Vector2(420, 76), login.SceneObject, ScreenColors.ButtonBlue, 30f)
            .OnClick.AddListener(owner.IDLoginButtonPressed);
        UiBits.Label("LoginFooter", "A guest account stays on this computer", new Vector2(0, -190), new Vector2(500, 36), login.SceneObject, 20f, ScreenColors.TextMuted);

        // Dialog returns the panel, used to show and hide the whole, and hands out the card, which
        // is the parent for the contents. The other dialogs are built the same way.
        var email = UiBits.Dialog("EmailLoginDialog", new Vector2(600, 500), 10, out var emailCard);
        UiBits.Label("EmailLoginTitle", "Log in", new Vector2(0, 200), new Vector2(500, 60), emailCard, 42f, ScreenColors.Gold);
        var loginEmail = UiBits.Field("LoginEmailInput", "E-mail", new Vector2(0, 110), emailCard, InputContentType.EmailAddress, 254);
        var loginPassword = UiBits.Field("LoginPasswordInput", "Password", new Vector2(0, 40), emailCard, InputContentType.Password, 128);
        // The wording is fixed here, so the coordinator only switches this label on and off. The
        // registration and recovery labels start empty instead and receive their text together
        // with their visibility.
        var invalidLogin = UiBits.Label("InvalidEmailOrPasswordLabel", "Invalid e-mail or password", new Vector2(0, -15), new Vector2(500, 34), emailCard, 22f, ScreenColors.Warning);
        // Buttons that submit a form call the session directly, while those that open or close
        // dialogs call the coordinator.
        UiBits.Button("LoginWithEmailButton", "Log in", new Vector2(0, -75), new Vector2(420, 64), emailCard, ScreenColors.ButtonGreen)
            .OnClick.AddListener(session.LoginWithEmailAccount);
        // This button and the next share a row: centred at -110 and 110 with a width of 200, they
        // leave a gap of 20 between them.
        UiBits.Button("ShowRegisterButton", "Create account", new Vector2(-110, -160), new Vector2(200, 54), emailCard, ScreenColors.ButtonBlue, 22f)
            .OnClick.AddListener(owner.ShowRegisterDialog);
        UiBits.Button("ShowForgotPasswordButton", "Forgot password?", new Vector2(110, -160), new Vector2(200, 54), emailCard, ScreenColors.ButtonGrey, 22f)
            .OnClick.AddListener(owner.ShowForgetPasswordDialog);
        UiBits.Button("CloseLoginDialogButton", "X", new Vector2(260, 210), new Vector2(56, 56), emailCard, ScreenColors.ButtonRed)
            .OnClick.AddListener(owner.CloseLoginDialog);

        var register = UiBits.Dialog("RegisterDialog", new Vector2(600, 540), 10, out var registerCard);
        UiBits.Label("RegisterTitle", "Create account", new Vector2(0, 220), new Vector2(500, 60), registerCard, 42f, ScreenColors.Gold);
        var regEmail = UiBits.Field("RegisterEmailInput", "E-mail", new Vector2(0, 130), registerCard, InputContentType.EmailAddress, 254);
        // The 6 in this prompt repeats EmailAddressRules.MinimumPasswordLength as plain text, so
        // change both together or the prompt will promise a different limit from the one checked.
        var regPassword = UiBits.Field("RegisterPasswordInput", "Password (6 or more characters)", new Vector2(0, 60), registerCard, InputContentType.Password, 128);
        // The field itself does not insist on an entry; EmailAddressRules.IsValidRegistration is
        // what refuses an empty nickname.
        var regNick = UiBits.Field("RegisterNicknameInput", "Nickname", new Vector2(0, -10), registerCard, InputContentType.Standard, 24);
        var invalidInput = UiBits.Label("InvalidInputLabel", "", new Vector2(0, -70), new Vector2(560, 34), registerCard, 18f, ScreenColors.Warning);
        UiBits.Button("RegisterButton", "Register", new Vector2(0, -140), new Vector2(420, 64), registerCard, ScreenColors.ButtonGreen)
            .OnClick.AddListener(session.RegisterNewAccountWithID);
        UiBits.Button("CloseRegisterDialogButton", "X", new Vector2(260, 230), new Vector2(56, 56), registerCard, ScreenColors.ButtonRed)
            .OnClick.AddListener(owner.CloseRegisterDialog);

        var forgot = UiBits.Dialog("ForgotPasswordDialog", new Vector2(600, 400), 10, out var forgotCard);
        UiBits.Label("ForgotPasswordTitle", "Reset password", new Vector2(0, 150), new Vector2(500, 60), forgotCard, 42f, ScreenColors.Gold);
        var recoveryEmail = UiBits.Field("RecoveryEmailInput", "E-mail", new Vector2(0, 60), forgotCard, InputContentType.EmailAddress, 254);
        // Stays empty until SetRecoveryInfo supplies a message, and CloseForgetPasswordDialog
        // hides it again.
        var info = UiBits.Label("RecoveryInfoLabel", "", new Vector2(0, 0), new Vector2(560, 34), forgotCard, 20f, ScreenColors.TextMuted);
        UiBits.Button("SendRecoveryButton", "Send reset link", new Vector2(0, -80), new Vector2(420, 64), forgotCard, ScreenColors.ButtonGreen)
            .OnClick.AddListener(session.ResetPassword);
        UiBits.Button("CloseForgotPasswordButton", "X", new Vector2(260, 160), new Vector2(56, 56), forgotCard, ScreenColors.ButtonRed)
            .OnClick.AddListener(owner.CloseForgetPasswordDialog);

        // Ranks above the form dialogs because ShowConnectionLost does not close an open form;
        // this dialog has to appear over it. Its OK button then leads back to the login or
        // registration form, or to the login panel when neither is open.
        var lost = UiBits.Dialog("ConnectionLostDialog", new Vector2(560, 300), 20, out var lostCard);
        UiBits.Label("ConnectionLostTitle", "Connection lost", new Vector2(0, 90), new Vector2(500, 60), lostCard, 40f, ScreenColors.Warning);
        UiBits.Label("ConnectionLostText", "The game server could not be reached.", new Vector2(0, 20), new Vector2(520, 40), lostCard, 24f);
        UiBits.Button("ConnectionLostOkButton", "OK", new Vector2(0, -80), new Vector2(240, 64), lostCard, ScreenColors.ButtonBlue)
            .OnClick.AddListener(owner.CloseConnectionLost);

        // The splash and login panel are left out on purpose, as they are what the scene opens
        // with.
        foreach (var hidden in new[] { email, register, forgot, lost }) hidden.Hide();
        // Hiding a dialog does not settle the state of its labels. IDLoginButtonPressed merely
        // shows the dialog, so without this line the first opening would already display the
        // invalid-login warning. The next two labels are switched off for the same reason, to stay
        // out of sight until there is a message.
        invalidLogin.SceneObject.SetActive(false);
        invalidInput.SceneObject.SetActive(false);
        info.SceneObject.SetActive(false);
        // Nothing is registered here. Until the caller binds this object, the coordinator keeps
        // working with the previous screen, or with none.
        return new LoginScreen
        {
            SplashPanel = splash,
            LoginPanel = login,
            EmailLoginDialog = email,
            RegisterDialog = register,
            ForgotPasswordDialog = forgot,
            ConnectionLostDialog = lost,
            LoginEmail = loginEmail,
            LoginPassword = loginPassword,
            InvalidEmailOrPassword = invalidLogin,
            RegisterEmail = regEmail,
            RegisterPassword = regPassword,
            RegisterNickname = regNick,
            InvalidInput = invalidInput,
            RecoveryEmail = recoveryEmail,
            RecoveryInfo = info,
            GuestButton = guest,
        };
    }
}
