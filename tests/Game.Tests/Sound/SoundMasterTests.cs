/*
 * Checks the sound master's music channel, effects, volumes, switches and saved settings against
 * exact frame counts. Each test calls Boot, which builds a world on the test's store, loads the
 * lobby scene with a master in it and steps twice. Calling Boot again in the same test acts as a
 * restart, because the world is new but the store is kept. Fades and delays pass only when a test
 * steps the world, so a value read without a step shows what the call itself did.
 */
using RealmReels.Engine.Core;
using RealmReels.Engine.Storage;
using RealmReels.Game.Sound;
using RealmReels.Game.Tests.Util;

namespace RealmReels.Game.Tests.Sound;

/// <summary>
/// The sound master driven frame by frame on a manual clock, with the lobby and the five machine
/// scenes registered under their real names and a fresh memory store per test.
/// </summary>
public sealed class SoundMasterTests : IDisposable
{
    /// <summary>
    /// Sixty steps make one second. Tests that wait for a one second fade run 62 or 70 steps to be
    /// past its end.
    /// </summary>
    private const float Frame = 1f / 60f;
    /// <summary>
    /// The position is the scene number passed to LoadScene: 0 is the lobby, 1 Viking, 2 China, 3
    /// Egypt, 4 Greek and 5 Indian.
    /// </summary>
    private static readonly string[] Scenes =
    {
        "00_Antique_LobbyHor", "01_Viking_3X5Hor_Hold_20ways", "03_China_3X3Hor_Hold_20ways",
        "01_Egypt_3X5Hor_20ways_ewild", "01_Greek_3X5Hor_Hold_20ways", "01_Indian_3X5Hor_20ways",
    };

    /// <summary>
    /// Shared by all worlds a test boots, which is how settings get from one master to the next.
    /// </summary>
    private readonly MemoryKeyValueStore store = new();
    private World world = null!;

    /// <summary>
    /// A test that never boots leaves the world null, hence the null check.
    /// </summary>
    public void Dispose() => world?.Dispose();

    /// <summary>A world whose lobby scene holds the sound master; the master has started after this.</summary>
    private SoundMaster Boot(Action<SoundMaster>? configure = null)
    {
        // The old world must go first. While its master is still the Instance, the lobby loader
        // below would not create a new one.
        world?.Dispose();
        world = new World(new WorldOptions { Store = store });
        for (var i = 0; i < Scenes.Length; i++)
        {
            // The loaders run after the loop. They would all see the loop variable at its final
            // value of 6, and no scene would count as the lobby.
            var index = i;
            world.Scenes.Register(i, Scenes[i], _ =>
            {
                // The master survives scene changes, so going back to the lobby must not add
                // another.
                if (index == 0 && SoundMaster.Instance is null)
                {
                    var master = new GameObject("SoundMaster").AddComponent<SoundMaster>();
                    // Runs before the first step, so settings and event handlers given here are in
                    // place when the master starts.
                    configure?.Invoke(master);
                }
            });
        }
        world.Scenes.LoadScene(0);
        world.Step(Frame);
        world.Step(Frame);
        return SoundMaster.Instance!;
    }

    private static float Seconds(int frames) => frames * Frame;

    [Fact]
    public void A_fresh_install_plays_the_lobby_music_faded_in_to_a_tenth_over_one_second()
    {
        var master = Boot();
        Assert.True(master.SoundOn);
        Assert.True(master.MusicOn);
        Assert.Equal(1f, master.Volume);
        Assert.Equal(1f, master.VolumeMusic);
        var channel = master.MusicSource!;
        Assert.Equal("music", channel.gameObject.name);
        Assert.True(channel.loop);
        Assert.True(channel.isPlaying);
        Assert.Equal(SoundClips.MusicLobby, channel.clip);
        // Only two frames have run, so the fade in has just begun.
        Assert.True(channel.volume < 0.1f);
        Assert.True(world.Log.Contains("sound base awake"));
        Assert.True(world.Log.Contains("play the music"));

        world.StepFrames(62, Frame);
        Assert.Equal(0.1f, channel.volume, 4);
        // The tween id is -1 when no fade is running.
        Assert.Equal(-1, master.MusicVolumeTween);
    }

    [Fact]
    public void A_second_sound_master_destroys_itself_and_the_first_survives_scene_changes()
    {
        var master = Boot();
        var duplicate = new GameObject("SoundMaster 2").AddComponent<SoundMaster>();
        // The extra master removes itself within one step, without taking over the Instance.
        world.Step(Frame);
        Assert.True(duplicate.IsDestroyed);
        Assert.Same(master, SoundMaster.Instance);

        world.Scenes.LoadScene(2);
        world.Step(Frame);
        world.Step(Frame);
        Assert.Same(master, SoundMaster.Instance);
        Assert.False(master.IsDestroyed);
        Assert.Equal(SoundClips.MusicChina, master.MusicSource!.clip);
    }

