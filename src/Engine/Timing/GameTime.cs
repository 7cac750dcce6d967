namespace RealmReels.Engine.Timing;

/// <summary>
/// Game time of the running world: the host advances it once per frame with the frame's real duration;
/// <see cref="timeScale"/> scales what game logic sees (0 pauses it).
/// </summary>
public sealed class GameTime
{
    /// <summary>Longest frame that game logic sees, so a stall does not make timers jump far.</summary>
    public float maximumDeltaTime = 1f / 3f;

    private float timeScaleValue = 1f;

    /// <summary>Scaled duration of the current frame in seconds.</summary>
    public float deltaTime { get; private set; }

    /// <summary>Unscaled duration of the current frame in seconds.</summary>
    public float unscaledDeltaTime { get; private set; }

    /// <summary>Scaled seconds since the world started.</summary>
    public double time { get; private set; }

    /// <summary>Unscaled seconds since the world started.</summary>
    public double unscaledTime { get; private set; }

    /// <summary>Number of frames stepped so far (the current frame's number during a step).</summary>
    public int frameCount { get; private set; }

    /// <summary>Factor between real and game time; never negative.</summary>
    public float timeScale
    {
        get => timeScaleValue;
        set => timeScaleValue = float.IsFinite(value) ? Math.Max(0f, value) : 1f;
    }

    internal void Advance(float realDelta)
    {
        if (!float.IsFinite(realDelta) || realDelta < 0f)
        {
            realDelta = 0f;
        }
        unscaledDeltaTime = Math.Min(realDelta, maximumDeltaTime);
        deltaTime = unscaledDeltaTime * timeScaleValue;
        time += deltaTime;
        unscaledTime += unscaledDeltaTime;
        frameCount++;
    }
}
