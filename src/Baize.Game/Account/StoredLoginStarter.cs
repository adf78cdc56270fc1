/*
 * Tries to bring a returning player back in without showing the login form. Start clears leftover
 * game state, then hands the stored login type to AttemptLogin, which begins the login and starts
 * VerifyLogin. That routine waits, looks for a session on the backend, and either stops or calls
 * AttemptLogin again, until LoginRetryCount reaches its limit and the login screen is shown.
 */
using System.Collections;
using Baize.Engine.Logging;
using Baize.Engine.Routines;
using Baize.Engine.Scene;
using Baize.Game.Core;

namespace Baize.Game.Account;

/// <summary>Runs once when the login scene opens: replays a stored login, with a bounded number of checks.</summary>
public sealed class StoredLoginStarter : Component
{
    /// <summary>
    /// Counts failed checks, the first included: three logins are sent about two seconds apart, and
    /// the third failed check gives up after about six seconds.
    /// </summary>
    public const int MaxLoginRetries = 3;

    private readonly SessionService _session;
    private readonly GameManager _game;

    public StoredLoginStarter(SessionService session, GameManager game)
    {
        _session = session;
        _game = game;
    }

    /// <summary>
    /// Goes back to zero only when a check finds a session, so it keeps its value after the retries
    /// are used up.
    /// </summary>
    public int LoginRetryCount { get; private set; }

    protected override void Start()
    {
        Log.Info("START SCRIPT - Initializing App");
        // Has to come before the login attempt, since it disconnects the realtime link and resets
        // the data a new login would fill.
        CleanupGameData();
        var settings = World.Settings;
        if (settings.HasKey(StoredKeys.LoggedType))
        {
            var type = settings.GetString(StoredKeys.LoggedType);
            Log.Info("User Logged Type: " + type);
            _session.LoginScreen?.ShowLoadingCanvas();
            AttemptLogin(type);
        }
        else
        {
            Log.Info("No previous login found. Showing login screen.");
            ShowLoginScreen();
        }
    }

    public void AttemptLogin(string loggedType)
    {
        switch (loggedType)
        {
            case StoredKeys.Guest:
                _session.Login();
                break;
            case StoredKeys.EmailAccountType:
                _session.LoginWithEmailAccount();
                break;
            default:
                Log.Warning("Unknown LoggedType. Redirecting to Login.");
                ShowLoginScreen();
                // Leaves before VerifyLogin starts, as no login was sent that could be checked.
                return;
        }
        StartRoutine(VerifyLogin());
    }

    public void CheckLoginStatus() => StartRoutine(VerifyLogin());

    private IEnumerator VerifyLogin()
    {
        yield return WaitInstruction.Seconds(2);
        if (_session.Backend.HasSession)
        {
            Log.Info("Login successful!");
            LoginRetryCount = 0;
            yield break;
        }
        Log.Warning("Login failed. Retrying...");
        LoginRetryCount++;
        if (LoginRetryCount >= MaxLoginRetries)
        {
            Log.Error("Max login retries reached. Redirecting to Login.");
            ShowLoginScreen();
            yield break;
        }
        // Reads the type again, so one changed during the wait is used.
        AttemptLogin(World.Settings.GetString(StoredKeys.LoggedType));
    }

    public void ShowLoginScreen() => _session.LoginScreen?.ShowLoginScreen();

    public bool IsSessionValid() => _session.Backend.HasSession || _session.Realtime.IsConnected;

    public void CleanupGameData()
    {
        Log.Info("Performing Cleanup...");
        var gm = _game;
        gm.AvatarMy = null;
        _session.Realtime.Disconnect();
        gm.ResetAllData();
        gm.CoinsCount = 0;
        Log.Info("Cleanup Complete.");
    }
}
