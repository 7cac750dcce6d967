/*
 * Builds the settings window in code and keeps its volume displays in step with the sound. Open
 * returns a settings window already showing, or registers the template when it is missing and
 * shows a new one through the GUI controller. Build lays out the rows and does the wiring: slider
 * moves and minus/plus presses go to the VolumeController, and the SoundGUIController's events
 * come back to the Show methods, which change the display without raising another slider change.
 * The on/off buttons bypass the window, since each carries a component that flips its own setting
 * and redraws itself.
 */
using System.Globalization;
using System.Numerics;
using RealmReels.Engine.Core;
using RealmReels.Engine.UI;
using RealmReels.Game.Shell;

namespace RealmReels.Game.Sound;

/// <summary>
/// The settings window, opened from the lobby's menu and from every machine's menu: sound and music
/// switches, both volumes (a slider and minus/plus buttons each), and the play options fast spin,
/// reduced motion and flashing. Every choice is stored and takes effect at once; the window only
/// shows what the sound master and the play options hold, so it can be closed at any time (its close
/// button or Escape).
/// </summary>
public sealed class SettingsWindow : PopUpsController
{
    /// <summary>
    /// Serves both as the key the template is registered and fetched under and as the name given to
    /// the window's root, so Register, Open and Build have to share it.
    /// </summary>
    public const string Template = "SettingsWindow";
    public const string Description = "settings";

    public const string SoundButtonName = "SoundButton";
    public const string MusicButtonName = "MusicButton";
    public const string VolumeMinusName = "VolumeMinusButton";
    public const string VolumePlusName = "VolumePlusButton";
    public const string MusicVolumeMinusName = "MusicVolumeMinusButton";
    public const string MusicVolumePlusName = "MusicVolumePlusButton";
    public const string VolumeSliderName = "VolumeSlider";
    public const string MusicVolumeSliderName = "MusicVolumeSlider";
    public const string FastSpinButtonName = "FastSpinButton";
    public const string ReducedMotionButtonName = "ReducedMotionButton";
    public const string FlashingButtonName = "FlashingButton";
    public const string CloseButtonName = "SettingsCloseButton";
    public const string AdvertsButtonName = "AdvertsButton";
    public const string NoDeviceNoticeName = "NoSoundDeviceNotice";

    /// <summary>The line that says no sound device was found; shown only then.</summary>
    public Text? noDeviceNotice;

    /// <summary>Name of the text that lists the keys.</summary>
    public const string KeysTextName = "KeysText";

    /// <summary>The keys of the game, as the window lists them.</summary>
    public const string KeysLine =
        "KEYS  Space spin, again: stop  ·  A auto  ·  + / - bet  ·  L / Shift+L lines  ·  M max bet  ·  I pay table  ·  " +
        "Tab, arrows: move the ring  ·  Enter: press  ·  Esc: close";

    /// <summary>Name of the menu item that opens the window (lobby menu and machine menu).</summary>
    public const string MenuItemName = "SettingsButton";

    /// <summary>
    /// The row width and the keys line are derived from the width (880 - 60 = 820), but the
    /// positions in Build are fixed numbers, so a new size means checking those by hand.
    /// </summary>
    public static readonly Vector2 PanelSize = new(880f, 680f);

    private static readonly Color Gold = new(1f, 0.85f, 0.35f);
    private static readonly Color Cream = new(1f, 0.95f, 0.84f);
    private static readonly Color Silent = new(0.62f, 0.6f, 0.58f);
    private static readonly Color RowBack = new(0f, 0f, 0f, 0.28f);

    /// <summary>
    /// Both sliders and their percentage texts are filled in by Build; the Show methods tolerate a
    /// missing slider.
    /// </summary>
    public Slider? volumeSlider;
    public Slider? musicVolumeSlider;

    /// <summary>The sound volume in percent; grey while no sound is heard (switch off or volume 0).</summary>
    public Text? volumeText;

    /// <summary>The music volume in percent; grey while no music is heard.</summary>
    public Text? musicVolumeText;

    /// <summary>Shows a sound volume on its slider and as a percentage.</summary>
    public void ShowVolume(float volume)
    {
        // Build connects the slider's onValueChanged to VolumeController.SetVolume. A notifying
        // set here would send a value that is merely being displayed back as if the player had
        // dragged the slider.
        volumeSlider?.SetValueWithoutNotify(volume);
        SetTextString(volumeText, Percent(volume));
    }

