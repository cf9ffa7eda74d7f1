using System.Numerics;
using Pinegrove.Engine;

namespace Pinegrove;

/// <summary>Where a lifted element's anchors and pivot go.</summary>
public enum UIAnchorCorner
{
    /// <summary>
    /// Numbered row by row from the top, three to a row; CornerAnchor turns each into an anchor.
    /// </summary>
    TopLeft = 0,
    TopCenter = 1,
    TopRight = 2,
    MiddleLeft = 3,
    MiddleCenter = 4,
    MiddleRight = 5,
    BottomLeft = 6,
    BottomCenter = 7,
    BottomRight = 8,
}

/// <summary>What it takes to put a lifted element back where it was.</summary>
public sealed class TransformCase
{
    public RectTransform rectTransform = null!;
    /// <summary>
    /// The parent before the lift, and the one the element returns to; it may be null, in which
    /// case no dummy is made.
    /// </summary>
    public Transform? parentTransform;
    public Vector3 worldPosition;
    /// <summary>
    /// Relative to the former parent, so it is valid again only once the element is back under it.
    /// </summary>
    public Vector2 anchoredPosition;
    public Vector2 size;
    public Vector3 scale;
    public Quaternion rotation;
    public int siblingIndex;
    public SceneObject? dummyObject;
    /// <summary>
    /// True while the element is lifted. It is cleared before restoring, so a late follow tween
    /// leaves the element alone.
    /// </summary>
    public bool isActive;
    /// <summary>
    /// The one-frame wait for a layout group, or null when the element could be placed at once.
    /// </summary>
    public TweenCase? tweenCase;
}

/// <summary>
/// The canvas above the game's pages: lifts chosen elements out of their place to stand over a darkening fade,
/// and shows the animated hand over a world position. It steps aside while a pop-up is shown, and the message it
/// holds is framed clear of the board like the page's bars.
/// </summary>
public sealed class TutorialCanvasController : Component, IBoardCover
{
    public const string DUMMY_NAME = "[TUTORIAL DUMMY]";

    public static readonly int POINTER_SWIPE_UP = Animator.StringToHash("Swipe Up");
    public static readonly int POINTER_SWIPE_LEFT_UP = Animator.StringToHash("Swipe Left Up");
    public static readonly int POINTER_SWIPE_DOWN = Animator.StringToHash("Swipe Down");
    public static readonly int POINTER_SHOW = Animator.StringToHash("Show");
    public static readonly int POINTER_CLICK = Animator.StringToHash("Click");

    private static ScreensState Screens => GameWorld.Current.Screens;

    public CanvasGroup? fadeCanvasGroup;

    public Animator? pointerAnimator;

    /// <summary>Whether the tutorials want the canvas shown; a pop-up over the level hides it meanwhile.</summary>
    private bool canvasWanted;
    private bool underPopup;

    /// <summary>The message kept clear of the board, from its first showing to the end of the scene.</summary>
    private RectTransform? keptClear;
    private Vector2 keptSize;
    private readonly List<Rect> hudRects = new();

    // What the hand points at, so that a new window shape puts it back on it: a world point, a swipe, or an element.
    private PointerAnchor anchor;
    private Vector3 anchorFrom;
    private Vector3 anchorTo;
    private RectTransform? anchorElement;
    private Vector2 anchorOffset;
    private int placedWidth;
    private int placedHeight;

    private enum PointerAnchor
    {
        World,
        Swipe,
        Element,
    }

    public static TutorialCanvasController? Instance => Screens.tutorialCanvasController;

    public static Canvas? TutorialCanvas => Screens.tutorialCanvas;

    public static IReadOnlyList<TransformCase> ActiveTransformCases => Screens.activeTransformCases;

    /// <summary>Whether the hand is showing.</summary>
    public static bool IsPointerShown => Screens.tutorialCanvasController?.pointerAnimator != null && Screens.tutorialCanvasController.pointerAnimator.SceneObject.ActiveSelf;

    /// <summary>The hand's place in the tutorial canvas's world space (its fingertip).</summary>
    public static Vector3 PointerPosition => Screens.tutorialCanvasController?.pointerAnimator?.Transform.Position ?? Vector3.Zero;

