/*
 * Drives the settings page inside the whole game on the headless host and checks what its rows
 * change: volumes, haptics, saved values, the panel's height, the time scale and the scene. A test
 * first reaches the menu, through ToMenu or, when it must choose the haptic wrapper, through
 * ToMenuOn, and then opens the page by a tap or by Escape. Rows are tapped only once the page has
 * had frames to open. Results are read both from the page and from the static services, so a
 * switch that only looks changed fails. RowsHeight gives the height expected for a number of
 * visible rows.
 */
using Pinegrove.Engine;

namespace Pinegrove.Tests.Menu;

/// <summary>The settings pop-up: its switches reach the audio and haptic services and the save, its links open only web addresses, its panel fits its rows.</summary>
public sealed class SettingsTests : MenuWorld
{
    /// <summary>
    /// Looked up at each use, so after a restart or a scene load it gives the page of the scene now
    /// running.
    /// </summary>
    private UISettings Settings => UIController.GetPage<UISettings>()!;

    private void OpenSettings()
    {
        // Goes through the real menu button, so the menu must be on screen. Thirty frames are half
        // a second at the 1/60 step and let the page open before a row is tapped.
        Tap(Menu.SettingsButton);
        Host.RunFrames(30);
        Assert.True(Settings.IsPageDisplayed);
    }

    /// <summary>A platform that can vibrate, for the rows that show only there.</summary>
    private sealed class Vibrator : IHapticWrapper
    {
        /// <summary>
        /// Both overloads do nothing: the wrapper's presence is what makes the row show, and the
        /// tests read Haptic.IsActive instead of counting vibrations.
        /// </summary>
        public void Play(float duration, float intensity)
        {
        }

        public void Play(HapticPattern pattern)
        {
        }
    }

    /// <summary>
    /// Starts the game with a chosen haptic wrapper handed to the loading scene's settings; null
    /// stands for a platform that cannot vibrate.
    /// </summary>
    private void ToMenuOn(IHapticWrapper? vibration)
    {
        Host.Start([LoadingScene.Definition(() => LoadingScene.CreateDefaultSettings(vibration: vibration)), MenuScene.Definition(), GameScene.Definition]);
        Assert.True(InScene(GameConsts.SCENE_MENU));
        Host.RunFrames(30);
    }

    /// <summary>
    /// The expected panel height is the content's inset plus one ROW_HEIGHT for each visible row.
    /// The inset is read from the size delta, whose sign is dropped, so five rows give |inset| + 5
    /// × ROW_HEIGHT.
    /// </summary>
    private float RowsHeight(int rows) => MathF.Abs(Settings.ContentRectTransform!.SizeDelta.Y) + rows * UISettings.ROW_HEIGHT;

    /// <summary>
    /// Single throws unless the save holds exactly one entry for the type, so a missing or doubled
    /// entry fails the test too.
    /// </summary>
    private static float Saved(AudioType type) =>
        SaveController.GetSaveObject<AudioSave>(AudioSave.KEY).VolumeDatas.Single(v => v.AudioType == type).Volume;

