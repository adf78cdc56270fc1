/*
 * Replays a stored login when the login scene opens. Start clears the old session, then either
 * passes the stored account type to AttemptLogin or shows the login screen. AttemptLogin and
 * VerifyLogin call each other in turn until the backend reports a session or loginRetryCount
 * reaches its limit.
 */
using System.Collections;
using Baize.Engine.Logging;
using Baize.Engine.Routines;
using Baize.Engine.Scene;
using Baize.Game.Core;

namespace Baize.Game.Account;

/// <summary>Runs once when the login scene opens: replays a stored login, with a bounded number of checks.</summary>
public sealed class StartScriptController : Component
{
    public const int maxLoginRetries = 3;

    public int loginRetryCount { get; private set; }

    protected override void Start()
    {
        Log.Info("START SCRIPT - Initializing App");
        // Comes before any login, so that the reset cannot wipe values a new login has just
        // loaded.
        CleanupGameData();
        var settings = World.Settings;
        if (settings.HasKey(StoredKeys.LoggedType))
        {
            var type = settings.GetString(StoredKeys.LoggedType);
            Log.Info("User Logged Type: " + type);
            FacebookManager.Instance?.showLoadingCanvas();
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
        var manager = PlayFabManager.Instance;
        switch (loggedType)
        {
            case StoredKeys.Guest:
                manager?.Login();
                break;
            case StoredKeys.EmailAccountType:
                manager?.LoginWithEmailAccount();
                break;
            // Returns without starting VerifyLogin, as no login was sent that could be checked.
            default:
                Log.Warning("Unknown LoggedType. Redirecting to Login.");
                ShowLoginScreen();
                return;
        }
        StartRoutine(VerifyLogin());
    }

    public void CheckLoginStatus() => StartRoutine(VerifyLogin());

    /// <summary>
    /// Looks for a session 2 s after each attempt. With three failures the count goes 1, 2, 3:
    /// attempts start at about 0, 2 and 4 s, and the login screen appears at about 6 s.
    /// </summary>
    private IEnumerator VerifyLogin()
    {
        yield return WaitInstruction.Seconds(2);
        if (PlayFabManager.Instance?.Backend.HasSession == true)
        {
            Log.Info("Login successful!");
            loginRetryCount = 0;
            yield break;
        }
        Log.Warning("Login failed. Retrying...");
        loginRetryCount++;
        if (loginRetryCount >= maxLoginRetries)
        {
            Log.Error("Max login retries reached. Redirecting to Login.");
            ShowLoginScreen();
            yield break;
        }
        AttemptLogin(World.Settings.GetString(StoredKeys.LoggedType));
    }

    public void ShowLoginScreen() => FacebookManager.Instance?.ShowLoginScreen();

    public bool IsSessionValid() =>
        PlayFabManager.Instance is { } m && (m.Backend.HasSession || m.Realtime.IsConnected);

    public void CleanupGameData()
    {
        Log.Info("Performing Cleanup...");
        var gm = GameManager.Instance;
        // The avatar and coins are profile fields that resetAllData keeps, so they are cleared
        // here.
        gm.avatarMy = null;
        PlayFabManager.Instance?.Realtime.Disconnect();
        gm.resetAllData();
        gm.coinsCount = 0;
        Log.Info("Cleanup Complete.");
    }
}
