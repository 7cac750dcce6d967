using RealmReels.Engine.Core;

namespace RealmReels.Desktop.Platform;

/// <summary>
/// Steps the world once per drawn frame. A scene is loaded at the end of the frame that asked for it,
/// so its objects exist but their Start and first Update have not run: drawn then, the lobby would show
/// the placeholders it is built with (a balance of 0, a countdown of 00:00:00) for one frame. After a
/// frame that loaded a scene the world is stepped once more with no time passing, so the first frame
/// drawn of a scene already shows its real values.
/// </summary>
internal sealed class FrameStepper : IDisposable
{
    private readonly World world;
    private bool loaded;

    public FrameStepper(World world)
    {
        this.world = world;
        world.Scenes.sceneLoaded += OnSceneLoaded;
    }

    /// <summary>Runs the frame; true when it loaded a scene (and so was followed by the settling step).</summary>
    public bool Step(float deltaSeconds)
    {
        loaded = false;
        world.Step(deltaSeconds);
        if (!loaded)
        {
            return false;
        }
        world.Step(0f);
        return true;
    }

    public void Dispose() => world.Scenes.sceneLoaded -= OnSceneLoaded;

    private void OnSceneLoaded(Engine.Scenes.Scene scene) => loaded = true;
}
