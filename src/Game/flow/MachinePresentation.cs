using System.Numerics;
using RealmReels.Engine.Core;
using RealmReels.Engine.Rendering;
using RealmReels.Engine.UI;
using RealmReels.Game.Shell;
using RealmReels.Game.Slot;

namespace RealmReels.Game.Flow;

/// <summary>
/// The presentation pieces of a machine scene: the lines controller over the paylines with their
/// numbered buttons, the template of the line drawing and of the win label, the five win animations
/// under their tags, the particle effect of winning symbols and the jump targets.
/// </summary>
public static class MachinePresentation
{
    public const float LineButtonWidth = 46f;
    public const float LineButtonHeight = 34f;

    /// <summary>Space between the reel frame's outer edge and the line buttons.</summary>
    public const float LineButtonGap = 12f;

    private static readonly Color LineButtonOff = new(0.08f, 0.08f, 0.11f, 0.92f);
    public const string LineRendererTemplate = "SlotLineRenderer";
    public const string WinTextTemplate = "LineWinText";
    public const string ParticlesTemplate = "fx/stars";

    /// <summary>Win tags and the animation each one selects.</summary>
    public static readonly (string tag, string template)[] WinAnimations =
    {
        ("spritescale", "win/spritescale"),
        ("spriteblink", "win/spriteblink"),
        ("procanim", "win/procanim"),
        ("seqanim", "win/seqanim"),
        ("jump", "win/jump"),
    };

    /// <summary>
    /// Puts a lines controller on <paramref name="linesRoot"/> (the parent of the machine's lines) and
    /// registers the templates the lines and the win presentation use.
    /// </summary>
    public static LinesController Install(World world, SlotController slot, WinController win, Transform linesRoot)
    {
        RegisterTemplates(world);
        var lines = linesRoot.gameObject.AddComponent<LinesController>();
        lines.slot = slot;
        lines.slotLineRendererPrefab = LineRendererTemplate;
        lines.winTextPrefab = WinTextTemplate;
        lines.showWinText = true;
        win.linesController = lines;
        var count = win.Lines.Count;
        for (var i = 0; i < count; i++)
        {
            // Spread the line colours round the hue circle so that neighbouring lines differ.
            var hue = (i * 0.618034f) % 1f;
            win.Lines[i].lineInfoColor = Hsv(hue, 0.75f, 1f);
            win.Lines[i].lineInfoBGColor = Hsv(hue, 0.9f, 0.55f);
        }
        BuildLineButtons(slot, win.Lines);
        foreach (var (tag, template) in WinAnimations)
        {
            slot.winSymbolBehaviors.Add(new WinSymbolTemplate(tag, template));
        }
        // Winning symbols sparkle. Particles draw from the world's decoration random source, so they leave
        // the spin outcomes of a seeded run unchanged.
        slot.particlesStars = ParticlesTemplate;
        var top = new GameObject("TopJumpTarget", slot.transform);
        top.transform.localPosition = new Vector3(0f, 330f, 0f);
        var bottom = new GameObject("BottomJumpTarget", slot.transform);
        bottom.transform.localPosition = new Vector3(0f, -420f, 0f);
        slot.topJumpTarget = top.transform;
        slot.bottomJumpTarget = bottom.transform;
        return lines;
    }

