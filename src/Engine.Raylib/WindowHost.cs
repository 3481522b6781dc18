using System.Text;
using System.Numerics;
using System.Diagnostics;
using Raylib_cs;
using Trekka.Engine.Art;
using Trekka.Engine.Audio;
using Trekka.Engine.Hosting;
using Trekka.Engine.Input;
using Trekka.Engine.Platform;
using Trekka.Engine.Rendering;
using Rl = Raylib_cs.Raylib;

namespace Trekka.Engine.Raylib;

/// <summary>What the window opens with.</summary>
public sealed class WindowOptions
{
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public string Title { get; init; } = "Trekka";
    public int FramesPerSecond { get; init; } = 60;
    public bool Resizable { get; init; } = true;
    /// <summary>Opens the audio device (sound is silent and recorded where none is ready).</summary>
    public bool Sound { get; init; } = true;
    /// <summary>Input comes only from <see cref="WindowHost.Feed"/> (a tool's scripted finger), never from the
    /// mouse, the keys or the window's focus.</summary>
    public bool ScriptedInput { get; init; }
    /// <summary>Opens borderless over the whole screen (F11 switches back and forth).</summary>
    public bool Fullscreen { get; init; }
    /// <summary>A small file that keeps the window's size to the next start: read when the window opens
    /// (unless <see cref="SizeGiven"/>), written when it closes. Null keeps nothing.</summary>
    public string? KeptSizeFile { get; init; }
    /// <summary>The size was asked for (on the command line), so the kept one does not replace it.</summary>
    public bool SizeGiven { get; init; }

    /// <summary>The kept size's file name in the data folder.</summary>
    public const string KeptSizeFileName = "window.json";

    /// <summary>Where reminders go to come while the game is closed (the game's own window hands them to the
    /// desktop's scheduler; tools and tests leave it unset, so nothing reaches the machine's scheduler).</summary>
    public IUserScheduler? UserScheduler { get; init; }
}

/// <summary>
/// Runs the engine in a Raylib window, in real time at 60 frames a second, and draws every frame. The frame is
/// letterboxed at 16:9 inside the window; finger positions and the screen size given to the engine are pixels
/// of that frame. The mouse is finger 0, Escape the back key; losing focus or minimising pauses, closing quits.
/// </summary>
public sealed class WindowHost : IDisposable
{
    public const float FrameAspect = 16f / 9f;
    readonly RaylibRenderer renderer;
    readonly RaylibSoundOutput? sound;
    readonly Stopwatch clock = Stopwatch.StartNew();
    bool mouseDown;
    bool focused = true;
    string? screenshotPath;
    bool disposed;
    int windowedWidth, windowedHeight;
    DeviceProfile deviceFacts;

    public WindowHost(RuntimeOptions? options = null, WindowOptions? window = null)
    {
        window ??= new WindowOptions();
        Options = window;
        Rl.SetTraceLogLevel(TraceLogLevel.Warning);
        // No multisampling: the frame is drawn into a render texture (which raylib never multisamples) and then
        // blitted to the window as one quad, so a multisampled window only costs its resolve every frame.
        ConfigFlags flags = 0;
        if (window.Resizable) flags |= ConfigFlags.ResizableWindow;
        Rl.SetConfigFlags(flags);
        var (width, height) = window.SizeGiven ? (window.Width, window.Height) : KeptSize.Read(window.KeptSizeFile) ?? (window.Width, window.Height);
        Rl.InitWindow(width, height, window.Title);
        if (!Rl.IsWindowReady()) throw new InvalidOperationException("The window could not be opened (is there a display?)");
        (windowedWidth, windowedHeight) = (width, height);
        if (window.Fullscreen) ToggleFullscreen();
        Rl.SetExitKey(KeyboardKey.Null);
        Rl.SetTargetFPS(window.FramesPerSecond);
        renderer = new RaylibRenderer();

        // The device facts are this machine's, with the window's size as it is now (kept up to date below).
        deviceFacts = MachineFacts.Read(new DeviceProfile()) with
        {
            GraphicsDeviceName = GraphicsDevice.Name() ?? "Unknown",
            GraphicsMemoryMb = 0,
            ScreenWidth = Rl.GetScreenWidth(),
            ScreenHeight = Rl.GetScreenHeight(),
        };
        if (window.Sound && QuietSoundProbe.OpenDevice()) sound = new RaylibSoundOutput();
        Runtime = HostWiring.Build(options, Feed, new HostParts
        {
            Renderer = renderer,
            Sound = sound,
            UrlOpener = new DesktopUrlOpener(),
            AppLauncher = new DesktopAppLauncher(),
            Notifier = new SessionBusNotifier(),
            UserScheduler = window.UserScheduler,
            Device = deviceFacts,
        });
        UpdateFrameArea();
        UpdateArtScale();
    }

