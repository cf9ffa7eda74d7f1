using System.Collections;
using Pinegrove.Engine;

namespace Pinegrove;

/// <summary>
/// The frame around one level: which stored level is played, the countdown from the first touch, win,
/// loss, one revive, replay and the way back to the menu, with progress and lives kept.
/// </summary>
public sealed class GameController : Component, ILevelFlow
{
    private static LevelState State => GameWorld.Current.Level;

    private TweenCase? waitTweenCase;

    public UIController? uiController;

    public static bool IsGameActivated => State.isGameActivated;

    public static bool IsGameFinished => State.isGameFinished;

    public static bool IsRevived => State.isRevived;

    /// <summary>The level is lost, and no win has replaced the loss.</summary>
    public static bool IsFailed => State.isFailed;

    public static GameController? Instance => State.gameController;

    protected override void Awake() => State.gameController = this;

    /// <summary>Runs once the level is loaded: the pages and the flow's starting state.</summary>
    public void Begin()
    {
        State.gameController = this;
        if (GameData.Data == null)
        {
            Log.Error("GameData is null. Please add the Game Settings component to the Project Init Settings and link Game Data scriptable object.");
        }

        uiController?.Init();
        SceneObject.GetComponent<FloatingTextController>()?.Init();
        RaycastController.Init();
        ClearFlags();
        LevelController.Flow = this;
        SceneObject.GetComponent<TutorialController>()?.Init();

        uiController?.InitPages();
        var powerUps = SceneObject.GetComponent<PUController>();
        powerUps?.Init();
        powerUps?.InitBehaviors();
    }

    protected override void OnEnable() => State.ObjectTouched += OnObjectTouched;

    protected override void OnDisable() => State.ObjectTouched -= OnObjectTouched;

    protected override void Start()
    {
        UIController.ShowPage<UIGame>();
        PUController.OnLevelLoaded(LevelController.DisplayedLevelIndex);
        StartRoutine(RevealNextFrame());
    }

    private static IEnumerator RevealNextFrame()
    {
        yield return null;
        if (Overlay.IsInitialized)
        {
            Overlay.Hide(0.5f, OnRevealed);
        }
        else
        {
            OnRevealed();
        }
    }

    private static void OnRevealed()
    {
        // The daily board may carry what the player's levels have not shown yet: it is announced before play, and
        // the tutorials, made for the levels that teach them, stay for those levels.
        if (GameScene.IsPlayingDaily && LevelController.LevelRepresentation?.LevelData is { } daily)
        {
            CollectNewFeatures(daily);
            FeatureAnnouncementPopup.ShowAnnouncementIfExists();
            return;
        }

        GameTutorials.StartForLevel();
    }

    protected override void OnDestroy()
    {
        waitTweenCase.KillActive();
        Time.TimeScale = 1f;
        ActiveSession.Unload();
        if (LevelController.Flow == this)
        {
            LevelController.Flow = null;
        }

        if (State.gameController == this)
        {
            State.gameController = null;
        }
    }

    private void OnObjectTouched()
    {
        ActivateGame();
        State.ObjectTouched -= OnObjectTouched;
    }

    /// <summary>
    /// A new level has not begun: cleared before its board is built too, or a bomb made with it would read the
    /// level before as still in play and tick before the first touch.
    /// </summary>
    public static void ClearFlags()
    {
        State.isGameActivated = false;
        State.isGameFinished = false;
        State.isRevived = false;
        State.isFailed = false;
    }

    public static void ActivateGame()
    {
        if (State.isGameActivated)
        {
            return;
        }

        State.isGameActivated = true;
        AdsManager.OnLevelPlayed();
        LevelController.OnGameActivated();
    }

    void ILevelFlow.GameComplete() => GameComplete();

    void ILevelFlow.GameOver(bool allowRevive, float uiDelay) => GameOver(allowRevive, uiDelay);

