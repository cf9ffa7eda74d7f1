/*
 * Runs the pages of a scene through a controller published in ScreensState, which the static
 * methods look up on each call. Init must come first, since it collects the child pages that
 * InitPages then prepares, after creating the safe-area adapter. Showing and hiding only start a
 * page's transition: the bookkeeping waits for OnPageOpened and OnPageClosed, which keep the
 * pop-up sets, the time scale and the events in step. Pages missing from the scene are built from
 * cached templates on first request, and may be destroyed again on closing.
 */
using System.Collections;
using System.Numerics;
using Pinegrove.Engine;

namespace Pinegrove;

/// <summary>
/// The pages of one scene: finds those placed under it, creates templated ones on demand, tracks open
/// pop-ups, stops game time while a pausing pop-up is open, and calls back when a page has closed.
/// </summary>
public sealed class UIController : Component
{
    private const string NOT_INITIALIZED = "[UIController]: Controller is not initialized. Make sure the component exists in the scene and that the Init and InitPages methods have been called!";

    private static ScreensState Screens => GameWorld.Current.Screens;

    private readonly List<UIPage> pages = new();
    /// <summary>
    /// Keyed by the page's exact runtime type, so a lookup by a base class does not find a derived
    /// page.
    /// </summary>
    private readonly Dictionary<Type, UIPage> pagesLink = new();
    private readonly HashSet<UIPage> popupWindows = new();

    // Pages closed while their entrance still ran: the entrance's late "opened" must not count them open again.
    private readonly HashSet<UIPage> closedDuringEntrance = new();
    private readonly List<UIPage> pausePopups = new();
    /// <summary>
    /// Holds an entry from Hide until OnPageClosed takes it out; the value is null when the caller
    /// gave no callback.
    /// </summary>
    private readonly Dictionary<UIPage, Action?> pageClosedCallbacks = new();
    private SafeAreaAdapter? notchSafeArea;

    public CachedPages cachedPages = new();

    /// <summary>
    /// Read when a pausing pop-up opens or closes. When false, such pop-ups are still listed but
    /// leave the time scale alone.
    /// </summary>
    public bool usePausePopups = true;

    public static Canvas? MainCanvas => Screens.mainCanvas;

    public static CanvasScaler? CanvasScaler { get => Screens.canvasScaler; private set => Screens.canvasScaler = value; }

    public static float ScaleFactor { get => Screens.scaleFactor; private set => Screens.scaleFactor = value; }

    public static Camera? MainCamera { get => Screens.mainCamera; private set => Screens.mainCamera = value; }

    public static bool IsInitialized => Screens.uiController != null;

    /// <summary>The live controller of the scene, or none.</summary>
    public static UIController? Instance => Screens.uiController;

    public IReadOnlyList<UIPage> Pages => pages;

    public IReadOnlyDictionary<Type, UIPage> PagesLink => pagesLink;

    public IReadOnlyList<UIPage> PausePopups => pausePopups;

    public static bool IsPopupOpened
    {
        get
        {
            if (Screens.uiController == null)
            {
                Log.Error(NOT_INITIALIZED);
                return false;
            }

            return Screens.uiController.popupWindows.Count > 0;
        }
    }

    /// <summary>
    /// Unlike IsPopupOpened, this may be asked before a controller exists and then answers false
    /// without logging an error.
    /// </summary>
    public static bool IsPausePopupOpened => Screens.uiController != null && Screens.uiController.pausePopups.Count > 0;

    public void Init()
    {
        Screens.uiController = this;
        Screens.mainCanvas = SceneObject.GetOrAddComponent<Canvas>();
        CanvasScaler = SceneObject.GetOrAddComponent<CanvasScaler>();
        MainCamera = Camera.Main;
        CanvasScaler.MatchByAspect(CanvasScaler.PORTRAIT_ASPECT);

        popupWindows.Clear();
        pausePopups.Clear();
        pages.Clear();
        pagesLink.Clear();

        // Only direct children are searched. Of two pages with the same type the first child wins,
        // and the later one is left out of both collections, so InitPages does not initialise it.
        foreach (var child in Transform.Children)
        {
            var page = child.SceneObject.GetComponent<UIPage>();
            if (page == null)
            {
                continue;
            }

            page.CacheComponents();
            if (pagesLink.ContainsKey(page.GetType()))
            {
                Log.Warning($"[UI Controller] Page {page.GetType().Name} is already added to the UIController. Please remove the duplicate object to resolve this issue.");
                continue;
            }

            pagesLink[page.GetType()] = page;
            pages.Add(page);
        }

        cachedPages.Init(this);
    }

