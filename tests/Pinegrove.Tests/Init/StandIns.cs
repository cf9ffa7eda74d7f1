/*
 * Small fakes for the start-up tests: modules, a pre-init component, a loading step, a task with
 * the behavior that creates it, and an SDK behavior. They take a fixed number of frames or count
 * their calls, and write named events into a shared StartupJournal, so a test can compare order,
 * time and frame across them. Component fakes get their journal through a field, which has to be
 * set before they run if their events are wanted.
 */
using System.Collections;
using Pinegrove.Engine;

namespace Pinegrove.Tests.Init;

/// <summary>Shared record of what ran when, for the start-up tests.</summary>
internal sealed class StartupJournal
{
    public readonly List<string> Events = new();
    public readonly Dictionary<string, float> Times = new();
    public readonly Dictionary<string, int> Frames = new();

    public void Note(string what)
    {
        // Events keeps repeats in order, while TryAdd keeps the time and frame of the first
        // occurrence, so a repeated name neither throws nor moves its entry.
        Events.Add(what);
        Times.TryAdd(what, Time.RealtimeSinceStartup);
        Frames.TryAdd(what, Time.FrameCount);
    }
}

/// <summary>A module with a given name that waits some frames before it is done.</summary>
internal sealed class StandInModule(string name, StartupJournal journal, int frames = 0) : InitModule
{
    public int Unloads;

    public override string ModuleName => name;

    public override IEnumerator InitAsync(SceneObject owner)
    {
        journal.Note("module start:" + name);
        // With frames at 0 the loop yields nothing, and start and end are noted in the same step
        // of the coroutine.
        for (var i = 0; i < frames; i++)
        {
            yield return null;
        }

        journal.Note("module end:" + name);
    }

    public override void Unload() => Unloads++;
}

internal sealed class RecordingPreInit : Component, IPreInitializable
{
    public StartupJournal? Journal;
    public int Calls;

    public void PreInit()
    {
        Calls++;
        Journal?.Note("preinit");
    }
}

/// <summary>A loading step that fails a given number of times, each run taking a few frames.</summary>
internal sealed class FlakyStep : Component, ILoadingStep
{
    public StartupJournal? Journal;
    public int FailuresLeft;
    public int Runs;
    public int FramesPerRun = 2;

    public string LoadingMessage => "Warming up..";

    public string ErrorMessage => "Warm-up failed";

    public IEnumerator Execute(Initializer initializer, Action<bool> onCompleted)
    {
        // The body of an iterator starts on its first MoveNext, so a run is counted when the
        // coroutine is stepped, not when Execute is called.
        Runs++;
        Journal?.Note("step run " + Runs);
        for (var i = 0; i < FramesPerRun; i++)
        {
            yield return null;
        }

        // The counter is read before it drops: with FailuresLeft = 2, runs 1 and 2 report false
        // and run 3 reports true. Later it goes negative, which still means success.
        var ok = FailuresLeft <= 0;
        FailuresLeft--;
        onCompleted(ok);
    }
}

/// <summary>A task that finishes a set number of frames after it was activated.</summary>
internal sealed class FramesTask(string name, StartupJournal journal, int frames) : LoadingTask
{
    public string Name { get; } = name;

    protected override void OnTaskActivated()
    {
        journal.Note("task active:" + Name);
        // Completion comes from a coroutine on the current runtime, so a Runtime must exist when
        // the task is activated. With frames = 3 it yields three times before completing.
        Runtime.Current!.Routines.Start(Finish());
    }

    private IEnumerator Finish()
    {
        for (var i = 0; i < frames; i++)
        {
            yield return null;
        }

        journal.Note("task done:" + Name);
        CompleteTask(CompleteStatus.Completed);
    }
}

internal sealed class StandInTaskBehavior : Component, ISDKTaskBehavior
{
    public StartupJournal? Journal;
    public string TaskName = "task";
    public int Frames = 3;

    public LoadingTask? Task { get; private set; }

    /// <summary>
    /// TaskName, Journal and Frames are read here, so they must be set before Init; later changes
    /// do not reach the task.
    /// </summary>
    public void Init(SDKInitializer initializer) => Task = new FramesTask(TaskName, Journal!, Frames);
}

internal sealed class StandInSDKBehavior : SDKBehavior
{
    public StartupJournal? Journal;
    public int Inits;
    public int Consents;
    /// <summary>
    /// Stays -1 until consent arrives; a repeated consent overwrites it with the later frame.
    /// </summary>
    public int ConsentFrame = -1;

    public override void Init() => Inits++;

    public override void OnUserConsentReceived()
    {
        Consents++;
        ConsentFrame = Time.FrameCount;
        Journal?.Note("consent");
    }
}
