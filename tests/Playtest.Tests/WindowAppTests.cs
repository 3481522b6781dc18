using System.Numerics;
using Trekka.Engine;
using Trekka.Engine.Content;
using Trekka.Engine.Platform;
using Trekka.Engine.Raylib;
using Trekka.Engine.UI;

namespace Trekka.Playtest.Tests;

/// <summary>
/// The game in the real window, as the executable opens it: with a stand-in for the desktop's opener first on
/// the PATH, the parents' pages leave the game through it only behind a right answer at the gate, as one
/// argument; and the first analytics record describes this machine.
/// </summary>
[Collection("in-process")]
public sealed class WindowAppTests : IDisposable
{
    const string Web = "https://pages.trekka.test";
    readonly string folder = Directory.CreateTempSubdirectory("trekka-links-").FullName;
    readonly string? path = Environment.GetEnvironmentVariable("PATH");
    readonly string received;

    public WindowAppTests()
    {
        received = Path.Combine(folder, "received.txt");
        StandIn(DesktopUrlOpener.Program, alone: false);
    }

    /// <summary>Puts a stand-in for a desktop opener first on the PATH, or (alone) as the PATH's only folder,
    /// so that no other opener of the machine is found. It writes how many arguments it got, then each on its
    /// own line.</summary>
    void StandIn(string program, bool alone)
    {
        string bin = Path.Combine(folder, "bin-" + program);
        if (Directory.Exists(bin)) Directory.Delete(bin, true);
        Directory.CreateDirectory(bin);
        string script = Path.Combine(bin, program);
        File.WriteAllText(script, $"#!/bin/sh\necho \"$#\" >> '{received}'\nfor a in \"$@\"; do echo \"$a\" >> '{received}'; done\n");
        if (OperatingSystem.IsLinux()) File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        Environment.SetEnvironmentVariable("PATH", alone ? bin : bin + ":" + path);
    }

    public void Dispose()
    {
        Environment.SetEnvironmentVariable("PATH", path);
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }

    string[] Received() => File.Exists(received) ? File.ReadAllLines(received) : Array.Empty<string>();

    /// <summary>The stand-in runs on its own: waits until it has written what it got.</summary>
    string[] WaitForReceived(int lines)
    {
        for (int i = 0; i < 200 && Received().Length < lines; i++) Thread.Sleep(25);
        return Received();
    }

    WindowHost OpenGame()
    {
        DataFolders.Use(Path.Combine(folder, "data"));
        _ = typeof(StartScreen); // the game's components, named by the scenes
        var host = new WindowHost(new RuntimeOptions { Scenes = new ContentSceneSource(), Seed = 1 },
            new WindowOptions { Sound = false, ScriptedInput = true, Resizable = false });
        host.Feed.ScreenSize = new Vector2(1280, 720);
        return host;
    }

    static void ToMainMenu(WindowHost host)
    {
        host.Runtime.Scenes.Load(0);
        for (int i = 0; i < 900 && host.Runtime.Scenes.Active.Name != "Start"; i++) host.Step(1f / 60f);
        Assert.Equal("Start", host.Runtime.Scenes.Active.Name);
        Step(host, 30);
    }

    [WindowFact]
    public void The_privacy_page_reaches_the_desktop_opener_only_after_a_right_answer() =>
        PrivacyPageOpensOnlyAfterARightAnswer(new[] { "1", Web + "/privacy_android.html" });

    /// <summary>A desktop without xdg-open: the page goes through gio instead, still one address argument.</summary>
    [WindowFact]
    public void Without_xdg_open_the_privacy_page_opens_through_gio_after_a_right_answer()
    {
        StandIn("gio", alone: true);
        PrivacyPageOpensOnlyAfterARightAnswer(new[] { "2", "open", Web + "/privacy_android.html" });
    }

    void PrivacyPageOpensOnlyAfterARightAnswer(string[] expected)
    {
        using var host = OpenGame();
        try
        {
            Settings.Use(Settings.Current with { WebUrl = Web });
            Assert.IsType<DesktopUrlOpener>(Device.UrlOpener);
            ToMainMenu(host);
            var gate = UIController.instance!.parentGateNumber!;

            // A wrong answer: the gate closes, the parents' corner stays shut, nothing leaves the game.
            Tap(host, Named("Parents"));
            Step(host, 30);
            Assert.True(gate.IsOpen);
            Tap(host, Answer(gate, right: false));
            Step(host, 30);
            Assert.False(Named("Parents corner").ActiveSelf);
            Tap(host, new Vector2(520, 360));
            Tap(host, new Vector2(760, 360));

            // A right answer opens the corner; only the tap on privacy hands its address on.
            Tap(host, Named("Parents"));
            Step(host, 30);
            Tap(host, Answer(gate, right: true));
            Step(host, 30);
            Assert.True(Named("Parents corner").ActiveSelf);
            Thread.Sleep(300); // time for a stray launch to have written something
            Assert.Empty(Received());

            Tap(host, Named("Parents corner").Transform.Find("Panel/Settings/Privacy")!.Entity);
            Assert.Equal(expected, WaitForReceived(expected.Length));
            Assert.Equal(new[] { Web + "/privacy_android.html" }, Device.UrlOpener.Opened);
        }
        finally { EndGame(); }
    }

