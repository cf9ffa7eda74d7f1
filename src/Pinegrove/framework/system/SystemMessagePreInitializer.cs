using Pinegrove.Engine;

namespace Pinegrove;

/// <summary>Registers the system-message panel found on the initializer's object or below it.</summary>
public sealed class SystemMessagePreInitializer : Component, IPreInitializable
{
    public void PreInit()
    {
        var systemMessage = SceneObject.GetComponentInChildren<ISystemMessage>(true);
        if (systemMessage == null)
        {
            LogManager.LogWarning("[Initializer]: No ISystemMessage found in children — system popups will not work.", LogCategory.Systems);
            return;
        }

        systemMessage.Init();
        SystemMessage.Register(systemMessage);
    }
}
