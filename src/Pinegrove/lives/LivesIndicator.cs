using System.Globalization;
using System.Numerics;
using Pinegrove.Engine;

namespace Pinegrove;

/// <summary>A heart with the number of lives and, beside it, "FULL!", the time to the next life, or the infinite time.</summary>
public sealed class LivesIndicator : Component
{
    public Text? countText;
    public Text? stateText;

    private bool subscribed;

    protected override void OnEnable()
    {
        if (!subscribed)
        {
            LivesSystem.StatusChanged += OnStatusChanged;
            subscribed = true;
        }

        Redraw();
    }

    protected override void OnDisable() => Unsubscribe();

    protected override void OnDestroy() => Unsubscribe();

    private void Unsubscribe()
    {
        if (subscribed)
        {
            LivesSystem.StatusChanged -= OnStatusChanged;
            subscribed = false;
        }
    }

    private void OnStatusChanged(LivesStatus status) => Redraw();

    public void Redraw()
    {
        var status = LivesSystem.Status;
        if (countText != null)
        {
            countText.Value = status == null ? "0" : status.InfiniteMode ? "∞" : LivesSystem.Lives.ToString(CultureInfo.InvariantCulture);
        }

        if (stateText == null)
        {
            return;
        }

        if (status == null)
        {
            stateText.Value = string.Empty;
        }
        else if (status.InfiniteMode)
        {
            stateText.Value = LivesSystem.GetFormatedTime(status.InfiniteModeTime);
        }
        else if (LivesSystem.IsFull)
        {
            stateText.Value = LivesSystem.TEXT_FULL;
        }
        else
        {
            stateText.Value = LivesSystem.GetFormatedTime(status.NewLifeTime > TimeSpan.Zero ? status.NewLifeTime : status.NewLifeDate - WallClock.UtcNow);
        }
    }

    /// <summary>A code-built indicator: a dark plate with a heart holding the count and the state beside it.</summary>
    public static LivesIndicator Create(Transform parent)
    {
        var plate = UIFactory.Image(parent, "Lives Panel", new Color(0.07f, 0.16f, 0.13f, 0.72f), new Vector2(360, 110), radius: 55);
        var obj = plate.SceneObject;
        obj.SetActive(false);
        var heart = UIFactory.Label(plate.Transform, "Heart", "♥", 118, UIArt.HEART, bold: true);
        heart.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(6, 2), new Vector2(104, 110));
        heart.RaycastTarget = false;
        var count = UIFactory.Label(plate.Transform, "Count", "5", 46, Color.White, bold: true);
        count.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(6, 6), new Vector2(104, 90));
        count.RaycastTarget = false;
        var state = UIFactory.Label(plate.Transform, "State", LivesSystem.TEXT_FULL, 50, Color.White, TextAnchor.MiddleCenter, bold: true);
        state.RectTransform.Stretch(112, 8, 16, 8);
        state.AutoSize = true;
        state.MinFontSize = 30;
        state.RaycastTarget = false;

        var indicator = obj.AddComponent<LivesIndicator>();
        indicator.countText = count;
        indicator.stateText = state;
        obj.SetActive(true);
        return indicator;
    }
}
