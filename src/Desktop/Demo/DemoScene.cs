using System.Numerics;
using RealmReels.Engine.Core;
using RealmReels.Engine.Diagnostics;
using RealmReels.Engine.UI;

namespace RealmReels.Desktop.Demo;

/// <summary>
/// A small scene that shows the window layer working: a title, a lamp and a button that switches the
/// lamp from red to green and counts the presses. For the window's fault test the scene can be built
/// with a second, planted button whose click handler throws (see <see cref="PlantFaultVariable"/>); that
/// variant is named <see cref="PlantedFaultName"/> and is reached in no other way.
/// </summary>
internal static class DemoScene
{
    public const string Name = "Demo";

    /// <summary>Name of the demo scene with the planted faulty button.</summary>
    public const string PlantedFaultName = "DemoPlantedFault";

    /// <summary>Testing aid: "click" plants a button whose click handler throws in the demo scene (with --demo only).</summary>
    public const string PlantFaultVariable = "REALM_REELS_PLANT_FAULT";

    /// <summary>Name of the planted button's object (the status file lists it while it can be pressed).</summary>
    public const string FaultButtonName = "FaultButton";

    /// <summary>Where the planted button sits on the virtual screen (pixels, origin top left).</summary>
    public static readonly Vector2 FaultButtonScreenPosition = new(640, 640);
    public static readonly Color LampOff = new(0.85f, 0.15f, 0.15f);
    public static readonly Color LampOn = new(0.1f, 0.8f, 0.25f);

    /// <summary>Where the button sits on the virtual screen (pixels, origin top left).</summary>
    public static readonly Vector2 ButtonScreenPosition = new(640, 520);

    /// <summary>Where the lamp sits on the virtual screen (pixels, origin top left).</summary>
    public static readonly Vector2 LampScreenPosition = new(640, 290);

    /// <summary>
    /// Static, so the count outlives the objects of the scene; only Build and the click handler
    /// change it.
    /// </summary>
    public static int Presses { get; private set; }

    public static void Register(World world, int buildIndex, bool plantFault = false)
    {
        world.Scenes.Register(buildIndex, plantFault ? PlantedFaultName : Name, _ => Build(world, plantFault));
    }

    /// <summary>Whether the environment asks for the planted faulty button (said in the log when it does).</summary>
    public static bool PlantedFaultFromEnvironment(DebugLog log)
    {
        var text = Environment.GetEnvironmentVariable(PlantFaultVariable);
        if (string.IsNullOrWhiteSpace(text))
        {
            return false;
        }
        if (!string.Equals(text.Trim(), "click", StringComparison.Ordinal))
        {
            log.LogWarning(PlantFaultVariable + " takes \"click\" (was \"" + text + "\"); nothing is planted.");
            return false;
        }
        log.Log(PlantFaultVariable + ": the demo scene has a button whose click handler throws (testing aid).");
        return true;
    }

    private static void Build(World world, bool plantFault)
    {
        Presses = 0;
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<Canvas>();
        var bg = new GameObject("Background", canvas.transform);
        bg.transform.size = new Vector2(1280, 720);
        var bgImage = bg.AddComponent<Image>();
        bgImage.color = new Color(0.12f, 0.08f, 0.2f);
        bgImage.catchesPointer = false;

        var title = new GameObject("Title", canvas.transform);
        title.transform.localPosition = new Vector3(0, 270, 0);
        title.transform.size = new Vector2(900, 80);
        var titleText = title.AddComponent<Text>();
        titleText.text = "Realm Reels";
        titleText.fontSize = 64;
        titleText.font = FontFace.SerifBold;
        titleText.color = new Color(1f, 0.84f, 0.3f);
        titleText.shadowColor = new Color(0, 0, 0, 0.6f);

        var lamp = new GameObject("Lamp", canvas.transform);
        lamp.transform.localPosition = new Vector3(ToWorld(world, LampScreenPosition), 0);
        lamp.transform.size = new Vector2(220, 220);
        var lampImage = lamp.AddComponent<Image>();
        lampImage.color = LampOff;
        lampImage.cornerRadius = 40;
        lampImage.catchesPointer = false;

        var counter = new GameObject("Counter", canvas.transform);
        counter.transform.localPosition = new Vector3(0, -95, 0);
        counter.transform.size = new Vector2(600, 40);
        var counterText = counter.AddComponent<Text>();
        counterText.text = "Press the button";
        counterText.fontSize = 30;

        var button = new GameObject("DemoButton", canvas.transform);
        button.transform.localPosition = new Vector3(ToWorld(world, ButtonScreenPosition), 0);
        button.transform.size = new Vector2(300, 90);
        var buttonImage = button.AddComponent<Image>();
        buttonImage.color = new Color(0.95f, 0.7f, 0.15f);
        buttonImage.cornerRadius = 24;
        var label = new GameObject("Label", button.transform);
        label.transform.size = new Vector2(280, 80);
        var labelText = label.AddComponent<Text>();
        labelText.text = "PRESS ME";
        labelText.fontSize = 36;
        labelText.color = new Color(0.25f, 0.1f, 0.05f);
        button.AddComponent<Button>().onClick += () =>
        {
            Presses++;
            lampImage.color = Presses % 2 == 1 ? LampOn : LampOff;
            counterText.text = $"Pressed {Presses} time{(Presses == 1 ? "" : "s")}";
        };
        if (plantFault)
        {
            var faulty = new GameObject(FaultButtonName, canvas.transform);
            faulty.transform.localPosition = new Vector3(ToWorld(world, FaultButtonScreenPosition), 0);
            faulty.transform.size = new Vector2(260, 60);
            faulty.AddComponent<Image>().color = new Color(0.55f, 0.2f, 0.2f);
            var faultyLabel = new GameObject("Label", faulty.transform);
            faultyLabel.transform.size = new Vector2(240, 50);
            var faultyText = faultyLabel.AddComponent<Text>();
            faultyText.text = "THROW";
            faultyText.fontSize = 28;
            faulty.AddComponent<Button>().onClick += () => throw new InvalidOperationException("planted fault: this click handler throws");
        }
    }

    private static Vector2 ToWorld(World world, Vector2 screen) => world.Screen.ScreenToWorld(screen);
}
