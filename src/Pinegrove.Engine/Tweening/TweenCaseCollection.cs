/*
 * Groups tween cases and runs one callback when the last of them ends. AddTween links a case back
 * to the group, and TweenCase.Kill, which completion also ends in, calls OnCaseTerminated to scan
 * for cases still active. Killing the group therefore runs the callback just as completing it
 * does.
 */
namespace Pinegrove.Engine.Tweening;

/// <summary>Cases started together; completes when none of them is active any more.</summary>
public sealed class TweenCaseCollection
{
    private readonly List<TweenCase> tweenCases = new();
    private SimpleCallback? tweensCompleted;
    private bool completedRaised;

    public IReadOnlyList<TweenCase> TweenCases => tweenCases;

    /// <summary>No case of the collection is active any more.</summary>
    public bool IsComplete
    {
        get
        {
            for (var i = 0; i < tweenCases.Count; i++)
            {
                if (tweenCases[i].IsActive)
                {
                    return false;
                }
            }

            return true;
        }
    }

    public void AddTween(TweenCase tween)
    {
        if (tween.collection == this)
        {
            return;
        }

        tweenCases.Add(tween);
        tween.collection = this;
        // A case added after the callback ran arms it again, so it runs once more when that case
        // ends.
        completedRaised = false;
    }

    /// <summary>Called when every case has ended; at once when that has already happened.</summary>
    public TweenCaseCollection OnComplete(SimpleCallback callback)
    {
        tweensCompleted = callback;
        // IsComplete is true for an empty group, so the count test stops the callback from running
        // before a case was added.
        if (tweenCases.Count > 0 && IsComplete && !completedRaised)
        {
            Raise();
        }

        return this;
    }

    public void Kill()
    {
        for (var i = 0; i < tweenCases.Count; i++)
        {
            tweenCases[i].Kill();
        }
    }

    public void Complete()
    {
        for (var i = 0; i < tweenCases.Count; i++)
        {
            tweenCases[i].Complete();
        }
    }

    internal void OnCaseTerminated()
    {
        if (!completedRaised && IsComplete)
        {
            Raise();
        }
    }

    private void Raise()
    {
        var callback = tweensCompleted;
        // Without a callback the flag stays false, so a later OnComplete can still raise at once.
        if (callback == null)
        {
            return;
        }

        completedRaised = true;
        callback();
    }
}
