/*
 * Runs a countdown and shows it as text. A GameplayTimer gets its length from SetMaxTime, starts
 * with StartCountdown and then needs Tick once a frame, which takes off the frame's time and
 * raises an event when the shown second changes or the time runs out. Pause and Resume count
 * holders per reason, and UpdateActiveState turns those counts into the running state.
 * TimerVisualiser subscribes to one timer at a time and turns each reported span into a ready-made
 * label.
 */
using Pinegrove.Engine;

namespace Pinegrove;

public delegate void TimeSpanCallback(TimeSpan span);

/// <summary>
/// A countdown in seconds with named, counted pause reasons, so that independent holders (a freeze, a
/// hammer blow, the end of the level) never resume it behind each other's back.
/// </summary>
public sealed class GameplayTimer
{
    public const string REASON_DEFAULT = "default";
    public const string REASON_FREEZE_TIME = "freezeTime";
    public const string REASON_HAMMER = "hammer";
    public const string REASON_MAGNET = "magnet";

    /// <summary>
    /// Holds no zero counts: Resume removes a reason with its last holder, so an empty dictionary
    /// means nobody holds the countdown.
    /// </summary>
    private readonly Dictionary<string, int> pauseReasons = new(StringComparer.Ordinal);
    private TweenCase? adjustTweenCase;
    private float adjustAdded;
    private float adjustTarget;
    private float adjustPrevious;

    public float MaxTime { get; private set; }

    public float CurrentTime { get; private set; }

    public TimeSpan CurrentTimeSpan { get; private set; }

    public bool IsActive { get; private set; }

    /// <summary>Seconds the countdown has run since it started: the time the level took, revives and freezes aside.</summary>
    public float Elapsed { get; private set; }

    public event SimpleCallback? OnTimerFinished;

    public event SimpleCallback? OnPaused;

    public event SimpleCallback? OnResumed;

    public event TimeSpanCallback? OnTimeSpanChanged;

    public bool IsPausedBy(string reason) => pauseReasons.ContainsKey(reason);

    public void SetMaxTime(float maxTime)
    {
        MaxTime = maxTime;
        SetCurrent(maxTime);
    }

    public void StartCountdown()
    {
        IsActive = true;
        Elapsed = 0f;
        SetCurrent(MaxTime);
    }

    public void Reset()
    {
        IsActive = false;
        Elapsed = 0f;
        SetCurrent(MaxTime);
    }

    public void Tick()
    {
        if (!IsActive)
        {
            return;
        }

        // The last frame counts just what was left: with 0.01 s remaining and a 0.016 s frame,
        // 0.01 is added, so Elapsed does not overshoot the countdown.
        Elapsed += MathF.Min(Time.DeltaTime, CurrentTime);
        CurrentTime -= Time.DeltaTime;
        if (CurrentTime <= 0f)
        {
            // The stopped state is complete before the event, so a handler reads zero time and can
            // start the countdown again without this method undoing it.
            IsActive = false;
            CurrentTime = 0f;
            CurrentTimeSpan = TimeSpan.Zero;
            OnTimerFinished?.Invoke();
            return;
        }

        var previous = CurrentTimeSpan;
        CurrentTimeSpan = TimeSpan.FromSeconds(CurrentTime);
        // Compares whole seconds, so going from 12.01 to 11.99 raises the event and from 11.99 to
        // 11.97 does not.
        if (CurrentTimeSpan.Seconds != previous.Seconds)
        {
            OnTimeSpanChanged?.Invoke(CurrentTimeSpan);
        }
    }

    public void Pause(string reason)
    {
        pauseReasons.TryGetValue(reason, out var count);
        pauseReasons[reason] = count + 1;
        UpdateActiveState(false);
    }

    public void Resume(string reason)
    {
        if (!pauseReasons.TryGetValue(reason, out var count))
        {
            return;
        }

        if (count <= 1)
        {
            pauseReasons.Remove(reason);
        }
        else
        {
            pauseReasons[reason] = count - 1;
        }

        UpdateActiveState(false);
    }

    /// <summary>
    /// With forceActive the countdown runs whatever reasons are recorded, and they stay recorded.
    /// Otherwise the state follows the reasons, and events come on a real change alone: a second
    /// Pause while stopped is silent.
    /// </summary>
    public void UpdateActiveState(bool forceActive)
    {
        if (forceActive)
        {
            if (IsActive)
            {
                return;
            }

            IsActive = true;
        }
        else
        {
            var held = pauseReasons.Count > 0;
            if (held != IsActive)
            {
                return;
            }

            IsActive = !held;
            if (held)
            {
                OnPaused?.Invoke();
                return;
            }
        }

        // A pending adjustment is finished before the listeners hear of the resume, so they see
        // the full added time.
        adjustTweenCase?.Complete();
        OnResumed?.Invoke();
    }

    /// <summary>
    /// Changes the remaining time alone; MaxTime stays and no event is raised.
    /// </summary>
    public void AdjustTime(float time)
    {
        SetCurrent(CurrentTime + time);
    }

