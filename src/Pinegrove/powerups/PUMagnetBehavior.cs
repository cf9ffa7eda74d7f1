/*
 * Pulls all uncollected active blocks of the touched block's colour to a point near the magnet.
 * ApplyToElement gathers them, takes them out of play at once and starts one delayed flight each.
 * OnBlockArrived counts the flights down in movesLeft, and the last one stops the visuals, resumes
 * the countdown and checks for a win. MagnetVisualsBehavior shows the model and particles, and
 * hides the model when its closing animation ends.
 */
using System.Numerics;
using Pinegrove.Engine;

namespace Pinegrove;

/// <summary>The magnet: selected, then every block of the touched block's own colour is pulled off the board.</summary>
public sealed class PUMagnetBehavior : PUBehavior
{
    public const string TIMER_UNIQUE_NAME = GameplayTimer.REASON_MAGNET;

    /// <summary>Each further block starts this much later than the one before it.</summary>
    public const float DELAY_STEP = 0.05f;

    public MagnetVisualsBehavior? magnetVisuals;
    public float startDelay = 0.8f;
    public float moveSpeed = 0.6f;
    public Ease.Type moveEasingType = Ease.Type.QuadIn;
    public Ease.Type scaleEasingType = Ease.Type.QuadIn;
    public AudioClip? magnetEffectSound;

    private bool isPlaying;
    private int movesLeft;
    private LevelRepresentation? pulledBoard;
    private readonly List<LevelBlockBehavior> targets = new();

    public bool IsPlaying => isPlaying;

    public override void Init()
    {
        magnetVisuals?.Init(this);
        isPlaying = false;
    }

    /// <summary>
    /// Refuses a new use while blocks are still in flight, because movesLeft and pulledBoard serve
    /// a single pull.
    /// </summary>
    public override bool Activate() => !isPlaying;

    public override bool IsSelectable() => true;

    public override bool ApplyToElement(IClickableObject clickableObject, Vector3 clickPosition)
    {
        var board = LevelController.LevelRepresentation;
        if (clickableObject is not LevelBlockBehavior touched || touched.IsCollected || board == null)
        {
            return false;
        }

        isPlaying = true;
        IsBusy = true;
        LevelController.GameplayTimer?.Pause(TIMER_UNIQUE_NAME);

        // Own colours only: a shell of another colour does not hide a block, nor does a shell make one.
        var color = touched.ColorData?.type ?? default;
        targets.Clear();
        // The touched block goes in first, so it leaves first and the list is never empty; the
        // loop skips it to avoid a duplicate.
        targets.Add(touched);
        var blocks = board.ActiveBlocks;
        for (var i = 0; i < blocks.Count; i++)
        {
            if (blocks[i] is LevelBlockBehavior other && other != touched && !other.IsCollected && other.ColorData?.type == color)
            {
                // Matches are collected before any is removed, because the removal calls below may
                // change the board's block list while it is being walked.
                targets.Add(other);
            }
        }

        var bounds = board.LevelBounds;
        // One unit outside the board's low-Z edge. With a centre Z of 0 and an extent of 5, z0 is
        // -6, the blocks' end point is at -4.8 and the curve's control point at -3.8.
        var z0 = bounds.Center.Z - bounds.Extents.Z - 1f;
        magnetVisuals?.PlayAnimation(new Vector3(bounds.Center.X, 1.5f, z0));
        var target = new Vector3(bounds.Center.X, 2.5f, z0 + 1.2f);
        var control = new Vector3(bounds.Center.X, 2.5f, z0 + 2.2f);

        pulledBoard = board;
        // Set before any flight starts, so that no arrival can meet an old count.
        movesLeft = targets.Count;
        // With the default settings the blocks set off after 0.8, 0.85 and 0.9 seconds, and so on.
        var delay = startDelay;
        for (var i = 0; i < targets.Count; i++)
        {
            var block = targets[i];
            block.OnBlockCollected();
            block.DisableEffects();
            LevelController.OnBlockRemovedByPowerUp(block);
            // Uses the straight distance, not the curve's length: 3 units at speed 0.6 take 5
            // seconds. Near blocks can therefore land before ones that left earlier, which is why
            // arrivals are counted and not tied to the last block.
            var duration = Vector3.Distance(block.Transform.Position, target) / moveSpeed;
            if (Tween.IsInitialized)
            {
                block.Transform.DOScale(0f, duration, delay).SetEasing(scaleEasingType);
                // Shrink and flight share duration and delay, so the block reaches scale 0 on
                // arrival. Only the flight reports back, which keeps it at one count per block.
                block.Transform.DOBezierMove(target, control, duration, delay).SetEasing(moveEasingType).OnComplete(() => OnBlockArrived(block));
            }
            else
            {
                Tween.NextFrame(() => OnBlockArrived(block));
            }

            if (magnetEffectSound != null)
            {
                AudioController.PlaySound(magnetEffectSound);
            }

            delay += DELAY_STEP;
        }

        targets.Clear();
        return true;
    }

