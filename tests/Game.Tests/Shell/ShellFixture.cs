using System.Numerics;
using RealmReels.Engine.Core;
using RealmReels.Engine.Diagnostics;
using RealmReels.Engine.UI;
using RealmReels.Game.Shell;

namespace RealmReels.Game.Tests.Shell;

/// <summary>A fresh world with the pop-up layer and its GUI controller, stepped at a fixed frame time.</summary>
public abstract class ShellFixture : IDisposable
{
    public const float Frame = 0.01f;
    public const string TestWindow = "TestWindow";
    public static readonly Vector2 PanelSize = new(400f, 200f);

    protected ShellFixture()
    {
        World = new World(new WorldOptions { Seed = 3, Log = Log });
        ShellTemplates.Register(World);
        World.Templates.Register(TestWindow, BuildTestWindow);
        Gui = ShellTemplates.CreateGuiController();
        World.Step(Frame);
    }

    protected World World { get; }

    protected GuiController Gui { get; }

    protected DebugLog Log { get; } = new();

    /// <summary>Options given to the next test window built (null: the fader's defaults).</summary>
    protected WindowOpions? NextOptions { get; set; }

    protected PopUpsController TestTemplate => Prefabs.Get<PopUpsController>(TestWindow)!;

    /// <summary>Runs frames until <paramref name="seconds"/> of game time have passed.</summary>
    protected void Run(float seconds) => World.StepFrames((int)MathF.Round(seconds / Frame), Frame);

    public void Dispose()
    {
        World.Dispose();
        GC.SuppressFinalize(this);
    }

    private GameObject BuildTestWindow(Transform? parent)
    {
        var (root, panel) = ShellTemplates.BuildWindowFrame(TestWindow, parent, PanelSize);
        var w = root.AddComponent<PopUpsController>();
        w.description = TestWindow;
        ShellTemplates.WindowButton(panel.transform, "Ok", ArtKeys.GreenButton, Vector2.Zero, new Vector2(100f, 40f), "OK");
        root.GetComponent<GuiFader_v2>()!.winOptions = NextOptions;
        return root;
    }

    protected static Button ButtonOf(PopUpsController w) => w.gameObject.GetComponentInChildren<Button>(includeInactive: true)!;
}
