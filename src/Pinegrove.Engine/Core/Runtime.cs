using System.Collections.Concurrent;
using System.Reflection;

namespace Pinegrove.Engine;

/// <summary>
/// The live world: every registered component, the routine scheduler, the scenes and the frame loop, and the
/// engine's state for this run (time, screen, application facts, preferences, randomness, calendar, log, sound,
/// network). A host creates it and drives <see cref="RunFrame"/>.
/// </summary>
/// <remarks>
/// The current runtime follows the flow of execution rather than a thread: whatever a run starts from its main
/// loop (tasks, timers, thread-pool work, threads) carries it along, and two runs on two threads never see each
/// other's.
/// </remarks>
public sealed class Runtime
{
    // A pure cache of what each component type overrides: the same in every run.
    private static readonly ConcurrentDictionary<Type, (bool update, bool fixedUpdate, bool late, bool app)> OverrideCache = new();
    private static readonly AsyncLocal<Runtime?> CurrentRuntime = new();

    private readonly UpdateList updateList = new(0);
    private readonly UpdateList fixedList = new(1);
    private readonly UpdateList lateList = new(2);
    private readonly List<Component> appListeners = new();
    private readonly List<Component> startQueue = new();
    private readonly List<Component> startBatch = new();
    private readonly List<SceneObject> destroyObjects = new();
    private readonly List<Component> destroyComponents = new();
    private readonly List<SceneObject> destroyBatch = new();
    private readonly List<Component> destroyComponentBatch = new();
    private readonly List<Component> appBatch = new();
    private readonly Lazy<UISystem> ui;
    private Random randomSource = new();
    private IWallClock wallClock = new SystemWallClock();
    private float fixedAccumulator;
    private bool quitting;

    public Runtime(IClock clock)
        : this(clock, null)
    {
    }

    private Runtime(IClock clock, Runtime? previous)
    {
        Clock = clock;
        Routines = new RoutineScheduler();
        Scenes = new SceneManagerCore(this);
        SyncContext = new MainLoopSynchronizationContext();
        Application = new ApplicationState(previous?.Application);
        Preferences = new PreferenceStore(Application, previous?.Preferences);
        Logging = new LogSinks(previous?.Logging);
        ui = new Lazy<UISystem>(() => new UISystem(this));
    }

    /// <summary>The runtime of this flow of execution, or none.</summary>
    public static Runtime? Current => CurrentRuntime.Value;

    public TimeState Time { get; } = new();

    public ScreenState Screen { get; } = new();

    public ApplicationState Application { get; }

    public PreferenceStore Preferences { get; }

    public LogSinks Logging { get; }

    public AudioDeviceState Audio { get; } = new();

    public NetworkReachabilityState Reachability { get; } = new();

    /// <summary>The one source of unseeded draws for this run.</summary>
    public Random RandomSource
    {
        get => randomSource;
        set => randomSource = value ?? new Random();
    }

    public IWallClock WallClockSource
    {
        get => wallClock;
        set => wallClock = value ?? new SystemWallClock();
    }

    public UISystem UI => ui.Value;

    /// <summary>The run's services (tweens, pools, particles, sound, haptics...), each found by its type.</summary>
    public ServiceRegistry Services { get; } = new();

    /// <summary>The meshes and materials the run's templates share.</summary>
    public MeshLibrary Meshes { get; } = new();

    public IClock Clock { get; }

    public RoutineScheduler Routines { get; }

    public SceneManagerCore Scenes { get; }

    public MainLoopSynchronizationContext SyncContext { get; }

    public Input Input { get; } = new();

    public Physics Physics { get; } = new();

    public RenderRegistry Rendering { get; } = new();

    public bool IsQuitting => quitting;

    /// <summary>The game's state for this run, set by whoever composes the game; disposed with the run.</summary>
    public IDisposable? World { get; set; }

    /// <summary>Longest span of game time one frame may step physics through, to avoid a spiral after a stall.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    /// <summary>Called after late update and before end-of-frame routines: the host draws here.</summary>
    public event Action? Render;

    /// <summary>Raised when the application asks to quit, after components heard OnApplicationQuit.</summary>
    public event Action? Quitting;