    public void InitPages()
    {
        // Created before the page loop so that the adapter is already published when a page's Init
        // wants to register a container or set a margin.
        notchSafeArea = new SafeAreaAdapter(ComputeVirtualResolution());
        // Removing the handler first keeps a single subscription if this method runs again.
        Screen.Resized -= OnScreenResized;
        Screen.Resized += OnScreenResized;
        // The loop walks a copy because a page's Init may request a cached page, which adds to the
        // list and would break a live enumeration. A page built that way has already been
        // initialised by InstantiateCachedPage.
        foreach (var page in pages.ToArray())
        {
            page.PreparePage();
            page.Init();
        }
    }

    /// <summary>Recalculates <see cref="ScaleFactor"/> for the screen; the screen size in UI units.</summary>
    private Vector2 ComputeVirtualResolution()
    {
        var reference = CanvasScaler?.ReferenceResolution ?? new Vector2(1080, 1920);
        float w = Screen.Width, h = Screen.Height;
        // The smaller of the two ratios is used, so the screen measures at least the reference
        // size in UI units. With a 1080x1920 reference, a 1080x2400 screen has scale 1 and
        // measures 1080x2400, while 1536x2048 is wider in shape, takes 2048/1920 = 1.067 and
        // measures 1440x1920.
        ScaleFactor = w / h <= reference.X / reference.Y ? w / reference.X : h / reference.Y;
        return new Vector2(w / ScaleFactor, h / ScaleFactor);
    }

    private void OnScreenResized() => FitToScreen();

    /// <summary>
    /// Fits the pages to the screen as a start at its size would: scale, then the safe area. Done on every resize,
    /// and by whoever needs the new layout from inside the resize event before this controller has heard of it.
    /// </summary>
    public void FitToScreen()
    {
        if (notchSafeArea == null)
        {
            return;
        }

        // The resolution has to be set before the refresh: Fit records the new screen size, so a
        // later unforced call at that size would return without using it.
        notchSafeArea.SetVirtualResolution(ComputeVirtualResolution());
        SafeAreaAdapter.Refresh(false);
    }

    public void ResetPages()
    {
        foreach (var page in pages)
        {
            if (page.IsPageDisplayed)
            {
                page.UnloadNow();
            }
        }
    }

    public static void ShowPage<T>()
        where T : UIPage
    {
        if (Screens.uiController == null)
        {
            Log.Error(NOT_INITIALIZED);
            return;
        }

        var page = Screens.uiController.FindOrCreate(typeof(T));
        if (page == null)
        {
            Log.Error($"[UIController]: Page {typeof(T)} not found in the scene and not linked as a cached page. Ensure it's instantiated or registered before showing.");
            return;
        }

        Screens.uiController.Show(page);
    }

    public static void ShowPage(UIPage? page)
    {
        if (Screens.uiController == null)
        {
            Log.Error(NOT_INITIALIZED);
            return;
        }

        if (page == null)
        {
            Log.Error("[UIController]: Provided page reference cannot be null!");
            return;
        }

        Screens.uiController.Show(page);
    }

    private void Show(UIPage page)
    {
        if (page.IsPageDisplayed)
        {
            return;
        }

        // Undoes the switch-off made by Hide.
        page.GraphicRaycaster.Enabled = true;
        // A mark left from an earlier, interrupted entrance would make OnPageOpened swallow this
        // new opening.
        closedDuringEntrance.Remove(page);
        page.OnShow();
        page.EnablePage();
    }

    public static void HidePage<T>(Action? onPageClosed = null)
        where T : UIPage
    {
        if (Screens.uiController == null)
        {
            Log.Error(NOT_INITIALIZED);
            // The callback runs on the failure paths too, so a caller that continues from it is
            // not left waiting.
            onPageClosed?.Invoke();
            return;
        }

        // Looks only among linked pages: hiding does not build a cached page just to close it.
        if (!Screens.uiController.pagesLink.TryGetValue(typeof(T), out var page))
        {
            Log.Error("[UIController]: Page type " + typeof(T).Name + " was not found in the registered pages!");
            onPageClosed?.Invoke();
            return;
        }

        Screens.uiController.Hide(page, onPageClosed);
    }

