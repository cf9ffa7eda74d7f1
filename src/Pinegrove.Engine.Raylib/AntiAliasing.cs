namespace Pinegrove.Engine.Raylib;

/// <summary>
/// The window's multisampling setting: given on the command line it is saved in the preferences, and
/// without one it is off on a software GL renderer (where it roughly halves the frame rate) and 4x otherwise.
/// </summary>
public static class AntiAliasing
{
    public const string MSAA_KEY = "msaa";
    public const string SOFTWARE_RENDERER_KEY = "gl_renderer_software";
    public const int HARDWARE_DEFAULT = 4;

    /// <summary>The samples to ask the window for; automatic when neither the command line nor the preferences set it.</summary>
    public readonly record struct Choice(int Setting, int RequestedSamples, bool IsAutomatic);

    public static bool IsValid(int samples) => samples is 0 or 2 or 4;

    public static Choice Choose(int? given)
    {
        if (given is { } g && IsValid(g))
        {
            if (!Preferences.HasKey(MSAA_KEY) || Preferences.GetInt(MSAA_KEY, -1) != g)
            {
                Preferences.SetInt(MSAA_KEY, g);
                Preferences.SaveIfDirty();
            }

            return new Choice(g, Request(g), false);
        }

        var saved = Preferences.GetInt(MSAA_KEY, -1);
        if (IsValid(saved))
        {
            return new Choice(saved, Request(saved), false);
        }

        // The renderer seen last time guesses this one; the host checks once the window is open.
        var software = Preferences.GetInt(SOFTWARE_RENDERER_KEY, 1) != 0;
        var guess = software ? 0 : HARDWARE_DEFAULT;
        return new Choice(guess, guess, true);
    }

    public static void RememberRenderer(bool software)
    {
        var value = software ? 1 : 0;
        if (Preferences.GetInt(SOFTWARE_RENDERER_KEY, -1) != value)
        {
            Preferences.SetInt(SOFTWARE_RENDERER_KEY, value);
            Preferences.SaveIfDirty();
        }
    }

    // The window layer offers one multisampling level, four samples; 2x asks for that too.
    private static int Request(int samples) => samples == 0 ? 0 : HARDWARE_DEFAULT;
}
