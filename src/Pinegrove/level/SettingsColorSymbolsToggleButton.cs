/*
 * Mirrors ColorSymbolMode.IsOn in a settings row: the state is read in Init and again on enable,
 * since changes made while disabled are not heard, and ColorSymbolsChanged keeps it current.
 */
namespace Pinegrove;

/// <summary>The settings row that turns the colour-blind symbols on and off; the board follows at once.</summary>
public sealed class SettingsColorSymbolsToggleButton : SettingsToggleBase
{
    public const string LABEL = "Colour-blind symbols";

    public override void Init()
    {
        isActive = ColorSymbolMode.IsOn;
        Redraw();
    }

    protected override void OnEnable()
    {
        isActive = ColorSymbolMode.IsOn;
        Redraw();
        GameWorld.Current.Play.ColorSymbolsChanged += OnStateChanged;
    }

    protected override void OnDisable() => GameWorld.Current.Play.ColorSymbolsChanged -= OnStateChanged;

    private void OnStateChanged(bool value)
    {
        isActive = value;
        Redraw();
    }

    public override void OnClick()
    {
        // isActive is left alone here; the row redraws when ColorSymbolsChanged reaches
        // OnStateChanged.
        ColorSymbolMode.IsOn = !isActive;
        AudioController.PlaySound("button_sound");
    }
}