    [Fact]
    public void Stored_switches_and_volumes_are_read_back_at_start_and_reported_in_order()
    {
        // Written before Boot, because the master reads the store when it starts.
        store.SetInt("qz_soundon", 0);
        store.SetInt("qz_musicon", 0);
        store.SetFloat("qz_volume", 0.4f);
        store.SetFloat("qz_volume_music", 0.7f);
        var events = new List<string>();
        var master = Boot(m =>
        {
            m.ChangeVolumeEvent += v => events.Add("volume " + v);
            m.ChangeVolumeMusicEvent += v => events.Add("music volume " + v);
            m.ChangeMusicOnEvent += on => events.Add("music " + on);
            m.ChangeSoundOnEvent += on => events.Add("sound " + on);
            m.VolumeMusicOnEvent += on => events.Add("music audible " + on);
            m.VolumeOnEvent += on => events.Add("audible " + on);
        });
        Assert.False(master.SoundOn);
        Assert.False(master.MusicOn);
        Assert.Equal(0.4f, master.Volume);
        // Without separate music volume control the music follows the master volume.
        Assert.Equal(0.4f, master.VolumeMusic);
        // The two audible events tell whether a volume is above zero, not whether a switch is on.
        // At 0.4 both report True although sound and music are off.
        Assert.Equal(new[] { "volume 0.4", "music volume 0.4", "music False", "sound False", "music audible True", "audible True" }, events);
        Assert.False(master.MusicSource!.isPlaying);

        // Boots again on the same store. The 0.7 is still there, so the first master did not
        // overwrite it with the 0.4 it used.
        var separate = Boot(m => m.useMusicVolumeControl = true);
        Assert.Equal(0.7f, separate.VolumeMusic);
    }

    [Theory]
    [InlineData(1.5f, 1f, 0)]
    [InlineData(-2f, 0f, 1)]
    [InlineData(0.25f, 0.25f, 0)]
    [InlineData(float.NaN, 1f, 0)]
    public void SetVolume_clamps_stores_and_reports_a_zero_crossing_once(float asked, float stored, int offEvents)
    {
        // The master starts at volume 1. That is why 1.5, clamped to 1, raises no change event,
        // while -2 gives one change and one off event. NaN also ends at 1.
        var master = Boot();
        var off = 0;
        var changes = new List<float>();
        master.VolumeOnEvent += on => off += on ? 0 : 1;
        master.ChangeVolumeEvent += changes.Add;
        master.SetVolume(asked);
        // Repeating the same value must raise no further event.
        master.SetVolume(asked);
        Assert.Equal(stored, master.Volume);
        // The default of -1 differs from all expected values, so a missing key would fail here.
        Assert.Equal(stored, store.GetFloat("qz_volume", -1f));
        Assert.Equal(offEvents, off);
        Assert.Equal(stored == 1f ? 0 : 1, changes.Count);
        // Music plays at a tenth of the volume, so 0.25 gives 0.025. No step has run, so the call
        // sets the channel itself, even during the opening fade in.
        Assert.Equal(stored * 0.1f, master.MusicSource!.volume, 5);
    }

    [Fact]
    public void Music_volume_is_separate_only_with_music_volume_control()
    {
        var master = Boot();
        // Without separate control the call changes nothing and writes no key.
        master.SetVolumeMusic(0.3f);
        Assert.Equal(1f, master.VolumeMusic);
        Assert.False(store.HasKey("qz_volume_music"));

        var separate = Boot(m => m.useMusicVolumeControl = true);
        separate.SetVolumeMusic(0.3f);
        separate.SetVolume(0.8f);
        Assert.Equal(0.3f, separate.VolumeMusic);
        Assert.Equal(0.3f, store.GetFloat("qz_volume_music"));
        // A tenth of the music volume 0.3. The master volume of 0.8 does not scale it further.
        Assert.Equal(0.03f, separate.MusicSource!.volume, 5);
    }

