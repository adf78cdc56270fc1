using System.Text.Json;

namespace Baize.Net.Backend.Wire;

/// <summary>The JSON settings both sides use for the backend's bodies (read-only once built).</summary>
public static class BackendJson
{
    public static JsonSerializerOptions Options { get; } = Create();

    private static JsonSerializerOptions Create()
    {
        var options = new JsonSerializerOptions(JsonSerializerDefaults.Web) { MaxDepth = 8 };
        options.MakeReadOnly(populateMissingResolver: true);
        return options;
    }
}
