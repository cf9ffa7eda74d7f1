
/*
 * Stores and advances the cases of one update method in an array whose slots stay fixed during a
 * pass. Update closes old gaps, steps each case, then empties the slots of those killed. A kill
 * only queues the case in killingTweens, so callbacks can end or start cases while the loop runs.
 * For a case in the list, ActiveID is its slot, and every move or removal has to keep the two in
 * step.
 */
namespace Pinegrove.Engine.Tweening;

/// <summary>
/// The cases of one update method, in the order they were started. A pass re-reads the count at every
/// step, so a case started from a callback of this list is advanced in the same pass; cases killed during
/// a pass leave the list when the pass ends.
/// </summary>
internal sealed class TweensHolder
{
    internal TweenCase?[] tweens;
    /// <summary>
    /// End of the used slots, gaps included; liveCount leaves the gaps out.
    /// </summary>
    internal int tweensCount;
    internal bool hasActiveTweens;
    internal bool requiresActiveReorganization;
    /// <summary>
    /// The lowest gap, or -1 when there is none; the slots below it are filled without a break.
    /// </summary>
    internal int reorganizeFromID = -1;
    /// <summary>
    /// Kept at tweensCount - 1, so it is -1 for an empty list.
    /// </summary>
    internal int maxActiveLookupID = -1;
    internal readonly List<TweenCase> killingTweens;
    internal readonly UpdateMethod updateMethod;

    private int liveCount;
    private bool running;
    /// <summary>
    /// Set by Remove during a pass, so that the slots are emptied only once the loop is done.
    /// </summary>
    private bool clearAfterPass;

    public TweensHolder(UpdateMethod updateMethod, int capacity)
    {
        this.updateMethod = updateMethod;
        tweens = new TweenCase?[Math.Max(0, capacity)];
        killingTweens = new List<TweenCase>(Math.Max(8, capacity / 4));
    }

    public int Capacity => tweens.Length;

    /// <summary>Cases that are in the list (killed ones until their removal included).</summary>
    public int Count => liveCount;

    public bool IsRunning => running;

    public void AddTween(TweenCase tween)
    {
        if (tweensCount >= tweens.Length)
        {
            // Closing gaps may free a slot without growing the array. During a pass it must not
            // happen, as cases would shift under the loop index.
            if (requiresActiveReorganization && !running)
            {
                Reorganize();
            }

            if (tweensCount >= tweens.Length)
            {
                // The minimum of 1 lets a list made with capacity 0 grow, since doubling 0 gives
                // 0. The loop in Update reads the array through the field, so it picks up the
                // larger one.
                var newSize = Math.Max(tweens.Length * 2, 1);
                Array.Resize(ref tweens, newSize);
                LogManager.LogWarning(
                    "[Tween]: The amount of the tweens (" + updateMethod + ") was adjusted. Current size - " + newSize +
                    ". Change the default amount to prevent performance leak!",
                    LogCategory.Systems);
            }
        }

        tween.IsActive = true;
        tween.ActiveID = tweensCount;
        tween.updateMethodIndex = (int)updateMethod;
        tweens[tweensCount] = tween;
        tweensCount++;
        liveCount++;
        maxActiveLookupID = tweensCount - 1;
        hasActiveTweens = true;
    }

    public void MarkKilled(TweenCase tween) => killingTweens.Add(tween);

    /// <summary>Takes a live case out of the list at once (it moves to another list).</summary>
    public void Detach(TweenCase tween)
    {
        var id = tween.ActiveID;
        // Acts only if the slot really holds this case; a stale number would otherwise evict
        // another one.
        if (id < 0 || id >= tweensCount || tweens[id] != tween)
        {
            return;
        }

        tweens[id] = null;
        tween.ActiveID = -1;
        liveCount--;
        MarkGap(id);
    }

    public void Update(float deltaTime, float unscaledDeltaTime)
    {
        if (!hasActiveTweens)
        {
            return;
        }

        if (requiresActiveReorganization)
        {
            Reorganize();
        }

        // Read once, so a callback that changes the time scale does not split the pass.
        var scaledStopped = Time.TimeScale == 0f;
        running = true;
        try
        {
            for (var i = 0; i < tweensCount; i++)
            {
                var tween = tweens[i];
                if (tween == null)
                {
                    continue;
                }

                try
                {
                    Step(tween, deltaTime, unscaledDeltaTime, scaledStopped);
                }
                catch (Exception e)
                {
                    // A failing callback ends its own case, not the pass.
                    Log.Exception(e, "[Tween]: A tween case failed and was killed");
                    // An exception from a completion callback also arrives here, before
                    // FinishCompleted got to its own kill.
                    tween.Kill();
                }
            }
        }
        finally
        {
            // Reset even if the kill above throws; otherwise later passes could not close gaps.
            running = false;
        }

        RemoveKilled();
        if (clearAfterPass)
        {
            clearAfterPass = false;
            Clear();
        }
    }