    public static void GameComplete()
    {
        // A board that empties after the time ran out (the last block was already sliding, or was released
        // onto its gate as the level failed) is a win: it replaces the pending failure.
        var replacesFailure = State.isFailed && LevelController.LevelRepresentation is { AllBlocksCleared: true };
        if (State.isGameFinished && !replacesFailure)
        {
            return;
        }

        State.isGameFinished = true;
        State.isFailed = false;
        if (replacesFailure)
        {
            State.gameController?.waitTweenCase.KillActive();
            UIController.HidePage<UIGameOver>();
        }

        LevelController.HandleGameEnd();
        LevelController.OnGameCompleted();
        PUController.OnLevelEnded();
        AudioController.PlaySound("win");
        var daily = GameScene.IsPlayingDaily;
        if (daily)
        {
            // The daily puzzle pays its coins and leaves the level progress as it was; the server ranks the drags.
            var dailySave = SaveController.GetSaveObject<DailySave>();
            DailyPuzzle.OnWon(dailySave);
            // A win helped by a power-up or a revive is not the drags alone, so it is not sent to be ranked.
            var online = GameWorld.Current.Online;
            if (DailyLines.UnrankedReason(LevelController.PowerUpsUsed, State.isRevived) is { } reason)
            {
                online.NoteUnrankedWin(dailySave.Date, reason);
            }
            else
            {
                online.SubmitDailyWin(dailySave.Date, LevelController.Drags, LevelController.GameplayTimer?.Elapsed ?? 0f);
            }

            LevelController.InvokeScenario(LevelScenario.LevelCompleted);
        }
        else
        {
            OnLevelCompleted();
        }

        // A won level gives its reserved life back.
        LivesSystem.UnlockLife(false);
        UIController.ShowPage<UIComplete>();
        if (!daily)
        {
            CollectNewFeatures();
            FeatureAnnouncementPopup.ShowAnnouncementIfExists();
        }

        // The win is on the disk before anything else can happen.
        SaveController.MarkAsSaveIsRequired();
        SaveController.SaveNow();
    }

    public static void OnLevelCompleted()
    {
        var session = ActiveSession.Current;
        session.OnLevelCompleted();
        session.SetLevelIndex(session.DisplayLevelIndex + 1);
        LevelController.InvokeScenario(LevelScenario.LevelCompleted);
    }

    /// <summary>
    /// Registers the announcement of every feature the next level (the display index has already moved on)
    /// shows for the first time, marking each as announced so it is presented once.
    /// </summary>
    public static void CollectNewFeatures()
    {
        PowerUpAnnouncements.Collect(ActiveSession.Current.DisplayLevelIndex);
        var level = LevelController.LevelDatabase?.GetLevel(ActiveSession.Current.DisplayLevelIndex);
        if (level != null)
        {
            CollectNewFeatures(level);
        }
    }

    /// <summary>Registers the announcement of every effect and object of <paramref name="level"/> not announced yet.</summary>
    public static void CollectNewFeatures(LevelData level)
    {
        foreach (var element in level.levelElements)
        {
            if (element.interactableObjectData is { type: not InteractableObjectType.None } objectData)
            {
                var entry = LevelController.GetInteractableObject(objectData.type);
                if (entry != null && Announce(entry.saveData.IsAnnounced, entry.announcementPopupData))
                {
                    entry.saveData.IsAnnounced = true;
                    entry.announcementPopupData.previewSprite ??= FeaturePreview.ForInteractable(entry, objectData);
                    FeatureAnnouncementPopup.RegisterFeature(entry.announcementPopupData);
                }
            }

            foreach (var gateEffect in element.gateEffects ?? [])
            {
                var entry = gateEffect == null || gateEffect.type == GateEffectType.None ? null : LevelController.GetEffectData(gateEffect.type);
                if (entry != null && Announce(entry.saveData.IsAnnounced, entry.announcementPopupData))
                {
                    entry.saveData.IsAnnounced = true;
                    entry.announcementPopupData.previewSprite ??= FeaturePreview.ForGateEffect(entry, element, gateEffect!);
                    FeatureAnnouncementPopup.RegisterFeature(entry.announcementPopupData);
                }
            }

            foreach (var blockEffect in element.blockEffects ?? [])
            {
                var entry = blockEffect == null || blockEffect.type == BlockEffectType.None ? null : LevelController.GetEffectData(blockEffect.type);
                if (entry != null && Announce(entry.saveData.IsAnnounced, entry.announcementPopupData))
                {
                    entry.saveData.IsAnnounced = true;
                    entry.announcementPopupData.previewSprite ??= FeaturePreview.ForBlockEffect(entry, element, blockEffect!);
                    FeatureAnnouncementPopup.RegisterFeature(entry.announcementPopupData);
                }
            }
        }
    }

    private static bool Announce(bool isAnnounced, FeatureAnnouncementPopupData data) => !isAnnounced && data.showAnnouncementPopup;

