namespace Pinegrove;

/// <summary>The saved volume of each audio type (key "audio").</summary>
public sealed class AudioSave : ISaveObject, IAudioVolumes
{
    public const string KEY = "audio";

    public VolumeData[] VolumeDatas = [];

    VolumeData[] IAudioVolumes.VolumeDatas
    {
        get => VolumeDatas;
        set => VolumeDatas = value;
    }

    void IAudioVolumes.MarkChanged() => SaveController.MarkAsSaveIsRequired();

    public void OnBeforeSave()
    {
    }
}