    private static void Step(TweenCase tween, float deltaTime, float unscaledDeltaTime, bool scaledStopped)
    {
        if (!tween.Validate())
        {
            tween.Kill();
            return;
        }

        if (tween.IsActive && !tween.isPaused)
        {
            // A delta of zero would not be enough: NextState moves a case of zero duration to the
            // end whatever the delta.
            if (!tween.isUnscaled && scaledStopped)
            {
                return;
            }

            var d = tween.isUnscaled ? unscaledDeltaTime : deltaTime;
            // Time beyond the delay is not carried over. With a delay of 0.25 and steps of 0.1,
            // three passes wait and the fourth is the first to advance the progress.
            if (tween.delay > 0f && tween.currentDelay < tween.delay)
            {
                tween.currentDelay += d;
            }
            else
            {
                // Progress moves first, so Invoke applies the state of this pass.
                tween.NextState(d);
                tween.Invoke(d);
            }
        }

        if (tween.isCompleted && !tween.isKilling && tween.IsActive)
        {
            tween.FinishCompleted();
        }
    }

    private void RemoveKilled()
    {
        var n = killingTweens.Count;
        if (n == 0)
        {
            return;
        }

        for (var i = 0; i < n; i++)
        {
            var tween = killingTweens[i];
            var id = tween.ActiveID;
            if (id >= 0 && id < tweensCount && tweens[id] == tween)
            {
                tweens[id] = null;
                liveCount--;
                MarkGap(id);
            }

            tween.ActiveID = -1;
            // IsActive stays false, so Kill and Complete still turn the removed case away.
            tween.isKilling = false;
        }

        killingTweens.Clear();
        if (liveCount == 0)
        {
            // Nothing left: the list restarts from slot 0 without a compaction pass.
            Array.Clear(tweens, 0, tweensCount);
            tweensCount = 0;
            requiresActiveReorganization = false;
            reorganizeFromID = -1;
            maxActiveLookupID = -1;
            hasActiveTweens = false;
        }
    }

    private void MarkGap(int id)
    {
        // Keeps the lowest gap: 7, then 3, then 5 leaves 3. The flag is tested first because no
        // slot is below the resting value of -1.
        if (!requiresActiveReorganization || id < reorganizeFromID)
        {
            reorganizeFromID = id;
        }

        requiresActiveReorganization = true;
    }

    /// <summary>Closes the gaps left by removed cases; the remaining cases keep their order.</summary>
    private void Reorganize()
    {
        if (running)
        {
            return;
        }

        // From slot 1, A, gap, B, gap, C becomes A, B, C with a count of 3. The write position
        // never passes the read position, so no unread case is overwritten.
        var write = Math.Max(0, reorganizeFromID);
        for (var read = write; read < tweensCount; read++)
        {
            var tween = tweens[read];
            if (tween == null)
            {
                continue;
            }

            tween.ActiveID = write;
            tweens[write++] = tween;
        }

        // Clears the leftover copies behind the last case.
        Array.Clear(tweens, write, tweensCount - write);
        tweensCount = write;
        maxActiveLookupID = write - 1;
        requiresActiveReorganization = false;
        reorganizeFromID = -1;
        hasActiveTweens = liveCount > 0;
    }

    public void Pause()
    {
        // Affects only the cases now in the list; those started later run.
        for (var i = 0; i < tweensCount; i++)
        {
            tweens[i]?.Pause();
        }
    }

    public void Resume()
    {
        for (var i = 0; i < tweensCount; i++)
        {
            // Also resumes cases that were paused one by one.
            tweens[i]?.Resume();
        }
    }

    /// <summary>Kills every case of the list (terminated callbacks run; nothing completes).</summary>
    public void Kill()
    {
        // Kill callbacks may start new cases; those are left running.
        var n = tweensCount;
        for (var i = 0; i < n; i++)
        {
            tweens[i]?.Kill();
        }
    }

    /// <summary>Drops every case of the list at once, without callbacks.</summary>
    public void Remove()
    {
        if (running)
        {
            for (var i = 0; i < tweensCount; i++)
            {
                var t = tweens[i];
                if (t != null)
                {
                    // Makes the rest of the pass skip the case, with no completion.
                    t.IsActive = false;
                }
            }

            clearAfterPass = true;
            return;
        }

        Clear();
    }

    private void Clear()
    {
        for (var i = 0; i < tweensCount; i++)
        {
            var t = tweens[i];
            if (t == null)
            {
                continue;
            }

            t.IsActive = false;
            t.isKilling = false;
            t.ActiveID = -1;
            t.completedCallback = null;
            t.terminatedCallback = null;
        }

        // The array keeps its size, so refilling the list needs no new growth.
        Array.Clear(tweens, 0, tweensCount);
        killingTweens.Clear();
        tweensCount = 0;
        liveCount = 0;
        hasActiveTweens = false;
        requiresActiveReorganization = false;
        reorganizeFromID = -1;
        maxActiveLookupID = -1;
    }
}
