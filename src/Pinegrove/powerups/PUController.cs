/*
 * Keeps the power-ups in a state object held by the current play, which the static methods read
 * and change. Init must come first, making one behaviour for each usable database entry;
 * InitBehaviors then wakes them and finds the bar. A power-up that acts at once goes through
 * UsePowerUp; an aimed one goes through SelectPowerUp, which makes this controller the target of
 * touches, and then ApplyToElement. Both ways pay through Spend, and only after the behaviour
 * reports that it was used. The bar may be missing, so calls to it are conditional.
 */
using System.Numerics;
using Pinegrove.Engine;

namespace Pinegrove;

/// <summary>
/// The player's power-ups: the amounts held (saved), the one selected, and buying, granting, using and aiming
/// them at a touched block. Each kind's behaviour does the work; the power-up bar shows the buttons.
/// </summary>
public sealed class PUController : Component, IPowerUpTarget
{
    public const string CONTAINER_NAME = "[POWER UPS]";
    public const string PURCHASE_ANALYTICS = "PUPurchase";
    public const string NOT_REGISTERED = "[Power Ups]: Power up with type {0} isn't registered.";
    public const int DEBUG_AMOUNT = 999;

    /// <summary>
    /// Looked up on each access and not cached, so the static members see the new state as soon as
    /// OnDestroy has replaced it.
    /// </summary>
    private static PowerUpState State => GameWorld.Current.Play.PowerUps;

    public PUDatabase database = new();
    public AudioClip? activateSound;

    private Transform? behaviorsContainer;

    public static PUController? Instance => State.controller;

    public static PUBehavior[] ActivePowerUps => State.activePowerUps;

    /// <summary>The bar of the game screen; none in the menu.</summary>
    public static PUUIController? PowerUpsUIController { get => State.uiController; private set => State.uiController = value; }

    public static PUBehavior? SelectedPU { get => State.selected; private set => State.selected = value; }

    public Transform? BehaviorsContainer => behaviorsContainer;

    public void Init()
    {
        State.controller = this;
        var container = new SceneObject(CONTAINER_NAME);
        behaviorsContainer = container.Transform;
        var powerUps = database.powerUps;
        // Keeps the database's order and length. An entry skipped below leaves null at its index,
        // which is why the loops over this array check for null.
        State.activePowerUps = new PUBehavior[powerUps.Length];
        State.powerUpsLink = new Dictionary<PUType, PUBehavior>();
        for (var i = 0; i < powerUps.Length; i++)
        {
            var settings = powerUps[i];
            settings.InitialiseSave();
            settings.Init();
            if (settings.behaviorTemplate == null)
            {
                Log.Error($"[Power Ups]: Power up {settings.type} has no behaviour template.");
                continue;
            }

            var copy = settings.behaviorTemplate.Instantiate(behaviorsContainer);
            copy.Transform.LocalPosition = Vector3.Zero;
            copy.Transform.LocalRotation = Quaternion.Identity;
            copy.Transform.LocalScale = Vector3.One;
            var behavior = copy.GetComponentInChildren<PUBehavior>(true);
            if (behavior == null)
            {
                Log.Error($"[Power Ups]: The template of {settings.type} carries no behaviour.");
                continue;
            }

            behavior.InitialiseSettings(settings);
            State.activePowerUps[i] = behavior;
            // If two entries share a type, the later one answers lookups by type, while both stay
            // in the array and get the level events.
            State.powerUpsLink[settings.type] = behavior;
            // The copies stay inactive until InitBehaviors wakes them.
            copy.SetActive(false);
        }
    }

    /// <summary>The game scene only: the behaviours wake, and the bar of the game screen takes the buttons.</summary>
    public void InitBehaviors()
    {
        foreach (var behavior in State.activePowerUps)
        {
            if (behavior == null)
            {
                continue;
            }

            behavior.SceneObject.SetActive(true);
            behavior.Init();
        }

        // Null where there is no game screen; the bar is then null too and the rest goes on
        // without it.
        var page = UIController.IsInitialized && UIController.HasPage<UIGame>() ? UIController.GetPage<UIGame>() : null;
        PowerUpsUIController = page?.SceneObject.GetComponentInChildren<PUUIController>(true);
        PowerUpsUIController?.Init(this);
        if (page != null && State.powerUpsLink.ContainsKey(PUType.FreezeTimer))
        {
            PUFreezeVisualsBehavior.Create(page.Transform);
        }
    }

