using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using System.Threading.Channels;
using Baize.Net.Chat;
using Baize.Server.Hosting;

namespace Baize.Server.Chat;

/// <summary>One verified WebSocket. Sends go through a bounded queue so a slow client never blocks others.</summary>
public sealed class ChatConnection
{
    private readonly WebSocket _socket;
    private readonly Channel<byte[]> _outbox;
    private readonly CancellationTokenSource _closed = new();

    internal ChatConnection(WebSocket socket, string userId, int queueCapacity)
    {
        _socket = socket;
        UserId = userId;
        _outbox = Channel.CreateBounded<byte[]>(new BoundedChannelOptions(queueCapacity) { SingleReader = true, FullMode = BoundedChannelFullMode.Wait });
    }

    public string UserId { get; }

    /// <summary>Users this connection asked to follow; guarded by the hub's lock.</summary>
    internal HashSet<string> Friends { get; } = new(StringComparer.Ordinal);

    /// <summary>Those of <see cref="Friends"/> who are mutual friends, whose statuses it receives; guarded by the hub's lock.</summary>
    internal HashSet<string> Following { get; } = new(StringComparer.Ordinal);

    /// <summary>Set under the hub's lock when the hub lets go of this connection.</summary>
    internal bool Left { get; set; }

    internal HashSet<string> Channels { get; } = new(StringComparer.Ordinal);

    internal CancellationToken Closed => _closed.Token;

    /// <summary>The message rate limit; touched only by this connection's receive loop.</summary>
    internal TokenBucket Messages;

    /// <summary>A frame as it goes on the wire; one encoding may be queued to many connections.</summary>
    internal static byte[] Encode(ChatFrame frame) => JsonSerializer.SerializeToUtf8Bytes(frame);

    internal void Send(ChatFrame frame) => Send(Encode(frame));

    /// <summary>Queues an encoded frame, which is never changed afterwards; a client too slow to drain its queue is cut off.</summary>
    internal void Send(byte[] encoded)
    {
        if (!_outbox.Writer.TryWrite(encoded))
        {
            Close();
        }
    }

    internal void Close()
    {
        _outbox.Writer.TryComplete();
        _closed.Cancel();
    }

    internal async Task SendLoopAsync()
    {
        try
        {
            await foreach (var bytes in _outbox.Reader.ReadAllAsync(_closed.Token).ConfigureAwait(false))
            {
                await _socket.SendAsync(bytes, WebSocketMessageType.Text, true, _closed.Token).ConfigureAwait(false);
            }
        }
        catch (Exception e) when (e is OperationCanceledException or WebSocketException)
        {
        }
    }

    internal async Task<ChatFrame?> ReceiveAsync(byte[] buffer)
    {
        var count = 0;
        while (true)
        {
            if (count == buffer.Length)
            {
                throw new InvalidDataException("chat message too big");
            }

            var result = await _socket.ReceiveAsync(buffer.AsMemory(count), _closed.Token).ConfigureAwait(false);
            if (result.MessageType == WebSocketMessageType.Close)
            {
                return null;
            }

            count += result.Count;
            if (result.EndOfMessage)
            {
                break;
            }
        }

        try
        {
            return JsonSerializer.Deserialize<ChatFrame>(Encoding.UTF8.GetString(buffer, 0, count)) ?? throw new InvalidDataException("empty chat message");
        }
        catch (JsonException e)
        {
            throw new InvalidDataException("chat message is not valid JSON", e);
        }
    }
}
