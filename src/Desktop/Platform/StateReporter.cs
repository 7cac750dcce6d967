using System.Text.Json;
using RealmReels.Engine.Core;
using RealmReels.Engine.UI;
using RealmReels.Game.Services;
using RealmReels.Game.Sound;

namespace RealmReels.Desktop.Platform;

/// <summary>
/// Writes a small JSON status of the running game to a file every few frames (for tests that drive the
/// real window): the active scene, the frame number and whatever the registered probes add.
/// It also lists the buttons that can be pressed now with the virtual-screen point of their centre
/// (x right, y down), so that a test can click them with real input.
/// The file is replaced atomically, so a reader never sees half a status.
/// </summary>
internal sealed class StateReporter
{
    private readonly string file;
    private readonly World world;
    private readonly List<(string name, Func<string> read)> probes = new();

    /// <exception cref="OutputFileException">The file cannot be written there.</exception>
    public StateReporter(string file, World world)
    {
        this.file = OutputFiles.Check(file, What);
        this.world = world;
    }

    /// <summary>What the file is called in messages.</summary>
    public const string What = "status file";

    public void AddProbe(string name, Func<string> read) => probes.Add((name, read));

    /// <summary>Writes the status on every sixth frame.</summary>
    /// <exception cref="OutputFileException">The file could not be written (its folder went away, the disk is full).</exception>
    public void AfterFrame(int frame)
    {
        if (frame % 6 != 0)
        {
            return;
        }
        try
        {
            Write(frame);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw OutputFiles.Fail(What, file, e.Message, e);
        }
    }

    private void Write(int frame)
    {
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
            WriteSound(json);
            json.WriteStartObject("buttons");
            var written = new HashSet<string>(StringComparer.Ordinal);
            foreach (var root in world.Scenes.activeScene.GetRootGameObjects())
            {
                WriteButtons(json, root, written);
            }
            json.WriteEndObject();
            json.WriteEndObject();
        }
        File.Move(tmp, file, overwrite: true);
    }

    /// <summary>The sound master's switches and volumes and the play options, as the settings window sets them.</summary>
    private void WriteSound(Utf8JsonWriter json)
    {
        if (world.Services.Get<SoundMaster>() is not { } master)
        {
            return;
        }
        var options = world.Services.GetOrCreate<PlayOptions>();
        json.WriteStartObject("sound");
        json.WriteBoolean("soundOn", master.SoundOn);
        json.WriteBoolean("musicOn", master.MusicOn);
        json.WriteNumber("volume", master.Volume);
        json.WriteNumber("musicVolume", master.VolumeMusic);
        json.WriteBoolean("fastSpin", options.FastSpin);
        json.WriteBoolean("reducedMotion", options.ReducedMotion);
        json.WriteBoolean("flashing", options.Flashing);
        json.WriteEndObject();
    }

    private void WriteButtons(Utf8JsonWriter json, GameObject obj, HashSet<string> written)
    {
        if (!obj.activeInHierarchy)
        {
            return;
        }
        var button = obj.GetComponent<Button>();
        if (button is not null && button.isActiveAndEnabled && button.interactable && written.Add(obj.name))
        {
            var t = obj.transform;
            var (min, max) = t.LocalRect;
            var centre = world.Screen.WorldToScreen(t.TransformPoint((min + max) * 0.5f));
            json.WriteStartArray(obj.name);
            json.WriteNumberValue(MathF.Round(centre.X));
            json.WriteNumberValue(MathF.Round(centre.Y));
            json.WriteEndArray();
        }
        for (var i = 0; i < obj.transform.childCount; i++)
        {
            WriteButtons(json, obj.transform.GetChild(i).gameObject, written);
        }
    }
}
