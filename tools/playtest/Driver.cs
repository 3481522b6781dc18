using Trekka.Engine;
using Trekka.Engine.Hosting;
using Trekka.Engine.Input;
using Trekka.Engine.Raylib;

namespace Trekka.Playtest;

/// <summary>The host that the tool drives: headless, or the real window with the real renderer.</summary>
public interface IDriver : IDisposable
{
    Runtime Runtime { get; }
    InputFeed Feed { get; }
    KeyboardFeed Keyboard { get; }
    void Step();
    /// <summary>Writes the last drawn frame; null when done, else what went wrong.</summary>
    string? Shot(string file);
}

public sealed class HeadlessDriver : IDriver
{
    readonly HeadlessHost host;

    public HeadlessDriver(RuntimeOptions options) => host = new HeadlessHost(options);

    public Runtime Runtime => host.Runtime;
    public InputFeed Feed => host.Feed;
    public KeyboardFeed Keyboard => host.Keyboard;
    public void Step() => host.Step();
    public string? Shot(string file) => "shot needs --window";
    public void Dispose() => host.Dispose();
}

/// <summary>The window host under the tool's finger and clock: frames of exactly 1/60 s, drawn.</summary>
public sealed class WindowDriver : IDriver
{
    readonly WindowHost host;

    public WindowDriver(RuntimeOptions options, int width, int height)
    {
        host = new WindowHost(options, new WindowOptions { Width = width, Height = height, Sound = false, ScriptedInput = true, Resizable = false });
        host.Feed.ScreenSize = new(width, height);
    }

    public Runtime Runtime => host.Runtime;
    public InputFeed Feed => host.Feed;
    public KeyboardFeed Keyboard => host.Keyboard;

    public void Step() => host.Step(HeadlessHost.FrameSeconds);

    public string? Shot(string file)
    {
        string full = Path.GetFullPath(file);
        if (File.Exists(full)) File.Delete(full);
        host.Screenshot(full);
        // The screenshot is taken while a frame is drawn: draw the last one again, without moving time.
        host.Redraw();
        return File.Exists(full) ? null : $"the screenshot {file} could not be written";
    }

    public void Dispose() => host.Dispose();
}