    private void OnBlockArrived(LevelBlockBehavior block)
    {
        if (block.IsAlive())
        {
            block.SceneObject.SetActive(false);
        }

        // A block destroyed in flight is counted too; otherwise the count would not reach 0 and
        // the countdown would stay paused.
        if (--movesLeft > 0)
        {
            return;
        }

        magnetVisuals?.StopAnimation();
        isPlaying = false;
        IsBusy = false;
        LevelController.GameplayTimer?.Resume(TIMER_UNIQUE_NAME);
        var board = LevelController.LevelRepresentation;
        // Completes the level only if the board that was pulled from is still the loaded one.
        if (board != null && board == pulledBoard && board.AllBlocksCleared)
        {
            LevelController.Flow?.GameComplete();
        }

        pulledBoard = null;
    }
}

/// <summary>The magnet model below the board: appears, sparkles while it pulls, then disappears.</summary>
public sealed class MagnetVisualsBehavior : Component
{
    public const string APPEAR_STATE = "Appear";
    public const string DEFAULT_STATE = "Default";
    public const string DISAPPEAR_STATE = "Disappear";
    public const string DISAPPEAR_TRIGGER = "Disappear";

    public ParticleEmitter? magnetParticleSystem;
    public Animator? animator;
    public SceneObject? model;

    private PUMagnetBehavior? magnetBehavior;

    public PUMagnetBehavior? Magnet => magnetBehavior;

    public bool IsShown => model != null && model.ActiveSelf;

    public void Init(PUMagnetBehavior magnet)
    {
        magnetBehavior = magnet;
        animator ??= GetComponent<Animator>();
        model?.SetActive(false);
    }

    public void PlayAnimation(Vector3 position)
    {
        Transform.Position = position;
        model?.SetActive(true);
        animator?.Play(APPEAR_STATE);
        ActivateParticle();
    }

    public void ActivateParticle() => magnetParticleSystem?.Play();

    public void StopAnimation()
    {
        magnetParticleSystem?.Stop();
        // With no animator there is no closing animation for Update to wait for, so the model is
        // hidden at once.
        if (animator == null)
        {
            OnDisappeared();
            return;
        }

        animator.SetTrigger(DISAPPEAR_TRIGGER);
    }

    /// <summary>
    /// The check that the model is active keeps OnDisappeared from running again on each frame
    /// after the model has been hidden.
    /// </summary>
    protected override void Update()
    {
        // The end of "Disappear" stands in for the animation's end event.
        if (animator != null && model != null && model.ActiveSelf && animator.IsInState(DISAPPEAR_STATE) && animator.NormalizedTime >= 1f)
        {
            OnDisappeared();
        }
    }

    public void OnDisappeared()
    {
        // Leaves the finished "Disappear" state, so Update does not find it still there when the
        // model is next shown.
        animator?.Play(DEFAULT_STATE);
        model?.SetActive(false);
    }
}
