using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using SkiaSharp;

namespace RealmReels.Desktop.Tests.Window;

/// <summary>
/// The real game program in a real window on the test's X display, driven with real X input
/// (xdotool) and watched through its status file and screenshots of the screen.
/// </summary>
internal sealed class GameProcess : IDisposable
{
    private readonly Process process;
    private readonly string stateFile;
    private readonly System.Text.StringBuilder output = new();

    private GameProcess(Process process, string folder)
    {
        this.process = process;
        Folder = folder;
        stateFile = Path.Combine(folder, "state.json");
    }

    /// <summary>Temporary folder of this run: data folder, status file, screenshots.</summary>
    public string Folder { get; }

    public string WindowId { get; private set; } = "";

    public string Output
    {
        get
        {
            lock (output)
            {
                return output.ToString();
            }
        }
    }

    public static GameProcess Start(string dataFolder, params string[] args) => StartWith(null, dataFolder, args);

    /// <summary>As <see cref="Start"/>, with variables added to the game's environment (testing aids such as forced stops).</summary>
    public static GameProcess StartWith(IReadOnlyDictionary<string, string>? environment, string dataFolder, params string[] args)
    {
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        Assert.False(string.IsNullOrEmpty(display), "Desktop tests need an X display: run them through ./test.sh (it starts Xvfb).");
        var folder = Path.Combine(Path.GetTempPath(), "realm-reels-test-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(folder);
        var dll = Path.Combine(AppContext.BaseDirectory, "realm-reels.dll");
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        info.ArgumentList.Add(dll);
        info.ArgumentList.Add("--data-dir");
        info.ArgumentList.Add(dataFolder);
        info.ArgumentList.Add("--state-out");
        info.ArgumentList.Add(Path.Combine(folder, "state.json"));
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }
        info.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
        foreach (var (name, value) in environment ?? new Dictionary<string, string>())
        {
            info.Environment[name] = value;
        }
        // Xvfb is shared with every other test program of the machine; a connection it refuses at the
        // program's start is that server's trouble, not the game's, and the start is tried again.
        for (var attempt = 1; ; attempt++)
        {
            var p = Process.Start(info)!;
            var game = new GameProcess(p, folder);
            p.OutputDataReceived += (_, e) => game.Append(e.Data);
            p.ErrorDataReceived += (_, e) => game.Append(e.Data);
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            if (game.WaitForWindow(displayMayFail: attempt < DisplayAttempts) is { } window)
            {
                game.WindowId = window;
                return game;
            }
            game.Dispose();
            Thread.Sleep(500);
        }
    }

    /// <summary>Starts of the program tried when it cannot open the X display.</summary>
    private const int DisplayAttempts = 3;

    /// <summary>Waits until the status file satisfies the condition; fails with the last status otherwise.</summary>
    public JsonElement WaitForState(Func<JsonElement, bool> condition, string what, double seconds = 60)
    {
        var watch = Stopwatch.StartNew();
        JsonElement last = default;
        while (watch.Elapsed.TotalSeconds < seconds)
        {
            Assert.False(process.HasExited, $"The game exited while waiting for {what}: {Output}");
            if (TryReadState(out var state))
            {
                last = state;
                if (condition(state))
                {
                    return state;
                }
            }
            Thread.Sleep(50);
        }
        Assert.Fail($"Timed out waiting for {what}; last status: {(last.ValueKind == JsonValueKind.Undefined ? "none" : last.ToString())}; output: {Output}");
        return last;
    }

    /// <summary>
    /// Clicks at a point of the 1280x720 virtual screen (origin top left). The window samples the mouse
    /// once per frame, and a press and release inside one frame is not seen: the button is held for at
    /// least 80 ms, as a person's click is, and until the program has drawn frames since the press.
    /// </summary>
    public void Click(Vector2 virtualPoint) => Hold(virtualPoint, 80);

    /// <summary>
    /// Clicks at one point and, 40 ms after that release, at another: one run of xdotool, so the second
    /// click comes while whatever the first one opened is still opening.
    /// </summary>
    public void ClickThenClick(Vector2 first, Vector2 second)
    {
        var (x1, y1) = ToScreen(first);
        var (x2, y2) = ToScreen(second);
        Xdotool("mousemove", x1, y1);
        Thread.Sleep(80);
        Xdotool("mousedown", "1", "sleep", "0.08", "mouseup", "1", "sleep", "0.04", "mousemove", x2, y2, "mousedown", "1", "sleep", "0.04", "mouseup", "1");
    }