    [Fact]
    public void Switches_persist_and_a_restart_brings_them_back()
    {
        var master = Boot();
        master.SetSound(false);
        master.SetMusic(false);
        master.SetVolume(0.6f);
        Assert.Equal(0, store.GetInt("qz_soundon", -1));
        Assert.Equal(0, store.GetInt("qz_musicon", -1));

        var again = Boot();
        Assert.False(again.SoundOn);
        Assert.False(again.MusicOn);
        Assert.Equal(0.6f, again.Volume);

        // With saving off, the stored switches are not read, so sound is on although the store
        // says 0, and setting them does not write the store either.
        var unsaved = Boot(m => m.saveSettings = false);
        Assert.True(unsaved.SoundOn);
        unsaved.SetSound(true);
        unsaved.SetMusic(true);
        Assert.Equal(0, store.GetInt("qz_soundon", -1));
    }

    [Fact]
    public void An_effect_plays_after_its_delay_lasts_its_clip_length_then_calls_back_and_goes()
    {
        var master = Boot();
        var done = 0;
        master.PlayClip(0.5f, SoundClips.LineWin, () => done++);
        // The source is listed at once, already holding its clip, but stays silent until the delay
        // is over.
        var source = Assert.Single(master.TempAudioSources);
        Assert.False(source.isPlaying);
        Assert.Equal(SoundClips.LineWin, source.clip);

        // 29 steps are about 0.48 s, just short of the delay. The two steps after the check pass
        // it.
        world.StepFrames(29, Frame);
        Assert.False(source.isPlaying);
        world.StepFrames(2, Frame);
        Assert.True(source.isPlaying);

        // Stops shortly before the clip ends. The four steps that follow cross the end, where the
        // callback runs and the source is removed.
        world.StepFrames((int)(SoundClips.LengthOf(SoundClips.LineWin) * 60) - 2, Frame);
        Assert.Equal(0, done);
        world.StepFrames(4, Frame);
        Assert.Equal(1, done);
        Assert.Empty(master.TempAudioSources);
        Assert.True(source.IsDestroyed);
    }

    [Fact]
    public void The_eleventh_effect_at_once_is_dropped_and_its_callback_runs_at_once()
    {
        var master = Boot();
        var done = new int[11];
        for (var i = 0; i < 11; i++)
        {
            // Each callback needs its own index. The shared loop variable would be 11 by the time
            // the later ones run.
            var n = i;
            master.PlayClip(0f, SoundClips.BigWin, () => done[n]++);
        }
        Assert.Equal(10, master.TempAudioSources.Count);
        // The refused effect calls back inside PlayClip, while the ten accepted ones wait for
        // their clips to end.
        Assert.Equal(1, done[10]);
        Assert.Equal(0, done.Take(10).Sum());

        // 2.5 s are enough for the ten clips to finish. Each callback must then have run exactly
        // once, including the eleventh.
        world.StepFrames(150, Frame);
        Assert.Empty(master.TempAudioSources);
        Assert.All(done, d => Assert.Equal(1, d));
    }

    [Fact]
    public void Sound_off_drops_new_effects_and_stops_playing_ones_but_not_the_music()
    {
        var master = Boot();
        var done = 0;
        master.PlayClip(0f, true, SoundClips.CoinTick);
        master.PlayClip(0.3f, SoundClips.LevelUp, () => done++);
        world.Step(Frame);
        var looping = master.TempAudioSources[0];
        Assert.True(looping.isPlaying);
        // With the step above this is about 0.52 s, so the effect delayed by 0.3 s has started and
        // two effects are playing.
        world.StepFrames(30, Frame);
        Assert.True(looping.isPlaying); // loops until stopped
        master.PlayClip(0.5f, SoundClips.LineWin, () => done++);
        var waiting = master.TempAudioSources[^1];

        master.SetSound(false);
        Assert.Equal(0, store.GetInt("qz_soundon", -1));
        world.Step(Frame);
        world.Step(Frame);
        // The two playing effects are gone after two steps. The waiting one keeps its place in the
        // list until its delay is over.
        Assert.Equal(new[] { waiting }, master.TempAudioSources);
        // The effect that was still waiting for its delay stays silent when the delay is over.
        for (var i = 0; i < 40; i++)
        {
            world.Step(Frame);
            Assert.False(waiting.isPlaying);
        }
        Assert.Empty(master.TempAudioSources);
        // Both the effect cut short and the one that never sounded have called back. The coin loop
        // was given no callback.
        Assert.Equal(2, done);
        Assert.True(master.MusicSource!.isPlaying);

        var refused = 0;
        // While sound is off, a new effect is refused and its callback runs inside the call.
        master.SoundPlayClick(0f, () => refused++);
        Assert.Equal(1, refused);
        Assert.Empty(master.TempAudioSources);
    }

