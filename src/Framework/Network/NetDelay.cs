using System.Collections;
using Gorsel.Engine.Tasks;

namespace Framework.Network;

/// <summary>
/// Awaitable waits of real time on the engine's clock (<c>Time.RealtimeSinceStartup</c>), so a paused
/// game (time scale 0) still moves on and tests can drive them with a manual clock. Each wait is one
/// per-frame task on the HTTP module; the awaiting code resumes on the main thread. Main thread.
/// </summary>
internal static class NetDelay
{
    /// <summary>Completes after <paramref name="seconds"/> of real time, or is cancelled with the token.</summary>
    public static Task RealSeconds(float seconds, CancellationToken token)
    {
        if (token.IsCancellationRequested)
            return Task.FromCanceled(token);
        HttpModule host = HttpModule.Instance ?? throw new OperationCanceledException("The application is quitting.");
        var done = new TaskCompletionSource(TaskCreationOptions.None);
        CancellationTokenRegistration registration = token.Register(static s => ((TaskCompletionSource)s!).TrySetCanceled(), done);
        host.StartTask(Wait(seconds, done, registration));
        return done.Task;
    }

    private static IEnumerator Wait(float seconds, TaskCompletionSource done, CancellationTokenRegistration registration)
    {
        if (!done.Task.IsCompleted)
            yield return new WaitRealSeconds(seconds);
        registration.Dispose();
        done.TrySetResult();
    }
}
