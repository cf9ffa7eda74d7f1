/*
 * Lets game code show toasts and a loading panel without holding the object that draws them.
 * Register stores an implementation in a static field, and each forwarding call first passes
 * through Check, which turns it into a logged warning when nothing is registered.
 */
namespace Pinegrove;

/// <summary>A global toast and blocking loading panel shown on top of everything.</summary>
public interface ISystemMessage
{
    void Init();

    void ShowMessage(string message, float duration);

    void ShowLoadingPanel();

    void ChangeLoadingMessage(string message);

    void HideLoadingPanel();
}

/// <summary>Forwards to the registered implementation; before registration every call only warns.</summary>
public static class SystemMessage
{
    public const float DEFAULT_DURATION = 2.5f;

    private static ISystemMessage? instance;

    public static bool IsRegistered => instance != null;

    /// <summary>
    /// Replaces any earlier implementation and does not call Init, which is left to the caller.
    /// </summary>
    public static void Register(ISystemMessage systemMessage) => instance = systemMessage;

    /// <summary>Forgets the implementation (its object went away).</summary>
    public static void Unregister(ISystemMessage systemMessage)
    {
        // Only the current implementation can remove itself, so an old one destroyed late leaves
        // its replacement in place.
        if (instance == systemMessage)
        {
            instance = null;
        }
    }

    public static void ShowMessage(string message, float duration = DEFAULT_DURATION)
    {
        if (Check("ShowMessage"))
        {
            instance!.ShowMessage(message, duration);
        }
    }

    public static void ShowLoadingPanel()
    {
        if (Check("ShowLoadingPanel"))
        {
            instance!.ShowLoadingPanel();
        }
    }

    public static void ChangeLoadingMessage(string message)
    {
        if (Check("ChangeLoadingMessage"))
        {
            instance!.ChangeLoadingMessage(message);
        }
    }

    public static void HideLoadingPanel()
    {
        if (Check("HideLoadingPanel"))
        {
            instance!.HideLoadingPanel();
        }
    }

    /// <summary>
    /// A true result is what justifies the instance! in the callers; the operation name only goes
    /// into the warning.
    /// </summary>
    private static bool Check(string operation)
    {
        if (instance != null)
        {
            return true;
        }

        LogManager.LogWarning("[System Message]: " + operation + " called but module is not initialized.", LogCategory.Systems);
        return false;
    }
}
