namespace Pinegrove;

/// <summary>Announces a power-up with the new-feature pop-up before the first level that unlocks it.</summary>
public static class PowerUpAnnouncements
{
    /// <summary>Registers every power-up that unlocks on the level with this 0-based display index.</summary>
    public static void Collect(int nextDisplayIndex)
    {
        foreach (var behavior in PUController.ActivePowerUps)
        {
            var settings = behavior?.Settings;
            if (settings == null || settings.requiredLevel == 0 || settings.IsUnlocked || settings.requiredLevel != nextDisplayIndex + 1)
            {
                continue;
            }

            if (settings.announcementPopupData.showAnnouncementPopup)
            {
                settings.announcementPopupData.previewSprite ??= settings.icon;
                FeatureAnnouncementPopup.RegisterFeature(settings.announcementPopupData);
            }
        }
    }
}
