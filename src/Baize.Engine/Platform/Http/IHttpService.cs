namespace Baize.Engine.Platform.Http;

/// <summary>
/// The HTTP seam. Results come back as tasks that never fault: every failure is an
/// <see cref="HttpResult"/>. Game code waits for them in a routine
/// (<c>yield return WaitInstruction.ForTask(task)</c>) so its callbacks run on the frame thread.
/// </summary>
public interface IHttpService
{
    Task<HttpResult> SendAsync(HttpRequest request, CancellationToken cancellationToken = default);
}