    [Fact]
    public void StopClips_stops_only_that_clip()
    {
        var master = Boot();
        master.PlayClip(0f, true, SoundClips.CoinTick);
        master.PlayClip(0f, true, SoundClips.SpinStart);
        world.Step(Frame);
        master.StopClips(SoundClips.CoinTick);
        // The stopped source leaves the list on the next step, and the other loop plays on.
        world.Step(Frame);
        var left = Assert.Single(master.TempAudioSources);
        Assert.Equal(SoundClips.SpinStart, left.clip);
        Assert.True(left.isPlaying);
    }

    [Fact]
    public void Music_off_fades_out_over_a_second_then_stops_and_on_fades_back_in()
    {
        var master = Boot();
        // Completes the opening fade, so that the fade out starts from the full 0.1.
        world.StepFrames(70, Frame);
        var channel = master.MusicSource!;
        master.SetMusic(false);
        Assert.Equal(0, store.GetInt("qz_musicon", -1));
        // Half a second is half the fade, so the volume should be near 0.05. The channel plays on
        // until the fade is done.
        world.StepFrames(30, Frame);
        Assert.True(channel.isPlaying);
        Assert.InRange(channel.volume, 0.03f, 0.07f);
        world.StepFrames(32, Frame);
        Assert.False(channel.isPlaying);
        Assert.Equal(0f, channel.volume);

        master.SetMusic(true);
        // The channel plays as soon as the switch is set, and the volume then climbs from 0.
        Assert.True(channel.isPlaying);
        world.StepFrames(30, Frame);
        Assert.InRange(channel.volume, 0.03f, 0.07f);
        world.StepFrames(32, Frame);
        Assert.Equal(0.1f, channel.volume, 4);
    }

    [Fact]
    public void Turning_music_back_on_mid_fade_out_finishes_the_stop_first_then_fades_in_from_silence()
    {
        var master = Boot();
        world.StepFrames(70, Frame);
        var channel = master.MusicSource!;
        master.SetMusic(false);
        // A third of the fade out has run, so the volume is about 0.067 and the music has not
        // stopped yet.
        world.StepFrames(20, Frame);
        master.SetMusic(true);
        // The cancelled fade-out still ran its completion (stop, volume 0); the music restarts from 0.
        // A silent channel starting the lobby music is set to 0.5 before the fade from 0 takes over.
        Assert.True(channel.isPlaying);
        Assert.Equal(0.5f, channel.volume);
        world.Step(Frame);
        // After one step of a fade from 0 to 0.1 the volume is about 0.0017, far below the 0.5 set
        // a moment before.
        Assert.InRange(channel.volume, 0f, 0.01f);
        world.StepFrames(62, Frame);
        Assert.Equal(0.1f, channel.volume, 4);
    }

    [Fact]
    public void ForceStopMusic_stops_at_once_and_PlayCurrentMusic_resumes()
    {
        var master = Boot();
        var channel = master.MusicSource!;
        // Called during the opening fade, which it has to cancel as well as stop the channel.
        master.ForceStopMusic();
        Assert.False(channel.isPlaying);
        Assert.Equal(0f, channel.volume);
        world.StepFrames(70, Frame);
        Assert.Equal(0f, channel.volume); // the cancelled fade-in does not come back
        master.PlayCurrentMusic();
        world.StepFrames(62, Frame);
        Assert.True(channel.isPlaying);
        Assert.Equal(0.1f, channel.volume, 4);
    }

    [Theory]
    [InlineData(1, SoundClips.MusicViking, 0.1f, "play music")]
    [InlineData(2, SoundClips.MusicChina, 0.05f, "play china")]
    [InlineData(3, SoundClips.MusicEgypt, 0.05f, "play egypt")]
    [InlineData(4, SoundClips.MusicGreek, 0.1f, null)]
    [InlineData(5, SoundClips.MusicIndian, 0.1f, null)]
    public void Loading_a_machine_switches_to_its_music_at_the_scene_level_of_the_music_target(int scene, string clip, float volume, string? log)
    {
        var master = Boot();
        world.StepFrames(70, Frame);
        world.Scenes.LoadScene(scene);
        // One step is enough: the new clip plays at its full scene level straight away, with no
        // fade in.
        world.Step(Frame);
        var channel = master.MusicSource!;
        Assert.Equal(clip, channel.clip);
        Assert.Equal(clip, master.CurrentMusic);
        Assert.Equal(clip, master.music);
        Assert.True(channel.isPlaying);
        Assert.Equal(volume, channel.volume, 4);
        // A null log text means that no log line is checked for that scene.
        if (log is not null)
        {
            Assert.True(world.Log.Contains(log));
        }

        world.Scenes.LoadScene(0);
        world.Step(Frame);
        Assert.Equal(SoundClips.MusicLobby, channel.clip);
        // Back in the lobby the music plays as loud as it did at the start (0.1 at full volume).
        Assert.Equal(0.1f, channel.volume, 4);
        Assert.True(world.Log.Contains("play music lobby"));
        Assert.True(world.Log.Contains("play the lobby"));
    }