    /// <summary>
    /// Makes a fresh runtime current for this flow of execution, with time at zero. The previous one's world is
    /// dropped; only the host's settings (data folder, browser, log sinks, unsaved preferences) carry over.
    /// </summary>
    public static Runtime Create(IClock clock)
    {
        var previous = CurrentRuntime.Value;
        // Nothing of the last run's game survives into the next.
        previous?.DisposeWorld();
        previous?.Meshes.Clear();
        previous?.Reachability.Dispose();
        var next = new Runtime(clock, previous);
        CurrentRuntime.Value = next;
        return next;
    }

    /// <summary>The current runtime, or a fresh one on a manual clock when this flow has none (a service tried on its own).</summary>
    public static Runtime EnsureCurrent() => CurrentRuntime.Value ?? Create(new ManualClock());

    internal void Register(Component c)
    {
        // A component gets a slot just for the callbacks its type overrides, so the others cost
        // nothing per frame.
        var flags = Overrides(c.GetType());
        if (flags.update)
        {
            updateList.Add(c, ref c.updateSlot);
        }

        if (flags.fixedUpdate)
        {
            fixedList.Add(c, ref c.fixedSlot);
        }

        if (flags.late)
        {
            lateList.Add(c, ref c.lateSlot);
        }

        // Start belongs to the first activation: a component that is already started, or still
        // waiting in the queue, is not queued when it registers again.
        if (!c.started && !c.startQueued)
        {
            c.startQueued = true;
            startQueue.Add(c);
        }

        if (c is ICollider collider)
        {
            Physics.Add(collider);
        }

        if (c is IRenderable renderable)
        {
            Rendering.Add(renderable);
        }
    }

    /// <summary>
    /// Needs no override lookup, because Remove ignores a negative slot. The component may stay in
    /// startQueue; RunStarts checks isLive before it starts anything.
    /// </summary>
    internal void Unregister(Component c)
    {
        updateList.Remove(ref c.updateSlot);
        fixedList.Remove(ref c.fixedSlot);
        lateList.Remove(ref c.lateSlot);
        if (c is ICollider collider)
        {
            Physics.Remove(collider);
        }

        if (c is IRenderable renderable)
        {
            Rendering.Remove(renderable);
        }
    }

