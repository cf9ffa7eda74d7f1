using Pinegrove.Engine;

namespace Pinegrove;

/// <summary>Builds the "Menu" scene: a page controller with the main menu page and the menu controller.</summary>
public static class MenuScene
{
    public static SceneDefinition Definition() => new(GameConsts.SCENE_MENU, scene => Build(scene));

    public static MenuController Build(Scene scene)
    {
        WindowCaption.Show(WindowCaption.MENU);
        var camera = new SceneObject("Main Camera") { Tag = Camera.MAIN_CAMERA_TAG }.AddComponent<Camera>();
        camera.BackgroundColor = new Color(0.62f, 0.86f, 0.94f, 1f);

        var uiRoot = new SceneObject("UI Controller", null, rectTransform: true);
        uiRoot.RectTransform!.Stretch();
        var canvas = uiRoot.AddComponent<Canvas>();
        canvas.SortingOrder = 0;
        uiRoot.AddComponent<CanvasScaler>();
        var ui = uiRoot.AddComponent<UIController>();

        var page = new SceneObject("Main Menu", uiRoot.Transform, rectTransform: true);
        page.RectTransform!.Stretch();
        page.AddComponent<UIMainMenu>();
        var lives = new SceneObject("Add Lives Page", uiRoot.Transform, rectTransform: true);
        lives.RectTransform!.Stretch();
        lives.AddComponent<UIAddLivesPanel>();
        StorePages.AddTo(uiRoot, menu: true);
        UICloudSync.AddTo(uiRoot);
        CoinFlights.AddTo(uiRoot);

        MusicSource.ActivateDefault();
        var controllerObject = new SceneObject("Menu Controller");
        controllerObject.AddComponent<FloatingTextController>().Init();
        MenuPages.AddToMenu(uiRoot, controllerObject);

        UIDisplayName.AddTo(uiRoot);
        UIDailyTable.AddTo(uiRoot);
        UIPlayersLevels.AddTo(uiRoot);
        var settings = uiRoot.Transform.Find("Settings Page")?.SceneObject.GetComponent<UISettings>();
        settings?.AddButton<SettingsNameButton>(SettingsNameButton.LABEL);

        // The settings pop-up carries this installation's sync code too.
        settings?.AddButton(UICloudSync.TITLE, () =>
        {
            // The settings step aside so the code stands on top.
            UIController.HidePage<UISettings>();
            UIController.ShowPage<UICloudSync>();
        });
        // Rewards granted in the menu (store packs) reach the saved power-up amounts through the service.
        PowerUpTemplates.AddController(controllerObject).Init();
        var controller = controllerObject.AddComponent<MenuController>();
        controller.uiController = ui;
        return controller;
    }
}
