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

    // The run's live one, held by the runtime so it leaves with the run.
    private static ISystemMessage? Live
    {
        get => ServiceRegistry.Live<ISystemMessage>();
        set => ServiceRegistry.SetLive(value);
    }

    public static bool IsRegistered => Live != null;

    public static void Register(ISystemMessage systemMessage) => Live = systemMessage;

    /// <summary>Forgets the implementation (its object went away).</summary>
    public static void Unregister(ISystemMessage systemMessage)
    {
        if (Live == systemMessage)
        {
            Live = null;
        }
    }

    public static void ShowMessage(string message, float duration = DEFAULT_DURATION)
    {
        if (Check("ShowMessage"))
        {
            Live!.ShowMessage(message, duration);
        }
    }

    public static void ShowLoadingPanel()
    {
        if (Check("ShowLoadingPanel"))
        {
            Live!.ShowLoadingPanel();
        }
    }

    public static void ChangeLoadingMessage(string message)
    {
        if (Check("ChangeLoadingMessage"))
        {
            Live!.ChangeLoadingMessage(message);
        }
    }

    public static void HideLoadingPanel()
    {
        if (Check("HideLoadingPanel"))
        {
            Live!.HideLoadingPanel();
        }
    }

    private static bool Check(string operation)
    {
        if (Live != null)
        {
            return true;
        }

        LogManager.LogWarning("[System Message]: " + operation + " called but module is not initialized.", LogCategory.Systems);
        return false;
    }
}
