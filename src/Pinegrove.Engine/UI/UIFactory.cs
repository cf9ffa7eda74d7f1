using System.Numerics;

namespace Pinegrove.Engine;

/// <summary>Short builders for UI made in code. Sizes and positions are in canvas units.</summary>
public static class UIFactory
{
    /// <summary>
    /// A screen-space canvas with a scaler (reference 1080x1920, following the height on screens wider than 9:16,
    /// else the width) and a raycaster. Under another canvas it fills its parent and draws with it unless given a
    /// sorting order of its own.
    /// </summary>
    public static Canvas Canvas(string name, int sortingOrder = 0, Transform? parent = null)
    {
        var obj = new SceneObject(name, parent, rectTransform: true);
        obj.RectTransform!.Stretch();
        var canvas = obj.AddComponent<Canvas>();
        canvas.SortingOrder = sortingOrder;
        if (parent != null && !canvas.IsRootCanvas && sortingOrder != 0)
        {
            canvas.OverrideSorting = true;
        }

        var scaler = obj.AddComponent<CanvasScaler>();
        scaler.MatchByAspect();
        obj.AddComponent<GraphicRaycaster>();
        return canvas;
    }

    /// <summary>An empty rect object, stretched over its parent.</summary>
    public static RectTransform Container(Transform parent, string name)
    {
        var obj = new SceneObject(name, parent, rectTransform: true);
        var rt = obj.RectTransform!;
        rt.Stretch();
        return rt;
    }

    /// <summary>An image stretched over its parent (a background or a fade).</summary>
    public static Image Panel(Transform parent, string name, Color color, float radius = 0)
    {
        var rt = Container(parent, name);
        var image = rt.SceneObject.AddComponent<Image>();
        image.Color = color;
        image.CornerRadius = radius;
        return image;
    }