    /// <summary>
    /// Follows each switch through the live service, the save and the row's look, then restarts the
    /// game to see that the save alone brings the state back.
    /// </summary>
    [Fact]
    public void The_switches_turn_music_sound_and_vibration_off_in_their_services_and_the_save_and_it_lasts_a_restart()
    {
        var vibrator = new Vibrator();
        ToMenuOn(vibrator);
        OpenSettings();
        // Music and sound rows share one component type, so they are told apart by their type
        // field and not by GetButton.
        var music = Settings.Rows.OfType<SettingsSoundToggleButton>().Single(b => b.type == AudioType.Music);
        var sound = Settings.Rows.OfType<SettingsSoundToggleButton>().Single(b => b.type == AudioType.Sound);
        var vibration = Settings.GetButton<SettingsHapticToggleButton>()!;
        // A tap toggles, so the switches must be on here for the taps below to turn them off.
        Assert.True(music.isActive && sound.isActive && vibration.isActive);
        Assert.Equal("ON", music.stateText!.Value);

        Tap(music.Button);
        Tap(sound.Button);
        Tap(vibration.Button);
        Assert.Equal((0f, 0f), (AudioController.GetVolume(AudioType.Music), AudioController.GetVolume(AudioType.Sound)));
        Assert.Equal((0f, 0f), (Saved(AudioType.Music), Saved(AudioType.Sound)));
        Assert.False(Haptic.IsActive);
        Assert.False(SaveController.GetSaveObject<HapticSave>(HapticSave.KEY).IsActive);
        Assert.Equal("OFF", music.stateText.Value);
        Assert.Equal(SettingsToggleBase.OFF_COLOR, vibration.imageRef!.Color);

        // The services are checked before the page is opened, so the off state must come from
        // loading the save and not from the page setting it.
        Restart();
        ToMenuOn(vibrator);
        Assert.False(AudioController.IsAudioTypeActive(AudioType.Music));
        Assert.False(AudioController.IsAudioTypeActive(AudioType.Sound));
        Assert.False(Haptic.IsActive);
        OpenSettings();
        Assert.All(Settings.Rows.OfType<SettingsToggleBase>(), t => Assert.False(t.isActive));

        // The row is looked up again because the variables above belong to the page before the
        // restart. Turning music back on must leave sound at 0.
        Tap(Settings.Rows.OfType<SettingsSoundToggleButton>().Single(b => b.type == AudioType.Music).Button);
        Assert.Equal(1f, AudioController.GetVolume(AudioType.Music));
        Assert.Equal(0f, AudioController.GetVolume(AudioType.Sound));
    }

    /// <summary>
    /// The click is judged by the volume after the toggle: starting at 1 the tap leaves 0 and the
    /// click is silent, starting at 0 it leaves 1 and the click is heard.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Turning_sound_off_mutes_the_click_of_that_very_tap_and_turning_it_on_sounds_it(bool startOn)
    {
        ToMenu();
        AudioController.SetVolume(AudioType.Sound, startOn ? 1f : 0f);
        OpenSettings();
        var sound = Settings.Rows.OfType<SettingsSoundToggleButton>().Single(b => b.type == AudioType.Sound);
        Tap(sound.Button);
        // Opening the page was a tap as well, so its click may still be in the pool; the last
        // playing source with this clip is taken.
        var click = AudioController.Instance!.Pool.Last(c => c.IsPlaying && c.audioSource.Clip?.Name == "button_sound");
        Assert.Equal(startOn ? 0f : 1f, click.audioSource.Volume);
    }