    protected override void OnDestroy()
    {
        // Only the controller registered in the state may clear it. If another has run Init since,
        // destroying this one must not wipe the newer one's power-ups.
        if (State.controller != this)
        {
            return;
        }

        // Has to come before the state is replaced, because SelectedPU is read from it and would
        // be lost.
        if (SelectedPU != null && RaycastController.SelectedPowerUp == this)
        {
            RaycastController.SelectedPowerUp = null;
        }

        GameWorld.Current.Play.PowerUps = new PowerUpState();
    }

    private static bool TryGet(PUType type, out PUBehavior behavior)
    {
        if (State.powerUpsLink.TryGetValue(type, out behavior!))
        {
            return true;
        }

        Log.Warning(string.Format(System.Globalization.CultureInfo.InvariantCulture, NOT_REGISTERED, type));
        return false;
    }

    public static void OnLevelLoaded(int levelIndex)
    {
        // The bar is given the number one above the index, so index 0 is passed as 1.
        PowerUpsUIController?.OnLevelLoaded(levelIndex + 1);
        foreach (var behavior in State.activePowerUps)
        {
            behavior?.OnLevelLoaded();
        }
    }

    public static void OnLevelEnded()
    {
        // Comes first, so a selected behaviour gets OnDeselected before OnLevelEnded and touches
        // stop coming here.
        UnselectPowerUp();
        foreach (var behavior in State.activePowerUps)
        {
            behavior?.OnLevelEnded();
        }

        if (PowerUpsUIController != null)
        {
            PowerUpsUIController.OnLevelFinished();
        }
        else
        {
            // Without a bar nothing else stops a running freeze at the level's end.
            ResetBehaviors();
        }
    }

    public static void UnselectPowerUp()
    {
        var selected = SelectedPU;
        if (selected == null)
        {
            return;
        }

        selected.OnDeselected();
        PowerUpsUIController?.OnPowerUpUnselected(selected);
        SetSelected(null);
    }

    /// <summary>
    /// Works as a toggle and returns true only when the power-up ends up selected; choosing the one
    /// already selected puts it down and returns false.
    /// </summary>
    public static bool SelectPowerUp(PUType type)
    {
        if (!TryGet(type, out var behavior))
        {
            return false;
        }

        // Checked before IsBusy, so a selected power-up can be put down even while it is busy.
        if (behavior.IsSelected)
        {
            UnselectPowerUp();
            return false;
        }

        if (behavior.IsBusy)
        {
            return false;
        }

        // Drops the previous selection first, so that behaviour and its button are told before the
        // new one takes over.
        UnselectPowerUp();
        behavior.OnSelected();
        PowerUpsUIController?.OnPowerUpSelected(behavior);
        SetSelected(behavior);
        return true;
    }

    private static void SetSelected(PUBehavior? behavior)
    {
        SelectedPU = behavior;
        // While a power-up is selected, touched blocks come here instead of being picked.
        if (behavior != null && State.controller != null)
        {
            RaycastController.SelectedPowerUp = State.controller;
        }
        else if (RaycastController.SelectedPowerUp == State.controller)
        {
            RaycastController.SelectedPowerUp = null;
        }
    }

    void IPowerUpTarget.ApplyToElement(IClickableObject clickable, Vector3 point) => ApplyToElement(clickable, point);

    public static void ApplyToElement(IClickableObject clickableObject, Vector3 clickPosition)
    {
        var selected = SelectedPU;
        if (selected == null)
        {
            return;
        }

        // A touch the behaviour does not accept costs nothing, but the selection ends below either
        // way, so each selection allows one try.
        if (selected.ApplyToElement(clickableObject, clickPosition))
        {
            Haptic.Play(Haptic.HAPTIC_HARD);
            PlayActivateSound(selected);
            Spend(selected);
        }

        PowerUpsUIController?.OnPowerUpUnselected(selected);
        selected.OnDeselected();
        SetSelected(null);
    }

    public static bool UsePowerUp(PUType type)
    {
        if (!TryGet(type, out var behavior))
        {
            return false;
        }

        // Activate is not called while the power-up is busy, and a false from it means no sound
        // and no cost.
        if (behavior.IsBusy || !behavior.Activate())
        {
            return false;
        }

        PlayActivateSound(behavior);
        Spend(behavior);
        return true;
    }

