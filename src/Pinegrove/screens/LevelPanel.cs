using System.Globalization;
using System.Numerics;
using Pinegrove.Engine;

namespace Pinegrove;

/// <summary>The level title of the in-level page, "LEVEL {0}", with the mark of a hard level beside it.</summary>
public sealed class LevelPanel : Component
{
    public const string LEVEL_FORMAT = "LEVEL {0}";

    public Text? levelText;
    public Image? icon;

    /// <summary>How each level type shows its title: a normal level plainly, a hard one in red with a mark.</summary>
    public static (bool hasIcon, Color iconColor, float iconScale, Color textColor) LookOf(LevelType type) => type == LevelType.Hard
        ? (true, EndPageKit.FAIL_RED, 1f, EndPageKit.FAIL_RED)
        : (false, Color.White, 1f, UIArt.TEXT_DARK);

    public static string Title(int levelIndex) => string.Format(CultureInfo.InvariantCulture, LEVEL_FORMAT, levelIndex + 1);

    public void Init(int levelIndex) => Init(levelIndex, LevelController.LevelRepresentation?.LevelData.type ?? LevelType.Normal);

    public void Init(int levelIndex, LevelType type)
    {
        var look = LookOf(type);
        if (levelText == null)
        {
            return;
        }

        levelText.Value = Title(levelIndex);
        levelText.Color = look.textColor;
        var textRect = levelText.RectTransform;
        if (!look.hasIcon || icon == null)
        {
            icon?.SceneObject.SetActive(false);
            textRect.AnchoredPosition = Vector2.Zero;
            return;
        }

        icon.SceneObject.SetActive(true);
        icon.Color = look.iconColor;
        var iconRect = icon.RectTransform;
        iconRect.SizeDelta *= look.iconScale;

        // Beside the icon: half its width plus its distance from the middle.
        textRect.AnchoredPosition = new Vector2((iconRect.SizeDelta.X + MathF.Abs(iconRect.AnchoredPosition.X)) / 2f, textRect.AnchoredPosition.Y);
    }

    /// <summary>A light plate with the title and, hidden until needed, a round mark at its left.</summary>
    public static LevelPanel Create(Transform parent)
    {
        var plate = UIFactory.Image(parent, "Level Panel", new Color(1f, 1f, 1f, 0.88f), new Vector2(340, 100), radius: 50);
        plate.RaycastTarget = false;
        var mark = UIFactory.Image(plate.Transform, "Icon", EndPageKit.FAIL_RED, new Vector2(64, 64), radius: 32);
        mark.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(-120, 0), new Vector2(64, 64));
        mark.RaycastTarget = false;
        var bang = UIFactory.Label(mark.Transform, "Mark", "!", 52, Color.White, bold: true);
        bang.RaycastTarget = false;
        var text = UIFactory.Label(plate.Transform, "Level", Title(0), 54, UIArt.TEXT_DARK, bold: true);
        text.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300, 90));
        text.AutoSize = true;
        text.MinFontSize = 34;
        text.RaycastTarget = false;
        var panel = plate.SceneObject.AddComponent<LevelPanel>();
        panel.levelText = text;
        panel.icon = mark;
        return panel;
    }
}
