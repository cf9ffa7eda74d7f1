namespace Pinegrove.Engine.Sound;

/// <summary>Where the service keeps the volumes between runs; the game keeps them in its save.</summary>
public interface IAudioVolumes
{
    VolumeData[] VolumeDatas { get; set; }

    /// <summary>A volume changed at the player's hand: what keeps them should be written.</summary>
    void MarkChanged();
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