    /// <summary>
    /// Clicks a button of the status where it comes to rest: a window that opens scales or slides its
    /// panel in, and a button the status lists may still be on its way to its place.
    /// </summary>
    public void ClickButton(string name, double seconds = 60) => Click(RestingPoint(name, seconds));

    /// <summary>Presses and holds the left button at a point for at least the given time and until frames have seen it.</summary>
    public void Hold(Vector2 virtualPoint, int milliseconds)
    {
        var (x, y) = ToScreen(virtualPoint);
        Xdotool("mousemove", x, y);
        Xdotool("mousedown", "1");
        HeldFor(milliseconds);
        Xdotool("mouseup", "1");
        SeenByFrames();
    }

    /// <summary>
    /// Presses a key (xdotool key name, e.g. "Escape", "space") with the game's window focused. The key
    /// is held for at least 80 ms as a person's press is, and until the program has drawn frames since
    /// the press: a press and release inside one frame is not seen. Returns the frame the status showed
    /// as the key went down; the program saw the press within <see cref="FramesToSee"/> frames after it.
    /// </summary>
    public long PressKey(string key) => HoldKey(key, 80);

    /// <summary>Types the text into the game's window as key presses, one character after the other.</summary>
    public void Type(string text)
    {
        Xdotool("windowfocus", "--sync", WindowId);
        Xdotool("type", "--delay", "60", "--", text);
        // Typed characters are queued by the window; the frames after the last one have taken them all.
        SeenByFrames();
    }

    /// <summary>Holds a key down for at least the given time and until frames have seen it; returns the frame the status showed as it went down.</summary>
    public long HoldKey(string key, int milliseconds)
    {
        Xdotool("windowfocus", "--sync", WindowId);
        Xdotool("keydown", key);
        var pressedAt = HeldFor(milliseconds);
        Xdotool("keyup", key);
        SeenByFrames();
        return pressedAt;
    }

    /// <summary>
    /// Frames after an input event by which the program has polled it: the status is written every
    /// sixth frame, so once it shows a frame twelve past the one it showed as the event was sent, a
    /// whole frame has started (and polled input) after the event.
    /// </summary>
    public const int FramesToSee = 12;

    /// <summary>Waits until the program has drawn the given number of frames after the status it shows now; returns the status then.</summary>
    public JsonElement AfterFrames(int frames, double seconds = 30)
    {
        var now = CurrentFrame(seconds);
        return WaitForState(s => Frame(s) >= now + frames, frames.ToString(CultureInfo.InvariantCulture) + " frames after frame " + now.ToString(CultureInfo.InvariantCulture), seconds);
    }

    /// <summary>The frame of the status file's latest status.</summary>
    public static long Frame(JsonElement s) => s.GetProperty("frame").GetInt64();

    /// <summary>Holds an input for at least the given time and until frames have seen it; returns the frame the status showed as it began.</summary>
    private long HeldFor(int milliseconds)
    {
        var watch = Stopwatch.StartNew();
        var pressedAt = SeenByFrames();
        var rest = milliseconds - (int)watch.ElapsedMilliseconds;
        if (rest > 0)
        {
            Thread.Sleep(rest);
        }
        return pressedAt;
    }

