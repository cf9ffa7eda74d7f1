using System.Numerics;
using Pinegrove.Engine;

namespace Pinegrove;

/// <summary>The parts the level pages share: the dimmed backdrop, the card, pill buttons with a shadow, the video mark.</summary>
public static class EndPageKit
{
    public static readonly Color VIDEO_ORANGE = new(0.98f, 0.6f, 0.18f, 1f);
    public static readonly Color CALM_BLUE = new(0.42f, 0.52f, 0.68f, 1f);
    public static readonly Color FAIL_RED = new(0.86f, 0.3f, 0.3f, 1f);
    public static readonly Color GOLD = new(1f, 0.78f, 0.2f, 1f);

    /// <summary>A full-screen dimmer in its own fading group; it takes every press behind the page.</summary>
    public static CanvasGroup Backdrop(Transform parent, Color color)
    {
        var dim = UIFactory.Panel(parent, "Background", color);
        dim.RectTransform.Stretch();
        var group = dim.SceneObject.AddComponent<CanvasGroup>();
        group.Alpha = 0f;
        return group;
    }

    /// <summary>A rounded card centred at <paramref name="y"/> with a heading at its top.</summary>
    public static Image Card(Transform parent, string name, float height, string title, Color titleColor, float y = 0f)
    {
        var card = UIFactory.Image(parent, name, UIArt.CARD, new Vector2(860, height), radius: 64);
        card.OutlineWidth = 8;
        card.OutlineColor = UIArt.CARD_EDGE;
        card.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, y), new Vector2(860, height));
        var heading = UIFactory.Label(card.Transform, "Title", title, 92, titleColor, bold: true);
        heading.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0, -46), new Vector2(780, 130), new Vector2(0.5f, 1f));
        heading.AutoSize = true;
        heading.MinFontSize = 60;
        heading.RaycastTarget = false;
        return card;
    }

    /// <summary>A pill button with a darker shadow under it, bottom-anchored at <paramref name="y"/>, in a group of its own.</summary>
    public static Button Pill(Transform parent, string name, string label, Color color, float y, Action onClick, float width = 640, float height = 150, float x = 0)
    {
        var holder = UIFactory.Container(parent, name + " Holder");
        holder.Place(new Vector2(0.5f, 0f), new Vector2(x, y), new Vector2(width, height + 12), new Vector2(0.5f, 0f));
        holder.SceneObject.AddComponent<CanvasGroup>();
        var shadow = UIFactory.Image(holder, name + " Shadow", color * new Color(0.7f, 0.7f, 0.7f, 1f), new Vector2(width, height), radius: height / 2);
        shadow.RectTransform.Place(new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(width, height), new Vector2(0.5f, 0f));
        shadow.RaycastTarget = false;
        var button = UIFactory.Button(holder, name, label, new Vector2(width, height), color, Color.White, onClick, radius: height / 2, fontSize: 64);
        button.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0, 12), new Vector2(width, height), new Vector2(0.5f, 0f));
        return button;
    }

    /// <summary>The group that shows and hides a <see cref="Pill"/> with its shadow.</summary>
    public static CanvasGroup GroupOf(Button pill) => pill.Transform.Parent!.SceneObject.GetComponent<CanvasGroup>()!;

    /// <summary>Shows or hides a pill at once: alpha, activity and whether it takes presses.</summary>
    public static void SetShown(Button pill, bool shown)
    {
        var group = GroupOf(pill);
        group.Alpha = shown ? 1f : 0f;
        group.SceneObject.SetActive(shown);
        pill.Interactable = shown;
    }

    /// <summary>A white disc with a play triangle: this button plays a video.</summary>
    public static Image VideoMark(Transform parent, float x, float size = 84)
    {
        var disc = UIFactory.Image(parent, "Video Mark", Color.White, new Vector2(size, size), radius: size / 2);
        disc.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(x, 0), new Vector2(size, size));
        disc.RaycastTarget = false;
        var play = UIFactory.Label(disc.Transform, "Play", "▶", size * 50 / 84, VIDEO_ORANGE, bold: true);
        play.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(size * 4 / 84, size * 2 / 84), new Vector2(size, size));
        play.RaycastTarget = false;
        return disc;
    }

    /// <summary>A gold coin disc with its rim.</summary>
    public static Image Coin(Transform parent, string name, float size)
    {
        var coin = UIFactory.Image(parent, name, CurrencyUIPanelSimple.COIN_COLOR, new Vector2(size, size), radius: size / 2);
        coin.OutlineWidth = size / 11;
        coin.OutlineColor = CurrencyUIPanelSimple.COIN_RIM_COLOR;
        coin.RaycastTarget = false;
        return coin;
    }

    /// <summary>Plays the button sound and, for a button that pays or grants, a light pulse.</summary>
    public static void Pressed(bool paysOrGrants)
    {
        AudioController.PlaySound("button_sound");
        if (paysOrGrants)
        {
            Haptic.Play(Haptic.HAPTIC_LIGHT);
        }
    }
}
