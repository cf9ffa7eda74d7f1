using System.Numerics;
using Pinegrove.Engine;

namespace Pinegrove;

/// <summary>
/// Introduces one power-up on the level it unlocks: the board is locked, the power-up's button stands out over a
/// darkening fade with the hand on it, and the use made here is free.
/// </summary>
public abstract class PUTutorial : BaseTutorial
{
    /// <summary>
    /// Replaces "{0}" in the messages as "#RRGGBB"; the default red becomes "#FF0000".
    /// </summary>
    public Color textHighlightColor = new(1f, 0f, 0f, 1f);
    /// <summary>
    /// Only X and Z are read, times 100, as the hand's offset on the canvas: 0.4 in Z puts it 40
    /// units above the button's centre.
    /// </summary>
    public Vector3 pointerOffset = new(0f, 0f, 0.4f);

    /// <summary>
    /// Amount to put back at the end, read after any top-up: 0 owned becomes 1 and ends at 1, 3
    /// owned ends at 3.
    /// </summary>
    private int storedAmount;
    private TweenCase? pending;

    public abstract PUType POWER_UP_TYPE { get; }

    public int StoredAmount => storedAmount;

    protected abstract string FirstMessage { get; }

    /// <summary>
    /// Looked up on each access, and null while there is no power-up UI controller, so callers must
    /// use "?.".
    /// </summary>
    protected PUUIBehavior? Button => PUController.PowerUpsUIController?.GetPanel(POWER_UP_TYPE);

    protected PUBehavior? Behavior => PUController.GetPowerUpBehavior(POWER_UP_TYPE);

    protected override void OnInitialised()
    {
    }

    protected override void OnStarted()
    {
        // Keeps the board from taking touches until EndWithUse, or a selection in
        // PUSelectTutorial, enables it again.
        RaycastController.Disable();
        var save = Behavior?.Settings?.save;
        if (save != null && save.Amount <= 0)
        {
            // With none left the button could not be used as the message asks, so one is granted.
            save.Amount = 1;
        }

        storedAmount = save?.Amount ?? 0;
        Button?.Redraw();
        Subscribe();
        // Waits a frame before lifting the button just redrawn; without tweens it is highlighted
        // at once.
        pending = Tween.IsInitialized ? Tween.NextFrame(Highlight) : null;
        if (pending == null)
        {
            Highlight();
        }
    }

    protected override void OnFinished()
    {
        var save = Behavior?.Settings?.save;
        if (save != null)
        {
            // Overwrites whatever the use spent, which is what makes it free.
            save.Amount = storedAmount;
            SaveController.MarkAsSaveIsRequired();
        }

        Button?.Redraw();
    }

    protected override void OnInterrupted()
    {
        // Stops a highlight still waiting for its frame, so nothing is lifted after the
        // interruption.
        pending?.Kill();
        Unsubscribe();
        GameTutorials.HideMessage();
    }

    protected override void OnUnloaded()
    {
        pending?.Kill();
        Unsubscribe();
    }

    protected override bool ResumesAfterRevive => true;

    // Revived before the free use was made: the button stands out again, the board waits for it.
    protected override void OnResumed()
    {
        if (!IsActive)
        {
            return;
        }

        RaycastController.Disable();
        Subscribe();
        Highlight();
    }

    protected abstract void Subscribe();

    protected abstract void Unsubscribe();

    /// <summary>Message, the button lifted over the fade, the hand on it.</summary>
    protected void Highlight()
    {
        if (!IsActive)
        {
            return;
        }

        GameTutorials.ShowMessage(GameTutorials.Format(FirstMessage, textHighlightColor));
        var button = Button;
        if (button?.SceneObject.RectTransform is { } rt)
        {
            TutorialCanvasController.ActivateTutorialCanvas(rt, createDummy: true, fadeImage: true);
            TutorialCanvasController.ActivatePointerAtUI(rt, new Vector2(pointerOffset.X, pointerOffset.Z) * 100f, TutorialCanvasController.POINTER_SHOW);
        }
    }

    protected void EndWithUse()
    {
        // Listeners go first and FinishTutorial last, because it acts only while the tutorial is
        // active and triggers the refund in OnFinished.
        Unsubscribe();
        GameTutorials.HideMessage();
        TutorialCanvasController.ResetTutorialCanvas();
        RaycastController.Enable();
        FinishTutorial();
    }
}

