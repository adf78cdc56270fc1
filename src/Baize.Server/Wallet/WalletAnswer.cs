using System.Text.Json.Nodes;

namespace Baize.Server.Wallet;

/// <summary>An HTTP status and a JSON body. Refusals carry "status": "error" and a "message" a player can read.</summary>
public sealed record WalletAnswer(int StatusCode, JsonObject Body)
{
    public static WalletAnswer Success(JsonObject body)
    {
        body["status"] = "success";
        return new WalletAnswer(200, body);
    }

    public static WalletAnswer Error(int statusCode, string code, string message) =>
        new(statusCode, new JsonObject { ["status"] = "error", ["error"] = code, ["message"] = message });
}
