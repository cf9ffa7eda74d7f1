namespace Pinegrove;

/// <summary>The haptics setting (key "haptic").</summary>
public sealed class HapticSave : ISaveObject, IHapticSetting
{
    public const string KEY = "haptic";

    public bool IsActive = true;

    /// <summary>The run's record, from the save.</summary>
    public static HapticSave Load() => SaveController.GetSaveObject<HapticSave>(KEY);

    bool IHapticSetting.IsActive
    {
        get => IsActive;
        set
        {
            IsActive = value;
            SaveController.MarkAsSaveIsRequired();
        }
    }

    public void OnBeforeSave()
    {
    }
}