    public WindowOptions Options { get; }
    public Runtime Runtime { get; }
    public InputFeed Feed { get; } = new();

    /// <summary>What the keyboard types (a tool types here too).</summary>
    public KeyboardFeed Keyboard => Runtime.Service<KeyboardFeed>()!;
    public RaylibRenderer Renderer => renderer;

    /// <summary>The letterboxed frame inside the window, in window pixels.</summary>
    public Rect FrameArea { get; private set; }

    public DrawList? Frame => Runtime.Module<RenderingModule>()?.Frame;

    /// <summary>True once the window was closed or the game asked to quit.</summary>
    public bool ShouldClose => disposed || Runtime.QuitRequested || Rl.WindowShouldClose();

    /// <summary>Runs frames until the window closes or the game quits; then tells the game it quits.</summary>
    public void Run()
    {
        while (!ShouldClose) Frame1();
        if (!Runtime.IsQuitting) Runtime.Quit();
    }

    /// <summary>Runs and draws one frame in real time.</summary>
    public void Frame1() => Step(Math.Min(Rl.GetFrameTime(), 0.1f));

    /// <summary>Runs and draws one frame of the given seconds (tools and tests step by exactly 1/60 s).</summary>
    public void Step(float seconds)
    {
        ReadWindow();
        UpdateArtScale();
        Runtime.Step(seconds);
        DrawFrame();
    }

    /// <summary>Draws the last frame again without moving time (for a screenshot of what the window shows).</summary>
    public void Redraw() => DrawFrame();

    /// <summary>Writes the next drawn frame, at the window's size, as a PNG file.</summary>
    public void Screenshot(string path) => screenshotPath = path;

    /// <summary>Why the last screenshot could not be written; null when it was (or none was asked for).</summary>
    public string? ScreenshotFault { get; private set; }

    /// <summary>True while the window covers the whole screen, without borders.</summary>
    public bool IsFullscreen => Rl.IsWindowState(ConfigFlags.BorderlessWindowMode);

    /// <summary>Switches between the window and the whole screen (F11); the window comes back at its size.</summary>
    public void ToggleFullscreen()
    {
        if (!IsFullscreen) (windowedWidth, windowedHeight) = (Rl.GetScreenWidth(), Rl.GetScreenHeight());
        Rl.ToggleBorderlessWindowed();
        UpdateFrameArea();
    }

    /// <summary>Art is drawn for the frame's height: a 1080-high frame rasterises its SVGs at 1.5 times the
    /// 720 reference, so they stay crisp (sprites already shown follow through <see cref="ArtSprite"/>).</summary>
    void UpdateArtScale()
    {
        var library = Runtime.Service<ArtLibrary>();
        if (library == null) { library = new ArtLibrary(); Runtime.SetService(library); }
        library.Scale = ArtLibrary.ScaleFor(FrameArea.Height);
    }

    void UpdateFrameArea()
    {
        float w = Rl.GetScreenWidth(), h = Rl.GetScreenHeight();
        float fw = w, fh = w / FrameAspect;
        if (fh > h) { fh = h; fw = h * FrameAspect; }
        FrameArea = new Rect(MathF.Floor((w - fw) / 2), MathF.Floor((h - fh) / 2), MathF.Round(fw), MathF.Round(fh));
        Feed.ScreenSize = new Vector2(FrameArea.Width, FrameArea.Height);
    }

