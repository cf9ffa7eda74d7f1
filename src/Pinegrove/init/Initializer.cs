using System.Collections;
using System.Globalization;
using Pinegrove.Engine;

namespace Pinegrove;

/// <summary>The authored, ordered list of init modules; empty slots are allowed and skipped.</summary>
public sealed class ProjectInitSettings
{
    public InitModule?[] modules = [];

    public ProjectInitSettings()
    {
    }

    public ProjectInitSettings(params InitModule?[] modules)
    {
        this.modules = modules;
    }

    public InitModule?[] Modules => modules;

    /// <summary>The first module of the given type, or none.</summary>
    public T? GetModule<T>()
        where T : InitModule
    {
        if (modules == null)
        {
            return null;
        }

        foreach (var module in modules)
        {
            if (module is T typed)
            {
                return typed;
            }
        }

        return null;
    }

    /// <summary>The module pass: every module in list order, each awaited before the next starts.</summary>
    public IEnumerator InitAsync(SceneObject owner, Component runner)
    {
        if (modules == null || modules.Length == 0)
        {
            Log.Error("[ProjectInitSettings]: Modules list is empty.");
            yield break;
        }

        for (var i = 0; i < modules.Length; i++)
        {
            var module = modules[i];
            if (module == null)
            {
                LogManager.LogWarning(EmptySlotMessage(i), LogCategory.Systems);
                continue;
            }

            LogManager.Log("[ProjectInitSettings]: Initializing module \"" + module.ModuleName + "\".", LogCategory.Systems);
            var routine = runner.StartRoutine(module.InitAsync(owner));

            // A module that finished within its first step lets the next one start in the same frame.
            if (routine.IsRunning)
            {
                yield return routine;
            }

            LogManager.Log("[ProjectInitSettings]: Module \"" + module.ModuleName + "\" initialized.", LogCategory.Systems);
        }

        LogManager.Log(string.Format(CultureInfo.InvariantCulture, "[ProjectInitSettings]: All {0} modules initialized.", modules.Length), LogCategory.Systems);
    }

    /// <summary>Releases every module's service in list order.</summary>
    public void Unload()
    {
        if (modules == null || modules.Length == 0)
        {
            LogManager.LogWarning("[ProjectInitSettings]: Modules list is empty.", LogCategory.Systems);
            return;
        }

        for (var i = 0; i < modules.Length; i++)
        {
            var module = modules[i];
            if (module == null)
            {
                LogManager.LogWarning(EmptySlotMessage(i), LogCategory.Systems);
                continue;
            }

            try
            {
                module.Unload();
            }
            catch (Exception e)
            {
                // One module failing to let go must not keep the others holding their services.
                Log.Exception(e, "[ProjectInitSettings]: Unloading module \"" + module.ModuleName + "\" failed");
            }
        }
    }

    private static string EmptySlotMessage(int index) =>
        string.Format(CultureInfo.InvariantCulture, "[ProjectInitSettings]: Module at index {0} is null — slot is empty.", index);
}

/// <summary>
/// Start-up owner in the loading scene: runs the pre-initializers of its own object, the module list and the SDK
/// layer, in the order the loading sequence calls them. Its object, with every service put on it, lives for the run.
/// </summary>
public sealed class Initializer : Component
{
    private static ScreensState Screens => GameWorld.Current.Screens;

    public ProjectInitSettings? initSettings;
    public SDKInitializer? sdkInitializer;
    public EventSystem? eventSystem;

    private ConsentData? consentData;

    public static bool IsInitialized => Screens.initializerStarted;

    public ProjectInitSettings? InitSettings => initSettings;

    public SDKInitializer? SDKInitializer => sdkInitializer;

    public ConsentData? ConsentData => consentData;

    /// <summary>Pre-initialisation; only the first call in a run does anything.</summary>
    public void Init()
    {
        if (Screens.initializerStarted)
        {
            return;
        }

        Screens.initializerStarted = true;
        if (eventSystem == null)
        {
            LogManager.LogWarning("[Initializer]: EventSystem is not assigned — input may not work.", LogCategory.Systems);
        }

        if (sdkInitializer == null)
        {
            Log.Error("[Initializer]: SDKInitializer is not assigned — consent providers will not be registered.");
        }

        consentData = new ConsentData(sdkInitializer.IsAlive() ? sdkInitializer!.SceneObject : null);

        var preInitializables = SceneObject.GetComponents<IPreInitializable>();
        LogManager.Log(string.Format(CultureInfo.InvariantCulture, "[Initializer]: Found {0} pre-initializable component(s).", preInitializables.Count), LogCategory.Systems);
        foreach (var preInitializable in preInitializables)
        {
            try
            {
                preInitializable.PreInit();
            }
            catch (Exception e)
            {
                Log.Exception(e, $"[Initializer]: {preInitializable.GetType().Name}.PreInit failed");
            }
        }

        SceneObject.DontDestroyOnLoad(SceneObject);
    }

    /// <summary>The module pass; ends when the last module has finished.</summary>
    public IEnumerator InitModulesAsync()
    {
        if (initSettings == null)
        {
            Log.Error("[Initializer]: InitSettings is not assigned — modules will not be initialized.");
            yield break;
        }

        yield return initSettings.InitAsync(SceneObject, this);
    }

    /// <summary>Starts the module pass without waiting for it.</summary>
    public void InitModules() => StartRoutine(InitModulesAsync());

    public void InitSDKs()
    {
        if (!sdkInitializer.IsAlive())
        {
            LogManager.LogWarning("[Initializer]: SDKInitializer is not assigned — SDKs will not be initialized.", LogCategory.Systems);
            return;
        }

        sdkInitializer!.Init();
    }

    protected override void OnDestroy()
    {
        initSettings?.Unload();
        consentData?.Unload();
        consentData = null;
        Screens.initializerStarted = false;
    }
}