    public static void HidePage(UIPage? page, Action? onPageClosed = null)
    {
        if (Screens.uiController == null)
        {
            Log.Error(NOT_INITIALIZED);
            onPageClosed?.Invoke();
            return;
        }

        if (page == null)
        {
            Log.Error("[UIController]: Provided page reference cannot be null!");
            onPageClosed?.Invoke();
            return;
        }

        Screens.uiController.Hide(page, onPageClosed);
    }

    private void Hide(UIPage page, Action? onPageClosed)
    {
        if (!page.IsPageDisplayed)
        {
            onPageClosed?.Invoke();
            return;
        }

        // Stored before OnHide so that it is in place even if the page reports its closing within
        // that call. Hiding a page again while it is still displayed replaces the waiting
        // callback.
        pageClosedCallbacks[page] = onPageClosed;
        page.GraphicRaycaster.Enabled = false;
        page.OnHide();
    }

    /// <summary>
    /// May build the page from its cached template, but does not show it. Returns null when there
    /// is neither a live page nor a usable template.
    /// </summary>
    public static T? GetPage<T>()
        where T : UIPage
    {
        if (Screens.uiController == null)
        {
            Log.Error(NOT_INITIALIZED);
            return null;
        }

        return Screens.uiController.FindOrCreate(typeof(T)) as T;
    }

    public static bool HasPage<T>()
        where T : UIPage => Screens.uiController != null && Screens.uiController.pagesLink.ContainsKey(typeof(T));

    private UIPage? FindOrCreate(Type type)
    {
        // A link to a destroyed page counts as missing; a new instance from the template then
        // overwrites it.
        if (pagesLink.TryGetValue(type, out var page) && page.IsAlive())
        {
            return page;
        }

        return cachedPages.TryGet(type, out _) ? InstantiateCachedPage(type) : null;
    }

    private UIPage? InstantiateCachedPage(Type type)
    {
        if (!cachedPages.TryGet(type, out var data))
        {
            Log.Error($"[UIController]: Page {type.Name} was not found among the cached pages. Initialise the controller with its template linked.");
            return null;
        }

        if (data.PageTemplate == null)
        {
            Log.Error($"[UIController]: The template of page {type.Name} is missing: the linked template reference is empty.");
            return null;
        }

        var obj = data.PageTemplate.Instantiate(Transform);
        // The type must match exactly, because OnPageClosed later finds the link and the template
        // data through the page's runtime type.
        if (obj.GetComponent<UIPage>() is not { } page || page.GetType() != type)
        {
            Log.Error($"[UIController]: The template of page {type.Name} does not build a {type.Name}.");
            SceneObject.Destroy(obj);
            return null;
        }

        page.CacheComponents();
        // The order is read now and set again a frame later together with OverrideSorting; an
        // order of 0 needs no such step.
        var order = page.Canvas.SortingOrder;
        if (order != 0)
        {
            StartRoutine(ApplySortingNextFrame(page, order));
        }

        page.PreparePage();
        page.Init();
        page.isCached = true;
        // The page is linked only after its Init has run, so Init must not ask the controller for
        // its own type: the lookup would miss it and start building another.
        RegisterCachedPage(type, page);
        return page;
    }

    private static IEnumerator ApplySortingNextFrame(UIPage page, int order)
    {
        yield return null;
        // The page may have been destroyed during the frame that was waited.
        if (page.IsAlive())
        {
            page.Canvas.OverrideSorting = true;
            page.Canvas.SortingOrder = order;
        }
    }

    public static void RegisterCachedPage(Type type, UIPage page)
    {
        if (Screens.uiController == null)
        {
            Log.Error(NOT_INITIALIZED);
            return;
        }

        // Replaces an existing link for the type, while the list check keeps the same page from
        // being entered twice. Preparing and initialising the page is up to the caller.
        Screens.uiController.pagesLink[type] = page;
        if (!Screens.uiController.pages.Contains(page))
        {
            Screens.uiController.pages.Add(page);
        }
    }

