/*
 * Holds the level countdown still under its own pause reason for as long as a PUTimer runs.
 * Activate takes the pause and starts the timer; OnFreezeEnded gives the pause back when the timer
 * finishes, and ResetBehavior does so when the freeze is cancelled early. The timer field links
 * the two ends: non-null means a freeze is still running.
 */
using Pinegrove.Engine;

namespace Pinegrove;

/// <summary>The freeze: one tap stops the level countdown for the authored seconds.</summary>
public sealed class PUFreezeTimerBehavior : PUBehavior
{
    public const string TIMER_UNIQUE_NAME = GameplayTimer.REASON_FREEZE_TIME;

    private PUTimer? timer;
    private PUFreezeTimerSettings? timerSettings;
    private TimerVisualiser? timerVisualiser;

    public override void Init()
    {
        timerSettings = settings as PUFreezeTimerSettings;
        timer = null;
        timerVisualiser = SceneManager.FindObjectOfType<TimerVisualiser>();
    }

    public override bool Activate()
    {
        IsBusy = true;
        LevelController.GameplayTimer?.Pause(TIMER_UNIQUE_NAME);
        timer = new PUTimer(timerSettings?.timeFreezeDuration ?? 10f, OnFreezeEnded);
        return true;
    }

    private void OnFreezeEnded()
    {
        timer = null;
        IsBusy = false;
        LevelController.GameplayTimer?.Resume(TIMER_UNIQUE_NAME);
    }

    public override bool IsSelectable() => false;

    public override PUTimer? GetTimer() => timer;

    /// <summary>
    /// The fill is the share of the freeze that is left: a State of 0.4 draws 0.6, and no timer
    /// draws 0.
    /// </summary>
    public override void OnTimerTick() => timerVisualiser?.SetFreezeFillAmount(timer == null ? 0f : 1f - timer.State);

    public override void OnLevelLoaded() => timerVisualiser?.SetFreezeFillAmount(0f);

    public override void OnLevelEnded() => timerVisualiser?.SetFreezeFillAmount(0f);

    /// <summary>A cancelled freeze gives its pause back, once: a revive after it must find the countdown free.</summary>
    public override void ResetBehavior()
    {
        if (timer != null)
        {
            var running = timer;
            // Cleared before Disable, whose cancel callbacks then already see GetTimer return
            // null. Disable drops the completion callbacks, so OnFreezeEnded will not run and the
            // countdown has to be resumed here.
            timer = null;
            running.Disable();
            LevelController.GameplayTimer?.Resume(TIMER_UNIQUE_NAME);
        }

        IsBusy = false;
    }
}
