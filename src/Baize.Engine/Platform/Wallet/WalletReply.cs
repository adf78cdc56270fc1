using System.Text.Json.Nodes;

namespace Baize.Engine.Platform.Wallet;

/// <summary>One wallet server answer: an HTTP status below 400 is success; the body read leniently (null when not a JSON object).</summary>
public sealed record WalletReply(int StatusCode, JsonObject? Body)
{
    public bool Succeeded => StatusCode is >= 200 and < 400;

    public string Status => Text("status");

    public string Message => Text("message");

    /// <summary>True when the server runs the M-Pesa sandbox: its balances are play money.</summary>
    public bool IsPlayMoney => Body?["play_money"] is JsonValue value && value.TryGetValue<bool>(out var playMoney) && playMoney;

    /// <summary>A missing key reads as empty; numbers are given as their text.</summary>
    public string Text(string key) => Body?[key] is JsonValue value ? value.ToString() : "";
}
