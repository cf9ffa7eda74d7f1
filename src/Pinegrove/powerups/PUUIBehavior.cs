/*
 * Drives one power-up button from its PUBehavior and PUSettings. Initialise must come first, as
 * Redraw and clicks do nothing without both; Activate then shows the button. Redraw reads the
 * saved amount, busy state, selection and timer, and starts the TimerDisplay routine when a timer
 * is found. A click opens the purchase panel when none are held, and otherwise selects or uses the
 * power-up through PUController. SetBlockState sets the lock that blocks clicks, and the start or
 * end of a level stops the timer display.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Pinegrove.Engine;

namespace Pinegrove;

/// <summary>One button of the power-up bar: icon, amount or "buy" badge, lock, busy state, outline and timer.</summary>
public class PUUIBehavior : Component
{
    public const string LOCK_FORMAT = "LEVEL {0}";
    public const float TIMER_ICON_ALPHA = 0.3f;

    public Image? backgroundImage;
    public Image? iconImage;
    public SceneObject? defaultElementsObjects;
    public SceneObject? amountContainerObject;
    public Text? amountText;
    public SceneObject? amountPurchaseObject;
    public SceneObject? busyStateVisualsObject;
    public SceneObject? selectedOutlineObject;
    public SceneObject? timerObject;
    public Text? timerText;
    public Image? timerBackground;
    public SceneObject? lockStateObject;
    public Text? lockText;
    public Button? button;

    private PUBehavior? behavior;
    private PUSettings? settings;
    /// <summary>
    /// True while TimerDisplay runs. It keeps Redraw from starting a second routine and tells
    /// StopTimer whether there are visuals to restore.
    /// </summary>
    private bool isTimerActive;
    private Routine? timerRoutine;
    private bool isActive;
    private bool isLocked;
    private TweenCase? bounceTweenCase;
    /// <summary>
    /// The amount seen by the last Redraw. The starting value differs from any real amount, so the
    /// first positive one is written.
    /// </summary>
    private int shownAmount = int.MinValue;

    public PUBehavior? Behavior => behavior;

    public PUSettings? Settings => settings;

    public bool IsActive => isActive;

    public bool IsLocked => isLocked;

    public bool IsTimerActive => isTimerActive;

    public Button? Button => button;

    public void Initialise(PUBehavior powerUpBehavior)
    {
        behavior = powerUpBehavior;
        settings = powerUpBehavior.Settings;
        ApplyVisuals();
        Redraw();
        SceneObject.SetActive(false);
        isActive = false;
    }

    public virtual void ApplyVisuals()
    {
        if (iconImage != null)
        {
            iconImage.Sprite = settings?.icon;
            iconImage.Color = Color.White;
        }

        if (backgroundImage != null && settings != null)
        {
            backgroundImage.Color = settings.backgroundColor;
        }
    }

    public virtual void RedrawBusyVisuals(bool state) => busyStateVisualsObject?.SetActive(state);

    public void Activate()
    {
        isActive = true;
        // The object must be active before Redraw below, which starts a timer display only when
        // the button is active in the hierarchy.
        SceneObject.SetActive(true);
        Transform.LocalScale = Vector3.Zero;
        if (Tween.IsInitialized)
        {
            Transform.DOScale(1f, 0.3f).SetEasing(Ease.Type.BackOut);
        }
        else
        {
            // Without tweens nothing would grow the button from zero, so full size is set
            // directly.
            Transform.LocalScale = Vector3.One;
        }

        Redraw();
    }

    public void Disable()
    {
        isActive = false;
        SceneObject.SetActive(false);
    }

    public void SetBlockState(int levelNumber)
    {
        var required = settings?.requiredLevel ?? 0;
        // The required level itself is open: with 5 required, level 4 shows "LEVEL 5" and level 5
        // unlocks. Missing settings count as 0.
        if (levelNumber < required)
        {
            lockStateObject?.SetActive(true);
            if (lockText != null)
            {
                lockText.Value = string.Format(CultureInfo.InvariantCulture, LOCK_FORMAT, required);
            }

            defaultElementsObjects?.SetActive(false);
            isLocked = true;
        }
        else
        {
            lockStateObject?.SetActive(false);
            defaultElementsObjects?.SetActive(true);
            isLocked = false;
        }
    }

    public void OnLevelStarted(int levelNumber)
    {
        StopTimer();
    }

    public void OnLevelFinished() => StopTimer();

    private void StopTimer()
    {
        // A stopped routine does not reach its own closing lines, so the timer object, icon alpha
        // and flag are restored here.
        StopRoutine(timerRoutine);
        timerRoutine = null;
        if (isTimerActive)
        {
            timerObject?.SetActive(false);
            SetIconAlpha(1f);
            isTimerActive = false;
        }
    }

    public void Redraw()
    {
        if (behavior == null || settings == null)
        {
            return;
        }

        var amount = settings.save.Amount;
        // Zero or less swaps the count for the "buy" badge.
        if (amount <= 0)
        {
            amountContainerObject?.SetActive(false);
            amountPurchaseObject?.SetActive(true);
        }
        else
        {
            amountContainerObject?.SetActive(true);
            // The text is rewritten only on a change, which avoids making a string on each Redraw.
            // shownAmount also follows zero, so going 3, 0, 3 writes the label again.
            if (amountText != null && amount != shownAmount)
            {
                amountText.Value = amount.ToString(CultureInfo.InvariantCulture);
            }

            amountPurchaseObject?.SetActive(false);
        }

        shownAmount = amount;
        var timer = behavior.GetTimer();
        if (timer != null && !isTimerActive && SceneObject.ActiveInHierarchy)
        {
            timerRoutine = StartRoutine(TimerDisplay(timer));
        }

        if (settings.visualiseActiveState)
        {
            // Kinds that do not visualise their active state leave the busy overlay untouched.
            RedrawBusyVisuals(behavior.IsBusy);
        }

        if (behavior.IsSelectable())
        {
            selectedOutlineObject?.SetActive(behavior.IsSelected);
        }

        behavior.OnRedrawn();
    }

    private IEnumerator TimerDisplay(PUTimer timer)
    {
        isTimerActive = true;
        timerObject?.SetActive(true);
        SetFill(1f);
        SetTimerText(timer.Seconds);
        SetIconAlpha(TIMER_ICON_ALPHA);
        while (timer.IsActive)
        {
            // Waits twice per pass, so the fill and the text are refreshed on every second step of
            // the routine.
            yield return null;
            yield return null;
            // The fill shows the time left: a timer State of 0.25 gives 0.75.
            var fill = 1f - timer.State;
            SetFill(fill);
            SetTimerText(timer.Seconds);
            behavior?.OnTimerTick();
            // Ends the display when the time is used up; the loop condition covers a timer
            // disabled early.
            if (fill <= 0f)
            {
                break;
            }
        }

        timerObject?.SetActive(false);
        SetIconAlpha(1f);
        // Clearing the flag lets a later Redraw show the next timer.
        isTimerActive = false;
        timerRoutine = null;
    }

    private void SetFill(float fill)
    {
        if (timerBackground != null)
        {
            timerBackground.FillAmount = fill;
        }
    }

    private void SetTimerText(string value)
    {
        if (timerText != null)
        {
            timerText.Value = value;
        }
    }

    private void SetIconAlpha(float alpha)
    {
        if (iconImage != null)
        {
            iconImage.Color = Color.White.WithAlpha(alpha);
        }
    }

    public void OnButtonClicked()
    {
        if (isLocked || behavior == null || settings == null)
        {
            return;
        }

        // With none held, a click leads to the shop panel. Any selection is dropped first, so no
        // power-up stays armed behind the panel.
        if (settings.save.Amount <= 0)
        {
            if (behavior.IsBusy)
            {
                return;
            }

            PUController.UnselectPowerUp();
            AudioController.PlaySound("button_sound");
            PUUIPurchasePanel.Show(settings);
            return;
        }

        if (behavior.IsBusy)
        {
            return;
        }

        GameController.ActivateGame();
        // Selectable kinds such as the hammer and magnet then wait for a touched block; the others
        // take effect directly.
        var done = behavior.IsSelectable() ? PUController.SelectPowerUp(settings.type) : PUController.UsePowerUp(settings.type);
        // A refused selection or use gives no sound or bounce, just the haptic below.
        if (done)
        {
            AudioController.PlaySound("button_sound");
            Bounce();
        }

        Haptic.Play(Haptic.HAPTIC_MEDIUM);
    }

    private void Bounce()
    {
        // A quick second click may cut a bounce short, so the old tween is ended and the scale
        // reset to one. Otherwise the push would start from a size in between.
        bounceTweenCase.KillActive();
        if (Tween.IsInitialized)
        {
            Transform.LocalScale = Vector3.One;
            bounceTweenCase = Transform.DOPushScale(1.12f, 1f, 0.08f, 0.12f, Ease.Type.QuadOut, Ease.Type.QuadIn);
        }
    }
}