    [WindowFact]
    public void The_first_analytics_record_names_this_machine_and_no_hardware_id()
    {
        var host = OpenGame();
        try
        {
            ToMainMenu(host);
            host.Runtime.Quit(); // the queue is written whole at quit
        }
        finally
        {
            EndGame();
            host.Dispose();
        }
        var queue = Assert.IsType<OrderedDictionary<object, object?>>(BinMsg.Decode(File.ReadAllBytes(Path.Combine(folder, "data", "prefs-user-prefs-sync.txt"))));
        var first = Assert.IsAssignableFrom<System.Collections.IDictionary>(queue.Values.First());
        Assert.Equal("app_install", first["event"]);
        var facts = Assert.IsAssignableFrom<System.Collections.IDictionary>(first["params"]);
        Assert.Equal(MachineFacts.OperatingSystemName(), facts["operatingSystem"]);
        Assert.Equal(MachineFacts.OperatingSystemName(), first["os_version"]);
        Assert.Equal(MachineFacts.MemoryMb(), facts["systemMemorySize"]);
        Assert.Equal(MachineFacts.Model(), facts["deviceModel"]);
        Assert.Equal((1280, 720), (facts["Screen.width"], facts["Screen.height"]));
        string graphics = Assert.IsType<string>(facts["graphicsDeviceName"]);
        Assert.NotEqual(new DeviceProfile().GraphicsDeviceName, graphics);
        Assert.NotEqual("Unknown", graphics);

        // Nothing that names this machine or its network card: the system's machine id, the boot id, a MAC.
        var text = string.Join("\n", queue.Values.OfType<System.Collections.IDictionary>().SelectMany(Flat));
        foreach (var file in new[] { "/etc/machine-id", "/proc/sys/kernel/random/boot_id", "/sys/devices/virtual/dmi/id/product_uuid", "/sys/devices/virtual/dmi/id/product_serial" })
        {
            string? id = SafeFile.TryReadAllText(file)?.Trim();
            if (!string.IsNullOrEmpty(id)) Assert.DoesNotContain(id, text, StringComparison.OrdinalIgnoreCase);
        }
        foreach (var nic in System.Net.NetworkInformation.NetworkInterface.GetAllNetworkInterfaces())
        {
            string mac = string.Join(":", nic.GetPhysicalAddress().GetAddressBytes().Select(b => b.ToString("x2")));
            if (mac.Length > 0 && mac != "00:00:00:00:00:00") Assert.DoesNotContain(mac, text, StringComparison.OrdinalIgnoreCase);
        }
    }

    static IEnumerable<string> Flat(System.Collections.IDictionary table)
    {
        foreach (System.Collections.DictionaryEntry entry in table)
        {
            if (entry.Value is System.Collections.IDictionary inner) foreach (var v in Flat(inner)) yield return v;
            else yield return entry.Key + "=" + entry.Value;
        }
    }

    /// <summary>Ends the game's objects, so that none keeps its hooks into the next test.</summary>
    static void EndGame()
    {
        foreach (var entity in Entity.FindAll<Behaviour>(includeInactive: true).Select(b => b.Entity).Distinct().ToArray())
            Entity.Destroy(entity);
        UIController.instance = null;
        ScenesManager.instance = null;
        LoadingScreen.instance = null;
        SoundsPlayer.instance = null;
        LockTouches.eventSystem = null;
    }

    static void Step(WindowHost host, int frames)
    {
        for (int i = 0; i < frames; i++) host.Step(1f / 60f);
    }

    static Entity Named(string name) =>
        Runtime.Current!.Scenes.AllEntities().FirstOrDefault(e => e.Name == name) ?? throw new InvalidOperationException("no object " + name);

    static Entity Answer(ParentGateNumbers gate, bool right)
    {
        for (int i = 1; i <= 3; i++)
        {
            var label = Named("Answer " + i).GetComponentInChildren<UiText>()!;
            if ((label.Text == gate.RightAnswer.ToString()) == right) return label.Entity.Transform.Parent!.Entity;
        }
        throw new InvalidOperationException("no such answer");
    }

    static void Tap(WindowHost host, Entity element)
    {
        var rect = element.GetComponent<UiRect>() ?? throw new InvalidOperationException(element.Name + " has no rectangle");
        rect.ApplyChain();
        var r = rect.ScreenRect();
        Tap(host, new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2));
    }

    static void Tap(WindowHost host, Vector2 at)
    {
        host.Feed.Down(0, at);
        host.Step(1f / 60f);
        host.Feed.Up(0, at);
        host.Step(1f / 60f);
    }
}

/// <summary>Skips a window test, with the reason, where no display can be had (run them under xvfb-run).</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!OperatingSystem.IsLinux()) Skip = "The desktop's opener is xdg-open, on Linux";
        else if (!WindowHost.DisplayAvailable) Skip = "No display: window tests need one (run under xvfb-run)";
    }
}
