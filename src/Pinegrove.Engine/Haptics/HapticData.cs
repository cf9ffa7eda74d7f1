namespace Pinegrove.Engine.Haptics;

/// <summary>One vibration pulse.</summary>
public sealed class HapticData
{
    public readonly float duration;
    public readonly float intensity;

    public HapticData(float duration, float intensity)
    {
        this.duration = duration;
        this.intensity = Math.Clamp(intensity, 0f, 1f);
    }
}

/// <summary>A pulse at a time offset (seconds) inside a pattern.</summary>
public sealed class TimedHapticData(float time, HapticData data)
{
    public float Time { get; } = time;

    public HapticData Data { get; } = data;
}

/// <summary>A named sequence of timed pulses.</summary>
public sealed class HapticPattern
{
    public HapticPattern(string id, params TimedHapticData[] pattern)
    {
        ID = id;
        Pattern = new List<TimedHapticData>(pattern);
    }

    public string ID { get; }

    public List<TimedHapticData> Pattern { get; }
}

/// <summary>The platform's vibration interface.</summary>
public interface IHapticWrapper
{
    void Play(float duration, float intensity);

    void Play(HapticPattern pattern);
}

/// <summary>Where the player's on/off choice is kept; the game keeps it in its save.</summary>
public interface IHapticSetting
{
    bool IsActive { get; set; }
}
