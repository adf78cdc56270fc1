using System.Collections;
using Baize.Engine.Platform.Backend;
using Baize.Engine.Routines;

namespace Baize.Game.Account;

/// <summary>Waits on a backend call inside a routine; a faulted or cancelled task becomes a failed result, never an exception.</summary>
internal static class BackendRequests
{
    internal static IEnumerator Await<T>(Task<BackendResult<T>> task, Action<BackendResult<T>> then)
    {
        yield return WaitInstruction.ForTask(task);
        then(task.IsCompletedSuccessfully ? task.Result : BackendResult<T>.Fail(BackendErrorCode.ServerError, Describe(task)));
    }

    internal static IEnumerator Await(Task<BackendResult> task, Action<BackendResult> then)
    {
        yield return WaitInstruction.ForTask(task);
        then(task.IsCompletedSuccessfully ? task.Result : BackendResult.Fail(BackendErrorCode.ServerError, Describe(task)));
    }

    private static string Describe(Task task) =>
        task.IsCanceled ? "The request was cancelled." : task.Exception?.GetBaseException().Message ?? "The request failed.";
}
