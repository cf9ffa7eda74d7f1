/*
 * Runs the game's tweens from one live component per run. The static starters build a case, and
 * Start configures it and calls its StartTween; AddTween puts a case into the list chosen by its
 * update method and into the collection being gathered, if there is one. The engine callbacks then
 * advance the lists with their own delta times. Static calls find the component through
 * ServiceRegistry, and without a live one most of them warn or do nothing instead of throwing.
 */
using System.Collections;

namespace Pinegrove.Engine.Tweening;

/// <summary>
/// The tweening service: three lists of running cases (frame, physics step, late frame), advanced by this
/// component's update callbacks. Everything else reaches the run's one through the static operations.
/// </summary>
public sealed class Tween : Component
{
    public const int DEFAULT_FRAME_CAPACITY = 300;
    public const int DEFAULT_PHYSICS_STEP_CAPACITY = 30;
    public const int DEFAULT_LATE_FRAME_CAPACITY = 0;

    private const string NOT_INITIALIZED = "[Tween]: Module is not initialized. Add the Tween init module first.";

    private TweensHolder[]? holders;
    /// <summary>
    /// Set between BeginTweenCaseCollection and EndTweenCaseCollection; while it is set, AddTween
    /// also records new cases in it.
    /// </summary>
    private TweenCaseCollection? activeCollection;

    /// <summary>
    /// Tells that a live service exists, not that Init was called, since the lists come into being
    /// on demand.
    /// </summary>
    public static bool IsInitialized => Live != null;

    /// <summary>The live service of the current run, or none.</summary>
    public static Tween? Instance => Live;

    /// <summary>Capacity of a list (diagnostics and tests).</summary>
    public static int GetCapacity(UpdateMethod method) => Live?.Holders[(int)method].Capacity ?? 0;

    /// <summary>Cases in a list, killed ones waiting for removal included.</summary>
    public static int GetCount(UpdateMethod method) => Live?.Holders[(int)method].Count ?? 0;

    private static Tween? Live => ServiceRegistry.Live<Tween>();

    /// <summary>
    /// Created on first use, so a case can be added before, or entirely without, a call to Init.
    /// </summary>
    private TweensHolder[] Holders => holders ??= CreateHolders(DEFAULT_FRAME_CAPACITY, DEFAULT_PHYSICS_STEP_CAPACITY, DEFAULT_LATE_FRAME_CAPACITY);

    /// <summary>Creates the lists with the given capacities; without a call the defaults are used.</summary>
    public void Init(int frameCapacity, int physicsStepCapacity, int lateFrameCapacity)
    {
        if (holders != null)
        {
            for (var i = 0; i < holders.Length; i++)
            {
                // Replacing the lists drops the cases still in the old ones, without callbacks, so
                // Init belongs before the first tween starts.
                holders[i].Remove();
            }
        }

        holders = CreateHolders(frameCapacity, physicsStepCapacity, lateFrameCapacity);
    }

    /// <summary>
    /// Callers index this array by the number of the update method, so the order here has to follow
    /// the values of UpdateMethod.
    /// </summary>
    private static TweensHolder[] CreateHolders(int frame, int physics, int late) =>
    [
        new TweensHolder(UpdateMethod.Frame, frame),
        new TweensHolder(UpdateMethod.PhysicsStep, physics),
        new TweensHolder(UpdateMethod.LateFrame, late),
    ];

    protected override void Awake()
    {
        // Registers this component at once, so the newest service takes over; the warning appears
        // just when the one it displaces is a different, undestroyed component.
        var previous = SceneObject.Runtime.Services.Set(this);
        if (previous != null && previous != this && !previous.IsDestroyed)
        {
            LogManager.LogWarning("[Tween]: A second tween service was created; it replaces the first.", LogCategory.Systems);
        }
    }

    protected override void OnDestroy()
    {
        // The lists are cleared just when Remove reports success for this component.
        if (SceneObject.Runtime.Services.Remove(this))
        {
            if (holders != null)
            {
                foreach (var h in holders)
                {
                    h.Remove();
                }
            }

            activeCollection = null;
        }
    }

