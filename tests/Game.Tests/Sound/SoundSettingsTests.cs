/*
 * Runs the settings controls against a working sound master, in a world of its own backed by an
 * in-memory store. A test writes the saved settings first, because the master is expected to come
 * up with them, then starts the master, adds controls and steps a few frames so that they connect.
 * It then presses buttons, moves a slider or calls the master directly. Results are checked in the
 * master's values, in the stored keys, and in what the controls show or the relay reports.
 */
using RealmReels.Engine.Core;
using RealmReels.Engine.Storage;
using RealmReels.Engine.UI;
using RealmReels.Game.Sound;

namespace RealmReels.Game.Tests.Sound;

/// <summary>
/// The settings controls over a real sound master: on/off buttons, volume buttons and sliders, the relay
/// that reports what the player hears, and the restorer that brings the music back after silence.
/// </summary>
public sealed class SoundSettingsTests : IDisposable
{
    private const float Frame = 1f / 60f;

    private readonly MemoryKeyValueStore store = new();
    private readonly World world;

    /// <summary>
    /// Objects are later created without naming a world, so this one has to be current before a
    /// test builds anything.
    /// </summary>
    public SoundSettingsTests()
    {
        world = new World(new WorldOptions { Store = store });
        world.MakeCurrent();
    }

    public void Dispose() => world.Dispose();

    /// <summary>
    /// The callback runs between adding the component and the first frame, so flags such as
    /// useMusicVolumeControl are set before the master's first step. The two frames let it start
    /// up.
    /// </summary>
    private SoundMaster StartMaster(Action<SoundMaster>? configure = null)
    {
        var master = new GameObject("SoundMaster").AddComponent<SoundMaster>();
        configure?.Invoke(master);
        world.StepFrames(2, Frame);
        return master;
    }

    /// <summary>
    /// The sprite "none" and the untouched label are markers: a look of "none/" shows that the
    /// behaviour has not written to the button yet.
    /// </summary>
    private static GUIMusicSoundButtonBehavior SwitchButton(SoundMusic kind)
    {
        var go = new GameObject(kind + "Button");
        go.AddComponent<Image>().sprite = "none";
        go.AddComponent<Button>();
        var label = new GameObject("Label", go.transform).AddComponent<Text>();
        var b = go.AddComponent<GUIMusicSoundButtonBehavior>();
        b.soundOrMusic = kind;
        b.textOnOff = label;
        b.textOn = "ON";
        b.textOff = "OFF";
        b.buttonSpriteOn = "on";
        b.buttonSpriteOff = "off";
        return b;
    }

    private static string Look(GUIMusicSoundButtonBehavior b) => b.GetComponent<Image>()!.sprite + "/" + b.textOnOff!.text;

    /// <summary>The relay and the last on/off state it reported for sound and music (loaded, then changes).</summary>
    private sealed class Heard
    {
        /// <summary>
        /// Null until the relay reports something, so a missing report is told apart from a
        /// reported false.
        /// </summary>
        public bool? sound;
        public bool? music;
        public readonly List<string> events = new();

        /// <summary>
        /// Load and change events write the same field, which therefore holds whichever came last,
        /// while the list keeps their order. Subscribe before stepping frames, or the load events
        /// are missed.
        /// </summary>
        public Heard(SoundGUIController relay)
        {
            relay.LoadSoundOnEvent += on => { sound = on; events.Add("load sound " + on); };
            relay.LoadMusicOnEvent += on => { music = on; events.Add("load music " + on); };
            relay.SoundOnOffEvent += on => { sound = on; events.Add("sound " + on); };
            relay.MusicOnOffEvent += on => { music = on; events.Add("music " + on); };
            relay.ChangeVolumeEvent += v => events.Add("volume " + v);
            relay.ChangeMusicVolumeEvent += v => events.Add("music volume " + v);
        }
    }

    [Fact]
    public void With_music_off_and_sound_on_the_buttons_show_each_state_and_a_press_changes_only_its_own()
    {
        store.SetInt("qz_musicon", 0);
        StartMaster();
        var sound = SwitchButton(SoundMusic.Sound);
        var music = SwitchButton(SoundMusic.Music);
        world.StepFrames(2, Frame);
        Assert.Equal("on/ON", Look(sound));
        Assert.Equal("off/OFF", Look(music));

        music.GetComponent<Button>()!.Click();
        Assert.Equal("on/ON", Look(sound));
        Assert.Equal("on/ON", Look(music));
        // The default of -1 differs from both stored values, so a key that was not written fails
        // the check.
        Assert.Equal(1, store.GetInt("qz_musicon", -1));

        sound.GetComponent<Button>()!.Click();
        Assert.Equal("off/OFF", Look(sound));
        Assert.Equal("on/ON", Look(music));
        Assert.Equal(0, store.GetInt("qz_soundon", -1));
    }