    public void ShowMusicVolume(float volume)
    {
        // Set without notifying for the same reason as the sound slider, whose music counterpart
        // feeds SetMusicVolume.
        musicVolumeSlider?.SetValueWithoutNotify(volume);
        SetTextString(musicVolumeText, Percent(volume));
    }

    /// <summary>Whether sound is heard (as the relay reports it): the percentage turns grey when not.</summary>
    public void ShowSoundHeard(bool heard)
    {
        if (volumeText is not null)
        {
            // Just the colour changes. The number stays, so a player who has switched the sound
            // off still sees which volume is set.
            volumeText.color = heard ? Gold : Silent;
        }
    }

    public void ShowMusicHeard(bool heard)
    {
        if (musicVolumeText is not null)
        {
            musicVolumeText.color = heard ? Gold : Silent;
        }
    }

    /// <summary>
    /// Clamps first, so 1.2 gives "100%" and -0.1 gives "0%". Halves round to the even number:
    /// 0.125 becomes 12.5 and shows "12%", while 0.375 becomes 37.5 and shows "38%". The invariant
    /// culture keeps the digits the same under any system language.
    /// </summary>
    public static string Percent(float volume) => MathF.Round(Math.Clamp(volume, 0f, 1f) * 100f).ToString(CultureInfo.InvariantCulture) + "%";

    /// <summary>Registers the window's template with the world (again: replaces it).</summary>
    public static void Register(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        // Hands over Build itself rather than a finished window, so registering creates no
        // objects.
        world.Templates.Register(Template, Build);
    }

    /// <summary>Opens the settings window through the scene's GUI controller (one at a time); none without a controller.</summary>
    public static SettingsWindow? Open()
    {
        var world = World.Current;
        var gui = GuiController.Instance;
        if (world is null || gui is null)
        {
            return null;
        }
        foreach (var open in gui.PopupsList)
        {
            // A window whose close flag is set may still be in the list. It is passed over, so
            // asking for the settings at that moment opens a fresh window instead of returning one
            // that is going away.
            if (open is SettingsWindow shown && !shown.close)
            {
                return shown;
            }
        }
        // Registers on demand, so callers need no setup step; a template already registered under
        // this name is kept.
        if (!world.Templates.Has(Template))
        {
            Register(world);
        }
        // The cast gives null if the controller returns no window or one of another type, so
        // callers must handle null here too.
        return gui.ShowPopUp(Prefabs.Get<SettingsWindow>(Template)) as SettingsWindow;
    }

    public override void RefreshWindow()
    {
        // Build leaves the notice hidden; the device state is looked up again on each refresh and
        // decides whether it shows.
        noDeviceNotice?.gameObject.SetActive(SoundDeviceState.Missing(World));
        base.RefreshWindow();
    }

