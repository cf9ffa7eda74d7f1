using Pinegrove.Engine;

namespace Pinegrove;

/// <summary>A component inside a page that follows the page's shown state (the safe-area fit, for one).</summary>
public interface IUIPageElement
{
    void Init(UIPage page);

    void OnPageStateChanged(bool shown);
}

/// <summary>A pop-up page that exposes whether it is open.</summary>
public interface IPopupWindow
{
    bool IsOpened { get; }
}

/// <summary>
/// A screen or pop-up with its own canvas. Show and hide are two-phase: the controller starts them and the
/// page reports back through <see cref="NotifyOpened"/> and <see cref="NotifyClosed"/> when its animation ends.
/// </summary>
public abstract class UIPage : Component
{
    private bool isPageDisplayed;
    private Canvas? canvas;
    private GraphicRaycaster? graphicRaycaster;
    private IUIPageElement[] pageElements = [];

    /// <summary>Page elements below the page; filled from the children when the page is prepared.</summary>
    public Component[] registeredElements = [];

    internal string defaultName = string.Empty;
    internal bool isCached;

    public bool IsPageDisplayed => isPageDisplayed;

    public Canvas Canvas => canvas ??= SceneObject.GetOrAddComponent<Canvas>();

    public GraphicRaycaster GraphicRaycaster => graphicRaycaster ??= SceneObject.GetOrAddComponent<GraphicRaycaster>();

    public bool IsCached => isCached;

    public virtual bool IsPopup => false;

    public virtual bool IsPausePopup => false;

    /// <summary>The button Enter or Space presses while this page is on top; none: the keys do nothing here.</summary>
    public Button? MainButton { get; set; }

    /// <summary>The button Escape presses while this page is the top pop-up; none: Escape hides the page when <see cref="ClosesOnCancel"/>.</summary>
    public Button? CancelButton { get; set; }

    /// <summary>Whether Escape may hide this pop-up when it names no cancel button (a page that must be answered says no).</summary>
    public virtual bool ClosesOnCancel => true;

    public abstract void Init();

    public abstract void OnShow();

    public abstract void OnHide();

    public virtual void OnUnload()
    {
    }

    protected void NotifyOpened() => UIController.OnPageOpened(this);

    protected void NotifyClosed() => UIController.OnPageClosed(this);

    internal void CacheComponents()
    {
        defaultName = SceneObject.Name;
        canvas = SceneObject.GetOrAddComponent<Canvas>();
        graphicRaycaster = SceneObject.GetOrAddComponent<GraphicRaycaster>();
    }

    internal void PreparePage()
    {
        isPageDisplayed = false;
        Canvas.Enabled = false;
        if (registeredElements.Length == 0)
        {
            var found = new List<Component>();
            foreach (var c in SceneObject.GetComponentsInChildren<Component>(true))
            {
                if (c is IUIPageElement)
                {
                    found.Add(c);
                }
            }

            registeredElements = found.ToArray();
        }

        var elements = new List<IUIPageElement>(registeredElements.Length);
        foreach (var c in registeredElements)
        {
            if (c is IUIPageElement e)
            {
                elements.Add(e);
            }
        }

        pageElements = elements.ToArray();
        foreach (var e in pageElements)
        {
            e.Init(this);
        }
    }

    internal void EnablePage()
    {
        isPageDisplayed = true;
        Canvas.Enabled = true;
        foreach (var e in pageElements)
        {
            e.OnPageStateChanged(true);
        }
    }

    internal void DisablePage()
    {
        isPageDisplayed = false;
        Canvas.Enabled = false;
        foreach (var e in pageElements)
        {
            e.OnPageStateChanged(false);
        }
    }

    internal void UnloadNow()
    {
        OnUnload();
        isPageDisplayed = false;
        Canvas.Enabled = false;
    }
}