    void ReadWindow()
    {
        KeepWindowSize();
        if (Options.ScriptedInput)
        {
            // A tool sets the size it wants; the frame fills it.
            if (Rl.GetScreenWidth() != (int)Feed.ScreenSize.X || Rl.GetScreenHeight() != (int)Feed.ScreenSize.Y)
                Rl.SetWindowSize((int)Feed.ScreenSize.X, (int)Feed.ScreenSize.Y);
            FrameArea = new Rect(0, 0, Feed.ScreenSize.X, Feed.ScreenSize.Y);
            return;
        }
        UpdateFrameArea();
        var mouse = Rl.GetMousePosition() - FrameArea.Min;
        if (Rl.IsMouseButtonPressed(MouseButton.Left)) { mouseDown = true; Feed.Down(0, mouse); }
        else if (mouseDown && Rl.IsMouseButtonReleased(MouseButton.Left)) { mouseDown = false; Feed.Up(0, mouse); }
        else if (mouseDown && Rl.GetMouseDelta() != Vector2.Zero) Feed.Move(0, mouse);
        if (Rl.IsKeyPressed(KeyboardKey.Escape)) Feed.Back();
        if (Rl.IsKeyPressed(KeyboardKey.F11)) ToggleFullscreen();
        ReadKeyboard();
        bool nowFocused = Rl.IsWindowFocused();
        if (nowFocused != focused) { focused = nowFocused; Runtime.SetFocus(focused); }
        bool nowMinimised = Rl.IsWindowMinimized();
        bool paused = nowMinimised || !focused;
        if (paused != Runtime.IsPaused) Runtime.SetPaused(paused);
    }

    /// <summary>Typed letters (composed by the system, any script) and the editing keys, held keys repeating.</summary>
    void ReadKeyboard()
    {
        for (int c = Rl.GetCharPressed(); c > 0; c = Rl.GetCharPressed())
            if (Rune.IsValid(c)) Keyboard.Type(new Rune(c).ToString());
        foreach (var (key, edit) in EditKeys)
            if (Rl.IsKeyPressed(key) || Rl.IsKeyPressedRepeat(key)) Keyboard.Press(edit);
    }

    static readonly (KeyboardKey, EditKey)[] EditKeys =
    {
        (KeyboardKey.Backspace, EditKey.Backspace), (KeyboardKey.Delete, EditKey.Delete), (KeyboardKey.Left, EditKey.Left),
        (KeyboardKey.Right, EditKey.Right), (KeyboardKey.Home, EditKey.Home), (KeyboardKey.End, EditKey.End),
        (KeyboardKey.Enter, EditKey.Enter), (KeyboardKey.KpEnter, EditKey.Enter),
    };

    /// <summary>The device facts follow the window's size, unless a tool or test gave facts of its own.</summary>
    void KeepWindowSize()
    {
        int w = Rl.GetScreenWidth(), h = Rl.GetScreenHeight();
        if (w == deviceFacts.ScreenWidth && h == deviceFacts.ScreenHeight) return;
        if (!ReferenceEquals(Runtime.Service<DeviceProfile>(), deviceFacts)) return;
        deviceFacts = deviceFacts with { ScreenWidth = w, ScreenHeight = h };
        Runtime.SetService(deviceFacts);
    }

    byte[]? capturedFrame;
    bool captureFrame;

    /// <summary>Draws the last frame again and gives its pixels, rows from the top, RGBA (what the window shows
    /// inside the letterbox).</summary>
    public byte[] ReadFrame()
    {
        captureFrame = true;
        try { DrawFrame(); }
        finally { captureFrame = false; }
        var pixels = capturedFrame ?? renderer.ReadFrame(out _, out _);
        capturedFrame = null;
        return pixels;
    }

    void DrawFrame()
    {
        var list = Frame;
        int fw = (int)FrameArea.Width, fh = (int)FrameArea.Height;
        // A frame that fills the window is drawn straight into it: a frame drawn aside and copied over costs a
        // whole layer more on a software renderer. A letterboxed frame is drawn aside and copied over the
        // backdrop's bars.
        bool fills = FrameArea.X <= 0 && FrameArea.Y <= 0 && FrameArea.Width >= Rl.GetRenderWidth() && FrameArea.Height >= Rl.GetRenderHeight();
        if (fills && list != null)
        {
            Rl.BeginDrawing();
            renderer.Draw(list, fw, fh, toScreen: true);
        }
        else
        {
            if (list != null) renderer.Draw(list, fw, fh);
            Rl.BeginDrawing();
            Rl.ClearBackground(new Raylib_cs.Color(61, 50, 73, 255));
            var src = new Rectangle(0, 0, fw, -fh);
            var dst = new Rectangle(FrameArea.X, FrameArea.Y, FrameArea.Width, FrameArea.Height);
            Rl.DrawTexturePro(renderer.FrameTexture.Texture, src, dst, Vector2.Zero, 0, Raylib_cs.Color.White);
        }
        Rlgl.DrawRenderBatchActive();
        if (captureFrame) capturedFrame = renderer.ReadFrame(out _, out _);
        if (screenshotPath != null)
        {
            WriteScreenshot(screenshotPath);
            screenshotPath = null;
        }
        Rl.EndDrawing();
        renderer.Collect();
    }