    /// <summary>
    /// Window, relay and volume controller sit on the same root. They are added before the rows
    /// because the wiring below needs all three.
    /// </summary>
    private static GameObject Build(Transform? parent)
    {
        var (root, panel) = ShellTemplates.BuildWindowFrame(Template, parent, PanelSize);
        var window = root.AddComponent<SettingsWindow>();
        window.description = Description;
        var relay = root.AddComponent<SoundGUIController>();
        var volumes = root.AddComponent<VolumeController>();
        var p = panel.transform;

        var title = UiFactory.Text(p, "Title", "SETTINGS", new Vector2(0f, 254f), new Vector2(600f, 64f), ShellTemplates.WindowText(46f, Gold));
        title.outlineColor = new Color(0.3f, 0.1f, 0f, 0.9f);

        // VolumeRow returns its parts unwired, because sound and music need different handlers.
        // The slider goes to both the window, which displays values on it, and the volume
        // controller.
        var sound = VolumeRow(p, "SoundRow", "SOUND", 190f, SoundMusic.Sound, SoundButtonName, VolumeMinusName, VolumePlusName, VolumeSliderName);
        sound.minus.onClick += volumes.VolumeMinusButton_Click;
        sound.plus.onClick += volumes.VolumePlusButton_Click;
        sound.slider.onValueChanged += volumes.SetVolume;
        window.volumeSlider = sound.slider;
        window.volumeText = sound.percent;
        volumes.volumeTouchSlider = sound.slider;

        var music = VolumeRow(p, "MusicRow", "MUSIC", 120f, SoundMusic.Music, MusicButtonName, MusicVolumeMinusName, MusicVolumePlusName, MusicVolumeSliderName);
        music.minus.onClick += volumes.MusicVolumeMinusButton_Click;
        music.plus.onClick += volumes.MusicVolumePlusButton_Click;
        music.slider.onValueChanged += volumes.SetMusicVolume;
        window.musicVolumeSlider = music.slider;
        window.musicVolumeText = music.percent;
        volumes.musicVolumeTouchSlider = music.slider;

        // The load and change events share one handler, so a first value and a later change are
        // displayed in the same way. Dropping the load half would leave the starting look of 100%
        // in gold until something changes.
        relay.LoadVolumeEvent += window.ShowVolume;
        relay.ChangeVolumeEvent += window.ShowVolume;
        relay.LoadMusicVolumeEvent += window.ShowMusicVolume;
        relay.ChangeMusicVolumeEvent += window.ShowMusicVolume;
        relay.LoadSoundOnEvent += window.ShowSoundHeard;
        relay.SoundOnOffEvent += window.ShowSoundHeard;
        relay.LoadMusicOnEvent += window.ShowMusicHeard;
        relay.MusicOnOffEvent += window.ShowMusicHeard;

        // Rows are 66 high and 70 apart (190, 120, 50, -20, -90, -160), which leaves a gap of 4. A
        // further row would run into the keys line at -220.
        OptionRow(p, "FastSpinRow", "FAST SPIN", "Reels stop sooner, auto spins follow faster.", 50f, PlayOption.FastSpin, FastSpinButtonName);
        OptionRow(p, "ReducedMotionRow", "REDUCED MOTION", "Small coin showers, still rays and titles.", -20f, PlayOption.ReducedMotion, ReducedMotionButtonName);
        OptionRow(p, "FlashingRow", "FLASHING", "Lamps and texts may blink. Off: they stay lit.", -90f, PlayOption.Flashing, FlashingButtonName);

        // Put together here rather than by OptionRow, which attaches a PlayOptionButton, and that
        // handles just the PlayOption values. The sprites and text layout repeat OptionRow's, so
        // change both together.
        var adverts = Row(p, "AdvertsRow", "ADVERTS", -160f);
        var advertsToggle = Toggle(adverts, AdvertsButtonName);
        var consent = advertsToggle.button.gameObject.AddComponent<Services.Ads.AdConsentButton>();
        consent.textOnOff = advertsToggle.label;
        consent.buttonSpriteOn = ShellTemplates.YesSprite;
        consent.buttonSpriteOff = ArtKeys.GreyButton;
        var advertsText = UiFactory.Text(adverts, "Explanation", "House adverts of the realms and a banner. Off: none load.", new Vector2(160f, 0f), new Vector2(420f, 56f), ShellTemplates.WindowText(20f, Cream, 3) with { Font = FontFace.Sans, Align = TextAlign.Left });
        advertsText.wrap = true;

        var keys = UiFactory.Text(p, KeysTextName, KeysLine, new Vector2(0f, -220f), new Vector2(PanelSize.X - 60f, 48f), ShellTemplates.WindowText(14f, Cream) with { Font = FontFace.Sans });
        keys.wrap = true;

        window.noDeviceNotice = UiFactory.Text(p, NoDeviceNoticeName, SoundDeviceState.NoDeviceNotice, new Vector2(0f, -256f), new Vector2(700f, 22f), ShellTemplates.WindowText(18f, Cream, 3) with { Font = FontFace.Sans });
        window.noDeviceNotice.gameObject.SetActive(false);

        var close = ShellTemplates.WindowButton(p, CloseButtonName, ShellTemplates.CancelSprite, new Vector2(0f, -298f), ShellTemplates.ButtonSize, "CLOSE");
        close.onClick += window.CloseWindow;
        return root;
    }

