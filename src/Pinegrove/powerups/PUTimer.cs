using System.Globalization;
using Pinegrove.Engine;

namespace Pinegrove;

/// <summary>A running power-up timer: a delayed call of the duration that calls back at its end.</summary>
public sealed class PUTimer
{
    private readonly float duration;
    private readonly float startTime;
    private readonly TweenCase? tweenCase;
    private readonly List<SimpleCallback> completeCallbacks = new();
    private readonly List<SimpleCallback> cancelCallbacks = new();
    private bool isActive;
    private bool isCompleted;
    private string[] secondsLabels = [];

    public PUTimer(float duration, SimpleCallback onCompleted)
    {
        this.duration = duration;
        startTime = Time.GameTime;
        isActive = true;
        PrepareLabels();
        completeCallbacks.Add(onCompleted);
        tweenCase = Tween.DelayedCall(duration, Finish);
    }

    private void Finish()
    {
        if (isCompleted)
        {
            return;
        }

        isCompleted = true;
        isActive = false;
        cancelCallbacks.Clear();
        for (var i = 0; i < completeCallbacks.Count; i++)
        {
            completeCallbacks[i]();
        }

        completeCallbacks.Clear();
    }

    public float Duration => duration;

    public float StartTime => startTime;

    public bool IsActive => isActive;

    /// <summary>Progress of the delayed call from 0 to 1.</summary>
    public float State => isCompleted ? 1f : tweenCase?.State ?? 1f;

    /// <summary>The time left with no decimals ("F0").</summary>
    public string Seconds
    {
        get
        {
            var left = duration - duration * State;
            // Rounded as "F0" rounds; labels made at the start keep the per-frame display free of allocation.
            var index = (int)Math.Round(left, MidpointRounding.AwayFromZero);
            return index >= 0 && index < secondsLabels.Length ? secondsLabels[index] : left.ToString("F0", CultureInfo.InvariantCulture);
        }
    }

    public void Pause() => tweenCase?.Pause();

    public void Resume() => tweenCase?.Resume();

    /// <summary>Adds the callback to the running call, or calls it at once when the timer has finished.</summary>
    public void OnCompleted(SimpleCallback callback)
    {
        if (isActive && !isCompleted)
        {
            completeCallbacks.Add(callback);
        }
        else
        {
            callback();
        }
    }

    /// <summary>Called when the timer is disabled before its end (the completion callbacks never run then).</summary>
    public void OnCancelled(SimpleCallback callback) => cancelCallbacks.Add(callback);

    /// <summary>Stops the delayed call without firing it.</summary>
    public void Disable()
    {
        if (!isActive)
        {
            return;
        }

        isActive = false;
        tweenCase?.Kill();
        completeCallbacks.Clear();
        for (var i = 0; i < cancelCallbacks.Count; i++)
        {
            cancelCallbacks[i]();
        }

        cancelCallbacks.Clear();
    }

    private void PrepareLabels()
    {
        var count = Math.Max(0, (int)MathF.Ceiling(duration)) + 1;
        secondsLabels = new string[count];
        for (var i = 0; i < count; i++)
        {
            secondsLabels[i] = i.ToString(CultureInfo.InvariantCulture);
        }
    }
}