    [Theory]
    [InlineData(0f, 2, 0f)]
    [InlineData(0.5f, 2, 0.025f)]
    [InlineData(0.5f, 1, 0.05f)]
    public void The_scene_music_level_is_taken_at_the_players_volume(float volume, int scene, float expected)
    {
        // The expected level is the scene's own level times the player's volume: 0.05 × 0.5 =
        // 0.025 for scene 2 and 0.1 × 0.5 = 0.05 for scene 1. At volume 0 the channel still plays,
        // only silently.
        var master = Boot();
        master.SetVolume(volume);
        world.StepFrames(70, Frame);
        world.Scenes.LoadScene(scene);
        world.Step(Frame);
        Assert.True(master.MusicSource!.isPlaying);
        Assert.Equal(expected, master.MusicSource.volume, 4);
    }

    [Fact]
    public void The_first_scene_load_keeps_the_configured_music_and_music_off_keeps_a_machine_silent()
    {
        var master = Boot(m => m.music = SoundClips.MusicGreek);
        // The flag is already false once the lobby has loaded. That first load keeps the
        // configured clip, while the load of scene 1 below switches to the scene's own music.
        Assert.False(master.initialMusic);
        Assert.Equal(SoundClips.MusicGreek, master.MusicSource!.clip);

        master.SetMusic(false);
        world.StepFrames(70, Frame);
        world.Scenes.LoadScene(1);
        world.Step(Frame);
        // The master still takes note of the scene's music while music is off, but does not play
        // it.
        Assert.Equal(SoundClips.MusicViking, master.CurrentMusic);
        Assert.False(master.MusicSource.isPlaying);
    }

    [Fact]
    public void Every_clip_has_a_length_and_the_scene_music_names_real_clips()
    {
        Assert.All(SoundClips.All, c => Assert.True(c.seconds > 0f, c.name));
        // Lengths are looked up by name, so two clips must not share one.
        Assert.Equal(SoundClips.All.Count, SoundClips.All.Select(c => c.name).Distinct().Count());
        Assert.All(SoundClips.SceneMusic, m => Assert.True(SoundClips.IsMusic(m), m));
        Assert.False(SoundClips.IsMusic(SoundClips.BigWin));
        // An unknown name gives a length of 0 instead of an exception.
        Assert.Equal(0f, SoundClips.LengthOf("no_such_clip"));
    }

    [Fact]
    public void Scene_helpers_play_through_the_sound_master_and_do_nothing_without_one()
    {
        var master = Boot();
        var buttonObject = new GameObject("button");
        var button = buttonObject.AddComponent<RealmReels.Engine.UI.Button>();
        buttonObject.AddComponent<ButtonClickSound>();
        var custom = new GameObject("custom");
        var customButton = custom.AddComponent<RealmReels.Engine.UI.Button>();
        // Replaces the default click clip for this button only, as the order of clips below shows.
        custom.AddComponent<ButtonClickSound>().clickSound = SoundClips.CoinTick;
        new GameObject("start").AddComponent<StartSound>().startClip = SoundClips.LevelUp;
        new GameObject("theme").AddComponent<StartMusic>().startClip = SoundClips.MusicEgypt;
        // The start sound and the theme play in this step, before the clicks, which puts LevelUp
        // first in the list. The theme also replaces the lobby music.
        world.Step(Frame);
        button.Click();
        customButton.Click();
        Assert.Equal(new[] { SoundClips.LevelUp, SoundClips.ButtonClick, SoundClips.CoinTick }, master.TempAudioSources.Select(s => s.clip));
        Assert.Equal(SoundClips.MusicEgypt, master.MusicSource!.clip);

        // After the next step Instance is null, and the helpers must cope with that without
        // throwing.
        world.Destroy(master.gameObject);
        world.Step(Frame);
        Assert.Null(SoundMaster.Instance);
        var play = new GameObject("play").AddComponent<PlaySound>();
        play.clip = SoundClips.LineWin;
        play.PlayClip();
        button.Click();
        world.Step(Frame);
        // No audio source is left in the world: the destroyed master's channels are gone, and the
        // helpers made none of their own.
        Assert.Empty(world.FindObjectsOfType<RealmReels.Engine.Audio.AudioSource>());
    }
}