    /// <summary>
    /// Changes the services directly, with no tap on the page. No frame runs before the checks, so
    /// the rows must follow within the calls themselves.
    /// </summary>
    [Fact]
    public void A_volume_changed_elsewhere_redraws_the_music_switch_but_not_the_sound_one()
    {
        ToMenuOn(new Vibrator());
        OpenSettings();
        var music = Settings.Rows.OfType<SettingsSoundToggleButton>().Single(b => b.type == AudioType.Music);
        var sound = Settings.Rows.OfType<SettingsSoundToggleButton>().Single(b => b.type == AudioType.Sound);
        AudioController.SetVolume(AudioType.Music, 0f);
        Assert.False(music.isActive);
        Assert.True(sound.isActive);
        Haptic.IsActive = false;
        Assert.False(Settings.GetButton<SettingsHapticToggleButton>()!.isActive);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_vibration_row_shows_only_where_the_platform_can_vibrate_and_its_setting_is_kept_either_way(bool canVibrate)
    {
        ToMenuOn(canVibrate ? new Vibrator() : null);
        Assert.Equal(canVibrate, Haptic.CanVibrate);
        OpenSettings();
        var vibration = Settings.GetButton<SettingsHapticToggleButton>()!;
        // Being active in the hierarchy depends on the parents as well, so the page has to be open
        // before this is read.
        Assert.Equal(canVibrate, vibration.SceneObject.ActiveInHierarchy);
        // Music, sound, the colour-blind symbols, the name and the sync code, with vibration where there is some.
        Assert.Equal(RowsHeight(canVibrate ? 6 : 5), Settings.panelRectTransform!.SizeDelta.Y);
        // Set with and without a wrapper: the choice must reach the save even where the row is
        // hidden.
        Haptic.IsActive = false;
        Assert.False(SaveController.GetSaveObject<HapticSave>(HapticSave.KEY).IsActive);
    }

    /// <summary>
    /// Starts from music 1 and sound 0. One silent type counts as off, so the click leads to (1, 1)
    /// and not to a swap of the two.
    /// </summary>
    [Fact]
    public void A_universal_switch_is_off_while_one_type_is_off_and_a_click_turns_both_on_and_mutes_nothing()
    {
        ToMenu();
        AudioController.SetVolume(AudioType.Sound, 0f);
        // The row is built by hand outside the page, so the test itself adds the button, sets
        // universal and then calls Prepare, in that order, before reading the toggle's state.
        var row = new SceneObject("Universal", null, rectTransform: true);
        row.AddComponent<Button>();
        var toggle = row.AddComponent<SettingsSoundToggleButton>();
        toggle.universal = true;
        toggle.Prepare();
        Assert.False(toggle.isActive);
        Assert.Equal(new[] { AudioType.Music, AudioType.Sound }, toggle.availableAudioTypes);

        toggle.OnClick();
        Assert.True(toggle.isActive);
        Assert.Equal((1f, 1f), (AudioController.GetVolume(AudioType.Music), AudioController.GetVolume(AudioType.Sound)));

        // A music switch elsewhere turning music off redraws the universal one too.
        AudioController.SetVolume(AudioType.Music, 0f);
        Assert.False(toggle.isActive);
    }

    [Fact]
    public void In_the_menu_the_panel_fits_its_five_rows_and_the_close_button_and_background_hide_it()
    {
        ToMenu();
        OpenSettings();
        // Leaving a level and restoring purchases have no row here, and a hidden row must not
        // count in the height below.
        Assert.False(Settings.GetButton<SettingsMenuButton>()!.SceneObject.ActiveSelf);
        Assert.False(Settings.GetButton<SettingsRestoreButton>()!.SceneObject.ActiveSelf);
        // Music, sound, the colour-blind symbols, the name and the sync code: no vibration on a desktop, no addresses shipped.
        Assert.NotNull(Settings.buttons.Find(e => e.Label == UICloudSync.TITLE));
        Assert.NotNull(Settings.GetButton<SettingsNameButton>());
        Assert.Equal(RowsHeight(5), Settings.panelRectTransform!.SizeDelta.Y);
        // Compared to one decimal place, as the centred position is a computed float.
        Assert.Equal(0f, Settings.panelRectTransform.AnchoredPosition.Y, 1);

        Tap(Settings.closeButton);
        Host.RunFrames(30);
        Assert.False(Settings.IsPageDisplayed);

        OpenSettings();
        // Ten pixels in from a screen corner lies outside the panel, so this tap lands on the
        // background.
        Host.Tap(new System.Numerics.Vector2(10, 10));
        Host.RunFrames(30);
        Assert.False(Settings.IsPageDisplayed);
    }

    [Fact]
    public void A_row_added_later_joins_the_list_before_leaving_the_level_and_the_panel_grows()
    {
        ToMenu();
        // Read before the page is opened: adding a row must resize the panel at once, not at the
        // next opening.
        var height = Settings.panelRectTransform!.SizeDelta.Y;
        var pressed = 0;
        var row = Settings.AddButton("Sync Code", () => pressed++)!;
        Assert.Equal(height + UISettings.ROW_HEIGHT, Settings.panelRectTransform.SizeDelta.Y);
        OpenSettings();
        Tap(row.Button);
        Assert.Equal(1, pressed);
        Assert.Equal("Sync Code", row.Caption!.Value);
        // The new entry must sit directly before the leave-level entry, which shows that it is
        // inserted and not appended.
        var index = Settings.buttons.FindIndex(e => e.Label == "Sync Code");
        Assert.Equal(typeof(SettingsMenuButton), Settings.buttons[index + 1].Type);
    }

    [Fact]
    public void In_a_level_Escape_opens_the_settings_which_pause_it_and_leaving_takes_the_reserved_life_and_saves()
    {
        ToMenu();
        PlayFromMenu();
        // Counted once the level runs. The life at stake is only locked at this point, so the
        // number drops when the player confirms leaving and not before.
        var lives = LivesSystem.Lives;
        Host.PressKey(InputKey.Escape);
        Host.RunFrames(30);
        Assert.True(Settings.IsPageDisplayed);
        Assert.Equal(0f, Time.TimeScale);
        var leave = Settings.GetButton<SettingsMenuButton>()!;
        Assert.True(leave.SceneObject.ActiveSelf);
        // Four rows here against five in the menu, although the leave row is now shown.
        Assert.Equal(RowsHeight(4), Settings.panelRectTransform!.SizeDelta.Y);

        // The quit question comes first, as the life is at stake; the settings step aside for it.
        Tap(leave.Button);
        Host.RunFrames(30);
        var question = UIController.GetPage<UILevelQuitPopUp>()!;
        Assert.True(question.IsPageDisplayed);
        Assert.False(Settings.IsPageDisplayed);

        // Staying costs nothing and hands the level back, not a paused board with nothing over it.
        Tap(question.CloseButton);
        Host.RunFrames(40);
        Assert.False(question.IsPageDisplayed);
        Assert.False(UIController.IsPopupOpened);
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(lives, LivesSystem.Lives);
        Assert.True(LivesSystem.IsLocked);
        // Opens the settings a second time in the same level, to show that staying left the pause
        // and the quit question usable.
        Host.PressKey(InputKey.Escape);
        Host.RunFrames(30);
        Assert.True(Settings.IsPageDisplayed);
        Tap(leave.Button);
        Host.RunFrames(30);
        Tap(question.ConfirmButton);
        Assert.True(InScene(GameConsts.SCENE_MENU));
        Assert.Equal(lives - 1, LivesSystem.Lives);
        Assert.False(LivesSystem.IsLocked);
        // A time scale left at 0 by the pause would carry over into the menu.
        Assert.Equal(1f, Time.TimeScale);
        // The save is written on a worker; let it finish before reading the log it may write to.
        SaveController.Instance?.Manager.FinishPendingWrites(TimeSpan.FromSeconds(5));
        Assert.Empty(Log.Errors);
    }

    /// <summary>
    /// The rows cover shipped settings, an empty address, one that is not a web address, and each
    /// link present or absent. With both openable the panel holds 5 + 1 + 1 = 7 rows.
    /// </summary>
    [Theory]
    [InlineData(null, null)]
    [InlineData("", "https://pinegrove.example/terms")]
    [InlineData("javascript:void(0)", "https://pinegrove.example/terms")]
    [InlineData("https://pinegrove.example/privacy", "")]
    [InlineData("https://pinegrove.example/privacy", "https://pinegrove.example/terms")]
    public void The_privacy_and_terms_rows_show_only_with_a_configured_address_and_a_hidden_one_leaves_no_gap(string? privacy, string? terms)
    {
        ToMenu();
        // Null keeps the shipped settings, which hold no address.
        AdsManager.Settings!.privacyLink = privacy ?? AdsManager.Settings.privacyLink;
        AdsManager.Settings.termsOfUseLink = terms ?? AdsManager.Settings.termsOfUseLink;
        // The addresses were changed after the menu was built, so the scene is loaded again for
        // the page to be made from them.
        MenuAt(0);
        // The expected visibility comes from the same IsOpenable check, applied to the theory's
        // values.
        var shown = (SettingsLinkButton.IsOpenable(privacy), SettingsLinkButton.IsOpenable(terms));
        Assert.Equal(shown, (Settings.GetButton<SettingsPrivacyButton>()!.SceneObject.ActiveSelf, Settings.GetButton<SettingsTermsButton>()!.SceneObject.ActiveSelf));
        Assert.Equal(RowsHeight(5 + (shown.Item1 ? 1 : 0) + (shown.Item2 ? 1 : 0)), Settings.panelRectTransform!.SizeDelta.Y);
    }

    /// <summary>
    /// The frames after each press let the page finish opening or closing. The scene is checked
    /// last, because the second Escape must close the page without leaving the level.
    /// </summary>
    [Fact]
    public void Escape_again_closes_the_settings_and_the_level_goes_on()
    {
        ToMenu();
        PlayFromMenu();
        Host.PressKey(InputKey.Escape);
        Host.RunFrames(30);
        Host.PressKey(InputKey.Escape);
        Host.RunFrames(30);
        Assert.False(Settings.IsPageDisplayed);
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(GameConsts.SCENE_GAME, SceneManager.GetActiveScene().Name);
    }
}