    private static (Button minus, Button plus, Slider slider, Text percent) VolumeRow(Transform panel, string name, string label, float y, SoundMusic kind, string toggleName, string minusName, string plusName, string sliderName)
    {
        var row = Row(panel, name, label, y);
        var toggle = Toggle(row, toggleName);
        // Must sit on the button's own object, where it looks for its Button and Image. The kind
        // has to be set before it starts following the sound master, since it picks the event to
        // subscribe to by kind at that point.
        var sw = toggle.button.gameObject.AddComponent<GUIMusicSoundButtonBehavior>();
        sw.soundOrMusic = kind;
        sw.textOnOff = toggle.label;
        // These labels have no defaults in the component, and a null label would leave the text
        // unchanged.
        sw.textOn = "ON";
        sw.textOff = "OFF";
        sw.buttonSpriteOn = ShellTemplates.YesSprite;
        sw.buttonSpriteOff = ArtKeys.GreyButton;

        var minus = UiFactory.Button(row, minusName, ArtKeys.MinusButton, new Vector2(-38f, 0f), new Vector2(50f, 50f), 3);
        var plus = UiFactory.Button(row, plusName, ArtKeys.PlusButton, new Vector2(278f, 0f), new Vector2(50f, 50f), 3);

        var track = UiFactory.Image(row, sliderName, ArtKeys.BarFrame, new Vector2(120f, 0f), new Vector2(210f, 30f), 3);
        var slider = track.gameObject.AddComponent<Slider>();
        // Fill and handle let the pointer through, so a press on them reaches the track, which
        // carries the Slider. The fill is 196 wide in a 210 frame, a margin of 7 at each end.
        var fill = UiFactory.Image(track.transform, "Fill", ArtKeys.BarFill, Vector2.Zero, new Vector2(196f, 18f), 4, catchesPointer: false);
        fill.type = ImageType.Filled;
        fill.fillMethod = FillMethod.Horizontal;
        slider.fill = fill;
        var handle = UiFactory.Image(track.transform, "Handle", ArtKeys.Coin, Vector2.Zero, new Vector2(34f, 34f), 5, catchesPointer: false);
        handle.cornerRadius = 17f;
        slider.handle = handle.transform;
        // Placed at full volume (a new player's) until the sound master's values arrive.
        slider.minValue = 0f;
        slider.maxValue = 1f;
        slider.SetValueWithoutNotify(1f);

        var percent = UiFactory.Text(row, "Percent", "100%", new Vector2(360f, 0f), new Vector2(92f, 40f), ShellTemplates.WindowText(26f, Gold, 3));
        return (minus, plus, slider, percent);
    }

    private static void OptionRow(Transform panel, string name, string label, string explanation, float y, PlayOption option, string buttonName)
    {
        var row = Row(panel, name, label, y);
        var toggle = Toggle(row, buttonName);
        var control = toggle.button.gameObject.AddComponent<PlayOptionButton>();
        // Has to be set before the component starts: its first refresh reads this option, and an
        // unset one means FastSpin. The ON and OFF labels come from the component's defaults.
        control.option = option;
        control.textOnOff = toggle.label;
        control.buttonSpriteOn = ShellTemplates.YesSprite;
        control.buttonSpriteOff = ArtKeys.GreyButton;
        var text = UiFactory.Text(row, "Explanation", explanation, new Vector2(160f, 0f), new Vector2(420f, 56f), ShellTemplates.WindowText(20f, Cream, 3) with { Font = FontFace.Sans, Align = TextAlign.Left });
        text.wrap = true;
    }

    /// <summary>
    /// Returns the row's transform as parent for the controls, whose positions are then relative to
    /// the row; moving a row takes just a new y.
    /// </summary>
    private static Transform Row(Transform panel, string name, string label, float y)
    {
        var row = UiFactory.Panel(panel, name, RowBack, new Vector2(0f, y), new Vector2(PanelSize.X - 60f, 66f), 2, radius: 14f).transform;
        // The label runs from the row's left edge to the toggle ("REDUCED MOTION" is the longest).
        UiFactory.Text(row, "Label", label, new Vector2(-298f, 0f), new Vector2(216f, 40f), ShellTemplates.WindowText(24f, Cream, 3) with { Align = TextAlign.Left });
        return row;
    }

    private static (Button button, Text label) Toggle(Transform row, string name)
    {
        var button = ShellTemplates.WindowButton(row, name, ShellTemplates.YesSprite, new Vector2(-130f, 0f), new Vector2(112f, 52f), "ON", 3);
        // Relies on WindowButton creating a child named "Label" that has a Text; if that name
        // changes, building the window fails here. The sprite and "ON" are a starting look,
        // replaced once the attached component refreshes.
        var label = button.transform.Find("Label")!.gameObject.GetComponent<Text>()!;
        label.fontSize = 24f;
        return (button, label);
    }
}
