/*
 * Turns the scheduler's wait instructions into tasks. Each method wraps its instruction in a small
 * routine that yields it once and then completes a TaskCompletionSource, so the timing rules are
 * those of RoutineScheduler.
 */
using System.Collections;

namespace Pinegrove.Engine;

/// <summary>Awaitable waits on the main loop, for asynchronous code (init modules, loading steps).</summary>
public static class MainLoop
{
    public static Task NextFrame() => Frames(1);

    public static Task Frames(int count) => Wait(new WaitForFrames(count));

    public static Task Seconds(float seconds) => Wait(new WaitForSeconds(seconds));

    public static Task RealSeconds(float seconds) => Wait(new WaitForSecondsRealtime(seconds));

    public static Task Until(Func<bool> condition) => Wait(new WaitUntil(condition));

    public static Task EndOfFrame() => Wait(WaitForEndOfFrame.Instance);

    private static Task Wait(object instruction)
    {
        // Without this option, code awaiting the task could run inside TrySetResult, in the middle
        // of the scheduler's step.
        var tcs = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        Runtime.EnsureCurrent().Routines.Start(Body(instruction, tcs));
        return tcs.Task;
    }

    /// <summary>
    /// Start runs this at once up to the yield, so the wait counts from the call and not from the
    /// await.
    /// </summary>
    private static IEnumerator Body(object instruction, TaskCompletionSource tcs)
    {
        yield return instruction;
        tcs.TrySetResult();
    }
}
