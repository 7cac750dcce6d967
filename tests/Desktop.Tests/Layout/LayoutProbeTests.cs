/*
 * Checks LayoutProbe against screens small enough to work out by hand. Each test builds a world
 * and a root through Screen, hangs a few UiFactory objects on it, and passes the world to Faults
 * with a window scale. Faults returns one list of strings: what the probe found while measuring
 * texts, then what SceneLayoutTests.Overlaps says of the probe's pieces. Tests therefore match on
 * object paths and wording inside those strings, so changing a path or message format breaks them.
 * Most read at scale 1, where a unit is a pixel.
 */
using System.Numerics;
using RealmReels.Desktop.Art;
using RealmReels.Desktop.Rendering;
using RealmReels.Engine.Core;
using RealmReels.Engine.Storage;
using RealmReels.Engine.UI;
using RealmReels.Game.Shell;

namespace RealmReels.Desktop.Tests.Layout;

/// <summary>
/// The layout reading on small hand-made screens: what counts as a control, a decoration or a backdrop,
/// and how a text is measured at the window's size, so that the scene checks cannot pass by seeing nothing.
/// </summary>
public sealed class LayoutProbeTests
{
    /// <summary>
    /// The caller owns the returned world and disposes it. The node calls take no world, so
    /// MakeCurrent has to come before the root is made. The root is 1280 by 720, and positions
    /// below it count from its centre.
    /// </summary>
    private static (World world, Transform root) Screen()
    {
        var world = new World(new WorldOptions { Seed = 1, Store = new MemoryKeyValueStore() });
        world.MakeCurrent();
        return (world, UiFactory.Node(null, "Screen", Vector2.Zero, new Vector2(1280f, 720f)).transform);
    }

    /// <summary>
    /// Steps one frame, then reads with a new probe, so a test can call this twice on one world at
    /// different scales without the first reading's findings showing up in the second.
    /// </summary>
    private static List<string> Faults(World world, float scale)
    {
        world.StepFrames(1, 1f / 30f);
        var probe = new LayoutProbe(scale);
        probe.Read(world);
        return probe.Spills.Concat(SceneLayoutTests.Overlaps(probe.Pieces)).ToList();
    }

    public static TheoryData<string, string, bool> Pictures() => new()
    {
        // what lies under the button, how it is marked, whether the button is reported
        { "a picture", "", true },
        { "a picture", "backdrop", false },
        { "a plain panel", "", false },
        { "a picture", "control", true },
    };

    /// <summary>
    /// The lantern spans x 40 to 160 and the button x 10 to 70, so they share a strip 30 units wide
    /// in each row; only the kind of the lower object decides the result.
    /// </summary>
    [Theory]
    [MemberData(nameof(Pictures))]
    public void A_button_may_lie_on_a_backdrop_or_a_plain_panel_but_not_on_a_picture_or_another_control(string under, string mark, bool reported)
    {
        var (world, root) = Screen();
        using (world)
        {
            // Any text other than "a plain panel" builds the picture, and below any non-empty mark
            // other than "backdrop" means control, so a misspelt row would run as a different
            // case.
            var picture = under == "a plain panel"
                ? UiFactory.Panel(root, "Lantern", Color.white, new Vector2(100f, 0f), new Vector2(120f, 120f))
                : UiFactory.Image(root, "Lantern", ArtKeys.LanternOrnament, new Vector2(100f, 0f), new Vector2(120f, 120f), catchesPointer: false);
            if (mark.Length > 0)
            {
                LayoutRole.Mark(picture, mark == "backdrop" ? LayoutKind.Backdrop : LayoutKind.Control);
            }
            UiFactory.Button(root, "Menu", ArtKeys.MenuButton, new Vector2(40f, 20f), new Vector2(60f, 60f));

            var faults = Faults(world, 1f);

            // Both paths must occur in the same fault, so an unrelated finding cannot satisfy a
            // reported row.
            Assert.Equal(reported, faults.Any(f => f.Contains("Screen/Menu", StringComparison.Ordinal) && f.Contains("Screen/Lantern", StringComparison.Ordinal)));
        }
    }