    /// <summary>Whether the darkening fade is showing.</summary>
    public static bool IsFadeShown => Screens.tutorialCanvasController?.fadeCanvasGroup != null && Screens.tutorialCanvasController.fadeCanvasGroup.SceneObject.ActiveSelf;

    /// <summary>Builds the canvas, its fade and the hand in a scene.</summary>
    public static TutorialCanvasController Create(int sortingOrder)
    {
        var root = new SceneObject("Tutorial Canvas", null, rectTransform: true);
        root.RectTransform!.Stretch();
        root.AddComponent<Canvas>().SortingOrder = sortingOrder;
        // The pages' units: a lifted element keeps its size and place whatever the window's shape.
        root.AddComponent<CanvasScaler>().MatchByAspect(CanvasScaler.PORTRAIT_ASPECT);
        var controller = root.AddComponent<TutorialCanvasController>();

        var fade = UIFactory.Panel(root.Transform, "Fade", new Color(0.02f, 0.04f, 0.08f, 0.72f));
        fade.RectTransform.Stretch();
        fade.RaycastTarget = false;
        controller.fadeCanvasGroup = fade.SceneObject.AddComponent<CanvasGroup>();
        fade.SceneObject.SetActive(false);

        controller.pointerAnimator = TutorialPointer.Create(root.Transform);
        controller.pointerAnimator.SceneObject.SetActive(false);
        return controller;
    }

    public void Init()
    {
        Screens.tutorialCanvasController = this;
        Screens.tutorialCanvas = SceneObject.GetComponent<Canvas>();
        if (Screens.tutorialCanvas != null)
        {
            Screens.tutorialCanvas.Enabled = false;
        }

        Screens.activeTransformCases.Clear();
    }

    public static void ActivatePointer(Vector3 position, int animationHash)
    {
        var pointer = Screens.tutorialCanvasController?.pointerAnimator;
        if (pointer == null)
        {
            return;
        }

        pointer.SceneObject.SetActive(true);
        pointer.Transform.SetAsLastSibling();
        EnableCanvas(true);
        Screens.tutorialCanvasController!.anchor = PointerAnchor.World;
        Screens.tutorialCanvasController.anchorFrom = position;
        if (!PlacePointer(position))
        {
            return;
        }

        pointer.Play(animationHash);
    }

    /// <summary>Shows the hand on a UI element (a lifted button), offset in canvas units, playing an animation.</summary>
    public static void ActivatePointerAtUI(RectTransform element, Vector2 offset, int animationHash)
    {
        var pointer = Screens.tutorialCanvasController?.pointerAnimator;
        if (pointer == null)
        {
            return;
        }

        pointer.SceneObject.SetActive(true);
        pointer.Transform.SetAsLastSibling();
        EnableCanvas(true);
        Screens.tutorialCanvasController!.anchor = PointerAnchor.Element;
        Screens.tutorialCanvasController.anchorElement = element;
        Screens.tutorialCanvasController.anchorOffset = offset;
        PlaceAtElement(pointer, element, offset);
        pointer.Play(animationHash);
    }

    private static void PlaceAtElement(Animator pointer, RectTransform element, Vector2 offset)
    {
        var rect = element.WorldRect;
        pointer.Transform.Position = new Vector3(rect.X + rect.Width * 0.5f + offset.X, rect.Y + rect.Height * 0.5f + offset.Y, 0f);
    }

    /// <summary>The hand drags from one world point to another and back again, over and over.</summary>
    public static void ActivatePointerSwipe(Vector3 from, Vector3 to)
    {
        var pointer = Screens.tutorialCanvasController?.pointerAnimator;
        if (pointer == null)
        {
            return;
        }

        var a = ToCanvasWorld(from);
        var b = ToCanvasWorld(to);
        if (a == null || b == null)
        {
            ActivatePointer(from, POINTER_SWIPE_UP);
            return;
        }

        pointer.SceneObject.SetActive(true);
        pointer.Transform.SetAsLastSibling();
        EnableCanvas(true);
        Screens.tutorialCanvasController!.anchor = PointerAnchor.Swipe;
        Screens.tutorialCanvasController.anchorFrom = from;
        Screens.tutorialCanvasController.anchorTo = to;
        pointer.Transform.Position = a.Value;
        var path = pointer.SceneObject.GetComponent<TutorialPointer>();
        path?.SetSwipe(a.Value, b.Value);
        pointer.Play(TutorialPointer.SWIPE_PATH);
    }