    public static void OnPageOpened(UIPage page)
    {
        if (Screens.uiController == null)
        {
            return;
        }

        // The page closed before its entrance finished, so this late report only uses up the mark:
        // no event is raised and game time is not stopped.
        if (Screens.uiController.closedDuringEntrance.Remove(page))
        {
            return;
        }

        Screens.RaisePageOpened(page, page.GetType());
        // Add fails for a pop-up already counted, so a repeated report neither lists it twice as
        // pausing nor raises PopupOpened again.
        if (page.IsPopup && Screens.uiController.popupWindows.Add(page))
        {
            if (page.IsPausePopup)
            {
                Screens.uiController.pausePopups.Add(page);
                if (Screens.uiController.usePausePopups)
                {
                    Time.TimeScale = 0f;
                }
            }

            Screens.RaisePopupOpened(page);
        }
    }

    public static void OnPageClosed(UIPage page)
    {
        if (Screens.uiController == null)
        {
            return;
        }

        page.DisablePage();
        Screens.RaisePageClosed(page, page.GetType());
        // A closing pop-up that is not in the set has not been counted as open. This test must
        // stay ahead of the Remove below, after which a normally closed pop-up would look the
        // same.
        if (page.IsPopup && !Screens.uiController.popupWindows.Contains(page))
        {
            Screens.uiController.closedDuringEntrance.Add(page);
        }

        if (page.IsPopup && Screens.uiController.popupWindows.Remove(page))
        {
            if (page.IsPausePopup)
            {
                Screens.uiController.pausePopups.Remove(page);
                // Time resumes only with the last pausing pop-up: with two open, closing one
                // leaves a count of 1 and the scale at 0. It goes back to 1, not to an earlier
                // value.
                if (Screens.uiController.pausePopups.Count == 0 && Screens.uiController.usePausePopups)
                {
                    Time.TimeScale = 1f;
                }
            }

            Screens.RaisePopupClosed(page);
        }

        // The entry is removed before the call, so a callback that hides the page again can store
        // a new one. By now the pop-up sets and time scale are already up to date.
        if (Screens.uiController.pageClosedCallbacks.Remove(page, out var callback))
        {
            callback?.Invoke();
        }

        if (page.IsCached && Screens.uiController.cachedPages.TryGet(page.GetType(), out var data) && data.AutoDestroy)
        {
            // The link is dropped only if it still points to this page; a newer page of the same
            // type keeps its own. The next request then builds a fresh instance.
            if (Screens.uiController.pagesLink.TryGetValue(page.GetType(), out var linked) && linked == page)
            {
                Screens.uiController.pagesLink.Remove(page.GetType());
            }

            Screens.uiController.pages.Remove(page);
            SceneObject.Destroy(page.SceneObject);
        }
    }

    /// <summary>Screen point (z = 0) of a world point, kept in front of the camera.</summary>
    public static Vector3 FixUIElementToWorld(Transform target, Vector3 offset)
    {
        var camera = MainCamera ?? Camera.Main;
        var p = target.Position + offset;
        if (camera == null)
        {
            return Vector3.Zero;
        }

        var forward = camera.Transform.Forward;
        var plane = camera.Transform.Position + forward;
        // Signed distance from a plane one unit in front of the camera. A point 3 units behind the
        // camera gives -4, and subtracting forward * -4 moves it 4 units ahead, onto the plane,
        // keeping its sideways position.
        var behind = Vector3.Dot(p - plane, forward);
        if (behind < 0)
        {
            p -= forward * behind;
        }

        var s = camera.WorldToScreenPoint(p);
        return new Vector3(s.X, s.Y, 0);
    }

    protected override void OnDestroy()
    {
        // A controller that has already taken over in the shared state must not be cleared by the
        // old one's destruction.
        if (Screens.uiController == this)
        {
            Screens.uiController = null;
            Screens.mainCanvas = null;
        }

        Screen.Resized -= OnScreenResized;
        notchSafeArea?.Unload();
        Screens.ClearPageEvents();
        if (usePausePopups)
        {
            // If the scene goes away with a pausing pop-up open, no closing report may follow, and
            // time would otherwise stay stopped.
            Time.TimeScale = 1f;
        }
    }
}
