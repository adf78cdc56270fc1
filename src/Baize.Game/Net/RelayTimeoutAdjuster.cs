using Baize.Engine.Platform.Realtime;
using Baize.Engine.Scene;
using Baize.Game.Core;

namespace Baize.Game.Net;

/// <summary>
/// Tunes the relay client's keep-alive and time-out settings, at start and again at every change of the
/// client's state (a reconnect may rebuild its connection with defaults). The desktop's frame loop keeps
/// running while the window is minimised, so nothing needs asking to run in the background.
/// </summary>
public sealed class RelayTimeoutAdjuster : Component
{
    /// <summary>How long the connection is kept alive while the window is minimised, in milliseconds.</summary>
    public float KeepAliveInBackgroundMs = 60000f;

    /// <summary>Time without acknowledgement after which the client declares the connection lost.</summary>
    public int DisconnectTimeoutMs = 30000;

    /// <summary>Fast resends of an unacknowledged reliable message; clamped to 0..5 before use.</summary>
    public int QuickResendAttempts = 5;

    /// <summary>Resends allowed before the connection is considered lost.</summary>
    public int SentCountAllowance = 10;

    private IRealtimeClient? _client;

    protected override void OnEnable()
    {
        _client = GameManager.Instance.RealtimeClient;
        if (_client is not null) _client.StateChanged += OnStateChanged;
    }

    protected override void OnDisable()
    {
        if (_client is not null) _client.StateChanged -= OnStateChanged;
        _client = null;
    }

    protected override void Start() => Apply();

    private void OnStateChanged(ClientState state) => Apply();

    public void Apply()
    {
        var client = _client ?? GameManager.Instance.RealtimeClient;
        if (client is null) return;
        client.KeepAliveInBackgroundMs = (int)KeepAliveInBackgroundMs;
        client.DisconnectTimeoutMs = DisconnectTimeoutMs;
        client.QuickResendAttempts = Math.Clamp(QuickResendAttempts, 0, 5);
        client.SentCountAllowance = SentCountAllowance;
    }
}
