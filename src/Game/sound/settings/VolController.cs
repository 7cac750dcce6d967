using RealmReels.Engine.Audio;
using RealmReels.Engine.Core;

namespace RealmReels.Game.Sound;

/// <summary>
/// Brings the music back after a win sound silenced it: from near 0 the music channel climbs by one per
/// second of frame time until it is back at its level, then the restorer removes itself. Its level is
/// the sound master's music volume (the player's volume times the music factor), not full volume, so a
/// restore never plays louder than the player chose; a player who turned the volume down to 0 hears
/// nothing come back. A channel that is not playing (music off) has nothing to bring back.
/// </summary>
public sealed class VolController : Component
{
    /// <summary>Tag of the sound master's object.</summary>
    public const string SoundMasterTag = "sound_master";

    /// <summary>The sound master's object (tagged "sound_master", else the running master's).</summary>
    public GameObject? mainVol;

    /// <summary>The level given to the channel in the last frame; starts at 0.</summary>
    public float volume;

    private AudioSource? source;

    /// <summary>Starts a restorer on the sound master's object (it lives across scenes); none without a sound master.</summary>
    public static VolController? Restore() => SoundMaster.Instance?.gameObject.AddComponent<VolController>();

    protected override void Start()
    {
        mainVol = World.FindWithTag(SoundMasterTag) ?? SoundMaster.Instance?.gameObject;
        source = mainVol?.GetComponentInChildren<AudioSource>();
    }

    protected override void Update()
    {
        if (source is null || source.IsDestroyed || !source.isPlaying)
        {
            Done();
            return;
        }
        var level = TargetLevel();
        if (source.volume >= level)
        {
            Done();
            return;
        }
        volume += World.Time.deltaTime;
        source.volume = MathF.Min(volume, level);
    }

    private float TargetLevel()
    {
        var master = mainVol?.GetComponent<SoundMaster>() ?? SoundMaster.Instance;
        if (master is null)
        {
            return 1f;
        }
        return Math.Clamp((master.useMusicVolumeControl ? master.VolumeMusic : master.Volume) * master.musicVolumeMult, 0f, 1f);
    }

    private void Done() => World.Destroy(this);
}
