using Pinegrove.Engine;

namespace Pinegrove;

/// <summary>
/// The game's cloud behaviour: the save server at <see cref="apiUrl"/>, as this installation (its id and
/// token). An empty address, the default, keeps cloud sync off.
/// </summary>
public sealed class CustomBackendSaveHandler : CloudSaveBehavior
{
    /// <summary>The save server's base address, for example "https://saves.example.org/saves"; empty turns cloud sync off.</summary>
    public string apiUrl = string.Empty;

    private CustomBackendCloudHandler? handler;

    /// <summary>The handler, made on first call; nothing when it cannot be used (no address, or one it refused and logged).</summary>
    public override ICloudSaveHandler? GetConfiguredHandler()
    {
        handler ??= new CustomBackendCloudHandler(apiUrl, User.GetId(), User.Token);
        return handler.IsAvailable ? handler : null;
    }

    public override void OnUserConsentReceived()
    {
        Log.Info("[CloudSave]: CustomBackendSaveHandler initialized with API: " + (handler?.BaseForLog ?? string.Empty));
    }
}