    /// <summary>An image of the given size, centred in its parent; place it with <see cref="RectTransform.Place"/>.</summary>
    public static Image Image(Transform parent, string name, Color color, Vector2 size, float radius = 0, Sprite? sprite = null)
    {
        var obj = new SceneObject(name, parent, rectTransform: true);
        obj.RectTransform!.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, size);
        var image = obj.AddComponent<Image>();
        image.Color = color;
        image.CornerRadius = radius;
        image.Sprite = sprite;
        return image;
    }

    /// <summary>A text stretched over its parent; give it a size and place afterwards for a free label.</summary>
    public static Text Label(Transform parent, string name, string text, float fontSize, Color color,
        TextAnchor alignment = TextAnchor.MiddleCenter, bool bold = false)
    {
        var rt = Container(parent, name);
        var label = rt.SceneObject.AddComponent<Text>();
        label.Value = text;
        label.FontSize = fontSize;
        label.Color = color;
        label.Alignment = alignment;
        label.Bold = bold;
        return label;
    }

    /// <summary>A rounded button with a centred label (auto-sized to fit), centred in its parent.</summary>
    public static Button Button(Transform parent, string name, string label, Vector2 size, Color color, Color textColor,
        Action? onClick = null, float radius = 24, float fontSize = 44)
    {
        var image = Image(parent, name, color, size, radius);
        var button = image.SceneObject.AddComponent<Button>();
        button.TargetGraphic = image;
        if (label.Length > 0)
        {
            var text = Label(image.Transform, "Label", label, fontSize, textColor, TextAnchor.MiddleCenter, bold: true);
            text.AutoSize = true;
            text.MinFontSize = MathF.Min(fontSize, 16);
            text.RectTransform.Stretch(16, 8, 16, 8);
        }

        if (onClick != null)
        {
            button.OnClick += onClick;
        }

        return button;
    }

    /// <summary>A switch: a rounded box with a check mark shown while on.</summary>
    public static Toggle Toggle(Transform parent, string name, Vector2 size, Color offColor, Color onColor, bool isOn = false,
        Action<bool>? onChanged = null, float radius = 16)
    {
        var box = Image(parent, name, offColor, size, radius);
        var check = Image(box.Transform, "Checkmark", onColor, size, radius);
        check.RectTransform.Stretch(size.X * 0.15f, size.Y * 0.15f, size.X * 0.15f, size.Y * 0.15f);
        check.RaycastTarget = false;
        var toggle = box.SceneObject.AddComponent<Toggle>();
        toggle.TargetGraphic = box;
        toggle.Graphic = check;
        check.SceneObject.SetActive(isOn);
        toggle.SetIsOnWithoutNotify(isOn);
        if (onChanged != null)
        {
            toggle.OnValueChanged += onChanged;
        }

        return toggle;
    }

    /// <summary>
    /// A scroll view stretched over its parent: a clipping viewport and a content rect anchored to the top (vertical)
    /// or the left (horizontal) that grows with its children through a layout group and a size fitter. Add items to
    /// <see cref="ScrollRect.Content"/>.
    /// </summary>
    public static ScrollRect ScrollView(Transform parent, string name, bool vertical = true, float spacing = 0, RectOffset padding = default)
    {
        var root = Container(parent, name);
        var scroll = root.SceneObject.AddComponent<ScrollRect>();
        var viewportImage = Panel(root, "Viewport", Color.Clear);
        scroll.Viewport = viewportImage.RectTransform;

        var content = new SceneObject("Content", viewportImage.Transform, rectTransform: true).RectTransform!;
        var fitter = content.SceneObject.AddComponent<ContentSizeFitter>();
        LinearLayoutGroup group;
        if (vertical)
        {
            content.SetAnchors(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1));
            content.SizeDelta = Vector2.Zero;
            group = content.SceneObject.AddComponent<VerticalLayoutGroup>();
            group.ChildControlWidth = true;
            group.ChildForceExpandWidth = true;
            fitter.VerticalFit = FitMode.PreferredSize;
        }
        else
        {
            content.SetAnchors(new Vector2(0, 0), new Vector2(0, 1), new Vector2(0, 0.5f));
            content.SizeDelta = Vector2.Zero;
            group = content.SceneObject.AddComponent<HorizontalLayoutGroup>();
            group.ChildControlHeight = true;
            group.ChildForceExpandHeight = true;
            fitter.HorizontalFit = FitMode.PreferredSize;
        }

        content.AnchoredPosition = Vector2.Zero;
        group.Spacing = spacing;
        group.Padding = padding;
        scroll.Content = content;
        scroll.Vertical = vertical;
        scroll.Horizontal = !vertical;
        return scroll;
    }

    /// <summary>Adds a vertical layout group to an object.</summary>
    public static VerticalLayoutGroup Column(RectTransform rt, float spacing = 0, TextAnchor alignment = TextAnchor.UpperCenter, RectOffset padding = default)
    {
        var g = rt.SceneObject.AddComponent<VerticalLayoutGroup>();
        g.Spacing = spacing;
        g.ChildAlignment = alignment;
        g.Padding = padding;
        return g;
    }

    /// <summary>Adds a horizontal layout group to an object.</summary>
    public static HorizontalLayoutGroup Row(RectTransform rt, float spacing = 0, TextAnchor alignment = TextAnchor.MiddleCenter, RectOffset padding = default)
    {
        var g = rt.SceneObject.AddComponent<HorizontalLayoutGroup>();
        g.Spacing = spacing;
        g.ChildAlignment = alignment;
        g.Padding = padding;
        return g;
    }

    /// <summary>Adds a grid with a fixed column count to an object.</summary>
    public static GridLayoutGroup Grid(RectTransform rt, Vector2 cellSize, int columns, Vector2 spacing = default, TextAnchor alignment = TextAnchor.UpperCenter)
    {
        var g = rt.SceneObject.AddComponent<GridLayoutGroup>();
        g.CellSize = cellSize;
        g.Spacing = spacing;
        g.Constraint = GridConstraint.FixedColumnCount;
        g.ConstraintCount = columns;
        g.ChildAlignment = alignment;
        return g;
    }

    /// <summary>Gives a rect a preferred height (or width) for the layout it sits in.</summary>
    public static LayoutElement Preferred(RectTransform rt, float width = -1, float height = -1)
    {
        var le = rt.SceneObject.GetOrAddComponent<LayoutElement>();
        le.PreferredWidth = width;
        le.PreferredHeight = height;
        return le;
    }
}
