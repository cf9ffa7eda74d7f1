namespace Pinegrove;

/// <summary>An SDK behaviour that offers the save service a configured cloud handler.</summary>
public abstract class CloudSaveBehavior : SDKBehavior
{
    public abstract ICloudSaveHandler? GetConfiguredHandler();

    public override void OnUserConsentReceived()
    {
    }
}