    /// <summary>
    /// Overlaps skips pairs with the same owner and pairs where one piece is a descendant of the
    /// other, which clears each caption on its button and both buttons on the window. Ok spans x
    /// -130 to 10 and Cancel -10 to 130, so these siblings share 20 units, well over the slack of
    /// 1.
    /// </summary>
    [Fact]
    public void Pieces_of_one_control_and_a_window_under_its_buttons_are_no_overlap_but_neighbouring_buttons_are()
    {
        var (world, root) = Screen();
        using (world)
        {
            var window = UiFactory.Image(root, "Window", ArtKeys.PlainWindow, Vector2.Zero, new Vector2(400f, 300f)).transform;
            UiFactory.Button(window, "Ok", ArtKeys.GreenButton, new Vector2(-60f, 0f), new Vector2(140f, 60f), 1, "OK", new Vector2(120f, 40f), new TextStyle(24f, Color.white, 2));
            UiFactory.Button(window, "Cancel", ArtKeys.GreyButton, new Vector2(60f, 0f), new Vector2(140f, 60f), 1, "CANCEL", new Vector2(120f, 40f), new TextStyle(20f, Color.white, 2));

            var faults = Faults(world, 1f);

            var fault = Assert.Single(faults);
            Assert.Contains("Screen/Window/Ok", fault, StringComparison.Ordinal);
            Assert.Contains("Screen/Window/Cancel", fault, StringComparison.Ordinal);
            Assert.Contains("[x -130..10, y -30..30]", fault, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void A_label_that_fits_at_native_size_spills_where_the_window_raises_it_to_the_smallest_readable_size()
    {
        var (world, root) = Screen();
        using (world)
        {
            // 14 units: 14 px at 1280x720, but 12 px (not 8.75) at 800x600, in a box only 62.5 px wide there.
            var words = "TOTAL BET";
            // Measured with the same face and size as the label, plus 4 spare units, so the fit at
            // scale 1 doesn't depend on a guessed width.
            var width = TextMeasurer.Width(FontFace.SansBold, words, 14) + 4f;
            UiFactory.Text(root, "Label", words, Vector2.Zero, new Vector2(width, 20f), new TextStyle(14f, Color.white));
            var small = Letterbox.For(800, 600).Scale;
            // Pins the premise: 14 times 0.625 is 8.75, below the minimum, so the size is raised
            // while the box still shrinks with the scale. Without that the second reading would
            // have nothing to find.
            Assert.Equal(TextSizing.MinPixels, TextSizing.Pixels(14f, small));

            Assert.Empty(Faults(world, 1f));
            var spill = Assert.Single(Faults(world, small));
            Assert.Contains("Screen/Label \"TOTAL BET\" at 12 px", spill, StringComparison.Ordinal);
        }
    }

    /// <summary>
    /// The button's radius is 75. Moved 40 off centre, the caption's 30-unit-high box reaches 55
    /// out, where the circle is only about 102 wide, less than the box's 120.
    /// </summary>
    [Theory]
    [InlineData(0f, false)]
    [InlineData(-40f, true)]
    public void A_caption_of_a_round_button_stays_on_its_face_off_the_ring(float captionY, bool reported)
    {
        var (world, root) = Screen();
        using (world)
        {
            UiFactory.Button(root, "Spin", ArtKeys.SpinButton, Vector2.Zero, new Vector2(150f, 150f), 1, "SPIN", new Vector2(120f, 30f), new TextStyle(26f, Color.white, 2), new Vector2(0f, captionY));

            var faults = Faults(world, 1f);

            // Overlaps never writes "round button", so a match can only come from the probe's
            // spills.
            Assert.Equal(reported, faults.Any(f => f.Contains("round button Screen/Spin", StringComparison.Ordinal)));
        }
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(90f)]
    [InlineData(270f)]
    public void A_turned_label_is_measured_along_its_own_line_and_its_ink_turns_with_it(float turn)
    {
        var (world, root) = Screen();
        using (world)
        {
            // A wheel's sector label: a long narrow box that is turned, with a dot just beside its line.
            var words = "10 000";
            // The spare 4 units let "Fits" hold its line, while "TooNarrow" gets 20 less than this
            // and must be the one label reported at every turn.
            var width = TextMeasurer.Width(FontFace.SansBold, words, 28) + 4f;
            var spoke = UiFactory.Node(root, "Spoke", Vector2.Zero, new Vector2(10f, 10f)).transform;
            spoke.localRotation = turn;
            UiFactory.Text(spoke, "Fits", words, new Vector2(width / 2f, 0f), new Vector2(width, 36f), new TextStyle(28f, Color.white));
            UiFactory.Text(spoke, "TooNarrow", words, new Vector2(0f, -80f), new Vector2(width - 20f, 36f), new TextStyle(28f, Color.white));
            // In the spoke's own axes the dot covers y 30 to 50 and the "Fits" box y -18 to 18,
            // leaving 12 units between them. Ink left level under a quarter turn could reach the
            // dot and raise a fault naming "Fits".
            UiFactory.Image(spoke, "Dot", ArtKeys.Coin, new Vector2(width / 2f, 40f), new Vector2(20f, 20f), catchesPointer: false);

            var faults = Faults(world, 1f);

            var spill = Assert.Single(faults, f => f.Contains("needs", StringComparison.Ordinal));
            Assert.Contains("Spoke/TooNarrow", spill, StringComparison.Ordinal);
            Assert.DoesNotContain(faults, f => f.Contains("Spoke/Fits", StringComparison.Ordinal));
        }
    }

    /// <summary>
    /// The label centres lie 160 from the hub. At 30 degrees apart they are about 83 units from
    /// each other; at 4 degrees about 11, less than the 24-unit text is high, so the labels meet.
    /// </summary>
    [Theory]
    [InlineData(30f, false)]
    [InlineData(4f, true)]
    public void Labels_on_neighbouring_spokes_overlap_only_where_their_own_edges_meet(float apart, bool reported)
    {
        var (world, root) = Screen();
        using (world)
        {
            // Two sector labels running out from a hub at 45 degrees and at 45 + apart: the screen
            // rectangles around them cross either way, the labels themselves only when close.
            foreach (var (name, turn) in new[] { ("A", 45f), ("B", 45f + apart) })
            {
                var spoke = UiFactory.Node(root, "Spoke" + name, Vector2.Zero, new Vector2(10f, 10f)).transform;
                spoke.localRotation = turn;
                UiFactory.Text(spoke, "Label", "1 000", new Vector2(160f, 0f), new Vector2(120f, 30f), new TextStyle(24f, Color.white));
            }

            var faults = Faults(world, 1f);

            Assert.Equal(reported, faults.Any(f => f.Contains("SpokeA/Label", StringComparison.Ordinal) && f.Contains("SpokeB/Label", StringComparison.Ordinal)));
        }
    }
}
