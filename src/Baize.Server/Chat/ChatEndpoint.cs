/*
 * Serves the chat WebSocket from upgrade to close. HandleAsync answers 400, 401 or 403 before the
 * upgrade; after it, a ChatConnection carries the socket and ChatHub does the routing. One loop
 * receives frames and hands them to the hub, while the send loop started beside it writes what the
 * hub queues. However the receive loop ends, the finally block takes the connection out of the
 * hub, ends the sending and then closes the socket, in that order.
 */
using System.Net;
using Baize.Server.Backend;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;

namespace Baize.Server.Chat;

public static class ChatEndpoint
{
    /// <summary>
    /// Maps the chat WebSocket. The client names itself with "?user=" and proves it with
    /// "Authorization: Bearer &lt;token&gt;"; a token for someone else is refused before the upgrade.
    /// </summary>
    public static IEndpointRouteBuilder MapBaizeChat(this IEndpointRouteBuilder endpoints)
    {
        // Only the path is needed here, so it is fixed at mapping time; HandleAsync resolves the
        // options again for its limits.
        var options = endpoints.ServiceProvider.GetRequiredService<IOptions<ChatOptions>>().Value;
        // The WebSocket middleware runs on this endpoint only, so the host's pipeline needs nothing extra.
        endpoints.Map(options.Path, endpoints.CreateApplicationBuilder().UseWebSockets().Use(_ => HandleAsync).Build());
        return endpoints;
    }

    private static async Task HandleAsync(HttpContext context)
    {
        if (!context.WebSockets.IsWebSocketRequest)
        {
            context.Response.StatusCode = (int)HttpStatusCode.BadRequest;
            return;
        }

        var services = context.RequestServices;
        var verifier = services.GetRequiredService<ITokenVerifier>();
        var header = context.Request.Headers.Authorization.ToString();
        // The scheme is matched case-sensitively; another scheme or a missing header gives an
        // empty token, which the verifier gets to judge like any other.
        var token = header.StartsWith("Bearer ", StringComparison.Ordinal) ? header["Bearer ".Length..].Trim() : "";
        if (!verifier.TryVerify(token, out var backendId) || string.IsNullOrEmpty(backendId))
        {
            context.Response.StatusCode = (int)HttpStatusCode.Unauthorized;
            return;
        }

        var claimed = context.Request.Query["user"].ToString();
        // The query name is optional and only compared: the connection runs under the verified id
        // either way.
        if (claimed.Length > 0 && claimed != backendId)
        {
            context.Response.StatusCode = (int)HttpStatusCode.Forbidden;
            return;
        }

        var options = services.GetRequiredService<IOptions<ChatOptions>>().Value;
        var hub = services.GetRequiredService<ChatHub>();
        var time = services.GetRequiredService<TimeProvider>();
        var log = services.GetRequiredService<ILogger<ChatHub>>();
        using var socket = await context.WebSockets.AcceptWebSocketAsync();
        var connection = new ChatConnection(socket, backendId, options.SendQueueCapacity);
        // Not awaited here, so sending runs beside the receive loop; the finally block waits for
        // it.
        var sending = connection.SendLoopAsync();
        hub.Join(connection);
        var buffer = new byte[options.MaxMessageBytes];
        try
        {
            while (true)
            {
                var frame = await connection.ReceiveAsync(buffer);
                if (frame is null)
                {
                    break;
                }

                // Checked before the hub sees the frame, so the frame that exceeds the rate is
                // dropped along with the connection. The defaults are 20 a second with a burst of
                // 40.
                if (!connection.Messages.TryTake(time, time.GetTimestamp(), options.MaxMessagesPerSecond, options.MessageBurst))
                {
                    log.LogWarning("[Chat] Disconnecting '{User}': too many messages.", backendId);
                    break;
                }

                // Awaited before the next receive, so one client's frames are handled one at a
                // time and in order.
                await hub.HandleAsync(connection, frame);
            }
        }
        catch (InvalidDataException e)
        {
            log.LogWarning("[Chat] Disconnecting '{User}': {Reason}", backendId, e.Message);
        }
        catch (Exception e) when (e is OperationCanceledException or System.Net.WebSockets.WebSocketException)
        {
        }
        finally
        {
            // Leaving comes first so the hub stops picking this connection as a receiver. The send
            // loop must then have finished before the close frame goes out, because a WebSocket
            // allows one outstanding send at a time.
            hub.Leave(connection);
            connection.Close();
            await sending;
            // A close frame can still be sent in these two states; in others CloseAsync would
            // throw.
            if (socket.State is System.Net.WebSockets.WebSocketState.Open or System.Net.WebSockets.WebSocketState.CloseReceived)
            {
                try
                {
                    // A peer that never answers the close handshake holds this request for two
                    // seconds at most.
                    using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(2));
                    await socket.CloseAsync(System.Net.WebSockets.WebSocketCloseStatus.NormalClosure, null, timeout.Token);
                }
                catch (Exception e) when (e is OperationCanceledException or System.Net.WebSockets.WebSocketException)
                {
                }
            }
        }
    }
}
