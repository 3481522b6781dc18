using Trekka.Engine.Platform;
using Rl = Raylib_cs.Raylib;

namespace Trekka.Engine.Raylib.Tests;

/// <summary>The window's device facts: this machine's, and the window's size as it is now.</summary>
public class WindowDeviceTests
{
    [DisplayFact]
    public void The_window_reports_this_machine_and_follows_its_own_size_unless_given_a_profile()
    {
        DataFolders.Use(TestFolders.New("window"));
        using var host = new WindowHost(new RuntimeOptions { Seed = 1 }, new WindowOptions { Sound = false, Width = 1280, Height = 720 });
        host.Step(1f / 60f);
        Assert.Equal(MachineFacts.OperatingSystemName(), Device.OperatingSystem);
        Assert.Equal(MachineFacts.MemoryMb(), Device.MemoryMb);
        Assert.NotEqual(new DeviceProfile().GraphicsDeviceName, Device.Profile.GraphicsDeviceName);
        Assert.Equal((1280, 720), (Device.ScreenWidth, Device.ScreenHeight));

        Rl.SetWindowSize(1000, 600);
        for (int i = 0; i < 10 && Device.ScreenWidth != 1000; i++) host.Step(1f / 60f);
        Assert.Equal((1000, 600), (Device.ScreenWidth, Device.ScreenHeight));

        // A tool's or a test's own device stays as it was given.
        Device.Use(new DeviceProfile { ScreenWidth = 2048, ScreenHeight = 1536 });
        Rl.SetWindowSize(1100, 620);
        for (int i = 0; i < 10; i++) host.Step(1f / 60f);
        Assert.Equal((2048, 1536), (Device.ScreenWidth, Device.ScreenHeight));
    }
}
