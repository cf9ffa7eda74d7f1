using System.Numerics;
using Pinegrove.Engine;

namespace Pinegrove;

/// <summary>What registering a coin cloud needs: a name, the flying element, the spread and the sounds.</summary>
public sealed class CurrencyCloudSettings
{
    public const float DEFAULT_RADIUS = 200.0f;

    public string name;
    public float cloudRadius = DEFAULT_RADIUS;
    public Prefab? template;
    public Sprite? sprite;
    public AudioClip? appearAudioClip;
    public AudioClip? collectAudioClip;

    public CurrencyCloudSettings(string name, Prefab? template)
    {
        this.name = name;
        this.template = template;
    }

    /// <summary>An element that shows the sprite at the given size (a gold coin when there is no sprite).</summary>
    public CurrencyCloudSettings(string name, Sprite? sprite, float width, float height)
    {
        this.name = name;
        this.sprite = sprite;
        template = IconTemplate(name, sprite, new Vector2(width, height));
    }

    /// <summary>The template's element, named after the cloud, with the sprite as its icon.</summary>
    public CurrencyCloudSettings(string name, Prefab template, Sprite? sprite)
    {
        this.name = name;
        this.sprite = sprite;
        this.template = new Prefab(name, parent =>
        {
            var obj = template.Instantiate(parent);
            obj.Name = name;
            obj.GetComponent<ICurrencyCloudFlyable>()?.SetIcon(sprite);
            if (obj.GetComponent<ICurrencyCloudFlyable>() == null && obj.GetComponent<Image>() is { } image && sprite != null)
            {
                image.Sprite = sprite;
            }

            return obj;
        });
    }

    public CurrencyCloudSettings SetRadius(float radius)
    {
        cloudRadius = radius;
        return this;
    }

    public CurrencyCloudSettings SetAudio(AudioClip? appear, AudioClip? collect)
    {
        appearAudioClip = appear;
        collectAudioClip = collect;
        return this;
    }

    private static Prefab IconTemplate(string name, Sprite? sprite, Vector2 size) => new(name, parent =>
    {
        var obj = new SceneObject(name, parent, rectTransform: true);
        obj.RectTransform!.SizeDelta = size;
        var image = obj.AddComponent<Image>();
        image.RaycastTarget = false;
        if (sprite != null)
        {
            image.Sprite = sprite;
            image.Color = Color.White;
        }
        else
        {
            // The game draws its coin in code: the same gold disc as the counter's.
            image.Color = CurrencyUIPanelSimple.COIN_COLOR;
            image.CornerRadius = MathF.Min(size.X, size.Y) * 0.5f;
            image.OutlineWidth = MathF.Min(size.X, size.Y) * 0.09f;
            image.OutlineColor = CurrencyUIPanelSimple.COIN_RIM_COLOR;
        }

        return obj;
    });
}
