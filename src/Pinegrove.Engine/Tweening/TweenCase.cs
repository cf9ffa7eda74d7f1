
namespace Pinegrove.Engine.Tweening;

/// <summary>Which pass advances a tween case.</summary>
public enum UpdateMethod
{
    /// <summary>Once per frame.</summary>
    Frame = 0,

    /// <summary>Once per physics step.</summary>
    PhysicsStep = 1,

    /// <summary>Once per frame, after the frame's other updates.</summary>
    LateFrame = 2,
}

/// <summary>
/// The handle of a running tween, delayed call or next-frame call. A case is started when created, advanced
/// by the pass of its update method, and removed from its list after it was killed; it is never reused.
/// </summary>
public abstract class TweenCase
{
    private const float COMPLETE_EPSILON = 1e-5f;

    /// <summary>Slot in its list; -1 when in no list.</summary>
    public int ActiveID = -1;

    /// <summary>Set when started, cleared when killed.</summary>
    public bool IsActive;

    protected internal float currentDelay;
    protected internal float delay;
    protected internal float duration;
    protected internal int updateMethodIndex;
    protected internal bool isPaused;
    protected internal bool isUnscaled;
    protected internal bool isCompleted;
    protected internal bool isKilling;
    protected internal Ease.IEasingFunction easeFunction = Ease.GetFunction(Ease.Type.Linear);
    protected internal SimpleCallback? completedCallback;
    protected internal SimpleCallback? terminatedCallback;
    protected internal List<CallbackData>? callbackData;
    protected internal SceneObject? parentObject;
    protected internal float state;

    internal TweenCaseCollection? collection;

    public float Delay => delay;

    public float Duration => duration;

    /// <summary>Progress: 0 at the start, 1 at the end.</summary>
    public float State => state;

    public UpdateMethod UpdateMethod => (UpdateMethod)updateMethodIndex;

    public bool IsPaused => isPaused;

    public bool IsUnscaled => isUnscaled;

    public bool IsCompleted => isCompleted;

    public bool IsKilling => isKilling;

    public SceneObject? ParentObject => parentObject;

    /// <summary>False when the target no longer exists; the pass then kills the case.</summary>
    public abstract bool Validate();

    /// <summary>Applies the value for the current progress.</summary>
    public abstract void Invoke(float deltaTime);

    /// <summary>Applies the final value.</summary>
    public abstract void DefaultComplete();

    /// <summary>The eased progress.</summary>
    public float Interpolate(float p) => easeFunction.Interpolate(p);

    /// <summary>Adds the case to the list of its update method and makes it active.</summary>
    public TweenCase StartTween()
    {
        Tween.AddTween(this, updateMethodIndex);
        return this;
    }

    public TweenCase SetDelay(float seconds)
    {
        delay = seconds;
        return this;
    }

    public TweenCase SetDuration(float seconds)
    {
        duration = seconds;
        return this;
    }

    public TweenCase SetEasing(Ease.Type ease)
    {
        easeFunction = Ease.GetFunction(ease);
        return this;
    }

    public TweenCase SetCurveEasing(AnimationCurve curve)
    {
        easeFunction = new CurveEasingFunction(curve);
        return this;
    }

    public TweenCase SetCustomEasing(Ease.IEasingFunction function)
    {
        easeFunction = function ?? Ease.GetFunction(Ease.Type.Linear);
        return this;
    }

    /// <summary>Eases by a curve registered under a name at start-up.</summary>
    public TweenCase SetCustomEasing(string name)
    {
        var function = Ease.GetCustomFunction(name);
        if (function != null)
        {
            easeFunction = function;
        }

        return this;
    }

    /// <summary>Moves the case to the list of another update method.</summary>
    public TweenCase SetUpdateMethod(UpdateMethod method)
    {
        if ((int)method == updateMethodIndex)
        {
            return this;
        }

        if (IsActive && ActiveID >= 0)
        {
            Tween.MoveTween(this, (int)method);
        }
        else
        {
            updateMethodIndex = (int)method;
        }

        return this;
    }

    public TweenCase SetUnscaledMode(bool unscaled)
    {
        isUnscaled = unscaled;
        return this;
    }

    /// <summary>Sets the completion callback, replacing any earlier one.</summary>
    public TweenCase OnComplete(SimpleCallback callback)
    {
        completedCallback = callback;
        return this;
    }

    /// <summary>Called once when the case is killed, completed or not.</summary>
    public TweenCase OnTerminated(SimpleCallback callback)
    {
        terminatedCallback = callback;
        return this;
    }

    /// <summary>Calls back once when the progress reaches the given value (0 to 1).</summary>
    public TweenCase OnTimeReached(float progress, SimpleCallback callback)
    {
        callbackData ??= new List<CallbackData>(2);
        callbackData.Add(new CallbackData(progress, callback));
        return this;
    }

    public TweenCase Pause()
    {
        isPaused = true;
        return this;
    }

    public TweenCase Resume()
    {
        isPaused = false;
        return this;
    }

    /// <summary>Stops the case without completing it; the terminated callback still runs. Only once.</summary>
    public TweenCase Kill()
    {
        if (isKilling || !IsActive)
        {
            return this;
        }

        IsActive = false;
        isKilling = true;
        completedCallback = null;
        Tween.MarkKilled(this);

        var terminated = terminatedCallback;
        terminatedCallback = null;
        terminated?.Invoke();

        var owner = collection;
        collection = null;
        owner?.OnCaseTerminated();
        return this;
    }

    /// <summary>Jumps to the end: final value, completion callback, then kill.</summary>
    public TweenCase Complete()
    {
        if (isKilling || !IsActive || isCompleted)
        {
            return this;
        }

        isPaused = false;
        state = 1f;
        isCompleted = true;
        FinishCompleted();
        return this;
    }

    /// <summary>Advances the progress by a delta; fires progress marks; completes at 1.</summary>
    public void NextState(float deltaTime)
    {
        var step = duration > 0f ? deltaTime / duration : 1f;
        state += MathF.Min(step, 1f);
        if (state >= 1f - COMPLETE_EPSILON)
        {
            // Sums of frame steps land a hair short of 1; the last frame of the duration ends the case.
            state = 1f;
        }

        if (callbackData is { Count: > 0 } marks)
        {
            FireMarks(marks);
        }

        if (state >= 1f)
        {
            isCompleted = true;
        }
    }

    internal void FinishCompleted()
    {
        DefaultComplete();
        var completed = completedCallback;
        completedCallback = null;
        completed?.Invoke();
        Kill();
    }

    private void FireMarks(List<CallbackData> marks)
    {
        var i = 0;
        while (i < marks.Count)
        {
            var mark = marks[i];
            if (mark.time <= state)
            {
                marks.RemoveAt(i);
                mark.callback?.Invoke();
            }
            else
            {
                i++;
            }
        }
    }

    /// <summary>A progress mark registered with <see cref="OnTimeReached"/>.</summary>
    public readonly struct CallbackData(float time, SimpleCallback callback)
    {
        public readonly float time = time;
        public readonly SimpleCallback callback = callback;
    }
}
