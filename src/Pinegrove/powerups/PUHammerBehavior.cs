/*
 * Removes one touched block in two stages. ApplyToElement pauses the countdown, takes the block
 * out of play and starts the swing; OnHitEnded later shows the particles, switches the block off,
 * resumes the countdown and checks for a win. The struck block, its board and the hit point are
 * kept in fields between the stages. HammerAnimationBehavior plays the swing, watches the animator
 * in Update and calls back when it ends; without it the second stage runs at once.
 */
using System.Numerics;
using Pinegrove.Engine;

namespace Pinegrove;

/// <summary>The hammer: selected, then a touched block is smashed; it counts as collected.</summary>
public sealed class PUHammerBehavior : PUBehavior
{
    public const string TIMER_UNIQUE_NAME = GameplayTimer.REASON_HAMMER;

    /// <summary>The hammer strikes this high above the block's centre.</summary>
    public static readonly Vector3 HitOffset = new(0f, 1.1f, 0f);

    public ParticleEmitter? hitParticle;
    public HammerAnimationBehavior? hammerAnimation;
    public AudioClip? hammerHitSound;

    private LevelBlockBehavior? struckBlock;
    private LevelRepresentation? struckBoard;
    private Vector3 hitPoint;
    private readonly SimpleCallback onHitEnded;

    public PUHammerBehavior() => onHitEnded = OnHitEnded;

    public override void Init() => hammerAnimation?.Init(this);

    public override bool Activate() => true;

    public override bool IsSelectable() => true;

    public override bool ApplyToElement(IClickableObject clickableObject, Vector3 clickPosition)
    {
        // Anything but an uncollected block is refused before any state changes, so a false result
        // leaves the countdown running and the hammer not busy.
        if (clickableObject is not LevelBlockBehavior block || block.IsCollected)
        {
            return false;
        }

        IsBusy = true;
        LevelController.GameplayTimer?.Pause(TIMER_UNIQUE_NAME);
        var centre = block.Transform.Position + block.Figure.GetHorizontalCenterBounds().Center;
        if (hitParticle != null)
        {
            // A block with no ColorData takes the palette colour of the default type. The
            // particles fade to the same colour at alpha 0, so the hue does not shift.
            var color = block.ColorData?.color ?? BlockColorPalette.GetColor(block.ColorData?.type ?? default);
            hitParticle.ColorStart = color;
            hitParticle.ColorEnd = color.WithAlpha(0f);
        }

        struckBlock = block;
        // Remembered so that OnHitEnded can tell whether the same board is still loaded after the
        // swing.
        struckBoard = LevelController.LevelRepresentation;
        hitPoint = centre + HitOffset;
        // The game counts the block as gone before the swing starts; its object is switched off
        // only when the hammer lands.
        block.OnBlockCollected();
        LevelController.OnBlockRemovedByPowerUp(block);
        if (hammerAnimation != null)
        {
            hammerAnimation.PlayHitAnimation(hitPoint, block, onHitEnded);
        }
        else
        {
            // Ends the hit synchronously, so IsBusy is already false again when this method
            // returns true.
            OnHitEnded();
        }

        return true;
    }

    private void OnHitEnded()
    {
        var block = struckBlock;
        struckBlock = null;
        if (hitParticle != null)
        {
            hitParticle.Transform.Position = hitPoint;
            hitParticle.SceneObject.SetActive(true);
            hitParticle.Play();
        }

        // Frames pass during the swing and the block may be destroyed meanwhile. The rest still
        // has to run then, or the countdown would stay paused and the hammer busy.
        if (block.IsAlive())
        {
            block!.SceneObject.SetActive(false);
            block.DisableEffects();
        }

        LevelController.GameplayTimer?.Resume(TIMER_UNIQUE_NAME);
        var board = LevelController.LevelRepresentation;
        // The win is declared only for the board that was struck; one loaded during the swing is
        // left alone.
        if (board != null && board == struckBoard && board.AllBlocksCleared)
        {
            LevelController.Flow?.GameComplete();
        }

        struckBoard = null;
        AudioController.PlaySound(LevelController.BLOCK_DESTROY_SOUND);
        if (hammerHitSound != null)
        {
            AudioController.PlaySound(hammerHitSound);
        }

        IsBusy = false;
    }
}

/// <summary>The hammer model: shown at the block, swings down once ("Hit"), then hides and calls back.</summary>
public sealed class HammerAnimationBehavior : Component
{
    public const string HIT_STATE = "Hit";
    public const string DEFAULT_STATE = "Default";

    public Animator? animator;
    public SceneObject? model;

    private PUHammerBehavior? hammerBehavior;
    private SimpleCallback? onCompletedCallback;
    private LevelBlockBehavior? levelBlockBehavior;
    private bool isPlaying;

    public bool IsPlaying => isPlaying;

    public LevelBlockBehavior? Block => levelBlockBehavior;

    public PUHammerBehavior? Hammer => hammerBehavior;

    public void Init(PUHammerBehavior hammer)
    {
        hammerBehavior = hammer;
        animator ??= GetComponent<Animator>();
        (model ?? SceneObject).SetActive(false);
        levelBlockBehavior = null;
        isPlaying = false;
    }

    public void PlayHitAnimation(Vector3 position, LevelBlockBehavior block, SimpleCallback onCompleted)
    {
        // A call during a swing is dropped whole: its callback is not stored and will not be
        // called.
        if (isPlaying)
        {
            return;
        }

        levelBlockBehavior = block;
        onCompletedCallback = onCompleted;
        isPlaying = true;
        Transform.Position = position;
        (model ?? SceneObject).SetActive(true);
        animator?.Play(HIT_STATE);
    }

    /// <summary>
    /// With no animator the swing ends on the next Update. Otherwise the state is checked as well
    /// as the time, since a time of 1 or more could belong to another state.
    /// </summary>
    protected override void Update()
    {
        // The end of "Hit" stands in for the animation's end event.
        if (isPlaying && (animator == null || (animator.IsInState(HIT_STATE) && animator.NormalizedTime >= 1f)))
        {
            OnHitAnimationEnded();
        }
    }

    public void OnHitAnimationEnded()
    {
        (model ?? SceneObject).SetActive(false);
        // The callback is copied and the state cleared before the call, so the callback may start
        // another swing without being turned away by isPlaying or having its own callback wiped.
        var callback = onCompletedCallback;
        onCompletedCallback = null;
        levelBlockBehavior = null;
        isPlaying = false;
        callback?.Invoke();
    }
}