    protected override void Update() => Holders[(int)UpdateMethod.Frame].Update(Time.DeltaTime, Time.UnscaledDeltaTime);

    /// <summary>
    /// Physics cases advance by the fixed step rather than by the frame time.
    /// </summary>
    protected override void FixedUpdate() => Holders[(int)UpdateMethod.PhysicsStep].Update(Time.FIXED_DELTA_TIME, Time.FixedUnscaledDeltaTime);

    protected override void LateUpdate() => Holders[(int)UpdateMethod.LateFrame].Update(Time.DeltaTime, Time.UnscaledDeltaTime);

    internal static void AddTween(TweenCase tween, int updateMethodIndex)
    {
        var instance = Live;
        if (instance == null)
        {
            // The case joins no list, so nothing here will advance it.
            Log.Warning(NOT_INITIALIZED);
            return;
        }

        // An out-of-range index lands in the nearest list, so 5 becomes 2, the late-frame list.
        var index = Math.Clamp(updateMethodIndex, 0, 2);
        instance.Holders[index].AddTween(tween);
        instance.activeCollection?.AddTween(tween);
    }

    internal static void MarkKilled(TweenCase tween)
    {
        var instance = Live;
        if (instance == null)
        {
            // Without a service there is no list to clean up, so this returns without a warning.
            return;
        }

        instance.Holders[Math.Clamp(tween.updateMethodIndex, 0, 2)].MarkKilled(tween);
    }

    internal static void MoveTween(TweenCase tween, int newIndex)
    {
        var instance = Live;
        if (instance == null)
        {
            // With no list to move between, the choice is just noted on the case.
            tween.updateMethodIndex = newIndex;
            return;
        }

        // The old list is found through the case's current index, so detaching has to come before
        // anything that changes that index.
        instance.Holders[Math.Clamp(tween.updateMethodIndex, 0, 2)].Detach(tween);
        instance.Holders[Math.Clamp(newIndex, 0, 2)].AddTween(tween);
    }

    /// <summary>Calls back after a delay; a delay of 0 or less calls back at once and returns none.</summary>
    public static TweenCase? DelayedCall(float delay, SimpleCallback callback, bool unscaledTime = false, UpdateMethod updateMethod = UpdateMethod.Frame)
    {
        if (delay <= 0f)
        {
            // Runs before DelayedCall returns and needs no live service. Callers that keep the
            // result must expect null on this path.
            callback?.Invoke();
            return null;
        }

        var tween = new TweenCaseDefault();
        // The wait is the duration of a case that animates nothing, with a start delay of 0, so
        // completion marks the end of the delay.
        tween.SetDuration(delay);
        return Start(tween, 0f, unscaledTime, updateMethod).OnComplete(callback);
    }

    /// <summary>Calls back on a later pass: framesOffset 0 is the first pass of the list after this call.</summary>
    public static TweenCase NextFrame(SimpleCallback callback, int framesOffset = 0, bool unscaledTime = false, UpdateMethod updateMethod = UpdateMethod.Frame)
    {
        // The case is given a count of passes starting at 1: offset 0 gives 1, offset 2 gives 3,
        // and negative offsets are treated as 0.
        var tween = new TweenCaseNextFrame(Math.Max(0, framesOffset) + 1);
        // A practically endless duration keeps elapsed time from completing the case before its
        // pass count does.
        tween.SetDuration(float.MaxValue);
        return Start(tween, 0f, unscaledTime, updateMethod).OnComplete(callback);
    }

    /// <summary>A plain number from start to result, reported every pass.</summary>
    public static TweenCase DoFloat(float startValue, float resultValue, float time, Action<float> callback, float delay = 0f, bool unscaledTime = false, UpdateMethod updateMethod = UpdateMethod.Frame)
    {
        var tween = new TweenCaseFloat(startValue, resultValue, callback);
        tween.SetDuration(time);
        return Start(tween, delay, unscaledTime, updateMethod);
    }

