using System.Numerics;
using Pinegrove.Engine;

namespace Pinegrove;

/// <summary>A padlock with its number and the chains around what it locks; opens with a turn of its shackle.</summary>
public sealed class ChainVisualsBehavior : Component
{
    public const float OPEN_FIRST_DURATION = 0.15f;
    public const float OPEN_SECOND_DURATION = 0.25f;

    /// <summary>How long the lock's destroy burst plays before its visual goes.</summary>
    public const float DESTROY_PARTICLE_DURATION = 0.6f;

    public DigitsDisplay? amountText;
    public SceneObject? lockObject;
    public Transform? shackleTransform;
    public SceneObject? chainsObject;

    /// <summary>Pooled particle names: played when a key arrives and when the lock breaks.</summary>
    public string keyParticle = ChainTemplates.KEY_PARTICLE;
    public string destroyParticle = ChainTemplates.LOCK_PARTICLE;

    private TweenCase? rotateTweenCase;

    public DigitsDisplay? AmountText => amountText;

    public SceneObject? LockObject => lockObject;

    public SceneObject? ChainsObject => chainsObject;

    public string KeyParticle => keyParticle;

    public string DestroyParticle => destroyParticle;

    public void SetAmount(int amount) => amountText?.SetNumber(amount);

    public void PlayKeyParticle() => PlayAtLock(keyParticle);

    public void PlayDestroyParticle() => PlayAtLock(destroyParticle);

    private void PlayAtLock(string name)
    {
        if (ParticlesController.IsInitialized)
        {
            ParticlesController.PlayParticle(name, (lockObject ?? SceneObject).Transform.Position);
        }
    }

    /// <summary>
    /// A key has arrived: shows the keys still to come and sparks; at none the padlock comes off the element (so it
    /// stays put if a block moves), opens, bursts, and goes once the burst has played; then <paramref name="onOpened"/>.
    /// </summary>
    public void OnKeyArrived(int keysToCome, SimpleCallback onOpened)
    {
        SetAmount(Math.Max(0, keysToCome));
        PlayKeyParticle();
        if (keysToCome > 0)
        {
            return;
        }

        Transform.SetParent(null, true);
        PlayOpenAnimation(() =>
        {
            PlayDestroyParticle();
            DestroyAfterBurst();
            onOpened();
        });
    }

    private void DestroyAfterBurst()
    {
        if (!Tween.IsInitialized)
        {
            SceneObject.Destroy(SceneObject);
            return;
        }

        Tween.DelayedCall(DESTROY_PARTICLE_DURATION, () =>
        {
            if (this.IsAlive())
            {
                SceneObject.Destroy(SceneObject);
            }
        });
    }

    /// <summary>An opening padlock no longer hangs under its element, so it goes with the element explicitly.</summary>
    public static void DestroyWithElement(ChainVisualsBehavior? visual)
    {
        if (visual.IsAlive() && visual!.Transform.Parent == null)
        {
            SceneObject.Destroy(visual.SceneObject);
        }
    }

    public void PlayOpenAnimation(SimpleCallback completeCallback)
    {
        rotateTweenCase?.Kill();
        if (shackleTransform == null || !Tween.IsInitialized)
        {
            Hide();
            completeCallback();
            return;
        }

        shackleTransform.LocalRotation = Quaternion.Identity;
        rotateTweenCase = shackleTransform.DOLocalRotate(new Vector3(0f, -25f, 0f), OPEN_FIRST_DURATION).OnComplete(() =>
        {
            rotateTweenCase = shackleTransform.DOLocalRotate(new Vector3(-5f, 25f, -170f), OPEN_SECOND_DURATION).OnComplete(() =>
            {
                rotateTweenCase = null;
                Hide();
                completeCallback();
            });
        });
    }

    private void Hide()
    {
        lockObject?.SetActive(false);
        chainsObject?.SetActive(false);
    }

    protected override void OnDestroy() => rotateTweenCase?.Kill();
}
