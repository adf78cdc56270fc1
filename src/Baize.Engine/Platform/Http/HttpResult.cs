using System.Text;

namespace Baize.Engine.Platform.Http;

/// <summary>
/// What came of a request: never an exception. <see cref="StatusCode"/> is 0 when no answer came;
/// <see cref="Error"/> is empty on success, else a short text such as "HTTP/1.1 404 Not Found" or
/// "Request timeout".
/// </summary>
public sealed class HttpResult
{
    private string? _body;

    public HttpResult(HttpResultKind kind, int statusCode, string error, byte[]? bytes = null)
    {
        Kind = kind;
        StatusCode = statusCode;
        Error = error;
        Bytes = bytes ?? [];
    }

    public HttpResultKind Kind { get; }

    public bool Succeeded => Kind == HttpResultKind.Success;

    public int StatusCode { get; }

    public string Error { get; }

    /// <summary>The raw answer (a downloaded picture, say).</summary>
    public byte[] Bytes { get; }

    /// <summary>The answer as UTF-8 text.</summary>
    public string Body => _body ??= Encoding.UTF8.GetString(Bytes);

    public static HttpResult Failure(HttpResultKind kind, string error) => new(kind, 0, error);

    public override string ToString() => Succeeded ? $"{StatusCode}, {Bytes.Length} bytes" : $"{Kind}: {Error}";
}
