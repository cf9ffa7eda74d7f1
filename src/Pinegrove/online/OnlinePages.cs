using System.Numerics;
using Pinegrove.Engine;

namespace Pinegrove;

/// <summary>Small layout pieces the daily table, the gallery and the name pop-up share.</summary>
public static class OnlinePages
{
    public static readonly Color TEAL = new(0.16f, 0.62f, 0.66f, 1f);
    public static readonly Color ROW = new(0.96f, 0.94f, 0.89f, 1f);
    public static readonly Color ROW_EDGE = new(0.88f, 0.83f, 0.72f, 1f);
    public static readonly Color GOLD_ROW = new(1f, 0.93f, 0.7f, 1f);

    /// <summary>Places a label by its top edge, centred across its parent.</summary>
    public static Text Top(Text label, float top, float width, float height)
    {
        label.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0, top), new Vector2(width, height), new Vector2(0.5f, 1f));
        label.RaycastTarget = false;
        return label;
    }

    /// <summary>A rounded button with a white label and a white rim, placed by its bottom edge.</summary>
    public static Button Pill(Transform parent, string name, string label, Color color, Vector2 bottom, Vector2 size, Action onClick, float fontSize = 56)
    {
        var button = UIFactory.Button(parent, name, label, size, color, Color.White, onClick, radius: size.Y / 2, fontSize: fontSize);
        button.RectTransform.Place(new Vector2(0.5f, 0f), bottom, size, new Vector2(0.5f, 0f));
        var face = (Image)button.TargetGraphic!;
        face.OutlineWidth = 5;
        face.OutlineColor = new Color(1f, 1f, 1f, 0.85f);
        return button;
    }

    /// <summary>The card every online page stands on, over a dimmed screen, with its title bar.</summary>
    public static Image Card(Transform page, Vector2 size, string title, Color bar, out Text titleText)
    {
        UIFactory.Panel(page, "Dim", UIArt.DIM).RectTransform.Stretch();
        var card = UIFactory.Image(page, "Card", UIArt.CARD, size, radius: 56);
        card.OutlineWidth = 8;
        card.OutlineColor = UIArt.CARD_EDGE;
        card.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, size);
        var band = UIFactory.Image(card.Transform, "Title Bar", bar, new Vector2(size.X - 160, 120), radius: 60);
        band.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0, 50), new Vector2(size.X - 160, 120), new Vector2(0.5f, 1f));
        band.OutlineWidth = 8;
        band.OutlineColor = Color.White;
        band.RaycastTarget = false;
        titleText = UIFactory.Label(band.Transform, "Title", title, 66, Color.White, bold: true);
        titleText.OutlineColor = bar * new Color(0.6f, 0.6f, 0.6f, 1f);
        titleText.AutoSize = true;
        titleText.MinFontSize = 36;
        titleText.RectTransform.Stretch(30, 4, 30, 4);
        titleText.RaycastTarget = false;
        return card;
    }

    /// <summary>A close cross in the card's top right corner.</summary>
    public static Button Close(Transform card, Action onClick)
    {
        var close = UIFactory.Button(card, "Close Button", string.Empty, new Vector2(110, 110), new Color(0.93f, 0.42f, 0.33f, 1f), Color.White, onClick, radius: 55);
        close.RectTransform.Place(new Vector2(1f, 1f), new Vector2(26, 26), new Vector2(110, 110), new Vector2(1f, 1f));
        ((Image)close.TargetGraphic!).OutlineWidth = 7;
        ((Image)close.TargetGraphic!).OutlineColor = Color.White;
        MapTemplates.Bar(close.Transform, "Cross A", Color.White, Vector2.Zero, new Vector2(16, 60), 45, 8);
        MapTemplates.Bar(close.Transform, "Cross B", Color.White, Vector2.Zero, new Vector2(16, 60), -45, 8);
        return close;
    }

    /// <summary>A row's text cell, anchored on its left at <paramref name="x"/> of the row.</summary>
    public static Text Cell(Transform row, string name, float x, float width, float fontSize, Color color, TextAnchor alignment = TextAnchor.MiddleLeft, bool bold = false)
    {
        var text = UIFactory.Label(row, name, string.Empty, fontSize, color, alignment, bold);
        text.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(x, 0), new Vector2(width, 70), new Vector2(0f, 0.5f));
        text.AutoSize = true;
        text.MinFontSize = fontSize * 0.6f;
        text.RaycastTarget = false;
        return text;
    }
}
