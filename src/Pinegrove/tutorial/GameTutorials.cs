using System.Globalization;
using Pinegrove.Engine;

namespace Pinegrove;

/// <summary>The game scene's tutorials, and which one a level starts.</summary>
public static class GameTutorials
{
    public const int MESSAGE_FONT_SIZE = 52;

    public static BaseTutorial[] Create(SceneObject owner) =>
    [
        owner.AddComponent<FirstLevelTutorial>(),
        owner.AddComponent<PUExtraTimeTutorial>(),
        owner.AddComponent<PUHammerTutorial>(),
        owner.AddComponent<PUMagnetTutorial>(),
    ];

    /// <summary>Called once the overlay has uncovered the level: starts at most one tutorial.</summary>
    public static void StartForLevel()
    {
        if (TutorialController.Instance == null || !SaveController.IsSaveLoaded)
        {
            return;
        }

        var session = ActiveSession.Current;
        if (session.DisplayLevelIndex == 0)
        {
            TutorialController.ActivateTutorial<FirstLevelTutorial>();
            return;
        }

        var reached = session.MaxReachedLevelIndex + 1;
        if (RequiredLevel(PUType.FreezeTimer) == reached)
        {
            TutorialController.ActivateTutorial<PUExtraTimeTutorial>();
        }
        else if (RequiredLevel(PUType.Magnet) == reached)
        {
            TutorialController.ActivateTutorial<PUMagnetTutorial>();
        }
        else if (RequiredLevel(PUType.Hammer) == reached)
        {
            TutorialController.ActivateTutorial<PUHammerTutorial>();
        }
    }

    /// <summary>Records every game tutorial as done, for a player (or a tool) who needs no guidance.</summary>
    public static void MarkAllFinished()
    {
        foreach (var name in Names)
        {
            SaveController.GetSaveObject<TutorialBaseSave>(string.Format(CultureInfo.InvariantCulture, BaseTutorial.SAVE_IDENTIFIER, name)).isFinished = true;
        }

        SaveController.MarkAsSaveIsRequired();
    }

    private static readonly string[] Names = [nameof(FirstLevelTutorial), nameof(PUExtraTimeTutorial), nameof(PUHammerTutorial), nameof(PUMagnetTutorial)];

    private static int RequiredLevel(PUType type) => PUController.GetPowerUpBehavior(type)?.Settings?.requiredLevel ?? -1;

    /// <summary>A message with "{0}" replaced by the colour as "#RRGGBB" (channels clamped, times 255, truncated).</summary>
    public static string Format(string message, Color highlight) =>
        string.Format(CultureInfo.InvariantCulture, message, Hex(highlight));

    public static string Hex(Color c) => string.Create(CultureInfo.InvariantCulture,
        $"#{Channel(c.r):X2}{Channel(c.g):X2}{Channel(c.b):X2}");

    private static int Channel(float v) => (int)(Math.Clamp(v, 0f, 1f) * 255f);

    /// <summary>Shows a message in the in-level page's box, lifted over the page, under the top bar and clear of the board.</summary>
    public static void ShowMessage(string text)
    {
        var box = Box();
        if (box?.RectTransform == null)
        {
            return;
        }

        box.Activate(text, MESSAGE_FONT_SIZE);
        if (box.MessageText != null)
        {
            box.MessageText.RichText = true;
        }

        box.ActivateTutorial();
        TutorialCanvasController.KeepClearOfBoard(box.RectTransform);
    }

    public static void HideMessage() => Box()?.Disable();

    // The level's pages may already be gone (the scene is being left): then there is no box to show or hide.
    private static MessageBox? Box() => UIController.IsInitialized ? UIController.GetPage<UIGame>()?.MessageBox : null;
}