    unsafe void WriteScreenshot(string path)
    {
        int w = Rl.GetRenderWidth(), h = Rl.GetRenderHeight();
        byte* pixels = Rlgl.ReadScreenPixels(w, h);
        try
        {
            var image = new Image { Data = pixels, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            ScreenshotFault = null;
            string full = Path.GetFullPath(path);
            var folder = Path.GetDirectoryName(full);
            if (Directory.Exists(full)) ScreenshotFault = "it is a folder";
            else
            {
                try { if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { ScreenshotFault = e.Message; }
            }
            if (ScreenshotFault == null && !Rl.ExportImage(image, full)) ScreenshotFault = "the file could not be written";
            if (ScreenshotFault != null) Log.Error($"The screenshot {path} could not be written: {ScreenshotFault}");
        }
        finally { Rl.MemFree(pixels); }
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        if (Options.KeptSizeFile != null)
        {
            if (!IsFullscreen) (windowedWidth, windowedHeight) = (Rl.GetScreenWidth(), Rl.GetScreenHeight());
            KeptSize.Write(Options.KeptSizeFile, windowedWidth, windowedHeight);
        }
        Runtime.Dispose();
        sound?.Dispose();
        renderer.Dispose();
        if (Rl.IsAudioDeviceReady()) Rl.CloseAudioDevice();
        Rl.CloseWindow();
    }

    /// <summary>True when a window can be opened here: on Linux, the display named by DISPLAY answers.</summary>
    public static bool DisplayAvailable => DisplayProblem() == null;

    /// <summary>Why no window can be opened here, in one line; null when one can. On Linux the window library
    /// opens an X display, and one that is named but does not answer ends the program inside the library, so
    /// the display is opened (and closed again) here first.</summary>
    public static string? DisplayProblem()
    {
        if (!OperatingSystem.IsLinux()) return null;
        string? name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name))
            return string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
                ? "No display: set DISPLAY or run under xvfb-run -a."
                : "No X display: set DISPLAY (the window needs X or XWayland), or run under xvfb-run -a.";
        return XDisplay.Answers() == false ? $"The display {name} cannot be opened: is its X server running? (or run under xvfb-run -a)" : null;
    }
}

/// <summary>libX11's display opening, to see whether a display answers before the window library tries it.
/// The connection that answered stays open for the life of the program: an X server with no client left
/// starts over, and a window opened in that moment (right after the look, or after a window closed) finds no
/// display.</summary>
static class XDisplay
{
    [System.Runtime.InteropServices.DllImport("libX11.so.6")]
    static extern IntPtr XOpenDisplay(IntPtr name);

    static IntPtr held;
    static string? heldName;

    /// <summary>True when the display of DISPLAY opens, false when it does not, null when libX11 is missing.</summary>
    public static bool? Answers()
    {
        string? name = Environment.GetEnvironmentVariable("DISPLAY");
        lock (typeof(XDisplay))
        {
            if (held != IntPtr.Zero && heldName == name) return true;
            try
            {
                var display = XOpenDisplay(IntPtr.Zero);
                if (display == IntPtr.Zero) return false;
                // One connection kept (the first that answered); a later look at another display just checks it.
                if (held == IntPtr.Zero) (held, heldName) = (display, name);
                return true;
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return null; }
        }
    }
}

/// <summary>The window's size kept between starts, as {"width": W, "height": H}.</summary>
static class KeptSize
{
    public static (int Width, int Height)? Read(string? file)
    {
        if (file == null || SafeFile.TryReadAllText(file) is not { } text) return null;
        try
        {
            using var json = System.Text.Json.JsonDocument.Parse(text);
            int w = json.RootElement.GetProperty("width").GetInt32(), h = json.RootElement.GetProperty("height").GetInt32();
            if (w >= 160 && h >= 90 && w <= 8192 && h <= 8192) return (w, h);
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or KeyNotFoundException or InvalidOperationException or FormatException) { }
        Log.Info($"The kept window size in {file} is not readable; the window opens at its usual size");
        return null;
    }

    public static void Write(string file, int width, int height)
    {
        if (width < 160 || height < 90) return;
        try { SafeFile.WriteAllText(file, $"{{\"width\": {width}, \"height\": {height}}}\n"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning($"The window's size could not be kept in {file}: {e.Message}"); }
    }
}
