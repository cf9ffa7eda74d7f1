using Pinegrove.Engine;

namespace Pinegrove;

/// <summary>
/// What the keyboard (and a pad) does, as on a desktop: Escape (B) closes the top pop-up, or opens the settings in a
/// level, or asks to quit in the menu; Start opens the settings; Tab and the arrows (d-pad, stick) move the focus
/// among the buttons of what is on top (in a level with nothing over it they are the board's); Enter and Space (A)
/// press the focused button, at first the main one.
/// </summary>
public sealed class DesktopKeys : Component
{
    // Pop-ups in the order they opened: the last is on top.
    private readonly List<UIPage> popups = new();

    /// <summary>The keyboard's place among the buttons of the page on top.</summary>
    public KeyboardFocus Focus { get; } = new();

    protected override void OnEnable()
    {
        GameWorld.Current.Screens.PopupOpened += OnPopupOpened;
        GameWorld.Current.Screens.PopupClosed += OnPopupClosed;
    }

    protected override void OnDisable()
    {
        GameWorld.Current.Screens.PopupOpened -= OnPopupOpened;
        GameWorld.Current.Screens.PopupClosed -= OnPopupClosed;
        popups.Clear();
    }

    private void OnPopupOpened(UIPage page)
    {
        popups.Remove(page);
        popups.Add(page);
    }

    private void OnPopupClosed(UIPage page) => popups.Remove(page);

    /// <summary>The pop-up on top, or none.</summary>
    public UIPage? TopPopup
    {
        get
        {
            for (var i = popups.Count - 1; i >= 0; i--)
            {
                if (!popups[i].IsDestroyed && popups[i].IsPageDisplayed)
                {
                    return popups[i];
                }
            }

            return null;
        }
    }

    protected override void Update()
    {
        var actions = Runtime.Current?.Input.Actions;
        if (actions == null)
        {
            return;
        }

        // A test ad stands over the cover of a scene change (the one shown on the way out of a level): its keys stay.
        var overlaid = !UIController.IsInitialized || ((Overlay.Panel?.IsActive ?? false) && TopPopup is not UIAdDummyPage);
        // A field taking the keyboard owns its letters, Space and Enter; Escape still answers the pop-up.
        var typing = TopPopup is ITextEntryPage { IsTyping: true };
        Focus.Update(overlaid || typing ? null : FocusedPage(), Runtime.Current!.Input);
        var cancel = actions.Cancel.WasPressedThisFrame();
        var submit = actions.Submit.WasPressedThisFrame() && !typing;
        var settings = Runtime.Current!.Input.WasCommandGiven(InputCommand.Settings);
        if ((!cancel && !submit && !settings) || overlaid)
        {
            return;
        }

        if (cancel)
        {
            Cancel();
        }
        else if (submit)
        {
            Submit();
        }
        else
        {
            ToggleSettings();
        }
    }

    /// <summary>The pad's Start: opens the settings over a level or the menu, and closes them again from their own top.</summary>
    private void ToggleSettings()
    {
        if (TopPopup is { } top)
        {
            if (top is UISettings)
            {
                Cancel();
            }

            return;
        }

        if (IsPopupShown() || (GameController.Instance != null && GameController.IsGameFinished))
        {
            return;
        }

        if (UIController.HasPage<UISettings>())
        {
            UIController.ShowPage<UISettings>();
        }
    }

    private void Cancel()
    {
        if (TopPopup is { } top)
        {
            if (top.CancelButton != null)
            {
                // A named button decides, even while it waits (an entrance still running leaves it disabled).
                Press(top.CancelButton);
            }
            else if (top.ClosesOnCancel)
            {
                UIController.HidePage(top);
            }

            return;
        }

        // A pop-up still coming in is what Escape is meant for: nothing else opens under or over it.
        if (IsPopupShown())
        {
            return;
        }

        if (GameController.Instance != null)
        {
            if (GetComponent<KeyboardPlay>()?.Cancel() == true)
            {
                return;
            }

            if (!GameController.IsGameFinished && UIController.HasPage<UISettings>())
            {
                UIController.ShowPage<UISettings>();
            }

            return;
        }

        if (MenuController.IsInitialized && UIController.HasPage<UIQuitGamePopUp>())
        {
            UIController.ShowPage<UIQuitGamePopUp>();
        }
    }

    /// <summary>
    /// The page whose buttons the keys move among: the top pop-up, else (outside a level) the top shown page; none
    /// while a pop-up is still coming in, or in a level with no pop-up over the board.
    /// </summary>
    private UIPage? FocusedPage()
    {
        if (TopPopup is { } top)
        {
            return top;
        }

        var pages = UIController.Instance?.Pages;
        if (pages == null || GameController.Instance != null || IsPopupShown())
        {
            return null;
        }

        for (var i = pages.Count - 1; i >= 0; i--)
        {
            if (pages[i].IsPageDisplayed && !pages[i].IsPopup)
            {
                return pages[i];
            }
        }

        return null;
    }

    /// <summary>A pop-up is shown, opened or still coming in: the board's keys wait for it.</summary>
    public static bool IsPopupShown()
    {
        var pages = UIController.Instance?.Pages;
        if (pages == null)
        {
            return false;
        }

        for (var i = 0; i < pages.Count; i++)
        {
            if (pages[i].IsPopup && pages[i].IsPageDisplayed && !pages[i].IsDestroyed)
            {
                return true;
            }
        }

        return false;
    }

    private void Submit()
    {
        if (TopPopup is { } top)
        {
            Press(Focus.Target ?? top.MainButton);
            return;
        }

        // A pop-up still coming in (the skin store sliding up) takes the keys already: nothing beneath is pressed.
        if (IsPopupShown())
        {
            return;
        }

        if (Focus.Chosen is { } chosen)
        {
            Press(chosen);
            return;
        }

        if (GetComponent<KeyboardPlay>()?.Submit() == true)
        {
            return;
        }

        var pages = UIController.Instance?.Pages;
        if (pages == null)
        {
            return;
        }

        // Only the page on top: a page over the menu (the skin store) must not let Enter press Play beneath it.
        for (var i = pages.Count - 1; i >= 0; i--)
        {
            var page = pages[i];
            if (page.IsPageDisplayed && !page.IsPopup)
            {
                Press(page.MainButton);
                return;
            }
        }
    }

    private static void Press(Button? button)
    {
        if (IsPressable(button))
        {
            button!.SimulateClick();
        }
    }

    private static bool IsPressable(Button? button) => button != null && !button.IsDestroyed && button.SceneObject.ActiveInHierarchy && button.IsInteractable();
}