    /// <summary>Calls back every pass with the case; the callback ends the wait by completing or killing it.</summary>
    public static TweenCase DoWaitForCondition(Action<TweenCase> callback, bool unscaledTime = false, UpdateMethod updateMethod = UpdateMethod.Frame)
    {
        var tween = new TweenCaseCondition(callback);
        // Time should not end this wait, so the duration is practically endless and the callback
        // has to finish it.
        tween.SetDuration(float.MaxValue);
        return Start(tween, 0f, unscaledTime, updateMethod);
    }

    /// <summary>Starts gathering every case started until <see cref="EndTweenCaseCollection"/>.</summary>
    public static TweenCaseCollection BeginTweenCaseCollection()
    {
        var collection = new TweenCaseCollection();
        if (Live is { } instance)
        {
            // There is one slot and no nesting: a second Begin before End replaces the first
            // collection, which stops gathering. Without a service the returned collection stays
            // unfilled by AddTween.
            instance.activeCollection = collection;
        }

        return collection;
    }

    public static TweenCaseCollection EndTweenCaseCollection()
    {
        var instance = Live;
        // Ending without a matching Begin yields a new collection rather than null, so the result
        // can be used without a check.
        var collection = instance?.activeCollection ?? new TweenCaseCollection();
        if (instance != null)
        {
            instance.activeCollection = null;
        }

        return collection;
    }

    public static void Pause(UpdateMethod updateMethod) => WithHolder(updateMethod, static h => h.Pause());

    public static void Resume(UpdateMethod updateMethod) => WithHolder(updateMethod, static h => h.Resume());

    /// <summary>Drops every case of one list without callbacks.</summary>
    public static void Remove(UpdateMethod updateMethod) => WithHolder(updateMethod, static h => h.Remove());

    public static void PauseAll() => ForAll(static h => h.Pause());

    public static void ResumeAll() => ForAll(static h => h.Resume());

    public static void RemoveAll() => ForAll(static h => h.Remove());

    /// <summary>Kills every running case; their terminated callbacks run.</summary>
    public static void KillAll() => ForAll(static h => h.Kill());

    /// <summary>Runs a routine on the service object.</summary>
    public static Routine? InvokeRoutine(IEnumerator routine)
    {
        var instance = Live;
        if (instance == null)
        {
            Log.Warning(NOT_INITIALIZED);
            return null;
        }

        // The routine belongs to the service component, not to the caller's object.
        return instance.StartRoutine(routine);
    }

    /// <summary>
    /// Hides the inherited method of the same name so it can be called statically. A null routine
    /// is ignored, and without a live service the routine is left as it is.
    /// </summary>
    public static new void StopRoutine(Routine? routine)
    {
        var instance = Live;
        if (instance == null)
        {
            Log.Warning(NOT_INITIALIZED);
            return;
        }

        routine?.Stop();
    }

    /// <summary>
    /// Shared last step of the starters above. Delay, clock and list index are set before
    /// StartTween, so the case is fully configured when it starts.
    /// </summary>
    internal static TweenCase Start(TweenCase tween, float delay, bool unscaledTime, UpdateMethod updateMethod)
    {
        tween.SetDelay(delay);
        tween.SetUnscaledMode(unscaledTime);
        tween.updateMethodIndex = (int)updateMethod;
        return tween.StartTween();
    }

    private static void WithHolder(UpdateMethod method, Action<TweensHolder> action)
    {
        var instance = Live;
        if (instance == null)
        {
            Log.Warning(NOT_INITIALIZED);
            return;
        }

        action(instance.Holders[Math.Clamp((int)method, 0, 2)]);
    }

    private static void ForAll(Action<TweensHolder> action)
    {
        var instance = Live;
        if (instance == null)
        {
            Log.Warning(NOT_INITIALIZED);
            return;
        }

        // Visits the lists in array order: frame, physics step, late frame.
        foreach (var h in instance.Holders)
        {
            action(h);
        }
    }
}
