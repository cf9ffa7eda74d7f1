using System.Collections;
using Pinegrove.Engine;

namespace Pinegrove;

/// <summary>Whether the developer panel exists in this build.</summary>
public sealed class DevPanelSettings
{
    // Off unless a build (or the desktop's --dev) asks for it: players never see it by accident.
    public bool isEnabled;

    public bool IsEnabled => isEnabled;
}

/// <summary>Links the developer panel's setting at start-up.</summary>
[RegisterModule("Dev Panel")]
public sealed class DevPanelInitModule : InitModule
{
    public DevPanelSettings? settings = new();

    public override string ModuleName => "Dev Panel";

    public DevPanelSettings? Settings => settings;

    public override IEnumerator InitAsync(SceneObject owner)
    {
        if (settings == null)
        {
            Log.Error("Dev Panel settings is not set!");
            yield break;
        }

        DevPanelEnabler.LinkSettings(settings);
        owner.AddComponent<DevPanelBehavior>();
    }
}

/// <summary>The developer panel's switch, linked once at start-up; panels in the scenes follow it.</summary>
public static class DevPanelEnabler
{
    private static ScreensState Screens => GameWorld.Current.Screens;

    public static bool IsActive => Screens.devPanelSettings is { isEnabled: true };

    public static void LinkSettings(DevPanelSettings? value) => Screens.devPanelSettings = value;

    public static void UpdateState()
    {
        if (Screens.devPanelSettings != null)
        {
            Screens.RaiseDevPanelStateChanged(Screens.devPanelSettings.isEnabled);
        }
    }

    public static void Unload()
    {
        Screens.devPanelSettings = null;
        Screens.ClearDevPanelStateChanged();
    }
}

/// <summary>Lives on the initializer's object and lets the switch go with it.</summary>
public sealed class DevPanelBehavior : Component
{
    protected override void OnDestroy() => DevPanelEnabler.Unload();
}
