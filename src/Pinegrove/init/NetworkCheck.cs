using System.Collections;
using Pinegrove.Engine;

namespace Pinegrove;

/// <summary>
/// Where the connectivity probe looks. Empty (the default) turns the probe off, so the game starts on a machine
/// without internet; the desktop host fills it from its command line.
/// </summary>
public static class NetworkSettings
{
    public static string CheckUrl { get => GameWorld.Current.Screens.networkCheckUrl; set => GameWorld.Current.Screens.networkCheckUrl = value; }
}

/// <summary>The blocking start-up step: one probe; a failure waits for the player's retry.</summary>
public sealed class NetworkLoadingStep : Component, ILoadingStep
{
    /// <summary>The check address every probe of the game uses (configuration, see <see cref="NetworkSettings"/>).</summary>
    public static string CHECK_URL => NetworkSettings.CheckUrl;

    public string LoadingMessage => "Checking connection..";

    public string ErrorMessage => "Connection error";

    public IEnumerator Execute(Initializer initializer, Action<bool> onCompleted)
    {
        var connection = new NetworkConnection(CHECK_URL);
        yield return connection.CheckConnection(onCompleted);
    }
}

/// <summary>Creates the pop-up that watches the connection for the whole run.</summary>
[RegisterModule("Network Check", core: false, order: 0)]
public sealed class NetworkCheckInitModule : InitModule
{
    public const string POPUP_NAME = "[Network Check Popup]";

    /// <summary>The pop-up's template; may be empty (no watch).</summary>
    public Prefab? popupTemplate = NetworkCheckPopup.Template;

    private NetworkCheckPopup? popup;

    public override string ModuleName => "Network Check";

    public NetworkCheckPopup? Popup => popup;

    public override IEnumerator InitAsync(SceneObject owner)
    {
        if (popupTemplate == null)
        {
            yield break;
        }

        var obj = popupTemplate.Instantiate();
        obj.Name = POPUP_NAME;
        popup = obj.GetComponentInChildren<NetworkCheckPopup>(true);
        if (popup == null)
        {
            Log.Error("[NetworkCheckInitModule]: The pop-up template has no NetworkCheckPopup component.");
            SceneObject.Destroy(obj);
            yield break;
        }

        popup.Init();
    }

    public override void Unload()
    {
        if (popup.IsAlive())
        {
            SceneObject.Destroy(popup!.SceneObject);
        }

        popup = null;
    }
}