    [Fact]
    public void Controls_made_before_the_sound_master_wait_for_it_and_then_show_and_relay_its_state()
    {
        store.SetFloat("qz_volume", 0.4f);
        store.SetInt("qz_soundon", 0);
        var sound = SwitchButton(SoundMusic.Sound);
        var relay = new GameObject("Relay").AddComponent<SoundGUIController>();
        var heard = new Heard(relay);
        var volumes = new GameObject("Volumes").AddComponent<VolumeController>();
        var fill = new GameObject("Fill").AddComponent<Image>();
        volumes.volumeSlider = fill;
        fill.fillAmount = 1f;
        world.StepFrames(10, Frame);
        Assert.Empty(heard.events);
        Assert.Equal("none/", Look(sound));
        // A press with no sound master to switch does nothing and fails nothing.
        sound.Button_Click();

        StartMaster();
        world.StepFrames(2, Frame);
        Assert.Equal("off/OFF", Look(sound));
        Assert.Equal(0.4f, fill.fillAmount, 4);
        // Music has no stored key and loads as on. The list also fixes the order, sound before
        // music.
        Assert.Equal(["load sound False", "load music True"], heard.events);
    }

    /// <summary>
    /// The first two rows hit the limits: 0.95 + 0.1 = 1.05 is held at 1, and 0.05 - 0.1 = -0.05 is
    /// held at 0. In the last row the volume cannot move, and the false comes from the state
    /// reported at loading.
    /// </summary>
    public static TheoryData<float, bool, float, bool?> PlusMinus => new()
    {
        // start volume, plus (else minus), stored volume, sound heard as reported by the relay afterwards
        { 0.95f, true, 1f, true },
        { 0.05f, false, 0f, false },
        { 0f, true, 0.1f, true },
        { 0.3f, true, 0.4f, true },
        { 0f, false, 0f, false },
    };

    [Theory]
    [MemberData(nameof(PlusMinus))]
    public void Plus_and_minus_step_the_volume_by_a_tenth_within_0_and_1_and_the_relay_reports_silence(float start, bool plus, float stored, bool? heard)
    {
        store.SetFloat("qz_volume", start);
        var master = StartMaster();
        var relay = new GameObject("Relay").AddComponent<SoundGUIController>();
        var report = new Heard(relay);
        var volumes = new GameObject("Volumes").AddComponent<VolumeController>();
        world.StepFrames(2, Frame);

        if (plus)
        {
            volumes.VolumePlusButton_Click();
        }
        else
        {
            volumes.VolumeMinusButton_Click();
        }

        Assert.Equal(stored, master.Volume);
        Assert.Equal(stored, store.GetFloat("qz_volume", -1f));
        Assert.Equal(heard, report.sound);
    }

    [Fact]
    public void Music_steps_and_slider_moves_reach_the_music_volume_when_it_is_set_apart()
    {
        var master = StartMaster(m => m.useMusicVolumeControl = true);
        var volumes = new GameObject("Volumes").AddComponent<VolumeController>();
        var slider = new GameObject("Slider").AddComponent<Slider>();
        // Slider and controller are tied both ways: the slider's event calls SetMusicVolume, and
        // the controller shows the music volume on the slider, which is why it reads 1 after two
        // frames.
        slider.onValueChanged += volumes.SetMusicVolume;
        volumes.musicVolumeTouchSlider = slider;
        world.StepFrames(2, Frame);
        Assert.Equal(1f, slider.value);

        volumes.MusicVolumeMinusButton_Click();
        volumes.MusicVolumeMinusButton_Click();
        // Compared without a tolerance: taking 0.1f from 1f twice in plain single precision gives
        // 0.79999995, so the steps have to land on 0.8f itself.
        Assert.Equal(0.8f, master.VolumeMusic);
        Assert.Equal(1f, master.Volume);
        slider.value = 0.25f;
        Assert.Equal(0.25f, master.VolumeMusic);
        Assert.Equal(0.25f, store.GetFloat("qz_volume_music", -1f));
        Assert.Equal(1f, master.Volume);
    }

    /// <summary>
    /// Rows one and two mute one side by volume alone while the other stays heard; row three has
    /// both switches off and volumes above 0. The expected music state is not in the table, the
    /// test works it out from the music switch and volume.
    /// </summary>
    public static TheoryData<bool, float, bool, float, bool> LoadedState => new()
    {
        // sound switch, volume, music switch, music volume, expected loaded sound / music
        { true, 0f, true, 1f, false },
        { true, 0.5f, true, 0f, true },
        { false, 0.5f, false, 0.5f, false },
    };

    [Theory]
    [MemberData(nameof(LoadedState))]
    public void The_relay_loads_sound_and_music_as_heard_only_with_the_switch_on_and_the_volume_above_0(bool soundOn, float volume, bool musicOn, float musicVolume, bool expectedSound)
    {
        store.SetInt("qz_soundon", soundOn ? 1 : 0);
        store.SetInt("qz_musicon", musicOn ? 1 : 0);
        store.SetFloat("qz_volume", volume);
        store.SetFloat("qz_volume_music", musicVolume);
        StartMaster(m => m.useMusicVolumeControl = true);
        var report = new Heard(new GameObject("Relay").AddComponent<SoundGUIController>());
        world.StepFrames(2, Frame);
        Assert.Equal(expectedSound, report.sound);
        Assert.Equal(musicOn && musicVolume > 0f, report.music);
    }

