using System.Buffers;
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
    private static readonly JsonEncodedText sceneName = JsonEncodedText.Encode("scene");
    private static readonly JsonEncodedText frameName = JsonEncodedText.Encode("frame");
    private static readonly JsonEncodedText soundName = JsonEncodedText.Encode("sound");
    private static readonly JsonEncodedText soundOnName = JsonEncodedText.Encode("soundOn");
    private static readonly JsonEncodedText musicOnName = JsonEncodedText.Encode("musicOn");
    private static readonly JsonEncodedText volumeName = JsonEncodedText.Encode("volume");
    private static readonly JsonEncodedText musicVolumeName = JsonEncodedText.Encode("musicVolume");
    private static readonly JsonEncodedText fastSpinName = JsonEncodedText.Encode("fastSpin");
    private static readonly JsonEncodedText reducedMotionName = JsonEncodedText.Encode("reducedMotion");
    private static readonly JsonEncodedText flashingName = JsonEncodedText.Encode("flashing");
    private static readonly JsonEncodedText buttonsName = JsonEncodedText.Encode("buttons");

    private readonly string file;
    private readonly string tmp;
    private readonly World world;
    private readonly List<(JsonEncodedText name, Func<string> read)> probes = new();

    // Kept from one write to the next, so that a write of the frame loop allocates next to nothing.
    private readonly ArrayBufferWriter<byte> buffer = new(4096);
    private readonly Utf8JsonWriter json;
    private readonly HashSet<string> written = new(StringComparer.Ordinal);

    /// <exception cref="OutputFileException">The file cannot be written there.</exception>
    public StateReporter(string file, World world)
    {
        this.file = OutputFiles.Check(file, What);
        tmp = this.file + ".tmp";
        this.world = world;
        json = new Utf8JsonWriter(buffer);
    }

    /// <summary>What the file is called in messages.</summary>
    public const string What = "status file";

    public void AddProbe(string name, Func<string> read) => probes.Add((JsonEncodedText.Encode(name), read));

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
        buffer.ResetWrittenCount();
        json.Reset(buffer);
        json.WriteStartObject();
        json.WriteString(sceneName, world.Scenes.activeScene.name);
        json.WriteNumber(frameName, frame);
        foreach (var (name, read) in probes)
        {
            json.WriteString(name, read());
        }
        WriteSound();
        json.WriteStartObject(buttonsName);
        written.Clear();
        foreach (var root in world.Scenes.activeScene.GetRootGameObjects())
        {
            WriteButtons(root, true);
        }
        json.WriteEndObject();
        json.WriteEndObject();
        json.Flush();
        using (var handle = File.OpenHandle(tmp, FileMode.Create, FileAccess.Write))
        {
            RandomAccess.Write(handle, buffer.WrittenSpan, 0);
        }
        File.Move(tmp, file, overwrite: true);
    }

    /// <summary>The sound master's switches and volumes and the play options, as the settings window sets them.</summary>
    private void WriteSound()
    {
        if (world.Services.Get<SoundMaster>() is not { } master)
        {
            return;
        }
        var options = world.Services.GetOrCreate<PlayOptions>();
        json.WriteStartObject(soundName);
        json.WriteBoolean(soundOnName, master.SoundOn);
        json.WriteBoolean(musicOnName, master.MusicOn);
        json.WriteNumber(volumeName, master.Volume);
        json.WriteNumber(musicVolumeName, master.VolumeMusic);
        json.WriteBoolean(fastSpinName, options.FastSpin);
        json.WriteBoolean(reducedMotionName, options.ReducedMotion);
        json.WriteBoolean(flashingName, options.Flashing);
        json.WriteEndObject();
    }

    // A button under a group that keeps the pointer out (a window still opening) is not listed: it takes no press yet.
    private void WriteButtons(GameObject obj, bool reachable)
    {
        if (!obj.activeInHierarchy)
        {
            return;
        }
        if (obj.GetComponent<CanvasGroup>() is { } group && group.isActiveAndEnabled)
        {
            reachable &= group.interactable;
        }
        var button = obj.GetComponent<Button>();
        if (reachable && button is not null && button.isActiveAndEnabled && button.interactable && written.Add(obj.name))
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
            WriteButtons(obj.transform.GetChild(i).gameObject, reachable);
        }
    }
}
