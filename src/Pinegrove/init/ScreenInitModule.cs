using System.Collections;
using Pinegrove.Engine;

namespace Pinegrove;

public enum AllowedFrameRates
{
    Rate30 = 30,
    Rate60 = 60,
    Rate90 = 90,
    Rate120 = 120,
}

/// <summary>
/// Display settings the game asks for and the host applies: the target frame rate of the main loop and whether the
/// screen may sleep. The host also reports the display's refresh rate here.
/// </summary>
public static class ScreenSettings
{
    /// <summary>The sleep timeout that keeps the screen on.</summary>
    public const int SLEEP_NEVER = -1;

    private static ScreensState Screens => GameWorld.Current.Screens;

    /// <summary>Frames per second the main loop aims for; -1 lets the host choose.</summary>
    public static int TargetFrameRate
    {
        get => Screens.targetFrameRate;
        set
        {
            if (Screens.targetFrameRate == value)
            {
                return;
            }

            Screens.targetFrameRate = value;
            Screens.RaiseTargetFrameRateChanged(value);
        }
    }

    /// <summary>Seconds of inactivity before the screen may sleep; <see cref="SLEEP_NEVER"/> keeps it on.</summary>
    public static int SleepTimeout { get => Screens.sleepTimeout; set => Screens.sleepTimeout = value; }

    /// <summary>The display's refresh rate as a ratio (60000/1001 for 59.94 Hz); 0/0 when the host cannot tell.</summary>
    public static uint RefreshRateNumerator { get => Screens.refreshRateNumerator; set => Screens.refreshRateNumerator = value; }

    public static uint RefreshRateDenominator { get => Screens.refreshRateDenominator; set => Screens.refreshRateDenominator = value; }

    /// <summary>Back to the host's defaults (a fresh run, tests).</summary>
    public static void Reset()
    {
        Screens.targetFrameRate = -1;
        SleepTimeout = SLEEP_NEVER;
        RefreshRateNumerator = 0;
        RefreshRateDenominator = 0;
        Screens.ClearTargetFrameRateChanged();
    }
}

/// <summary>Applies the frame rate and screen-sleep settings at start-up.</summary>
[RegisterModule("Screen Settings", core: false, order: 0)]
public sealed class ScreenInitModule : InitModule
{
    public bool setFrameRateAutomatically;
    public AllowedFrameRates defaultFrameRate;
    public int sleepTimeout;

    public ScreenInitModule()
    {
        setFrameRateAutomatically = false;
        defaultFrameRate = AllowedFrameRates.Rate60;
        sleepTimeout = ScreenSettings.SLEEP_NEVER;
    }

    public override string ModuleName => "Screen Settings";

    public override IEnumerator InitAsync(SceneObject owner)
    {
        ScreenSettings.SleepTimeout = sleepTimeout;
        ScreenSettings.TargetFrameRate = ResolveFrameRate(ScreenSettings.RefreshRateNumerator, ScreenSettings.RefreshRateDenominator);
        yield break;
    }

    /// <summary>The display's rate rounded (a tie to the even number) when asked and known, else the default.</summary>
    public int ResolveFrameRate(uint numerator, uint denominator)
    {
        if (setFrameRateAutomatically && numerator != 0 && denominator != 0)
        {
            return (int)Math.Round(numerator / (double)denominator, MidpointRounding.ToEven);
        }

        return (int)defaultFrameRate;
    }
}
