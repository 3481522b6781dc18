/*
 * Opens real windows through WindowHost, resizes or toggles them, and reads the resulting size
 * back from Raylib. The tests share one helper, Open, which points the host at a kept-size file in
 * the test's own temporary folder. Closing a host writes that file and the next Open in the same
 * test reads it, so the order of the using blocks matters. Frames steps the host until a size
 * change has taken effect.
 */
using Trekka.Engine.Platform;
using Rl = Raylib_cs.Raylib;

namespace Trekka.Engine.Raylib.Tests;

/// <summary>Fullscreen and back (F11), and the window's size kept from one start to the next.</summary>
public class WindowSizeTests : IDisposable
{
    /// <summary>
    /// xunit makes a new instance for each test case, so no case sees a size kept by another.
    /// </summary>
    readonly string folder = Directory.CreateTempSubdirectory("trekka-window-size-").FullName;

    string KeptFile => Path.Combine(folder, WindowOptions.KeptSizeFileName);

    public void Dispose()
    {
        // A file still held open must not fail a test that has passed, so an IOException is
        // ignored; other exceptions still surface.
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }

    /// <summary>
    /// With sizeGiven the width and height count as asked for and win over a kept size; otherwise
    /// they are only the fallback.
    /// </summary>
    WindowHost Open(bool fullscreen = false, bool sizeGiven = false, int width = 1280, int height = 720)
    {
        DataFolders.Use(Path.Combine(folder, "data"));
        return new WindowHost(new RuntimeOptions { Seed = 1 },
            new WindowOptions { Sound = false, Width = width, Height = height, KeptSizeFile = KeptFile, Fullscreen = fullscreen, SizeGiven = sizeGiven });
    }

    /// <summary>
    /// Steps at most 60 frames and returns quietly if the condition is never met, leaving the
    /// caller's assertions to fail. The condition is tested first, so one that already holds costs
    /// no step.
    /// </summary>
    static void Frames(WindowHost host, Func<bool> until)
    {
        for (int i = 0; i < 60 && !until(); i++) host.Step(1f / 60f);
    }

    [DisplayFact]
    public void Fullscreen_covers_the_screen_and_the_window_comes_back_at_its_size()
    {
        using var host = Open();
        host.Step(1f / 60f);
        Rl.SetWindowSize(1000, 600);
        Frames(host, () => Rl.GetScreenWidth() == 1000);
        int monitor = Rl.GetCurrentMonitor();
        var screen = (Rl.GetMonitorWidth(monitor), Rl.GetMonitorHeight(monitor));

        host.ToggleFullscreen();
        Frames(host, () => Rl.GetScreenWidth() == screen.Item1);
        Assert.True(host.IsFullscreen);
        Assert.Equal(screen, (Rl.GetScreenWidth(), Rl.GetScreenHeight()));
        // The frame keeps its shape inside the screen.
        Assert.Equal(16f / 9f, host.FrameArea.Width / host.FrameArea.Height, 2);

        host.ToggleFullscreen();
        Frames(host, () => Rl.GetScreenWidth() == 1000);
        Assert.False(host.IsFullscreen);
        Assert.Equal((1000, 600), (Rl.GetScreenWidth(), Rl.GetScreenHeight()));
    }

    [DisplayFact]
    public void The_window_opens_at_the_size_it_had_when_last_closed_unless_a_size_is_asked_for()
    {
        using (var first = Open())
        {
            first.Step(1f / 60f);
            // Differs from the default 1280x720, so the second window cannot pass by merely
            // opening at the usual size.
            Rl.SetWindowSize(1024, 640);
            Frames(first, () => Rl.GetScreenWidth() == 1024);
        }
        Assert.True(File.Exists(KeptFile), "closing the window kept no size");

        using (var second = Open())
        {
            second.Step(1f / 60f);
            Assert.Equal((1024, 640), (Rl.GetScreenWidth(), Rl.GetScreenHeight()));
            // Closed while fullscreen: the window's own size is kept, not the screen's.
            second.ToggleFullscreen();
            // Waits until the width has really changed, so that closing happens at the screen's
            // size and a wrongly kept size would show in the third window.
            Frames(second, () => second.IsFullscreen && Rl.GetScreenWidth() != 1024);
        }

        using (var third = Open())
        {
            third.Step(1f / 60f);
            Assert.Equal((1024, 640), (Rl.GetScreenWidth(), Rl.GetScreenHeight()));
        }

        using (var asked = Open(sizeGiven: true, width: 800, height: 450))
        {
            asked.Step(1f / 60f);
            Assert.Equal((800, 450), (Rl.GetScreenWidth(), Rl.GetScreenHeight()));
        }
    }

    /// <summary>
    /// Covers text that is not JSON, a size too small to use, a width of the wrong type and an
    /// array in place of an object.
    /// </summary>
    [DisplayTheory]
    [InlineData("not json")]
    [InlineData("{\"width\": 5, \"height\": 5}")]
    [InlineData("{\"width\": \"wide\"}")]
    [InlineData("[]")]
    public void A_kept_size_that_cannot_be_read_opens_the_usual_size(string text)
    {
        File.WriteAllText(KeptFile, text);
        using var host = Open();
        host.Step(1f / 60f);
        Assert.Equal((1280, 720), (Rl.GetScreenWidth(), Rl.GetScreenHeight()));
    }
}
