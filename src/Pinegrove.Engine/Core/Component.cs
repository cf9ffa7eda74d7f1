namespace Pinegrove.Engine;

/// <summary>
/// Behaviour attached to a scene object. Lifecycle: Awake once when first active, OnEnable / OnDisable as
/// it becomes active and enabled or stops being so, Start once before its first update, Update every
/// frame, FixedUpdate every physics step, LateUpdate after the frame's updates, OnDestroy once.
/// </summary>
public abstract class Component
{
    private bool enabled = true;
    private SceneObject? owner;

    /// <summary>
    /// Set just before Awake runs. Until then the Enabled setter only stores its value, and
    /// destruction skips OnDestroy.
    /// </summary>
    internal bool awakeCalled;
    internal bool started;
    internal bool startQueued;
    /// <summary>
    /// True from GoLive to GoDead. Both test it first, so OnEnable and OnDisable alternate and
    /// don't repeat.
    /// </summary>
    internal bool isLive;
    internal int updateSlot = -1;
    internal int fixedSlot = -1;
    internal int lateSlot = -1;

    public SceneObject SceneObject => owner ?? throw new InvalidOperationException("Component is not attached.");

    public Transform Transform => SceneObject.Transform;

    public RectTransform RectTransform => SceneObject.RectTransform ?? throw new InvalidOperationException($"'{SceneObject.Name}' has no rect transform.");

    public string Name => SceneObject.Name;

    public bool IsDestroyed { get; private set; }

    /// <summary>Enabled and on an active object: receives updates.</summary>
    public bool IsActiveAndEnabled => isLive;

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value || IsDestroyed)
            {
                return;
            }

            enabled = value;
            // Before Awake the new value is only stored, and Activate reads it later. Setting
            // Enabled to false inside Awake therefore means that OnEnable doesn't follow.
            if (owner is { ActiveInHierarchy: true } && awakeCalled)
            {
                if (value)
                {
                    GoLive();
                }
                else
                {
                    GoDead();
                }
            }
        }
    }

    internal void Bind(SceneObject target) => owner = target;

    internal void WakeAndGoLive()
    {
        if (!awakeCalled)
        {
            awakeCalled = true;
            Guard(static c => c.Awake(), "Awake");
            if (IsDestroyed || !owner!.ActiveInHierarchy)
            {
                return;
            }
        }

        if (enabled)
        {
            GoLive();
        }
    }

    internal void Deactivate()
    {
        if (isLive)
        {
            GoDead();
        }
    }

    private void GoLive()
    {
        if (isLive)
        {
            return;
        }

        isLive = true;
        owner!.Runtime.Register(this);
        Guard(static c => c.OnEnable(), "OnEnable");
    }

    private void GoDead()
    {
        if (!isLive)
        {
            return;
        }

        isLive = false;
        owner!.Runtime.Unregister(this);
        Guard(static c => c.OnDisable(), "OnDisable");
    }

    internal void RunStart()
    {
        started = true;
        Guard(static c => c.Start(), "Start");
    }

    internal void DestroyFromObject()
    {
        if (IsDestroyed)
        {
            return;
        }

        Deactivate();
        IsDestroyed = true;
        if (awakeCalled)
        {
            Guard(static c => c.OnDestroy(), "OnDestroy");
        }
    }

    /// <summary>Removes a single component at the end of the frame.</summary>
    public static void Destroy(Component? c)
    {
        // Null, destroyed and unattached components are ignored. The others are only queued here,
        // so they can still be used until the runtime handles the queue.
        if (c == null || c.IsDestroyed || c.owner == null)
        {
            return;
        }

        c.owner.Runtime.QueueDestroy(c);
    }

    internal void DestroyNow()
    {
        if (IsDestroyed)
        {
            return;
        }

        // Routines stop before the hooks run, so none of this component's own outlives it. Removal
        // from the object comes last, and owner stays set, so OnDisable and OnDestroy can still
        // reach SceneObject.
        owner!.Runtime.Routines.StopAllOf(this);
        DestroyFromObject();
        owner.RemoveComponent(this);
    }

    public T? GetComponent<T>()
        where T : class => SceneObject.GetComponent<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>()
        where T : class => SceneObject.GetComponentInParent<T>();

    /// <summary>Runs a routine on the main loop, owned by this component's object.</summary>
    public Routine StartRoutine(System.Collections.IEnumerator routine) => SceneObject.Runtime.Routines.Start(routine, this);

    public void StopRoutine(Routine? routine) => routine?.Stop();

    /// <summary>
    /// Matches routines by owning component, so those started by other components on the same
    /// object keep running.
    /// </summary>
    public void StopAllRoutines() => SceneObject.Runtime.Routines.StopAllOf(this);

    protected virtual void Awake()
    {
    }

    protected virtual void OnEnable()
    {
    }

    protected virtual void Start()
    {
    }

    protected virtual void Update()
    {
    }

    protected virtual void FixedUpdate()
    {
    }

    protected virtual void LateUpdate()
    {
    }

    protected virtual void OnDisable()
    {
    }

    protected virtual void OnDestroy()
    {
    }

    protected virtual void OnApplicationPause(bool paused)
    {
    }

    protected virtual void OnApplicationFocus(bool focused)
    {
    }

    protected virtual void OnApplicationQuit()
    {
    }

    /// <summary>
    /// The Call methods let the engine reach the protected hooks. They don't go through Guard, so
    /// an exception from a hook passes to the caller.
    /// </summary>
    internal void CallUpdate() => Update();

    internal void CallFixedUpdate() => FixedUpdate();

    internal void CallLateUpdate() => LateUpdate();

    internal void CallApplicationPause(bool paused) => OnApplicationPause(paused);

    internal void CallApplicationFocus(bool focused) => OnApplicationFocus(focused);

    internal void CallApplicationQuit() => OnApplicationQuit();

    // A static lambda over the component is made once; a method group would make a delegate on every call.
    private void Guard(Action<Component> action, string phase)
    {
        try
        {
            action(this);
        }
        catch (Exception e)
        {
            // A failing component must not stop the loop or the other components.
            Log.Exception(e, $"[{GetType().Name}] {phase} failed on '{owner?.Name}'");
        }
    }

    /// <summary>
    /// Returns normally even when the action throws, so the caller's next steps still run. An Awake
    /// failing in a component type Door on object 'Gate' is logged as "[Door] Awake failed on
    /// 'Gate': " and the exception text.
    /// </summary>
    internal void Guard(Action action, string phase)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            // A failing component must not stop the loop or the other components.
            Log.Exception(e, $"[{GetType().Name}] {phase} failed on '{owner?.Name}'");
        }
    }

    public override string ToString() => $"{owner?.Name} ({GetType().Name})";
}
