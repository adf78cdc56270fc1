using Baize.Engine.Core;
using Baize.Engine.Scene;
using Baize.Game.MatchUi;
using Baize.Game.Table;

namespace Baize.Game.Net;

/// <summary>Puts the pieces that keep a match alive into a game instance: the match scene's pause, and the session's reconnect, banner and time-outs.</summary>
public static class MatchRecovery
{
    public const string TimeoutsObjectName = "RelayTimeouts";

    /// <summary>Adds the pause and its overlay to the match scene, when the program built that scene from its parts.</summary>
    public static void RegisterMatchScene(World world)
    {
        using var _ = world.Enter();
        var builder = GameSceneBuilder.Instance;
        if (builder.ContributorNames.Count == 0 || builder.Contains(MatchPauseOverlay.ContributorName)) return;
        builder.AddContributor(MatchPauseOverlay.ContributorName, _ =>
        {
            if (MatchPauseController.Instance is null) MatchPauseOverlay.Build();
        });
    }

    /// <summary>The objects that outlive scenes; a second call changes nothing.</summary>
    public static void InstallSessionObjects(World world, MatchRecoverySettings settings)
    {
        using var _ = world.Enter();
        ConnectionLostController.Install(world);
        if (ReconnectManager.Instance is null)
        {
            var reconnect = ReconnectManager.Install(world);
            reconnect.DisconnectGraceSeconds = settings.DisconnectGraceSeconds;
            reconnect.MaxReconnectAttempts = settings.MaxReconnectAttempts;
            reconnect.ReconnectRetryInterval = settings.ReconnectRetryInterval;
        }
        RestartRejoin.Install(world);
        if (world.Scenes.FindObjectOfType<RelayTimeoutAdjuster>() is null)
        {
            var keeper = new SceneObject(TimeoutsObjectName);
            world.Scenes.KeepAcrossLoads(keeper);
            var adjuster = keeper.AddComponent<RelayTimeoutAdjuster>();
            adjuster.KeepAliveInBackgroundMs = settings.KeepAliveInBackgroundMs;
            adjuster.DisconnectTimeoutMs = settings.DisconnectTimeoutMs;
            adjuster.QuickResendAttempts = settings.QuickResendAttempts;
            adjuster.SentCountAllowance = settings.SentCountAllowance;
            adjuster.Apply();
        }
    }
}
