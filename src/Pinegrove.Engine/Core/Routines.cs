/*
 * Runs iterator methods as cooperative routines, resumed from the main loop. Start steps a body at
 * once to its first wait, and SetWait turns the yielded value into a wait kind, its data and a
 * phase on the Routine. RunPhase then goes through the list, asks Ready about routines of its
 * phase and steps those that may go on. Stopped and finished routines are only marked by IsRunning
 * and leave the list in a sweep after the pass, so indexes hold while bodies run.
 */
using System.Collections;

namespace Pinegrove.Engine;

public enum RoutinePhase
{
    /// <summary>After the frame's updates.</summary>
    Frame,

    /// <summary>After each physics step.</summary>
    PhysicsStep,

    /// <summary>After the frame is drawn.</summary>
    EndOfFrame,
}

/// <summary>A custom wait: the routine resumes when <see cref="KeepWaiting"/> turns false.</summary>
public interface IYieldInstruction
{
    /// <summary>
    /// Not read at the yield itself, but polled once per Frame pass until it returns false.
    /// </summary>
    bool KeepWaiting { get; }
}

/// <summary>Resumes after the given number of seconds of scaled game time.</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Resumes after the given number of real seconds, whatever the time scale.</summary>
public sealed class WaitForSecondsRealtime(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Resumes after the given number of frames (1 = next frame).</summary>
public sealed class WaitForFrames(int frames)
{
    /// <summary>
    /// Zero and negative counts become 1.
    /// </summary>
    public int Frames { get; } = Math.Max(1, frames);
}

public sealed class WaitUntil(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}

public sealed class WaitWhile(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}

public sealed class WaitForEndOfFrame
{
    /// <summary>
    /// Carries no state and is recognised by type alone, so any number of routines can yield the
    /// same instance.
    /// </summary>
    public static readonly WaitForEndOfFrame Instance = new();
}

public sealed class WaitForPhysicsStep
{
    public static readonly WaitForPhysicsStep Instance = new();
}

/// <summary>A running main-loop routine.</summary>
public sealed class Routine
{
    /// <summary>
    /// The nested enumerators, outermost first. The last one is running, and the one below it
    /// resumes when it ends.
    /// </summary>
    internal readonly List<IEnumerator> stack = new(2);
    internal Component? owner;
    internal SceneObject? ownerObject;
    internal RoutinePhase phase;
    internal WaitKind wait;
    /// <summary>
    /// A deadline in seconds, on the game clock for GameTime and on the real clock for RealTime.
    /// </summary>
    internal float until;
    internal int untilFrame;
    internal Func<bool>? condition;
    internal object? waitTarget;
    internal RoutineScheduler? scheduler;

    internal enum WaitKind
    {
        None,
        Frame,
        GameTime,
        RealTime,
        Until,
        While,
        Other,
        Custom,
        Task,
    }

    public bool IsRunning { get; internal set; }

    public event Action? Finished;

    public void Stop()
    {
        if (!IsRunning)
        {
            return;
        }

        // Cleared before disposal and Finished, so a Stop called from either returns at once. The
        // routine stays in the scheduler's list until the next sweep.
        IsRunning = false;
        DisposeStack();
        Finished?.Invoke();
    }

    /// <summary>
    /// Disposes from the innermost enumerator outwards, the order in which nested using blocks
    /// would unwind.
    /// </summary>
    internal void DisposeStack()
    {
        // Lets a stopped routine release what its using blocks hold (requests, files).
        for (var i = stack.Count - 1; i >= 0; i--)
        {
            (stack[i] as IDisposable)?.Dispose();
        }

        stack.Clear();
    }

    internal void RaiseFinished() => Finished?.Invoke();
}

/// <summary>Runs routines in the frame, physics-step and end-of-frame phases.</summary>
public sealed class RoutineScheduler
{
    private readonly List<Routine> routines = new();
    /// <summary>
    /// Tells RunPhase that a sweep is due without a search. A direct Routine.Stop doesn't set it,
    /// which is why HasFinished also looks through the list.
    /// </summary>
    private bool finishedPending;

    public int Count => routines.Count;

    public Routine Start(IEnumerator body, Component? owner = null)
    {
        var r = new Routine { owner = owner, ownerObject = owner?.SceneObject, scheduler = this, IsRunning = true };
        if (owner != null && (owner.IsDestroyed || !owner.SceneObject.ActiveInHierarchy))
        {
            // The caller gets a routine that isn't running. Its body never ran, it isn't in the
            // list and Finished isn't raised.
            Log.Warning($"[Routine]: Cannot start a routine on inactive object '{owner.SceneObject.Name}'.");
            r.IsRunning = false;
            return r;
        }

        r.stack.Add(body);
        // Listed before the first step, so a StopAllOf called from within the body finds it too.
        routines.Add(r);
        // Runs at once up to its first wait.
        Step(r);
        // A body that ends without waiting has already raised Finished by now, so callers should
        // check IsRunning before they subscribe and wait.
        return r;
    }

    internal void StopAllOf(SceneObject obj)
    {
        foreach (var r in routines)
        {
            if (r.ownerObject == obj && r.IsRunning)
            {
                // Only marks the routine. Removing it here would shift the indexes of a RunPhase
                // that is under way.
                r.Stop();
                finishedPending = true;
            }
        }
    }

    internal void StopAllOf(Component c)
    {
        foreach (var r in routines)
        {
            if (r.owner == c && r.IsRunning)
            {
                r.Stop();
                finishedPending = true;
            }
        }
    }

    public void StopAll()
    {
        foreach (var r in routines)
        {
            r.Stop();
        }

        routines.Clear();
    }

    internal void RunPhase(RoutinePhase phase)
    {
        // Fixed up front: routines started during this pass have already taken their first step in
        // Start and are not looked at until a later pass.
        var n = routines.Count;
        for (var i = 0; i < n; i++)
        {
            var r = routines[i];
            // Ready comes last because it may call user code, which should run only for live
            // routines in their own phase.
            if (!r.IsRunning || r.phase != phase || !Ready(r))
            {
                continue;
            }

            Step(r);
        }

        if (finishedPending || HasFinished())
        {
            routines.RemoveAll(static r => !r.IsRunning);
            finishedPending = false;
        }
    }

    private bool HasFinished()
    {
        for (var i = 0; i < routines.Count; i++)
        {
            if (!routines[i].IsRunning)
            {
                return true;
            }
        }

        return false;
    }

    private static bool Ready(Routine r)
    {
        switch (r.wait)
        {
            case Routine.WaitKind.None:
                return true;
            case Routine.WaitKind.Frame:
                return Time.FrameCount >= r.untilFrame;
            case Routine.WaitKind.GameTime:
                // The small tolerance absorbs float rounding: with until at 2.0, a game time of
                // 1.999995 already counts as reached.
                return Time.GameTime >= r.until - 1e-5f;
            case Routine.WaitKind.RealTime:
                return Time.RealtimeSinceStartup >= r.until - 1e-5f;
            case Routine.WaitKind.Until:
                return r.condition!();
            case Routine.WaitKind.While:
                return !r.condition!();
            case Routine.WaitKind.Other:
                // Ready once the other routine has ended, whether it completed, failed or was
                // stopped.
                return !((Routine)r.waitTarget!).IsRunning;
            case Routine.WaitKind.Custom:
                return !((IYieldInstruction)r.waitTarget!).KeepWaiting;
            case Routine.WaitKind.Task:
                // Also true for a faulted or cancelled task, so the body has to inspect the task
                // to learn how it ended.
                return ((Task)r.waitTarget!).IsCompleted;
            default:
                return true;
        }
    }

    /// <summary>
    /// Advances the innermost enumerator until one yields a real wait or the stack is empty.
    /// Entering a nested enumerator and returning from it cost no frame: if A yields B and B ends
    /// without waiting, A goes on in the same call.
    /// </summary>
    private void Step(Routine r)
    {
        while (r.IsRunning && r.stack.Count > 0)
        {
            var top = r.stack[^1];
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                Log.Exception(e, $"[Routine] failed{(r.ownerObject != null ? " on '" + r.ownerObject.Name + "'" : string.Empty)}");
                // A failure ends the whole routine. Outer enumerators don't see the exception,
                // only disposal, and the code after the loop still raises Finished.
                r.DisposeStack();
                break;
            }

            // The body stopped its own routine during MoveNext. Stop has already emptied the stack
            // and raised Finished, so popping or setting a wait would be wrong.
            if (!r.IsRunning)
            {
                return;
            }

            if (!moved)
            {
                r.stack.RemoveAt(r.stack.Count - 1);
                continue;
            }

            if (top.Current is IEnumerator nested)
            {
                r.stack.Add(nested);
                continue;
            }

            SetWait(r, top.Current);
            return;
        }

        // Reached with the routine still running when its stack ran empty or its body failed. A
        // stopped one is skipped, so Finished isn't raised twice.
        if (r.IsRunning)
        {
            r.IsRunning = false;
            finishedPending = true;
            r.RaiseFinished();
        }
    }

    private static void SetWait(Routine r, object? y)
    {
        // Waits are checked in the Frame phase unless a case below says otherwise. Clearing the
        // old condition and target also drops references the routine no longer needs.
        r.phase = RoutinePhase.Frame;
        r.condition = null;
        r.waitTarget = null;
        switch (y)
        {
            case null:
                r.wait = Routine.WaitKind.Frame;
                // A null yielded in frame 10 gives 11, so another pass within frame 10 doesn't
                // resume it.
                r.untilFrame = Time.FrameCount + 1;
                break;
            case WaitForFrames f:
                r.wait = Routine.WaitKind.Frame;
                r.untilFrame = Time.FrameCount + f.Frames;
                break;
            case WaitForSeconds s:
                r.wait = Routine.WaitKind.GameTime;
                r.until = Time.GameTime + s.Seconds;
                break;
            case WaitForSecondsRealtime s:
                r.wait = Routine.WaitKind.RealTime;
                r.until = Time.RealtimeSinceStartup + s.Seconds;
                break;
            case WaitUntil u:
                r.wait = Routine.WaitKind.Until;
                r.condition = u.Condition;
                break;
            case WaitWhile w:
                r.wait = Routine.WaitKind.While;
                r.condition = w.Condition;
                break;
            case WaitForEndOfFrame:
                // No condition of its own: the phase alone decides, and the next end-of-frame pass
                // resumes it. Yielded during the updates, that is the same frame's end.
                r.wait = Routine.WaitKind.None;
                r.phase = RoutinePhase.EndOfFrame;
                break;
            case WaitForPhysicsStep:
                r.wait = Routine.WaitKind.None;
                r.phase = RoutinePhase.PhysicsStep;
                break;
            case Routine other:
                r.wait = Routine.WaitKind.Other;
                r.waitTarget = other;
                break;
            case IYieldInstruction custom:
                r.wait = Routine.WaitKind.Custom;
                r.waitTarget = custom;
                break;
            case Task task:
                r.wait = Routine.WaitKind.Task;
                r.waitTarget = task;
                break;
            default:
                // Any other value waits one frame.
                r.wait = Routine.WaitKind.Frame;
                r.untilFrame = Time.FrameCount + 1;
                break;
        }
    }
}
