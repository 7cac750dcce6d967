using RealmReels.Engine.Core;

namespace RealmReels.Engine.Audio;

/// <summary>A request to play a clip once, queued for the host's audio layer.</summary>
public readonly record struct OneShot(string clip, float volume, float pitch);

/// <summary>
/// Sound data of an object: a clip (by sound key) with volume, pitch and loop, and one-shot requests.
/// The desktop audio layer reads these and plays them; headless runs ignore them.
/// </summary>
public sealed class AudioSource : Component
{
    private readonly List<OneShot> oneShots = new();
    private float volumeValue = 1f;

    public string? clip;
    public bool loop;
    public bool mute;
    public float pitch = 1f;
    public bool playOnAwake;

    public float volume
    {
        get => volumeValue;
        set => volumeValue = Math.Clamp(float.IsFinite(value) ? value : 1f, 0f, 1f);
    }

    public bool isPlaying { get; private set; }

    /// <summary>Seconds into the clip, advanced by the audio layer.</summary>
    public float time { get; set; }

    /// <summary>Clips played once since the audio layer last drained them.</summary>
    public IReadOnlyList<OneShot> PendingOneShots => oneShots;

    public void Play()
    {
        isPlaying = clip is not null;
        time = 0f;
    }

    public void Stop() => isPlaying = false;

    /// <summary>Called by the audio layer when a non-looping clip has ended.</summary>
    public void MarkFinished() => isPlaying = false;

    public void PlayOneShot(string clipKey, float volumeScale = 1f)
    {
        if (!string.IsNullOrEmpty(clipKey) && oneShots.Count < 32)
        {
            oneShots.Add(new OneShot(clipKey, Math.Clamp(volumeScale, 0f, 1f) * volumeValue, pitch));
        }
    }

    /// <summary>Removes the queued one-shots after the audio layer started them.</summary>
    public void ClearOneShots() => oneShots.Clear();

    protected override void Awake()
    {
        if (playOnAwake)
        {
            Play();
        }
    }
}
