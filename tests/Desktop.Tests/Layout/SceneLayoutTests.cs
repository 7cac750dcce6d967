using RealmReels.Desktop.Rendering;
using RealmReels.Engine.Core;
using RealmReels.Engine.Storage;
using RealmReels.Game;
using RealmReels.Game.Slot;

namespace RealmReels.Desktop.Tests.Layout;

/// <summary>
/// Every player scene, as it first shows, at small, native and large window sizes: no control lies on
/// another control or on a decoration, and every text fits its box at the size the window draws it.
/// </summary>
public sealed class SceneLayoutTests
{
    private const float Frame = 1f / 30f;

    /// <summary>Slack in virtual pixels: a shared edge or a rounding pixel is no overlap.</summary>
    private const float Slack = 1f;

    public static TheoryData<string, int, int> ScenesAndSizes()
    {
        var scenes = new List<string> { "lobby" };
        foreach (var result in MachineLoader.LoadAll(MachineLoader.DefaultDirectory))
        {
            scenes.Add(result.Definition!.ShortName);
        }
        var data = new TheoryData<string, int, int>();
        foreach (var scene in scenes)
        {
            foreach (var (w, h) in new[] { (800, 600), (1280, 720), (1920, 1080) })
            {
                data.Add(scene, w, h);
            }
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(ScenesAndSizes))]
    public void NoControlLiesOnAnotherOrOnDecorationAndEveryTextFits(string scene, int width, int height)
    {
        var store = new MemoryKeyValueStore();
        // The daily calendar would open over a new player's lobby; a later day is due instead.
        store.SetInt("nextrewarddaymodern", 1);
        // Adverts allowed: the house banner is on the screen and must keep off every control.
        store.SetInt(Game.Services.Ads.AdsConsentController.ConsentKey, 1);
        using var world = new World(new WorldOptions { Seed = 7, Store = store });
        world.MakeCurrent();
        var machines = GameScenes.Register(world.Scenes);
        var index = scene == "lobby" ? 0 : machines.Values.Single(m => m.ShortName == scene).SceneIndex;
        world.Scenes.LoadScene(index);
        world.StepFrames(60, Frame);
        Assert.NotNull(Game.Services.Ads.AdManager.instance?.Banner);

        var probe = new LayoutProbe(Letterbox.For(width, height).Scale);
        probe.Read(world);
        // The screen was read: its buttons and its pictures are there to be checked.
        Assert.Contains(probe.Pieces, p => p.Owner?.gameObject.GetComponent<Engine.UI.Button>() is not null);
        Assert.Contains(probe.Pieces, p => p.IsDecoration);
        var where = $"{scene} at {width}x{height}: ";
        var faults = probe.Spills.Select(s => where + "text spills: " + s).ToList();
        faults.AddRange(Overlaps(probe.Pieces).Select(o => where + o));
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    internal static IEnumerable<string> Overlaps(List<LayoutPiece> pieces)
    {
        for (var i = 0; i < pieces.Count; i++)
        {
            for (var j = i + 1; j < pieces.Count; j++)
            {
                var a = pieces[i];
                var b = pieces[j];
                if ((a.IsDecoration && b.IsDecoration) || (a.Owner is not null && a.Owner == b.Owner)
                    || a.Piece.IsChildOf(b.Piece) || b.Piece.IsChildOf(a.Piece) || !a.Overlaps(b, Slack))
                {
                    continue;
                }
                var (control, other) = a.IsDecoration ? (b, a) : (a, b);
                yield return $"control {control.Path} {control.Box} lies on {(other.IsDecoration ? "decoration" : "control")} {other.Path} {other.Box}";
            }
        }
    }
}