    public static void RepositionPointer(Vector3 worldPosition)
    {
        if (Screens.tutorialCanvasController != null && Screens.tutorialCanvasController.anchor == PointerAnchor.World)
        {
            Screens.tutorialCanvasController.anchorFrom = worldPosition;
        }

        PlacePointer(worldPosition);
    }

    public static void ActivateTutorialCanvas(RectTransform element, bool createDummy, bool fadeImage)
    {
        if (Screens.tutorialCanvasController == null)
        {
            return;
        }

        var formerParent = element.Parent;
        var tutorialCase = new TransformCase
        {
            rectTransform = element,
            parentTransform = formerParent,
            siblingIndex = element.GetSiblingIndex(),
            worldPosition = element.Position,
            anchoredPosition = element.AnchoredPosition,
            size = element.SizeDelta,
            scale = element.LocalScale,
            rotation = element.LocalRotation,
            isActive = true,
        };

        element.SetParent(Screens.tutorialCanvasController.Transform, true);
        element.SetAsLastSibling();
        // The hand stays over whatever is lifted.
        Screens.tutorialCanvasController.pointerAnimator?.Transform.SetAsLastSibling();

        if (createDummy && formerParent != null)
        {
            var dummy = new SceneObject(DUMMY_NAME, formerParent, rectTransform: true);
            var rt = dummy.RectTransform!;
            rt.SetAnchors(element.AnchorMin, element.AnchorMax, element.Pivot);
            rt.AnchoredPosition = tutorialCase.anchoredPosition;
            rt.SizeDelta = tutorialCase.size;
            rt.LocalScale = tutorialCase.scale;
            rt.LocalRotation = tutorialCase.rotation;
            var local = rt.LocalPosition;
            rt.LocalPosition = new Vector3(local.X, local.Y, 0f);
            rt.SetSiblingIndex(tutorialCase.siblingIndex);
            tutorialCase.dummyObject = dummy;

            // A layout group places the dummy only when it next lays out: follow it then.
            if (formerParent.SceneObject.GetComponent<LayoutGroup>() != null && Tween.IsInitialized)
            {
                tutorialCase.tweenCase = Tween.NextFrame(() =>
                {
                    if (tutorialCase.isActive && tutorialCase.dummyObject != null)
                    {
                        element.Position = tutorialCase.dummyObject.Transform.Position;
                    }
                });
            }
            else
            {
                element.Position = dummy.Transform.Position;
            }
        }

        Screens.activeTransformCases.Add(tutorialCase);
        EnableCanvas(true);

        var fade = Screens.tutorialCanvasController.fadeCanvasGroup;
        if (fadeImage && fade != null && !fade.SceneObject.ActiveSelf)
        {
            Screens.tutorialFade?.Kill();
            fade.SceneObject.SetActive(true);
            fade.Transform.SetAsFirstSibling();
            fade.Alpha = 0f;
            Screens.tutorialFade = Tween.IsInitialized ? fade.DOFade(1f, 0.3f) : null;
            if (Screens.tutorialFade == null)
            {
                fade.Alpha = 1f;
            }
        }
    }

    public static void ResetTutorialCanvas()
    {
        foreach (var c in Screens.activeTransformCases)
        {
            if (!c.isActive)
            {
                continue;
            }

            c.isActive = false;
            c.tweenCase?.Kill();
            if (c.dummyObject != null)
            {
                SceneObject.Destroy(c.dummyObject);
                c.dummyObject = null;
            }

            var element = c.rectTransform;
            element.SetParent(c.parentTransform, true);
            element.AnchoredPosition = c.anchoredPosition;
            element.SizeDelta = c.size;
            element.LocalScale = c.scale;
            element.LocalRotation = c.rotation;
            element.SetSiblingIndex(c.siblingIndex);
        }

        Screens.activeTransformCases.Clear();
        Screens.tutorialFade?.Kill();
        Screens.tutorialFade = null;
        var fade = Screens.tutorialCanvasController?.fadeCanvasGroup;
        if (fade != null)
        {
            fade.Alpha = 0f;
            fade.SceneObject.SetActive(false);
        }

        Screens.tutorialCanvasController?.pointerAnimator?.SceneObject.SetActive(false);
        EnableCanvas(false);
    }

