/*
 * Keeps one WebSocket connection to the chat service and hands what it hears to the game on the
 * thread that calls Service. Connect starts RunAsync, which opens the socket and receives frames,
 * while SendLoopAsync drains the bounded outbox that Send fills. Dispatch turns each frame into an
 * action in _inbox, and nothing is raised until Service runs those actions. State is therefore
 * held twice: _state follows the network at once and gates Connect and Send, while _reportedState
 * is what callers see and changes only in Service. Disconnect closes the outbox, which leads to a
 * normal close.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.WebSockets;
using System.Text.Json;
using System.Threading.Channels;
using Baize.Engine.Platform.Chat;

namespace Baize.Net.Chat;

/// <summary>
/// <see cref="IChatClient"/> over the chat service's WebSocket. Network work runs on background
/// tasks that only queue what they hear; callbacks run in <see cref="Service"/>, on the caller's thread.
/// </summary>
public sealed class ChatClient : IChatClient, IDisposable
{
    private readonly ChatClientSettings _settings;
    /// <summary>
    /// Not cleared by Connect, so events left over from an earlier connection are still delivered,
    /// in the order they were queued.
    /// </summary>
    private readonly ConcurrentQueue<Action> _inbox = new();
    private Channel<byte[]>? _outbox;
    private CancellationTokenSource? _stop;
    private ClientWebSocket? _socket;
    private volatile ChatState _state = ChatState.Disconnected;
    /// <summary>
    /// Touched only by Report, inside queued actions, and by the public getters, so it needs no
    /// volatile as long as these stay on the Service thread.
    /// </summary>
    private ChatState _reportedState = ChatState.Disconnected;
    /// <summary>
    /// Tells RunAsync whether an ending was asked for by Disconnect, which decides the reported
    /// cause.
    /// </summary>
    private volatile bool _clientClosed;

    public ChatClient(ChatClientSettings settings) => _settings = settings;

    public event Action? Connected;

    public event Action<ChatDisconnectCause>? Disconnected;

    public event Action<ChatState>? StateChanged;

    public event Action<IReadOnlyList<string>>? Subscribed;

    public event Action<IReadOnlyList<string>>? Unsubscribed;

    public event Action<string, string, string>? ChannelMessage;

    /// <summary>
    /// Arguments are sender, message, channel, whereas ChannelMessage passes channel, sender,
    /// message. All are strings, so the compiler will not notice a mix-up.
    /// </summary>
    public event Action<string, string, string>? PrivateMessage;

    public event Action<string, int, bool, string?>? StatusUpdate;

    public ChatState State => _reportedState;

    public bool IsConnected => _reportedState == ChatState.Connected;

    public string? UserId { get; private set; }

    /// <summary>
    /// True means only that an attempt has started; success or failure arrives later through
    /// Service. A new attempt is accepted as soon as _state is Disconnected, even if that event has
    /// not been delivered yet.
    /// </summary>
    public bool Connect(string userId, string token)
    {
        if (_state != ChatState.Disconnected)
        {
            return false;
        }

        _clientClosed = false;
        _stop = new CancellationTokenSource();
        // When the queue is full, TryWrite returns false instead of waiting, so Send never blocks
        // the game. SendLoopAsync is the single reader.
        _outbox = Channel.CreateBounded<byte[]>(new BoundedChannelOptions(_settings.SendQueueCapacity) { SingleReader = true });
        _socket = new ClientWebSocket();
        _socket.Options.SetRequestHeader("Authorization", "Bearer " + token);
        // Without this, HttpStatusCode stays unset and RunAsync could not tell a rejected token
        // from an unreachable server.
        _socket.Options.CollectHttpResponseDetails = true;
        // Must precede RunAsync: a quick failure there sets Disconnected, which a later Connecting
        // would overwrite, and Connect would then refuse every new attempt.
        SetState(ChatState.Connecting);
        var uri = new UriBuilder(_settings.ServerUri) { Query = "user=" + Uri.EscapeDataString(userId) }.Uri;
        // The socket, outbox and token are passed as arguments, so a later Connect that replaces
        // the fields does not affect this run.
        _ = RunAsync(_socket, uri, _outbox, _stop.Token);
        return true;
    }

    public void Disconnect()
    {
        if (_state is ChatState.Disconnected or ChatState.Disconnecting)
        {
            return;
        }

        // Set before the cancel below, so that RunAsync sees it when the cancellation arrives.
        _clientClosed = true;
        // Read before SetState overwrites it. Connecting lasts until the welcome frame, so the
        // socket may already be open.
        var wasConnecting = _state == ChatState.Connecting;
        SetState(ChatState.Disconnecting);
        // Frames already queued are still sent; SendLoopAsync then closes the output.
        _outbox?.Writer.TryComplete();
        if (wasConnecting)
        {
            _stop?.Cancel();
        }
    }

    public bool Subscribe(IReadOnlyList<string> channels) => Send(new ChatFrame { Op = ChatOps.Subscribe, Channels = [.. channels] });

    public bool Unsubscribe(IReadOnlyList<string> channels) => Send(new ChatFrame { Op = ChatOps.Unsubscribe, Channels = [.. channels] });

    public bool PublishMessage(string channel, string message) => Send(new ChatFrame { Op = ChatOps.Publish, Channel = channel, Message = message });

    public bool SendPrivateMessage(string targetUserId, string message) => Send(new ChatFrame { Op = ChatOps.Private, To = targetUserId, Message = message });

    public bool SetOnlineStatus(int status, string? message = null) => Send(new ChatFrame { Op = ChatOps.Status, Status = status, Message = message });

    public bool AddFriends(IReadOnlyList<string> userIds) => Send(new ChatFrame { Op = ChatOps.AddFriends, Users = [.. userIds] });

    public bool RemoveFriends(IReadOnlyList<string> userIds) => Send(new ChatFrame { Op = ChatOps.RemoveFriends, Users = [.. userIds] });

    public void Service()
    {
        // Also runs actions queued while it is working, and returns once the queue is empty.
        while (_inbox.TryDequeue(out var action))
        {
            try
            {
                action();
            }
            catch (Exception e)
            {
                // A game handler that throws must not cost the messages queued behind it.
                _settings.Log?.Invoke($"[Chat] A handler threw: {e}");
            }
        }
    }

    /// <summary>
    /// An abrupt stop: it cancels the loops without draining the outbox first, as Disconnect would
    /// do, and raises no event itself.
    /// </summary>
    public void Dispose()
    {
        _stop?.Cancel();
        _socket?.Dispose();
    }

    /// <summary>
    /// True means queued, not delivered. False means not connected, closing, or a full queue.
    /// </summary>
    private bool Send(ChatFrame frame) =>
        _state == ChatState.Connected && _outbox is not null && _outbox.Writer.TryWrite(JsonSerializer.SerializeToUtf8Bytes(frame));

    private async Task RunAsync(ClientWebSocket socket, Uri uri, Channel<byte[]> outbox, CancellationToken stop)
    {
        // Stays the cause when the connection breaks, or a message is too big, without Disconnect
        // having been called.
        var cause = ChatDisconnectCause.ConnectionLost;
        try
        {
            try
            {
                await socket.ConnectAsync(uri, stop).ConfigureAwait(false);
            }
            catch (WebSocketException)
            {
                cause = socket.HttpStatusCode is HttpStatusCode.Unauthorized or HttpStatusCode.Forbidden
                    ? ChatDisconnectCause.InvalidAuthentication
                    : ChatDisconnectCause.ConnectionFailed;
                return;
            }

            var sending = SendLoopAsync(socket, outbox, stop);
            var buffer = new byte[_settings.MaxMessageBytes];
            while (!stop.IsCancellationRequested)
            {
                var count = 0;
                ValueWebSocketReceiveResult result;
                do
                {
                    // Checked before each receive. With the default 65536 bytes, a message that
                    // ends exactly there passes; one more byte brings the loop back with a full
                    // buffer and ends the connection.
                    if (count == buffer.Length)
                    {
                        throw new InvalidDataException("chat message too big");
                    }

                    result = await socket.ReceiveAsync(buffer.AsMemory(count), stop).ConfigureAwait(false);
                    count += result.Count;
                }
                while (!result.EndOfMessage && result.MessageType != WebSocketMessageType.Close);

                if (result.MessageType == WebSocketMessageType.Close)
                {
                    cause = _clientClosed ? ChatDisconnectCause.DisconnectByClientLogic : ChatDisconnectCause.DisconnectByServerLogic;
                    break;
                }

                // The buffer is reused for the next message, so Dispatch must finish parsing
                // before it returns; the queued actions hold only the parsed frame.
                Dispatch(buffer.AsSpan(0, count));
            }

            // The service closed (or we did): let the send loop finish too.
            outbox.Writer.TryComplete();
            await sending.ConfigureAwait(false);
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or InvalidDataException)
        {
            if (_clientClosed)
            {
                cause = ChatDisconnectCause.DisconnectByClientLogic;
            }
        }
        finally
        {
            // Set at once so that Connect works again, while UserId and the events wait for
            // Service. Messages queued earlier are delivered first, and Disconnected handlers
            // already see the new State.
            _state = ChatState.Disconnected;
            _inbox.Enqueue(() =>
            {
                UserId = null;
                Report(ChatState.Disconnected);
                Disconnected?.Invoke(cause);
            });
        }
    }

    private async Task SendLoopAsync(ClientWebSocket socket, Channel<byte[]> outbox, CancellationToken stop)
    {
        try
        {
            await foreach (var bytes in outbox.Reader.ReadAllAsync(stop).ConfigureAwait(false))
            {
                await socket.SendAsync(bytes, WebSocketMessageType.Text, true, stop).ConfigureAwait(false);
            }

            // The outbox completes on Disconnect: say goodbye, the receive loop then sees the close.
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(2));
            // Uses its own two-second limit, so a stalled peer cannot hold up the close.
            await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, null, timeout.Token).ConfigureAwait(false);
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException)
        {
        }
    }

    private void Dispatch(ReadOnlySpan<byte> json)
    {
        ChatFrame? frame;
        try
        {
            frame = JsonSerializer.Deserialize<ChatFrame>(json);
        }
        catch (JsonException e)
        {
            // A malformed frame is dropped and the connection stays up. This runs on the receiving
            // task, not in Service.
            _settings.Log?.Invoke($"[Chat] Dropped a message that is not valid JSON: {e.Message}");
            return;
        }

        if (frame is null)
        {
            return;
        }

        // An op without a case here is ignored silently.
        switch (frame.Op)
        {
            case ChatOps.Welcome:
                // Send works from this moment, even before Service reports Connected. UserId is
                // set ahead of the events so handlers can read it.
                _state = ChatState.Connected;
                _inbox.Enqueue(() =>
                {
                    UserId = frame.User;
                    Report(ChatState.Connected);
                    Connected?.Invoke();
                });
                break;
            case ChatOps.Subscribed:
                _inbox.Enqueue(() => Subscribed?.Invoke(frame.Channels ?? []));
                break;
            case ChatOps.Unsubscribed:
                _inbox.Enqueue(() => Unsubscribed?.Invoke(frame.Channels ?? []));
                break;
            case ChatOps.Message:
                _inbox.Enqueue(() => ChannelMessage?.Invoke(frame.Channel ?? "", frame.Sender ?? "", frame.Message ?? ""));
                break;
            case ChatOps.Private:
                _inbox.Enqueue(() => PrivateMessage?.Invoke(frame.Sender ?? "", frame.Message ?? "", frame.Channel ?? ""));
                break;
            case ChatOps.Status:
                // A missing status is reported as 0 and a missing flag as false.
                _inbox.Enqueue(() => StatusUpdate?.Invoke(frame.User ?? "", frame.Status ?? 0, frame.HasMessage ?? false, frame.Message));
                break;
            case ChatOps.Error:
                _settings.Log?.Invoke($"[Chat] Service error: {frame.Message}");
                break;
        }
    }

    /// <summary>
    /// Changes the internal state now and queues the report. Welcome and the end of RunAsync set
    /// _state directly, because they queue the report together with UserId and their own event.
    /// </summary>
    private void SetState(ChatState state)
    {
        _state = state;
        _inbox.Enqueue(() => Report(state));
    }

    private void Report(ChatState state)
    {
        if (_reportedState == state)
        {
            return;
        }

        _reportedState = state;
        StateChanged?.Invoke(state);
    }
}
