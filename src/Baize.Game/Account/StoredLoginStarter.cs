using System.Collections;
using Baize.Engine.Logging;
using Baize.Engine.Routines;
using Baize.Engine.Scene;
using Baize.Game.Core;

namespace Baize.Game.Account;

/// <summary>Runs once when the login scene opens: replays a stored login, with a bounded number of checks.</summary>
public sealed class StoredLoginStarter : Component
{
    public const int MaxLoginRetries = 3;

    public int LoginRetryCount { get; private set; }

    protected override void Start()
    {
        Log.Info("START SCRIPT - Initializing App");
        CleanupGameData();
        var settings = World.Settings;
        if (settings.HasKey(StoredKeys.LoggedType))
        {
            var type = settings.GetString(StoredKeys.LoggedType);
            Log.Info("User Logged Type: " + type);
            LoginCoordinator.Instance?.ShowLoadingCanvas();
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
        var manager = SessionHub.Instance;
        switch (loggedType)
        {
            case StoredKeys.Guest:
                manager?.Login();
                break;
            case StoredKeys.EmailAccountType:
                manager?.LoginWithEmailAccount();
                break;
            default:
                Log.Warning("Unknown LoggedType. Redirecting to Login.");
                ShowLoginScreen();
                return;
        }
        StartRoutine(VerifyLogin());
    }

    public void CheckLoginStatus() => StartRoutine(VerifyLogin());

    private IEnumerator VerifyLogin()
    {
        yield return WaitInstruction.Seconds(2);
        if (SessionHub.Instance?.Backend.HasSession == true)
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
        AttemptLogin(World.Settings.GetString(StoredKeys.LoggedType));
    }

    public void ShowLoginScreen() => LoginCoordinator.Instance?.ShowLoginScreen();

    public bool IsSessionValid() =>
        SessionHub.Instance is { } m && (m.Backend.HasSession || m.Realtime.IsConnected);

    public void CleanupGameData()
    {
        Log.Info("Performing Cleanup...");
        var gm = GameManager.Instance;
        gm.AvatarMy = null;
        SessionHub.Instance?.Realtime.Disconnect();
        gm.ResetAllData();
        gm.CoinsCount = 0;
        Log.Info("Cleanup Complete.");
    }
}