    /// <summary>
    /// One numbered button per line, in two columns just outside the reel frame: the first half of the
    /// lines on the left, the rest on the right, each column from the top. A button is rimmed in its
    /// line's colour and filled with it while the line is played; a tap selects lines up to it.
    /// </summary>
    private static void BuildLineButtons(SlotController slot, IReadOnlyList<LineBehavior> lines)
    {
        var count = lines.Count;
        if (count == 0)
        {
            return;
        }
        var rows = 0;
        foreach (var reel in slot.slotGroupsBeh)
        {
            rows = Math.Max(rows, reel.rayCasters.Length);
        }
        var areaHeight = Math.Max(1, rows) * MachineSceneBuilder.CellHeight;
        var perColumn = (count + 1) / 2;
        var pitch = areaHeight / perColumn;
        var height = MathF.Min(LineButtonHeight, pitch - 4f);
        var x = (slot.slotGroupsBeh.Length * MachineSceneBuilder.CellWidth * 0.5f) + MachineSceneBuilder.FrameBorder + LineButtonGap + (LineButtonWidth * 0.5f);
        for (var i = 0; i < count; i++)
        {
            var line = lines[i];
            var right = i >= perColumn;
            var k = right ? i - perColumn : i;
            var number = line.number.ToString(System.Globalization.CultureInfo.InvariantCulture);
            // The line object sits at the machine's centre, so the button's local position is its place beside the reels.
            var buttonObject = new GameObject("LineButton_" + number, line.transform);
            buttonObject.transform.localPosition = new Vector3(right ? x : -x, (areaHeight * 0.5f) - (pitch * (k + 0.5f)), 0f);
            buttonObject.transform.size = new Vector2(LineButtonWidth, height);
            var rim = buttonObject.AddComponent<Image>();
            rim.color = line.lineInfoColor;
            rim.cornerRadius = 9f;
            rim.order = 24;

            var fillObject = new GameObject("Fill", buttonObject.transform);
            fillObject.transform.size = new Vector2(LineButtonWidth - 5f, height - 5f);
            var fill = fillObject.AddComponent<Image>();
            fill.color = LineButtonOff;
            fill.cornerRadius = 7f;
            fill.catchesPointer = false;
            fill.order = 25;

            var labelObject = new GameObject("Number", buttonObject.transform);
            labelObject.transform.size = new Vector2(LineButtonWidth, height);
            var label = labelObject.AddComponent<Text>();
            label.text = number;
            label.fontSize = MathF.Min(20f, height * 0.6f);
            label.color = Color.white;
            label.outlineColor = new Color(0f, 0f, 0f, 0.75f);
            label.order = 26;

            var button = buttonObject.AddComponent<LineButtonBehavior>();
            button.spriteRenderer = fill;
            button.normalColor = LineButtonOff;
            button.pressedColor = line.lineInfoBGColor;
        }
    }

    private static void RegisterTemplates(World world)
    {
        var templates = world.Templates;
        if (!templates.Has(LineRendererTemplate))
        {
            templates.Register(LineRendererTemplate, parent =>
            {
                var o = new GameObject("LineRenderer", parent);
                o.AddComponent<GlowLineRenderer>().width = 11f;
                return o;
            });
        }
        if (!templates.Has(WinTextTemplate))
        {
            templates.Register(WinTextTemplate, LineAmountPlate.Build);
        }
        if (!templates.Has(ParticlesTemplate))
        {
            templates.Register(ParticlesTemplate, parent =>
            {
                var o = new GameObject("Stars", parent);
                var particles = o.AddComponent<ParticleSystem>();
                particles.emissionRate = 18f;
                particles.shapeRadius = 50f;
                particles.minSpeed = 20f;
                particles.maxSpeed = 70f;
                particles.gravity = Vector2.Zero;
                particles.startSize = 10f;
                particles.endSize = 2f;
                particles.maxParticles = 48;
                particles.startColor = new Color(1f, 0.95f, 0.6f);
                particles.endColor = new Color(1f, 0.8f, 0.2f, 0f);
                particles.sprite = ArtKeys.Star;
                return o;
            });
        }
        Register(templates, "win/spritescale", o => o.AddComponent<WinSpriteScaleBehavior>().winTag = "spritescale");
        Register(templates, "win/spriteblink", o =>
        {
            o.AddComponent<SpriteRenderer>();
            o.AddComponent<WinSpriteBlinkBehavior>().winTag = "spriteblink";
        });
        Register(templates, "win/procanim", o => o.AddComponent<WinSpriteProcAnimBehavior>().winTag = "procanim");
        Register(templates, "win/seqanim", o =>
        {
            o.AddComponent<SpriteRenderer>();
            o.AddComponent<WinSpriteSeqAnimBehavior>().winTag = "seqanim";
        });
        Register(templates, "win/jump", o => o.AddComponent<WinJumpBehavior>().winTag = "jump");
    }

    private static void Register(Engine.Scenes.TemplateLibrary templates, string name, Action<GameObject> build)
    {
        if (templates.Has(name))
        {
            return;
        }
        templates.Register(name, parent =>
        {
            var o = new GameObject(name, parent);
            build(o);
            return o;
        });
    }

    private static Color Hsv(float h, float s, float v)
    {
        var i = (int)(h * 6f) % 6;
        var f = (h * 6f) - MathF.Floor(h * 6f);
        var p = v * (1f - s);
        var q = v * (1f - (f * s));
        var t = v * (1f - ((1f - f) * s));
        return i switch
        {
            0 => new Color(v, t, p),
            1 => new Color(q, v, p),
            2 => new Color(p, v, t),
            3 => new Color(p, q, v),
            4 => new Color(t, p, v),
            _ => new Color(v, p, q),
        };
    }
}
