using System.Text.Json;
using RealmReels.Engine.Core;

namespace RealmReels.Desktop.Platform;

/// <summary>
/// Writes a small JSON status of the running game to a file every few frames (for tests that drive the
/// real window): the active scene, the frame number and whatever the registered probes add.
/// The file is replaced atomically, so a reader never sees half a status.
/// </summary>
internal sealed class StateReporter
{
    private readonly string file;
    private readonly World world;
    private readonly List<(string name, Func<string> read)> probes = new();

    public StateReporter(string file, World world)
    {
        this.file = Path.GetFullPath(file);
        this.world = world;
        Directory.CreateDirectory(Path.GetDirectoryName(this.file)!);
    }

    public void AddProbe(string name, Func<string> read) => probes.Add((name, read));

    public void AfterFrame(int frame)
    {
        if (frame % 6 != 0)
        {
            return;
        }
        var tmp = file + ".tmp";
        using (var stream = File.Create(tmp))
        using (var json = new Utf8JsonWriter(stream))
        {
            json.WriteStartObject();
            json.WriteString("scene", world.Scenes.activeScene.name);
            json.WriteNumber("frame", frame);
            foreach (var (name, read) in probes)
            {
                json.WriteString(name, read());
            }
            json.WriteEndObject();
        }
        File.Move(tmp, file, overwrite: true);
    }
}
