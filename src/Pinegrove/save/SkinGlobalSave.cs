namespace Pinegrove;

/// <summary>The skin chosen across all skin groups; kept in the key table although no service stores it now.</summary>
public sealed class SkinGlobalSave : ISaveObject
{
    public string? SelectedSkinID;

    public void OnBeforeSave()
    {
    }
}