    private static (bool update, bool fixedUpdate, bool late, bool app) Overrides(Type t)
    {
        return OverrideCache.GetOrAdd(t, static type =>
        {
            static bool Has(Type type, string name, Type[] args)
            {
                var m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, null, args, null);
                return m != null && m.DeclaringType != typeof(Component);
            }

            var none = Type.EmptyTypes;
            return (Has(type, "Update", none), Has(type, "FixedUpdate", none), Has(type, "LateUpdate", none),
                Has(type, "OnApplicationPause", [typeof(bool)]) || Has(type, "OnApplicationFocus", [typeof(bool)]) ||
                Has(type, "OnApplicationQuit", none));
        });
    }

    internal void QueueDestroy(SceneObject obj) => destroyObjects.Add(obj);

    internal void QueueDestroy(Component c) => destroyComponents.Add(c);

    /// <summary>
    /// One frame: pending scene loads, input, physics steps, update, routines, late update, render,
    /// end-of-frame routines, then deferred destruction.
    /// </summary>
    public void RunFrame(float realDeltaSeconds, Action? beforeUpdate = null)
    {
        SynchronizationContext.SetSynchronizationContext(SyncContext);
        var unscaled = Math.Clamp(realDeltaSeconds, 0f, MaximumDeltaTime);
        var time = Time;
        time.FrameCount++;
        time.UnscaledDeltaTime = unscaled;
        time.UnscaledTime += unscaled;
        var scaled = unscaled * time.TimeScale;
        time.DeltaTime = scaled;

        Scenes.ProcessPendingLoads();
        // The host polls its devices first, so this frame sees what arrived since the last one.
        beforeUpdate?.Invoke();
        Input.BeginFrame();
        UISystem.ProcessFrameInput(this);

        RunStarts();

        // Physics steps catch the fixed clock up with game time.
        fixedAccumulator += scaled;
        var frameTime = time.GameTime + scaled;
        while (fixedAccumulator >= Engine.Time.FIXED_DELTA_TIME - 1e-6f)
        {
            fixedAccumulator -= Engine.Time.FIXED_DELTA_TIME;
            time.FixedTime += Engine.Time.FIXED_DELTA_TIME;
            time.InFixedTimeStep = true;
            time.DeltaTime = Engine.Time.FIXED_DELTA_TIME;
            time.GameTime = time.FixedTime;
            fixedList.Run(static c => c.CallFixedUpdate());
            Routines.RunPhase(RoutinePhase.PhysicsStep);
            time.InFixedTimeStep = false;
            Input.EndFixedStep();
            RunStarts();
        }

        time.GameTime = frameTime;
        time.DeltaTime = scaled;

        updateList.Run(static c => c.CallUpdate());
        Routines.RunPhase(RoutinePhase.Frame);
        SyncContext.Pump();
        RunStarts();
        lateList.Run(static c => c.CallLateUpdate());

        Render?.Invoke();

        Routines.RunPhase(RoutinePhase.EndOfFrame);
        Input.EndFrame();
        ProcessDestroys();
    }

    private void RunStarts()
    {
        if (startQueue.Count == 0)
        {
            return;
        }

        // A Start callback may register further components, so this repeats until the queue stays
        // empty.
        while (startQueue.Count > 0)
        {
            startBatch.Clear();
            startBatch.AddRange(startQueue);
            startQueue.Clear();
            foreach (var c in startBatch)
            {
                // Cleared even when the component is skipped below. One that was disabled before
                // its Start can then be queued again by the next Register.
                c.startQueued = false;
                if (!c.started && c.isLive && !c.IsDestroyed)
                {
                    c.RunStart();
                }
            }
        }

        startBatch.Clear();
    }

    private void ProcessDestroys()
    {
        // OnDestroy callbacks may queue more destruction, so batches are taken until both queues
        // are empty. An object already destroyed along with its parent is harmless here, since its
        // DestroyNow returns at once.
        while (destroyObjects.Count > 0 || destroyComponents.Count > 0)
        {
            destroyComponentBatch.Clear();
            destroyComponentBatch.AddRange(destroyComponents);
            destroyComponents.Clear();
            foreach (var c in destroyComponentBatch)
            {
                c.DestroyNow();
            }

            destroyBatch.Clear();
            destroyBatch.AddRange(destroyObjects);
            destroyObjects.Clear();
            foreach (var o in destroyBatch)
            {
                o.DestroyNow();
            }
        }

        destroyBatch.Clear();
        destroyComponentBatch.Clear();
    }

    /// <summary>Tells every live component of an application pause or resume.</summary>
    public void SendApplicationPause(bool paused) => Broadcast(c => c.CallApplicationPause(paused), "OnApplicationPause");

    public void SendApplicationFocus(bool focused) => Broadcast(c => c.CallApplicationFocus(focused), "OnApplicationFocus");

    /// <summary>The application is closing: components hear OnApplicationQuit, then the Quitting event.</summary>
    public void SendApplicationQuit()
    {
        if (quitting)
        {
            return;
        }

        // Set before the broadcast, so a component that asks to quit from inside its callback does
        // not start a second round.
        quitting = true;
        Broadcast(c => c.CallApplicationQuit(), "OnApplicationQuit");
        Quitting?.Invoke();
    }

    /// <summary>
    /// Collects the listeners first and calls them afterwards, so callbacks can create, move or
    /// destroy objects without disturbing the walk through the scenes.
    /// </summary>
    private void Broadcast(Action<Component> call, string phase)
    {
        appBatch.Clear();
        foreach (var scene in Scenes.LoadedScenes)
        {
            foreach (var root in scene.RootObjects)
            {
                CollectApp(root);
            }
        }

        foreach (var c in appBatch)
        {
            // Checked again because an earlier callback in this batch may have disabled or
            // destroyed the component.
            if (c.isLive && !c.IsDestroyed)
            {
                c.Guard(() => call(c), phase);
            }
        }

        appBatch.Clear();
    }

    private void CollectApp(SceneObject o)
    {
        // Ends the walk for the whole branch, as nothing below an inactive object is active.
        if (!o.ActiveInHierarchy)
        {
            return;
        }

        foreach (var c in o.Components)
        {
            if (Overrides(c.GetType()).app)
            {
                appBatch.Add(c);
            }
        }

        foreach (var child in o.Transform.Children)
        {
            CollectApp(child.SceneObject);
        }
    }

    /// <summary>Destroys every object of every scene, so services hear OnDestroy and let go of their statics.</summary>
    public void Shutdown()
    {
        foreach (var scene in Scenes.LoadedScenes.ToArray())
        {
            scene.DestroyAll();
        }

        Routines.StopAll();
        DisposeWorld();
        Services.Clear();
        Meshes.Clear();
        Reachability.Dispose();
    }

    private void DisposeWorld()
    {
        var world = World;
        World = null;
        world?.Dispose();
    }

    /// <summary>Number of components that receive Update; for diagnostics and tests.</summary>
    public int UpdateCount => updateList.Count;

    /// <summary>An update list that tolerates adds and removes while it runs, without allocating.</summary>
    private sealed class UpdateList
    {
        private readonly int kind;
        /// <summary>
        /// Entries below count are components or null holes left by Remove; entries from count on
        /// are null.
        /// </summary>
        private Component?[] items = new Component?[64];
        private int count;
        private int holes;
        /// <summary>
        /// Depth of nested Run calls. While it is above zero no entry may move, because Run walks
        /// the array by index.
        /// </summary>
        private int running;

        public UpdateList(int kind) => this.kind = kind;

        public int Count => count - holes;

        /// <summary>
        /// Finds the field in which a component keeps its index for this list, so Compact can
        /// rewrite it after a move.
        /// </summary>
        private ref int SlotOf(Component c)
        {
            if (kind == 0)
            {
                return ref c.updateSlot;
            }

            if (kind == 1)
            {
                return ref c.fixedSlot;
            }

            return ref c.lateSlot;
        }

        public void Add(Component c, ref int slot)
        {
            // A slot of zero or more means the component is already listed, so a repeated Add does
            // nothing.
            if (slot >= 0)
            {
                return;
            }

            if (count == items.Length)
            {
                // Closing holes is preferred to growing: a full array of 64 with 3 holes drops to
                // 61 entries. During a run the array can just grow.
                if (holes > 0 && running == 0)
                {
                    Compact();
                }

                if (count == items.Length)
                {
                    Array.Resize(ref items, items.Length * 2);
                }
            }

            slot = count;
            items[count++] = c;
        }

        public void Remove(ref int slot)
        {
            if (slot < 0)
            {
                return;
            }

            // Leaves a hole and does not shift the later entries, so their stored slots and any
            // running loop stay valid.
            items[slot] = null;
            slot = -1;
            holes++;
        }

        public void Run(Action<Component> call)
        {
            if (holes > 0 && running == 0)
            {
                Compact();
            }

            running++;
            var n = count;
            try
            {
                for (var i = 0; i < n; i++)
                {
                    var c = items[i];
                    if (c == null || !c.started)
                    {
                        continue;
                    }

                    try
                    {
                        call(c);
                    }
                    catch (Exception e)
                    {
                        Engine.Log.Exception(e, $"[{c.GetType().Name}] update failed on '{c.SceneObject.Name}'");
                    }
                }
            }
            finally
            {
                running--;
            }
        }

        /// <summary>
        /// Closes the holes in place and keeps the order: A, null, B, C becomes A, B, C with slots
        /// 0, 1, 2. Call it only when no Run is in progress.
        /// </summary>
        private void Compact()
        {
            var w = 0;
            for (var r = 0; r < count; r++)
            {
                var c = items[r];
                if (c == null)
                {
                    continue;
                }

                items[w] = c;
                SlotOf(c) = w;
                w++;
            }

            // Clears the leftover tail, so the array holds no second reference to components that
            // moved.
            Array.Clear(items, w, count - w);
            count = w;
            holes = 0;
        }
    }
}
