/*
 * Builds a one-screen scene in code and counts the presses of its button. Register only stores a
 * callback with the world's scenes; the objects come into being when that callback runs Build.
 * Build creates the canvas first, since the other objects hang below it, and the button last,
 * because its click handler captures the lamp image and counter text made before it. The handler
 * derives both from the static Presses count.
 */
using System.Numerics;
using RealmReels.Engine.Core;
using RealmReels.Engine.UI;

namespace RealmReels.Desktop.Demo;

/// <summary>
/// A small scene that shows the window layer working: a title, a lamp and a button that switches the
/// lamp from red to green and counts the presses.
/// </summary>
internal static class DemoScene
{
    public const string Name = "Demo";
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

    public static void Register(World world, int buildIndex)
    {
        world.Scenes.Register(buildIndex, Name, _ => Build(world));
    }

    private static void Build(World world)
    {
        // Without this reset, a scene rebuilt after an odd number of presses would start with a
        // red lamp and stay red on its first press.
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
        // The constant is in screen pixels from the top left, so it is converted first; the title
        // and counter give their local positions directly.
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
            // The colour follows the parity of the count, already raised above: press 1 gives
            // LampOn, press 2 LampOff, press 3 LampOn again.
            lampImage.color = Presses % 2 == 1 ? LampOn : LampOff;
            counterText.text = $"Pressed {Presses} time{(Presses == 1 ? "" : "s")}";
        };
    }

    private static Vector2 ToWorld(World world, Vector2 screen) => world.Screen.ScreenToWorld(screen);
}