    public static void ResetPointer()
    {
        Screens.tutorialCanvasController?.pointerAnimator?.SceneObject.SetActive(false);
        EnableCanvas(false);
    }

    public static void AlignToCorner(RectTransform element, UIAnchorCorner corner, Vector2 anchoredPosition)
    {
        var anchor = CornerAnchor(corner);
        // One point serves as both anchors and as pivot, so the offset runs from the parent's
        // corner to the element's same corner. TopCenter with (0, -360) puts the element's top
        // edge 360 below the parent's top.
        element.SetAnchors(anchor, anchor, anchor);
        element.AnchoredPosition = anchoredPosition;
    }

    /// <summary>
    /// x runs from 0 at the left to 1 at the right, y from 0 at the bottom to 1 at the top.
    /// BottomRight has no arm of its own and takes the default, as would any undefined value.
    /// </summary>
    public static Vector2 CornerAnchor(UIAnchorCorner corner) => corner switch
    {
        UIAnchorCorner.TopLeft => new Vector2(0f, 1f),
        UIAnchorCorner.TopCenter => new Vector2(0.5f, 1f),
        UIAnchorCorner.TopRight => new Vector2(1f, 1f),
        UIAnchorCorner.MiddleLeft => new Vector2(0f, 0.5f),
        UIAnchorCorner.MiddleCenter => new Vector2(0.5f, 0.5f),
        UIAnchorCorner.MiddleRight => new Vector2(1f, 0.5f),
        UIAnchorCorner.BottomLeft => new Vector2(0f, 0f),
        UIAnchorCorner.BottomCenter => new Vector2(0.5f, 0f),
        _ => new Vector2(1f, 0f),
    };

    private static void EnableCanvas(bool on)
    {
        if (Screens.tutorialCanvasController != null)
        {
            Screens.tutorialCanvasController.canvasWanted = on;
        }

        if (Screens.tutorialCanvas != null)
        {
            Screens.tutorialCanvas.Enabled = on && !(Screens.tutorialCanvasController?.underPopup ?? false);
        }
    }

    // Pop-ups draw below this canvas: the canvas steps aside while one is shown, entrance and exit included.
    protected override void Update()
    {
        if (Screen.Width != placedWidth || Screen.Height != placedHeight)
        {
            placedWidth = Screen.Width;
            placedHeight = Screen.Height;
            FollowScreen();
        }

        var covered = DesktopKeys.IsPopupShown();
        if (covered == underPopup)
        {
            return;
        }

        underPopup = covered;
        if (Screens.tutorialCanvas != null)
        {
            Screens.tutorialCanvas.Enabled = canvasWanted && !covered;
        }
    }

    /// <summary>A new window shape: lifted elements back over their place holders, the hand back on what it shows.</summary>
    private void FollowScreen()
    {
        Screens.tutorialCanvas?.Refresh();
        foreach (var c in Screens.activeTransformCases)
        {
            if (c.isActive && c.dummyObject != null && c.dummyObject.IsAlive())
            {
                c.rectTransform.Position = c.dummyObject.Transform.Position;
            }
        }

        var pointer = pointerAnimator;
        if (pointer == null || !pointer.SceneObject.ActiveSelf)
        {
            return;
        }

        switch (anchor)
        {
            case PointerAnchor.Element when anchorElement != null && anchorElement.IsAlive():
                PlaceAtElement(pointer, anchorElement, anchorOffset);
                break;
            case PointerAnchor.Swipe when ToCanvasWorld(anchorFrom) is { } a && ToCanvasWorld(anchorTo) is { } b:
                pointer.SceneObject.GetComponent<TutorialPointer>()?.SetSwipe(a, b);
                break;
            case PointerAnchor.World:
                PlacePointer(anchorFrom);
                break;
        }
    }

