namespace Pinegrove.Engine.Haptics;

/// <summary>
/// Short vibrations through the platform's interface, switched on and off by the player. The host gives the
/// interface; a desktop has no vibration: the service then keeps none, says it cannot vibrate, and the saved
/// setting still works.
/// </summary>
public sealed class Haptic
{
    public static readonly HapticData HAPTIC_LIGHT = new(0.14f, 0.4f);
    public static readonly HapticData HAPTIC_MEDIUM = new(0.14f, 0.6f);
    public static readonly HapticData HAPTIC_HARD = new(0.14f, 0.8f);
    public static readonly HapticPattern PATTERN_LIGHT = new("light", new TimedHapticData(0f, HAPTIC_LIGHT));

    private const string NOT_INITIALIZED = "[Haptic]: Module is not initialized. Create a Haptic instance first.";

    // The run's live one, held by the runtime so it leaves with the run.
    private static Haptic? Live
    {
        get => ServiceRegistry.Live<Haptic>();
        set => ServiceRegistry.SetLive(value);
    }

    private readonly IHapticSetting save;
    private readonly IHapticWrapper? wrapper;
    private readonly Dictionary<string, HapticPattern> patterns = new(StringComparer.Ordinal);
    private bool isActive;

    /// <summary>The service over the player's setting and the platform's interface the host gives (none: a platform without vibration).</summary>
    public Haptic(IHapticSetting save, IHapticWrapper? wrapper)
    {
        this.save = save;
        isActive = save.IsActive;
        this.wrapper = wrapper;
        if (wrapper == null)
        {
            LogManager.Log("[Haptic]: Unsupported platform", LogCategory.Systems);
        }

        patterns[PATTERN_LIGHT.ID] = PATTERN_LIGHT;
        Live = this;
    }

    /// <summary>Vibration was turned on or off; the run's listeners only.</summary>
    public static event Action<bool>? StateChanged
    {
        add => Listeners.StateChanged += value;
        remove => Listeners.StateChanged -= value;
    }

    private static HapticListeners Listeners => Runtime.EnsureCurrent().Services.GetOrAdd(static () => new HapticListeners());

    public static bool IsInitialized => Live != null;

    /// <summary>Vibration on; false while no service exists.</summary>
    public static bool IsActive
    {
        get => Live?.isActive ?? false;
        set
        {
            if (Live == null)
            {
                LogManager.LogWarning(NOT_INITIALIZED, LogCategory.Systems);
                return;
            }

            Live.isActive = value;
            Live.save.IsActive = value;
            LogManager.Log("[Haptic]: State changed: " + (value ? "Active" : "Disabled"), LogCategory.Systems);
            Listeners.Raise(value);
        }
    }

    /// <summary>Whether the platform can vibrate at all; false while no service exists.</summary>
    public static bool CanVibrate => Live?.wrapper != null;

    public static void Play(HapticData data)
    {
        if (data != null)
        {
            Play(data.duration, data.intensity);
        }
    }

    public static void Play(float duration, float intensity)
    {
        var current = Live;
        if (current == null || !current.isActive || current.wrapper == null || !(duration > 0f))
        {
            return;
        }

        current.wrapper.Play(duration, Math.Clamp(intensity, 0f, 1f));
    }

    public static void Play(HapticPattern pattern)
    {
        var current = Live;
        if (pattern == null || current == null || !current.isActive || current.wrapper == null)
        {
            return;
        }

        current.wrapper.Play(pattern);
    }

    public static void Play(string patternID)
    {
        var current = Live;
        if (current == null || !current.isActive)
        {
            return;
        }

        if (!current.patterns.TryGetValue(patternID, out var pattern))
        {
            LogManager.LogWarning("[Haptic]: Pattern '" + patternID + "' is not registered.", LogCategory.Systems);
            return;
        }

        Play(pattern);
    }

    public static void RegisterPattern(HapticPattern pattern)
    {
        if (Live == null)
        {
            LogManager.LogWarning(NOT_INITIALIZED, LogCategory.Systems);
            return;
        }

        if (pattern == null || string.IsNullOrEmpty(pattern.ID))
        {
            LogManager.LogWarning("[Haptic]: A pattern needs an ID.", LogCategory.Systems);
            return;
        }

        Live.patterns[pattern.ID] = pattern;
    }

    public static void Unload() => Live = null;

    private sealed class HapticListeners
    {
        public event Action<bool>? StateChanged;

        public void Raise(bool active) => StateChanged?.Invoke(active);
    }
}