    public static void GameOver(bool allowRevive, float uiDelay)
    {
        if (State.isGameFinished)
        {
            return;
        }

        if (State.isRevived)
        {
            allowRevive = false;
        }

        State.isGameFinished = true;
        State.isFailed = true;
        OnLevelFailed();
        LevelController.OnLevelFailed();
        LevelController.HandleGameEnd();
        PUController.OnLevelEnded();
        AudioController.PlaySound("lose");
        if (uiDelay <= 0 || State.gameController == null)
        {
            UIGameOver.Show(allowRevive);
        }
        else
        {
            State.gameController.waitTweenCase = Tween.DelayedCall(uiDelay, () => UIGameOver.Show(allowRevive));
        }
    }

    /// <summary>The level failed; its life is taken when the failure becomes final (no revive taken).</summary>
    public static void OnLevelFailed() => LevelController.InvokeScenario(LevelScenario.LevelFailed);

    /// <summary>The failure is final: the reserved life is spent, once.</summary>
    public static void SpendFailedLife() => LivesSystem.UnlockLife(true);

    public static void Revive(int seconds)
    {
        if (!State.isGameFinished)
        {
            return;
        }

        State.isGameFinished = false;
        State.isFailed = false;
        State.isRevived = true;
        LevelController.OnRevived(seconds);
        AudioController.PlaySound("revive");
        UIController.HidePage<UIGameOver>();

        // Revived onto an empty board: the last block left while the time ran out.
        if (LevelController.LevelRepresentation is { AllBlocksCleared: true } && LevelController.SlidingBlocks == 0)
        {
            GameComplete();
        }
    }

    public static void Replay(Action? onReplayCallback = null)
    {
        if (GameScene.IsPlayingDaily)
        {
            // The daily puzzle costs no life, to play or to try again.
            onReplayCallback?.Invoke();
            CoverThen(() => Unload(() => SceneManager.LoadScene(GameConsts.SCENE_GAME)));
            return;
        }

        if (LivesSystem.Lives > 0 || LivesSystem.InfiniteMode)
        {
            onReplayCallback?.Invoke();
            LivesSystem.LockLife();
            CoverThen(() => Unload(() =>
            {
                LivesSystem.LockLife();
                SceneManager.LoadScene(GameConsts.SCENE_GAME);
            }));
            return;
        }

        // No life for another attempt: offer one; without it, back to the menu, which says when the next comes.
        UIAddLivesPanel.Show(received =>
        {
            if (received)
            {
                onReplayCallback?.Invoke();
                CoverThen(() => Unload(() =>
                {
                    LivesSystem.LockLife();
                    SceneManager.LoadScene(GameConsts.SCENE_GAME);
                }));
                return;
            }

            CoverThen(() => LoadMenu(null));
        });
    }

    /// <summary>Leaves for the next level (already the current one): a life is reserved for it once unloaded.</summary>
    public static void NextLevel()
    {
        if (GameScene.IsPlayingDaily)
        {
            QuitToMenu();
            return;
        }

        if (LivesSystem.Lives > 0 || LivesSystem.InfiniteMode)
        {
            CoverThen(() => Unload(() =>
            {
                LivesSystem.LockLife();
                SceneManager.LoadScene(GameConsts.SCENE_GAME);
            }));
        }
        else
        {
            CoverThen(() => LoadMenu(null));
        }
    }

    /// <summary>Covers the screen and goes back to the menu.</summary>
    public static void QuitToMenu() => CoverThen(() => LoadMenu(null));

    public static void LoadMenu(Action? unloadCallback)
    {
        DailyPuzzle.Playing = null;
        Unload(() =>
        {
            SceneManager.LoadScene(GameConsts.SCENE_MENU);
            unloadCallback?.Invoke();
        });
    }

    public static void Unload(Action? onUnloaded)
    {
        // A tutorial still under way lets go first: the power-up it watches is put down next, which must not
        // start its guidance again on the way out.
        TutorialController.InterruptActive();
        PUController.OnLevelEnded();
        _ = SaveController.Save(false, true);
        LevelController.UnloadLevel();

        // The pacing rules decide whether an interstitial shows; the way on waits for its one answer.
        ShowInterstitial(AdsManager.PLACEMENT_COMPLETE, _ => onUnloaded?.Invoke());
    }

    /// <summary>Asks for an interstitial; without the advertising service the answer is "not shown", at once.</summary>
    public static void ShowInterstitial(string placement, SimpleBoolCallback onAnswer)
    {
        if (!AdsManager.IsInitialized)
        {
            onAnswer(false);
            return;
        }

        AdsManager.ShowInterstitial(onAnswer, placement, false);
    }

    private static void CoverThen(Action then)
    {
        if (Overlay.IsInitialized)
        {
            Overlay.Show(0.3f, () => then(), true);
        }
        else
        {
            then();
        }
    }
}