/// <summary>The freeze: used once, and the board is the player's again.</summary>
public sealed class PUExtraTimeTutorial : PUTutorial
{
    /// <summary>"{1}" is the freeze's length in whole seconds.</summary>
    public string firstMessage = "Use the freeze to <color={0}>stop</color><br>the countdown for {1} seconds.";

    private PowerUpCallback? onUsed;

    public override PUType POWER_UP_TYPE => PUType.FreezeTimer;

    protected override string FirstMessage => firstMessage.Replace("{1}", Seconds().ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal);

    private int Seconds() => (int)MathF.Round((Behavior?.Settings as PUFreezeTimerSettings)?.timeFreezeDuration ?? 10f);

    protected override void Subscribe()
    {
        onUsed ??= OnUsed;
        GameWorld.Current.Play.PowerUps.Used += onUsed;
    }

    protected override void Unsubscribe()
    {
        if (onUsed != null)
        {
            GameWorld.Current.Play.PowerUps.Used -= onUsed;
        }
    }

    private void OnUsed(PUType type)
    {
        // The event reports uses of other power-ups too, so the type is checked.
        if (type == POWER_UP_TYPE && IsActive)
        {
            EndWithUse();
        }
    }
}

/// <summary>Hammer and magnet: select (the board opens for the touch), then use on a block.</summary>
public abstract class PUSelectTutorial : PUTutorial
{
    /// <summary>What the power-up does, while its button is lifted.</summary>
    public string firstMessage;

    /// <summary>What to touch, once it is selected.</summary>
    public string secondMessage;

    protected PUSelectTutorial(string firstMessage, string secondMessage)
    {
        this.firstMessage = firstMessage;
        this.secondMessage = secondMessage;
    }

    private bool isPUUsed;
    private SelectStateCallback? onSelectChanged;
    private PowerUpCallback? onUsed;
    /// <summary>
    /// The very behaviour subscribed to, kept because Behavior is looked up anew each time and must
    /// not be relied on to return the same object when unsubscribing.
    /// </summary>
    private PUBehavior? watched;

    public bool IsPUUsed => isPUUsed;

    protected override string FirstMessage => firstMessage;

    protected override void OnStarted()
    {
        // Cleared before the base subscribes, or a flag left from an earlier run would make
        // OnSelectChanged ignore the new one.
        isPUUsed = false;
        base.OnStarted();
    }

    protected override void Subscribe()
    {
        onSelectChanged ??= OnSelectChanged;
        watched = Behavior;
        if (watched != null)
        {
            watched.SelectStateChanged += onSelectChanged;
        }
    }

    protected override void Unsubscribe()
    {
        if (watched != null && onSelectChanged != null)
        {
            watched.SelectStateChanged -= onSelectChanged;
        }

        watched = null;
        if (onUsed != null)
        {
            GameWorld.Current.Play.PowerUps.Used -= onUsed;
        }
    }

    private void OnSelectChanged(bool selected)
    {
        if (isPUUsed || !IsActive)
        {
            return;
        }

        onUsed ??= OnUsed;
        if (selected)
        {
            RaycastController.Enable();
            TutorialCanvasController.ResetTutorialCanvas();
            GameTutorials.ShowMessage(GameTutorials.Format(secondMessage, textHighlightColor));
            GameWorld.Current.Play.PowerUps.Used -= onUsed;
            GameWorld.Current.Play.PowerUps.Used += onUsed;
        }
        else
        {
            RaycastController.Disable();
            GameWorld.Current.Play.PowerUps.Used -= onUsed;
            Highlight();
        }
    }

    private void OnUsed(PUType type)
    {
        if (type != POWER_UP_TYPE || !IsActive)
        {
            return;
        }

        // Set before EndWithUse so that select changes raised while it runs are ignored.
        isPUUsed = true;
        EndWithUse();
    }
}

/// <summary>The hammer smashes the one block touched next.</summary>
public sealed class PUHammerTutorial() : PUSelectTutorial(
    "Use the hammer to<br><color={0}>smash</color> one block.",
    "<color={0}>Tap</color> a block to smash it!")
{
    public override PUType POWER_UP_TYPE => PUType.Hammer;
}

/// <summary>The magnet pulls every block of the touched block's colour off the board.</summary>
public sealed class PUMagnetTutorial() : PUSelectTutorial(
    "Use the magnet to pull out<br><color={0}>every block</color> of one colour.",
    "<color={0}>Tap</color> a block to pull out<br>all blocks of its colour!")
{
    public override PUType POWER_UP_TYPE => PUType.Magnet;
}