    /// <summary>
    /// A volume call adds two entries, the new number and then the heard state, and a switch call
    /// adds one: 4 × 2 + 4 × 1 = 12. SetSound(true) at volume 0 still reports False, because both
    /// conditions must hold.
    /// </summary>
    [Fact]
    public void The_relay_combines_switch_and_volume_in_both_directions_and_stops_relaying_when_destroyed()
    {
        var master = StartMaster(m => m.useMusicVolumeControl = true);
        var relay = new GameObject("Relay").AddComponent<SoundGUIController>();
        var report = new Heard(relay);
        world.StepFrames(2, Frame);
        report.events.Clear();

        master.SetVolume(0f);          // sound silenced by its volume
        master.SetSound(false);        // switch off while silent: still not heard
        master.SetSound(true);         // switch on, but the volume is 0: not heard
        master.SetVolume(0.5f);        // volume back: heard
        master.SetVolumeMusic(0f);     // music silenced by its volume
        master.SetMusic(false);
        master.SetMusic(true);
        master.SetVolumeMusic(0.2f);
        Assert.Equal(
            ["volume 0", "sound False", "sound False", "sound False", "volume 0.5", "sound True",
             "music volume 0", "music False", "music False", "music False", "music volume 0.2", "music True"],
            report.events);

        relay.ToggleSound();
        relay.ToggleMusik();
        Assert.False(master.SoundOn);
        Assert.False(master.MusicOn);

        // The step completes the destruction before the list is cleared, so a later entry could
        // come only from a relay still subscribed to the master.
        world.Destroy(relay.gameObject);
        world.Step(Frame);
        report.events.Clear();
        master.SetSound(true);
        master.SetVolume(0.1f);
        Assert.Empty(report.events);
        Assert.Null(SoundGUIController.Instance);
    }

    /// <summary>
    /// The level is the factor times the player's volume, for example 1 × 0.5 = 0.5. With level 0
    /// there is nothing to raise, but the restorer must still finish.
    /// </summary>
    public static TheoryData<float, float, float> Restores => new()
    {
        // music factor, player's volume, level the music comes back to
        { 0.1f, 1f, 0.1f },
        { 1f, 1f, 1f },
        { 1f, 0.5f, 0.5f },
        { 1f, 0f, 0f },
    };

    [Theory]
    [MemberData(nameof(Restores))]
    public void The_restorer_brings_silenced_music_back_by_one_per_second_to_the_players_level_and_then_goes(float factor, float volume, float level)
    {
        store.SetFloat("qz_volume", volume);
        var master = StartMaster(m => m.musicVolumeMult = factor);
        // Ninety frames are 1.5 seconds, enough for the opening fade to end, so that only the
        // restorer moves the channel once it is silenced.
        world.StepFrames(90, Frame);
        var channel = master.MusicSource!;
        Assert.True(channel.isPlaying);
        channel.volume = 0f;

        var restorer = VolController.Restore()!;
        world.StepFrames(30, Frame);
        // Thirty frames give 0.5, so level 1 is half way while the lower levels are already
        // reached and held. The next 35 make about 1.08 seconds in all, past the full second that
        // level 1 needs.
        Assert.Equal(Math.Min(level, 30 * Frame), channel.volume, 3);
        world.StepFrames(35, Frame);
        Assert.Equal(level, channel.volume, 4);
        world.Step(Frame);
        Assert.True(restorer.IsDestroyed);
        Assert.Same(master.gameObject, restorer.mainVol);
    }

    /// <summary>
    /// Switching the music off and waiting 1.5 seconds lets the channel stop. The restorer must
    /// then end by itself without raising the volume.
    /// </summary>
    [Fact]
    public void The_restorer_leaves_a_stopped_music_channel_silent()
    {
        var master = StartMaster();
        world.StepFrames(90, Frame);
        master.SetMusic(false);
        world.StepFrames(90, Frame);
        var channel = master.MusicSource!;
        Assert.False(channel.isPlaying);

        var restorer = VolController.Restore()!;
        world.StepFrames(30, Frame);
        Assert.Equal(0f, channel.volume);
        Assert.True(restorer.IsDestroyed);
    }

    [Fact]
    public void A_volume_chosen_while_the_music_fades_in_is_the_level_it_ends_at()
    {
        var master = StartMaster(m => m.useMusicVolumeControl = true);
        var volumes = new GameObject("Volumes").AddComponent<VolumeController>();
        world.StepFrames(2, Frame);
        // A tween id of 0 or more marks a running fade. Without this check the test could pass
        // after the fade had ended and prove nothing about it.
        Assert.True(master.MusicVolumeTween >= 0, "the music should still be fading in");

        volumes.MusicVolumeMinusButton_Click();
        volumes.MusicVolumeMinusButton_Click();
        // Two steps down give 0.8, and the default music factor of 0.1 makes that 0.08. The second
        // check, 1.5 seconds later, catches a fade that carries on to its earlier target.
        Assert.Equal(0.08f, master.MusicSource!.volume, 4);
        world.StepFrames(90, Frame);
        Assert.Equal(0.08f, master.MusicSource.volume, 4);
    }
}