    /// <summary>An animated adjustment of both the full and the remaining time; finished at once while the countdown runs.</summary>
    public void AdjustTime(float time, float duration, Ease.Type easingType)
    {
        // The earlier adjustment must end before the fields below are overwritten, because
        // OnAdjustEnded works out its rest from them.
        adjustTweenCase?.Complete();
        adjustTarget = time;
        adjustAdded = 0f;
        adjustPrevious = 0f;
        adjustTweenCase = Tween.DoFloat(0f, 1f, duration, OnAdjustStep).SetEasing(easingType).OnComplete(OnAdjustEnded);
        if (IsActive)
        {
            adjustTweenCase.Complete();
        }
    }

    private void OnAdjustStep(float value)
    {
        // Each step adds the difference from the last progress. For a target of 20, progress 0.25
        // adds 5 and then 0.75 adds 10, making 15. Clamping keeps an easing that overshoots from
        // adding more than the target.
        var v = Mathf.Clamp01(value);
        var step = (v - adjustPrevious) * adjustTarget;
        adjustPrevious = v;
        adjustAdded += step;
        MaxTime += step;
        SetCurrent(CurrentTime + step);
        OnTimeSpanChanged?.Invoke(CurrentTimeSpan);
    }

    private void OnAdjustEnded()
    {
        adjustTweenCase = null;
        // Tops up a positive adjustment that ended short, from rounding or an early finish: 15 of
        // 20 added leaves a rest of 5.
        if (adjustTarget > 0f && adjustAdded < adjustTarget)
        {
            var rest = adjustTarget - adjustAdded;
            adjustAdded = adjustTarget;
            MaxTime += rest;
            SetCurrent(CurrentTime + rest);
            OnTimeSpanChanged?.Invoke(CurrentTimeSpan);
        }
    }

    private void SetCurrent(float time)
    {
        CurrentTime = time;
        CurrentTimeSpan = TimeSpan.FromSeconds(Math.Max(0f, time));
    }
}

/// <summary>Shows a countdown as "mm:ss".</summary>
public sealed class TimerVisualiser : Component
{
    public Text? timerText;
    public Image? fillImage;

    // "mm:ss" covers an hour; labels are made when a countdown is shown, so the once-a-second change allocates nothing.
    private const int LABELS_IN_AN_HOUR = 3600;

    private GameplayTimer? timer;
    private readonly TimeSpanCallback onTimeChanged;
    private string[] labels = [];

    /// <summary>
    /// One delegate serves every subscription and removal, so showing a timer again creates no new
    /// one.
    /// </summary>
    public TimerVisualiser() => onTimeChanged = OnTimeChanged;

    public GameplayTimer? Timer => timer;

    public void Show(GameplayTimer gameplayTimer)
    {
        // Drops the previous timer first, so that showing the same one twice does not subscribe
        // twice.
        Unsubscribe();
        timer = gameplayTimer;
        SceneObject.SetActive(true);
        timer.OnTimeSpanChanged += onTimeChanged;
        PrepareLabels(LabelIndex(TimeSpan.FromSeconds(Math.Max(0f, timer.MaxTime))));
        // Drawn at once, since the event first comes when the second changes.
        OnTimeChanged(timer.CurrentTimeSpan);
    }

    public void OnTimeChanged(TimeSpan span)
    {
        if (timerText != null)
        {
            timerText.Value = Label(span);
        }
    }

    /// <summary>The span as "{0:mm\\:ss}" shows it; every label up to the countdown's full time is made once.</summary>
    public string Label(TimeSpan span)
    {
        var index = LabelIndex(span);
        // Time added after Show, or a countdown of an hour or more, can need a label beyond those
        // prepared. The index is at most 3599, so growing always reaches it.
        if (index >= labels.Length)
        {
            PrepareLabels(index);
        }

        return labels[index];
    }

    // The minutes and seconds components only, as the format shows them; a negative span shows "00:00".
    private static int LabelIndex(TimeSpan span) => span <= TimeSpan.Zero ? 0 : span.Minutes * 60 + span.Seconds;

    private void PrepareLabels(int highest)
    {
        var count = Math.Min(LABELS_IN_AN_HOUR, highest + 1);
        if (count <= labels.Length)
        {
            return;
        }

        var grown = new string[count];
        Array.Copy(labels, grown, labels.Length);
        for (var i = labels.Length; i < count; i++)
        {
            // Two digits suffice because the value stays below 3600: 754 gives 12 minutes and 34
            // seconds, "12:34".
            grown[i] = string.Create(5, i, static (chars, value) =>
            {
                var minutes = value / 60;
                var seconds = value % 60;
                chars[0] = (char)('0' + minutes / 10);
                chars[1] = (char)('0' + minutes % 10);
                chars[2] = ':';
                chars[3] = (char)('0' + seconds / 10);
                chars[4] = (char)('0' + seconds % 10);
            });
        }

        labels = grown;
    }

    public void Hide()
    {
        SceneObject.SetActive(false);
        Unsubscribe();
    }

    public void SetFreezeFillAmount(float t)
    {
        if (fillImage != null)
        {
            fillImage.FillAmount = t;
        }
    }

    /// <summary>
    /// Without this the timer's event would keep a reference to the destroyed component and go on
    /// calling it.
    /// </summary>
    protected override void OnDestroy() => Unsubscribe();

    private void Unsubscribe()
    {
        if (timer != null)
        {
            timer.OnTimeSpanChanged -= onTimeChanged;
            timer = null;
        }
    }
}
