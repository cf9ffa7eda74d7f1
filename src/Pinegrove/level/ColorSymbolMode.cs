using Pinegrove.Engine;

namespace Pinegrove;

/// <summary>
/// The colour-blind setting: off by default, kept in the preferences. The board's symbols read it when they are
/// built and hear <see cref="PlayState.ColorSymbolsChanged"/>, so a change shows at once without a read every frame.
/// </summary>
public static class ColorSymbolMode
{
    public const string PREFS_KEY = "colour_blind_symbols";

    public static bool IsOn
    {
        get => Preferences.GetInt(PREFS_KEY, 0) == 1;
        set
        {
            Preferences.SetInt(PREFS_KEY, value ? 1 : 0);
            Preferences.Save();
            GameWorld.Current.Play.RaiseColorSymbolsChanged(value);
        }
    }
}
