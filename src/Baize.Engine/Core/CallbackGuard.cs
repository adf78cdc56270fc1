using Baize.Engine.Logging;

namespace Baize.Engine.Core;

/// <summary>Runs one subscriber of a notification; a throwing one is logged so the rest still run.</summary>
internal static class CallbackGuard
{
    public static void Run(Delegate handler, Action call)
    {
        try
        {
            call();
        }
        catch (Exception ex)
        {
            var owner = handler.Target?.GetType().Name ?? handler.Method.DeclaringType?.Name ?? "Callback";
            Log.Error($"[{owner}] {handler.Method.Name} threw: {ex}");
        }
    }
}