    /// <summary>Waits until a frame has started after the input just sent (unless the input ended the program); returns the frame the status showed as it was sent.</summary>
    private long SeenByFrames()
    {
        var sentAt = CurrentFrame(30);
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed.TotalSeconds < 30)
        {
            if (process.HasExited || (TryReadState(out var state) && Frame(state) >= sentAt + FramesToSee))
            {
                return sentAt;
            }
            Thread.Sleep(10);
        }
        Assert.Fail($"The program drew no {FramesToSee} frames after frame {sentAt} within 30 s; output: {Output}");
        return sentAt;
    }

    /// <summary>The frame of the latest status (waiting for a first one), or -1 once the program has ended.</summary>
    private long CurrentFrame(double seconds)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed.TotalSeconds < seconds)
        {
            if (TryReadState(out var state))
            {
                return Frame(state);
            }
            if (process.HasExited)
            {
                return -1;
            }
            Thread.Sleep(10);
        }
        Assert.Fail("The program wrote no status within " + seconds.ToString(CultureInfo.InvariantCulture) + " s; output: " + Output);
        return -1;
    }

    /// <summary>
    /// Where a listed button stands once it has kept its place for 30 frames (half a second at the
    /// window's 60 frames a second, more when frames are slow): longer than any window's way in.
    /// </summary>
    private Vector2 RestingPoint(string name, double seconds)
    {
        const int RestFrames = 30;
        var watch = Stopwatch.StartNew();
        long since = -1;
        Vector2 place = default;
        JsonElement last = default;
        while (watch.Elapsed.TotalSeconds < seconds)
        {
            Assert.False(process.HasExited, $"The game exited while waiting for the button {name}: {Output}");
            if (TryReadState(out var state))
            {
                last = state;
                if (!StatusFile.HasButton(state, name))
                {
                    since = -1;
                }
                else if (since < 0 || StatusFile.ButtonPoint(state, name) != place)
                {
                    place = StatusFile.ButtonPoint(state, name);
                    since = Frame(state);
                }
                else if (Frame(state) >= since + RestFrames)
                {
                    return place;
                }
            }
            Thread.Sleep(20);
        }
        Assert.Fail($"Timed out waiting for the button {name} to stand still; last status: {(last.ValueKind == JsonValueKind.Undefined ? "none" : last.ToString())}; output: {Output}");
        return place;
    }

    /// <summary>Screenshot of the game's window as a bitmap (caller disposes).</summary>
    public SKBitmap Screenshot(string name)
    {
        var file = Path.Combine(Folder, name + ".png");
        Run("import", "-window", WindowId, file);
        var bitmap = SKBitmap.Decode(file);
        Assert.NotNull(bitmap);
        return bitmap;
    }

    /// <summary>Average colour of a square of the virtual screen in a screenshot.</summary>
    public static SKColor Sample(SKBitmap bitmap, Vector2 virtualPoint, int radius = 6)
    {
        var sx = bitmap.Width / 1280f;
        var sy = bitmap.Height / 720f;
        var s = Math.Min(sx, sy);
        var ox = (bitmap.Width - (1280 * s)) / 2f;
        var oy = (bitmap.Height - (720 * s)) / 2f;
        int cx = (int)(ox + (virtualPoint.X * s)), cy = (int)(oy + (virtualPoint.Y * s));
        long r = 0, g = 0, b = 0, n = 0;
        for (var y = cy - radius; y <= cy + radius; y++)
        {
            for (var x = cx - radius; x <= cx + radius; x++)
            {
                if (x < 0 || y < 0 || x >= bitmap.Width || y >= bitmap.Height)
                {
                    continue;
                }
                var c = bitmap.GetPixel(x, y);
                r += c.Red;
                g += c.Green;
                b += c.Blue;
                n++;
            }
        }
        return n == 0 ? SKColors.Transparent : new SKColor((byte)(r / n), (byte)(g / n), (byte)(b / n));
    }

    public void Dispose()
    {
        try
        {
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
                process.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException)
        {
        }
        process.Dispose();
    }

    /// <summary>
    /// Ends the game from the lobby as a player does: the back key (Escape) asks "Quit the game?", and
    /// Yes is clicked. Returns the program's exit code.
    /// </summary>
    public int QuitFromLobby()
    {
        PressKey("Escape");
        WaitForState(s => StatusFile.Str(s, "popups").StartsWith("QuitQuestion: Quit the game?", StringComparison.Ordinal) && StatusFile.HasButton(s, "YesButton"), "the quit question");
        ClickButton("YesButton");
        return WaitForExit();
    }

    /// <summary>
    /// Asks the game's window to close as a window manager does when its close button is clicked: a
    /// WM_DELETE_WINDOW client message of the WM_PROTOCOLS kind, sent to the window through the X server
    /// (the test display runs no window manager, and xdotool's windowclose destroys the window instead).
    /// </summary>
    public void CloseWindow() => X11.SendDeleteWindow(ulong.Parse(WindowId, CultureInfo.InvariantCulture));

    /// <summary>Sends the program SIGTERM, as kill and a session's end do.</summary>
    public void Terminate() => Run("kill", "-TERM", process.Id.ToString(CultureInfo.InvariantCulture));

    /// <summary>Waits for the program to end by itself; returns its exit code.</summary>
    public int WaitForExit(int seconds = 60)
    {
        Assert.True(process.WaitForExit(seconds * 1000), "The game did not exit: " + Output);
        return process.ExitCode;
    }

    public bool HasExited => process.HasExited;

    private bool TryReadState(out JsonElement state)
    {
        state = default;
        try
        {
            if (!File.Exists(stateFile))
            {
                return false;
            }
            using var doc = JsonDocument.Parse(File.ReadAllText(stateFile));
            state = doc.RootElement.Clone();
            return true;
        }
        catch (IOException)
        {
            return false;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    /// <summary>Absolute X screen pixel of a virtual screen point, through the window's position and letterbox.</summary>
    private (string x, string y) ToScreen(Vector2 virtualPoint)
    {
        var geometry = Run("xdotool", "getwindowgeometry", "--shell", WindowId);
        int width = 1280, height = 720, left = 0, top = 0;
        foreach (var line in geometry.Split('\n'))
        {
            if (line.StartsWith("X=", StringComparison.Ordinal))
            {
                left = int.Parse(line[2..], CultureInfo.InvariantCulture);
            }
            else if (line.StartsWith("Y=", StringComparison.Ordinal))
            {
                top = int.Parse(line[2..], CultureInfo.InvariantCulture);
            }
            else if (line.StartsWith("WIDTH=", StringComparison.Ordinal))
            {
                width = int.Parse(line[6..], CultureInfo.InvariantCulture);
            }
            else if (line.StartsWith("HEIGHT=", StringComparison.Ordinal))
            {
                height = int.Parse(line[7..], CultureInfo.InvariantCulture);
            }
        }
        var s = Math.Min(width / 1280f, height / 720f);
        var x = left + ((width - (1280 * s)) / 2f) + (virtualPoint.X * s);
        var y = top + ((height - (720 * s)) / 2f) + (virtualPoint.Y * s);
        return (((int)x).ToString(CultureInfo.InvariantCulture), ((int)y).ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>The id of the program's window once it is there; null when the program could not open the display and may be started again.</summary>
    private string? WaitForWindow(bool displayMayFail)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed.TotalSeconds < 60)
        {
            if (process.HasExited)
            {
                process.WaitForExit(); // the rest of its output
                if (displayMayFail && Output.Contains("Failed to open display", StringComparison.Ordinal))
                {
                    return null;
                }
                Assert.Fail("The game exited before its window appeared: " + Output);
            }
            var ids = Run("xdotool", new[] { "search", "--name", "^Realm Reels$" }, allowFailure: true).Trim();
            if (ids.Length > 0)
            {
                return ids.Split('\n')[0].Trim();
            }
            Thread.Sleep(100);
        }
        Assert.Fail("The game's window did not appear: " + Output);
        return "";
    }

    private static void Xdotool(params string[] args) => Run("xdotool", args);

    /// <summary>The few Xlib calls that send a window its close request.</summary>
    private static class X11
    {
        private const string Library = "libX11.so.6";
        private const int ClientMessage = 33;

        public static void SendDeleteWindow(ulong window)
        {
            var display = XOpenDisplay(null);
            Assert.True(display != IntPtr.Zero, "cannot open the X display");
            try
            {
                var protocols = XInternAtom(display, "WM_PROTOCOLS", false);
                var delete = XInternAtom(display, "WM_DELETE_WINDOW", false);
                // An XClientMessageEvent in an XEvent of 24 longs: type, serial, send_event, display,
                // window, message_type, format, then data.l[0] (the protocol) and data.l[1] (the time).
                var message = new long[24];
                message[0] = ClientMessage;
                message[4] = (long)window;
                message[5] = (long)protocols;
                message[6] = 32;
                message[7] = (long)delete;
                Assert.True(XSendEvent(display, window, false, IntPtr.Zero, message) != 0, "the close request was not sent");
                XFlush(display);
            }
            finally
            {
                _ = XCloseDisplay(display);
            }
        }

        [System.Runtime.InteropServices.DllImport(Library)]
        private static extern IntPtr XOpenDisplay(string? name);

        [System.Runtime.InteropServices.DllImport(Library)]
        private static extern ulong XInternAtom(IntPtr display, string name, [System.Runtime.InteropServices.MarshalAs(System.Runtime.InteropServices.UnmanagedType.Bool)] bool onlyIfExists);

        [System.Runtime.InteropServices.DllImport(Library)]
        private static extern int XSendEvent(IntPtr display, ulong window, [System.Runtime.InteropServices.MarshalAs(System.Runtime.InteropServices.UnmanagedType.Bool)] bool propagate, IntPtr eventMask, long[] message);

        [System.Runtime.InteropServices.DllImport(Library)]
        private static extern int XFlush(IntPtr display);

        [System.Runtime.InteropServices.DllImport(Library)]
        private static extern int XCloseDisplay(IntPtr display);
    }

    private static string Run(string file, params string[] args) => Run(file, args, allowFailure: false);

    private static string Run(string file, string[] args, bool allowFailure)
    {
        var info = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }
        using var p = Process.Start(info)!;
        var stdout = p.StandardOutput.ReadToEnd();
        var stderr = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (!allowFailure)
        {
            Assert.True(p.ExitCode == 0, $"{file} {string.Join(' ', args)} failed: {stderr}");
        }
        return stdout;
    }

    private void Append(string? line)
    {
        if (line is null)
        {
            return;
        }
        lock (output)
        {
            output.AppendLine(line);
        }
    }
}
