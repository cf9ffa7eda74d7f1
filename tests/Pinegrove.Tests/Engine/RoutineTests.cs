/*
 * Checks when routines and awaited delays resume, using a host whose frames last 0.1 s so that
 * waits turn into frame numbers. Record writes a line before and after one wait, stamped with
 * Time.FrameCount, and the tests compare those lines. A routine runs up to its first yield inside
 * StartRoutine and moves on only as the host runs frames. It belongs to the component that started
 * it and ends when that object is deactivated.
 */
using System.Collections;
using Pinegrove.Engine;

namespace Pinegrove.Tests.Engine;

public sealed class RoutineTests : IDisposable
{
    private readonly HeadlessHost host = new(frameStep: 0.1f);

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Empty on purpose: routines need a component to own them, and this one adds no behaviour.
    /// </summary>
    private sealed class Runner : Component
    {
    }

    private static IEnumerator Record(List<string> log, object? wait, string label)
    {
        // An iterator body doesn't run until it is first advanced, so this line dates the start of
        // the routine, not the call to Record.
        log.Add(label + ":start@" + Time.FrameCount);
        yield return wait;
        log.Add(label + ":resume@" + Time.FrameCount);
    }

    [Fact]
    public void Waits_resume_on_the_right_frame()
    {
        var runner = new SceneObject("R").AddComponent<Runner>();
        var log = new List<string>();
        runner.StartRoutine(Record(log, null, "next"));
        runner.StartRoutine(Record(log, new WaitForFrames(3), "three"));
        // After three frames 0.3 s have passed, which is short of 0.35 s. The fourth brings 0.4 s,
        // so the wait ends on frame 4 and is never cut short.
        runner.StartRoutine(Record(log, new WaitForSeconds(0.35f), "seconds"));
        host.RunFrames(6);
        Assert.Equal(
            ["next:start@0", "three:start@0", "seconds:start@0", "next:resume@1", "three:resume@3", "seconds:resume@4"],
            log);
    }

    [Fact]
    public void Game_time_waits_stop_with_time_scale_and_real_time_waits_do_not()
    {
        var runner = new SceneObject("R").AddComponent<Runner>();
        var log = new List<string>();
        // Set before the routines start, so the game-time wait makes no progress from the
        // beginning.
        Time.TimeScale = 0f;
        runner.StartRoutine(Record(log, new WaitForSeconds(0.2f), "game"));
        runner.StartRoutine(Record(log, new WaitForSecondsRealtime(0.2f), "real"));
        host.RunFrames(5);
        // Unscaled time still moves by 0.1 s per frame, so 0.2 s is reached on frame 2.
        Assert.Contains("real:resume@2", log);
        Assert.DoesNotContain(log, l => l.StartsWith("game:resume", StringComparison.Ordinal));
        Time.TimeScale = 1f;
        // Three frames give 0.3 s of game time, enough for the whole 0.2 s wait that was frozen
        // until now.
        host.RunFrames(3);
        Assert.Contains(log, l => l.StartsWith("game:resume", StringComparison.Ordinal));
    }

    [Fact]
    public void Conditions_nested_routines_and_end_of_frame()
    {
        var runner = new SceneObject("R").AddComponent<Runner>();
        var log = new List<string>();
        var flag = false;
        IEnumerator Outer()
        {
            // The lambda captures the variable, not its value, so setting flag between frames is
            // seen at the next check.
            yield return new WaitUntil(() => flag);
            log.Add("flag@" + Time.FrameCount);
            // A yielded enumerator runs as a nested routine. It starts in the same frame, 3, and
            // the outer one continues only once it has finished, in frame 4.
            yield return Record(log, null, "inner");
            yield return WaitForEndOfFrame.Instance;
            log.Add("end");
        }

        var r = runner.StartRoutine(Outer());
        host.RunFrames(2);
        Assert.Empty(log);
        flag = true;
        host.RunFrames(3);
        Assert.Equal(["flag@3", "inner:start@3", "inner:resume@4", "end"], log);
        Assert.False(r.IsRunning);
    }

    [Fact]
    public void Routines_stop_with_their_object()
    {
        var obj = new SceneObject("R");
        var runner = obj.AddComponent<Runner>();
        var count = 0;
        IEnumerator Forever()
        {
            while (true)
            {
                // Counts once inside StartRoutine and once per frame after that. The test compares
                // the count before and after the stop, so the exact number doesn't matter.
                count++;
                yield return null;
            }
        }

        var r = runner.StartRoutine(Forever());
        host.RunFrames(3);
        obj.SetActive(false);
        var atStop = count;
        host.RunFrames(3);
        Assert.Equal(atStop, count);
        Assert.False(r.IsRunning);
    }

    [Fact]
    public async Task Awaits_resume_on_the_main_loop()
    {
        var mainThread = Environment.CurrentManagedThreadId;
        var done = false;
        var resumedOn = -1;
        async Task Body()
        {
            await MainLoop.Seconds(0.25f);
            resumedOn = Environment.CurrentManagedThreadId;
            done = true;
        }

        // Must be set before Body runs, because await captures the current context. The
        // continuation is then posted to the host's loop, not to a pool thread.
        SynchronizationContext.SetSynchronizationContext(host.Runtime.SyncContext);
        var task = Body();
        // A delay of 0.25 s needs about three frames. The limit of 20 makes a lost continuation
        // fail the test, not hang it.
        Assert.True(host.RunUntil(() => done, 20));
        Assert.Equal(mainThread, resumedOn);
        // Rethrows anything that Body threw.
        await task;
    }
}