    /// <summary>
    /// Hangs a lifted message just under the level page's top bar, and keeps the board framed clear of that place for
    /// the rest of the scene, so the board does not move again when the message changes or goes.
    /// </summary>
    public static void KeepClearOfBoard(RectTransform message)
    {
        if (Screens.tutorialCanvasController == null)
        {
            return;
        }

        Screens.tutorialCanvasController.keptClear = message;
        Screens.tutorialCanvasController.keptSize = message.SizeDelta;
        Screens.tutorialCanvasController.PlaceMessage();
        Camera.Main?.SceneObject.GetComponent<CameraController>()?.AddCover(Screens.tutorialCanvasController);
    }

    public void AddCoveredRects(List<Rect> rects)
    {
        if (keptClear != null)
        {
            rects.Add(PlaceMessage());
        }
    }

    /// <summary>Room between the top bar and the message, in canvas units.</summary>
    public const float MESSAGE_GAP = 24f;

    /// <summary>Where the message hangs when there is no level page to measure.</summary>
    public static readonly Vector2 DEFAULT_MESSAGE_POSITION = new(0f, -340f);

    /// <summary>Puts the message (while it stands on this canvas) under the top bar; answers its screen rect there.</summary>
    private Rect PlaceMessage()
    {
        Screens.tutorialCanvas?.Refresh();
        var scale = Screens.tutorialCanvas?.ScaleFactor ?? 1f;
        var position = DEFAULT_MESSAGE_POSITION;
        var page = UIController.IsInitialized ? UIController.GetPage<UIGame>() : null;
        if (page != null && scale > 0f)
        {
            hudRects.Clear();
            page.AddCoveredRects(hudRects);
            var top = float.MaxValue;
            foreach (var r in hudRects)
            {
                // The top bar's pieces: what stands in the upper half of the screen.
                if (r.Height > 0f && r.Center.Y > Screen.Height * 0.5f)
                {
                    top = MathF.Min(top, r.YMin);
                }
            }

            if (top < float.MaxValue)
            {
                position = new Vector2(0f, -((Screen.Height - top) / scale + MESSAGE_GAP));
            }
        }

        if (keptClear != null && keptClear.IsAlive() && keptClear.Parent == Transform)
        {
            AlignToCorner(keptClear, UIAnchorCorner.TopCenter, position);
        }

        var size = keptSize * scale;
        var yMax = Screen.Height + position.Y * scale;
        return Rect.MinMax(Screen.Width * 0.5f - size.X * 0.5f, yMax - size.Y, Screen.Width * 0.5f + size.X * 0.5f, yMax);
    }

    private static bool PlacePointer(Vector3 worldPosition)
    {
        var pointer = Screens.tutorialCanvasController?.pointerAnimator;
        var p = ToCanvasWorld(worldPosition);
        if (pointer == null || p == null)
        {
            return false;
        }

        pointer.Transform.Position = p.Value;
        return true;
    }

    /// <summary>A world point of the board as a point of the tutorial canvas (z = 0); none without a camera.</summary>
    private static Vector3? ToCanvasWorld(Vector3 world)
    {
        var camera = UIController.MainCamera ?? Camera.Main;
        if (camera == null || Screens.tutorialCanvas == null)
        {
            return null;
        }

        var screen = camera.WorldToScreenPoint(world);
        if (!Matrix4x4.Invert(Screens.tutorialCanvas.WorldToScreenMatrix, out var toWorld))
        {
            return null;
        }

        var p = Vector2.Transform(new Vector2(screen.X, screen.Y), toWorld);
        return new Vector3(p.X, p.Y, 0f);
    }

    protected override void OnDestroy()
    {
        foreach (var c in Screens.activeTransformCases)
        {
            c.tweenCase?.Kill();
            c.isActive = false;
        }

        Screens.activeTransformCases.Clear();
        Screens.tutorialFade?.Kill();
        Screens.tutorialFade = null;
        if (Screens.tutorialCanvasController == this)
        {
            Screens.tutorialCanvasController = null;
            Screens.tutorialCanvas = null;
        }
    }
}
