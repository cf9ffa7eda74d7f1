namespace Pinegrove;

/// <summary>The saved volume of each audio type (key "audio").</summary>
public sealed class AudioSave : ISaveObject
{
    public const string KEY = "audio";

    public VolumeData[] VolumeDatas = [];

    public void OnBeforeSave()
    {
    }
}

/// <summary>One audio type's saved volume.</summary>
public sealed class VolumeData
{
    public AudioType AudioType;
    public float Volume;

    public VolumeData()
    {
    }

    public VolumeData(AudioType audioType, float volume)
    {
        AudioType = audioType;
        Volume = volume;
    }
}
