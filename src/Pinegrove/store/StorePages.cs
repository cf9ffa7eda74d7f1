using Pinegrove.Engine;

namespace Pinegrove;

/// <summary>
/// Adds the store to a scene: the purchasing service over the test store (once per run), the store page, the
/// test store's dialog and the rewards pop-up purchases show; in the menu also the no-ads pop-up, the skin
/// service and the skin store.
/// </summary>
public static class StorePages
{
    public const int REWARDS_SORTING_ORDER = UIStore.OVERLAY_SORTING_LAYER + 10;

    public static void AddTo(SceneObject uiRoot, bool menu)
    {
        if (!IAPManager.Instance.IsAlive())
        {
            var items = IAPSettings.CreateItems();
            IAPManager.Create(new SandboxStore(items), items);
        }

        Add<UIStore>(uiRoot, "Store Page");
        var dialog = Add<UISandboxStoreDialog>(uiRoot, "Test Store Dialog");
        if (IAPManager.Store is SandboxStore sandbox)
        {
            dialog.Attach(sandbox);
        }

        if (uiRoot.GetComponentInChildren<UIRewardsPopup>(true) == null)
        {
            // Over the store when it is opened over another screen, since that is where purchases are made.
            var rewards = Add<UIRewardsPopup>(uiRoot, "Rewards Popup");
            rewards.Canvas.OverrideSorting = true;
            rewards.Canvas.SortingOrder = REWARDS_SORTING_ORDER;
        }

        if (menu)
        {
            Add<UINoAdsPopUp>(uiRoot, "No Ads Page");
            var services = new SceneObject("[SKINS]");
            var skins = SkinController.AddTo(services);
            SkinStoreController.AddTo(services, skins);
            Add<UISkinStore>(uiRoot, "Skin Store Page");
        }
    }

    private static T Add<T>(SceneObject root, string name)
        where T : UIPage, new()
    {
        var page = new SceneObject(name, root.Transform, rectTransform: true);
        page.RectTransform!.Stretch();
        return page.AddComponent<T>();
    }
}
