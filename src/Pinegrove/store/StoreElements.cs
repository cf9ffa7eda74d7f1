/*
 * Animates the store's rows in and measures their heights. A row is either one object scaled as a
 * whole or a group whose children scale together; both hand the work to StoreLayout, which turns
 * the row's index into a start delay. Set the callback with OnComplete before PlayAnimation,
 * because it is read when the animation starts. Init must precede PlayAnimation for a group, which
 * animates only the children collected there.
 */
using System.Numerics;
using Pinegrove.Engine;

namespace Pinegrove;

/// <summary>One row of the store: shown when active, animated in by its place among the active rows.</summary>
public interface IStoreElement
{
    bool IsActive { get; }

    float Height { get; }

    void Init();

    void PlayAnimation(int elementIndex);

    void OnComplete(SimpleCallback? callback);

    void KillTweenCases();
}

/// <summary>A store row without an element of its own: it scales in as a whole.</summary>
public sealed class DefaultStoreElement(SceneObject gameObject) : IStoreElement
{
    private readonly SceneObject gameObject = gameObject;
    private readonly RectTransform? rectTransform = gameObject.RectTransform;
    private TweenCase? tweenCase;
    private SimpleCallback? completeCallback;

    /// <summary>
    /// The alive check comes first, so a destroyed row counts as inactive and its state is not
    /// read.
    /// </summary>
    public bool IsActive => gameObject.IsAlive() && gameObject.ActiveSelf;

    public float Height => rectTransform == null ? 0f : StoreLayout.RowHeight(rectTransform);

    public void Init()
    {
    }

    public void PlayAnimation(int elementIndex)
    {
        gameObject.Transform.LocalScale = Vector3.Zero;
        tweenCase = StoreLayout.ScaleIn(gameObject.Transform, elementIndex, completeCallback);
    }

    public void OnComplete(SimpleCallback? callback) => completeCallback = callback;

    public void KillTweenCases() => tweenCase.KillActive();
}

/// <summary>A store row holding several offers side by side; each scales in with the row's delay.</summary>
public sealed class GroupStoreElement : Component, IStoreElement
{
    private readonly List<Transform> groupElements = new();
    private readonly List<TweenCase?> tweenCases = new();
    private SimpleCallback? completeCallback;

    public bool IsActive => SceneObject.ActiveSelf;

    public float Height => SceneObject.RectTransform == null ? 0f : StoreLayout.RowHeight(SceneObject.RectTransform);

    public void Init()
    {
        groupElements.Clear();
        foreach (var child in Transform.Children)
        {
            groupElements.Add(child);
        }
    }

    public void PlayAnimation(int elementIndex)
    {
        // From here KillTweenCases reaches only the tweens of this latest run.
        tweenCases.Clear();
        // The children share one delay and duration, so giving the callback to the last active
        // child alone reports the row once, when it is in.
        Transform? last = null;
        foreach (var child in groupElements)
        {
            if (child.SceneObject.ActiveSelf)
            {
                last = child;
            }
        }

        foreach (var child in groupElements)
        {
            child.LocalScale = Vector3.Zero;
            tweenCases.Add(StoreLayout.ScaleIn(child, elementIndex, child == last ? completeCallback : null));
        }

        // With no active child no tween carries the callback, so it is called here and the caller
        // is not left waiting.
        if (last == null)
        {
            completeCallback?.Invoke();
        }
    }

    public void OnComplete(SimpleCallback? callback) => completeCallback = callback;

    public void KillTweenCases()
    {
        foreach (var tweenCase in tweenCases)
        {
            tweenCase.KillActive();
        }
    }
}

/// <summary>The shared entry animation and row measure of the store.</summary>
public static class StoreLayout
{
    public const float ENTRY_DURATION = 0.3f;
    public const float ENTRY_STEP = 0.05f;

    public static TweenCase? ScaleIn(Transform target, int index, SimpleCallback? onComplete)
    {
        // Without the tween system the target jumps to full size and the callback runs before this
        // returns; the null result means there is nothing to kill.
        if (!Tween.IsInitialized)
        {
            target.LocalScale = Vector3.One;
            onComplete?.Invoke();
            return null;
        }

        // Row 4 starts after 0.2 seconds and ends at 0.5. Unscaled time keeps it moving while the
        // game is paused.
        var tweenCase = target.DOScale(1f, ENTRY_DURATION, ENTRY_STEP * index, unscaledTime: true).SetEasing(Ease.Type.CircOut);
        if (onComplete != null)
        {
            tweenCase.OnComplete(onComplete);
        }

        return tweenCase;
    }

    /// <summary>The height the row asks of the layout, else its own.</summary>
    public static float RowHeight(RectTransform row)
    {
        var element = row.SceneObject.GetComponent<LayoutElement>();
        // A missing element or a preferred height of zero or less falls back to the row's own
        // size.
        return element is { PreferredHeight: > 0 } ? element.PreferredHeight : row.SizeDelta.Y;
    }
}
