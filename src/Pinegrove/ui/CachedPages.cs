/*
 * Holds the page templates that UIController instantiates when a page is first asked for. Init
 * indexes the pages array by page type, and TryGet answers from that index, then from the array
 * itself.
 */
using Pinegrove.Engine;

namespace Pinegrove;

/// <summary>A page template that can be created on demand.</summary>
public sealed class PageData
{
    public PageData(Type pageType, Prefab? pageTemplate, bool autoDestroy = true)
    {
        PageType = pageType;
        this.pageTemplate = pageTemplate;
        this.autoDestroy = autoDestroy;
    }

    public Prefab? pageTemplate;

    /// <summary>Destroy the created page when it closes.</summary>
    public bool autoDestroy;

    public Type PageType { get; }

    public Prefab? PageTemplate => pageTemplate;

    public bool AutoDestroy => autoDestroy;

    public static PageData Of<T>(Prefab template, bool autoDestroy = true)
        where T : UIPage => new(typeof(T), template, autoDestroy);
}

/// <summary>The templates of pages that are created when first shown.</summary>
public sealed class CachedPages
{
    private readonly Dictionary<Type, PageData> map = new();

    public PageData[] pages = [];

    public PageData[] Pages => pages;

    public void Init(UIController controller)
    {
        map.Clear();
        foreach (var p in pages)
        {
            if (p.PageTemplate == null)
            {
                continue;
            }

            // The first entry of a type wins; later duplicates are ignored.
            map.TryAdd(p.PageType, p);
        }
    }

    public bool TryGet(Type type, out PageData data)
    {
        if (map.TryGetValue(type, out var found))
        {
            data = found;
            return true;
        }

        // Finds entries that Init left out, such as one without a template, or that were put in
        // the array after it; the caller must therefore check PageTemplate for null.
        foreach (var p in pages)
        {
            if (p.PageType == type)
            {
                data = p;
                return true;
            }
        }

        data = null!;
        return false;
    }
}