    /// <summary>
    /// Takes one from the amount and marks the save as needing a write, without forcing it at once
    /// as AddPowerUp does. RaiseUsed comes last, so its listeners find the amount and the bar
    /// already updated.
    /// </summary>
    private static void Spend(PUBehavior behavior)
    {
        var settings = behavior.Settings!;
        LevelController.NotePowerUpUsed();
        settings.save.Amount -= 1;
        SaveController.MarkAsSaveIsRequired();
        PowerUpsUIController?.OnPowerUpUsed(behavior);
        State.RaiseUsed(settings.type);
    }

    private static void PlayActivateSound(PUBehavior behavior)
    {
        var sound = State.controller?.activateSound;
        if (sound == null)
        {
            return;
        }

        // The power-up's own clip is played when it is enabled and set, otherwise the shared one.
        // With no shared sound the method has already returned, so a custom clip is silent too.
        var custom = behavior.Settings?.customAudioClip;
        AudioController.PlaySound(custom is { enabled: true, clip: not null } ? custom.clip : sound, 1f, 1f);
    }

    public static bool PurchasePowerUp(PUType type)
    {
        if (!TryGet(type, out var behavior))
        {
            return false;
        }

        var settings = behavior.Settings!;
        // When the player cannot pay, nothing changes: the store opens and the result is false.
        if (CurrencyController.HasAmount(settings.currencyType, settings.price))
        {
            // The coins and the power-ups reach the disk in one write, before the bar shows the new amount.
            using (SaveController.Exchange())
            {
                CurrencyController.Substract(settings.currencyType, settings.price, PURCHASE_ANALYTICS);
                settings.save.Amount += settings.purchaseAmount;
                SaveController.MarkAsSaveIsRequired();
            }

            PowerUpsUIController?.RedrawPanels();
            return true;
        }

        UIStore.OpenAsOverlay();
        return false;
    }

    public static void AddPowerUp(PUType type, int amount)
    {
        if (TryGet(type, out var behavior))
        {
            behavior.Settings!.save.Amount += amount;
            SaveController.MarkAsSaveIsRequired();

            // A grant is written at once (with its price, inside an exchange).
            SaveController.SaveNow();
            PowerUpsUIController?.RedrawPanels();
        }
    }

    /// <summary>
    /// Replaces the amount instead of adding to it, and writes the save at once.
    /// </summary>
    public static void SetPowerUpAmount(PUType type, int amount)
    {
        if (TryGet(type, out var behavior))
        {
            behavior.Settings!.save.Amount = amount;
            SaveController.MarkAsSaveIsRequired();
            SaveController.SaveNow();
            PowerUpsUIController?.RedrawPanels();
        }
    }

    public static void ResetPowerUp(PUType type) => SetPowerUpAmount(type, 0);

    public static void ResetPowerUps()
    {
        foreach (var behavior in State.activePowerUps)
        {
            if (behavior?.Settings != null)
            {
                behavior.Settings.save.Amount = 0;
            }
        }

        // One mark covers the whole loop. Unlike ResetPowerUp, which goes through
        // SetPowerUpAmount, this does not force a write.
        SaveController.MarkAsSaveIsRequired();
        PowerUpsUIController?.RedrawPanels();
    }

    /// <summary>
    /// Looks the type up directly and not through TryGet, so asking about an unregistered one gives
    /// 0 without a warning in the log.
    /// </summary>
    public static int GetPUAmount(PUType type) => State.powerUpsLink.TryGetValue(type, out var behavior) ? behavior.Settings?.save.Amount ?? 0 : 0;

    public static PUBehavior? GetPowerUpBehavior(PUType type) => TryGet(type, out var behavior) ? behavior : null;

    public static void ResetBehaviors()
    {
        foreach (var behavior in State.activePowerUps)
        {
            behavior?.ResetBehavior();
        }
    }

    public void GiveDebugAmount() => SetDebugAmount(DEBUG_AMOUNT);

    public void ResetDebugAmount() => SetDebugAmount(0);

    /// <summary>
    /// Changes the amounts and redraws the bar, but does not itself mark or write the save.
    /// </summary>
    private static void SetDebugAmount(int amount)
    {
        foreach (var behavior in State.activePowerUps)
        {
            if (behavior?.Settings != null)
            {
                behavior.Settings.save.Amount = amount;
            }
        }

        PowerUpsUIController?.RedrawPanels();
    }
}
