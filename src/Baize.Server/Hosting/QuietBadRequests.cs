using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Baize.Server.Hosting;

/// <summary>
/// A request Kestrel refuses while the app reads it (a body over Server:MaxRequestBodyBytes, a
/// malformed chunk) answers its status (413, 400) and leaves one warning line, without a stack trace:
/// anyone can send such requests, and an error with a trace for each would let them fill the logs.
/// </summary>
public static class QuietBadRequests
{
    public const string LogCategory = "Baize.Server.BadRequest";

    public static IApplicationBuilder UseQuietBadRequests(this IApplicationBuilder app)
    {
        var log = app.ApplicationServices.GetRequiredService<ILoggerFactory>().CreateLogger(LogCategory);
        return app.Use(async (context, next) =>
        {
            try
            {
                await next(context).ConfigureAwait(false);
            }
            catch (BadHttpRequestException e)
            {
                log.LogWarning("Refused {Method} {Path} from {Client}: {Status} {Reason}",
                    context.Request.Method, context.Request.Path.Value, context.Connection.RemoteIpAddress, e.StatusCode, e.Message);
                if (!context.Response.HasStarted)
                {
                    context.Response.Clear();
                    context.Response.StatusCode = e.StatusCode;
                }
            }
        });
    }
}
