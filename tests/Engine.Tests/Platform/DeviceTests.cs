/*
 * Checks the device layer: the profile and install id, the opening of links, the settings read
 * from the environment, and the switches. Each test runs with a headless host, whose opener
 * records addresses in place of launching anything, and a temporary folder of its own. The desktop
 * opener is tested apart from the host, with small scripts on a narrowed PATH. Log listeners, the
 * read fault and PATH are shared by the process, so the tests that change them restore them in a
 * finally block.
 */
using Trekka.Engine.Hosting;
using Trekka.Engine.Platform;

namespace Trekka.Engine.Tests.Platform;

public class DeviceTests : IDisposable
{
    /// <summary>
    /// Made before the constructor body runs, so the static Device calls in each test already have
    /// a host behind them.
    /// </summary>
    readonly HeadlessHost host = new();
    readonly string folder = Path.Combine(Path.GetTempPath(), "trekka-device-" + Guid.NewGuid().ToString("N"));

    public DeviceTests() => Directory.CreateDirectory(folder);

    public void Dispose()
    {
        host.Dispose();
        Directory.Delete(folder, true);
    }

    [Fact]
    public void The_headless_device_is_this_desktop_build_offline_with_a_fixed_install_id()
    {
        Assert.Equal("com.vantrysoft.trekka", Device.BundleId);
        Assert.StartsWith("Android OS ", Device.OperatingSystem);
        Assert.Equal(Reachability.NotReachable, Device.Reachability);
        Assert.False(Device.IsInternetReachable);
        Assert.Equal("00000000-0000-4000-8000-000000000001", Device.InstallId);
        Assert.Equal(1280, Device.ScreenWidth);
    }

    /// <summary>
    /// A read error must not be taken for a missing file: the caller gets a fresh id, but the
    /// stored one is not overwritten and is there again once the file can be read.
    /// </summary>
    [Fact]
    public void An_install_id_file_that_cannot_be_read_is_left_as_it_is()
    {
        string path = Path.Combine(folder, "install-id.txt");
        File.WriteAllText(path, "5f0c2a8e-1111-4222-8333-444455556666\n");
        // The file ends in a line break, which is not part of the id returned.
        Assert.Equal("5f0c2a8e-1111-4222-8333-444455556666", Device.ReadOrMakeInstallId(path));
        var warnings = new List<string>();
        void Listen(LogEntry e) { if (e.Level == LogLevel.Warning) warnings.Add(e.Message); }
        Log.AddListener(Listen);
        try
        {
            // The fault hits this path alone; for other paths the hook returns null and reading
            // goes on as usual.
            SafeFile.ReadFault = p => p == path ? new IOException("Input/output error") : null;
            string other = Device.ReadOrMakeInstallId(path);
            Assert.NotEqual("5f0c2a8e-1111-4222-8333-444455556666", other);
            Assert.True(Guid.TryParse(other, out _));
        }
        finally
        {
            SafeFile.ReadFault = null;
            Log.RemoveListener(Listen);
        }
        // Compared with its line break, so even a rewrite of the same id without it would be
        // noticed.
        Assert.Equal("5f0c2a8e-1111-4222-8333-444455556666\n", File.ReadAllText(path));
        Assert.Single(warnings, w => w.Contains(path, StringComparison.Ordinal));
    }

    [Fact]
    public void A_test_or_tool_gives_its_own_profile_in_code_or_from_a_file()
    {
        // Copies the current profile and changes two values, leaving the rest as the host set
        // them. Carrier data counts as internet access below.
        Device.Use(Device.Profile with { Model = "Pixel Test", Reachability = Reachability.CarrierData });
        Assert.Equal("Pixel Test", Device.Model);
        Assert.True(Device.IsInternetReachable);

        string path = Path.Combine(folder, "device.json");
        // Most values are given, dpi is out of range and bundleId is left out, to show that one
        // bad or missing value falls back by itself without spoiling the others.
        File.WriteAllText(path, """{"model":"Tablet","deviceType":"Handheld","memoryMb":2048,"screenWidth":2048,"screenHeight":1536,"language":"ar","countryCode":"EG","reachability":"LocalNetwork","dpi":-3}""");
        var profile = DeviceProfile.Load(path)!;
        Assert.Equal("Tablet", profile.Model);
        Assert.Equal(DeviceKind.Handheld, profile.DeviceType);
        Assert.Equal(2048, profile.MemoryMb);
        // 2048 / 1536 is 4 / 3, width over height, compared to four decimals.
        Assert.Equal(4f / 3f, profile.Aspect, 4);
        Assert.Equal("ar", profile.Language);
        Assert.Equal(96f, profile.Dpi); // a nonsense value falls back to the default
        Assert.Equal("com.vantrysoft.trekka", profile.BundleId); // left out: the default
        Assert.Equal(Reachability.LocalNetwork, profile.Reachability);

        // Broken JSON and a missing file both give null and no exception, so a caller has to check
        // for null.
        File.WriteAllText(path, "{ not json");
        Assert.Null(DeviceProfile.Load(path));
        Assert.Null(DeviceProfile.Load(Path.Combine(folder, "none.json")));
    }

    [Theory]
    [InlineData("https://example.com/terms.html")]
    [InlineData("http://example.com/rate?lang=ar")]
    [InlineData("mailto:help@example.com?subject=Trekka&body=Version%202.2.1")]
    public void The_url_opener_records_web_and_mail_addresses(string url)
    {
        Assert.True(Device.OpenUrl(url));
        // The address is recorded exactly as given, query and percent signs included.
        Assert.Equal(new[] { url }, host.UrlOpener.Opened);
    }

    /// <summary>
    /// Refused are other schemes, text that reads as an option, a bare path, the empty string, and
    /// web addresses with a space or line break in them. A good scheme at the start is therefore
    /// not enough.
    /// </summary>
    [Theory]
    [InlineData("file:///home/user/.bashrc")]
    [InlineData("javascript:alert(1)")]
    [InlineData("market://details?id=com.vantrysoft.trekka")]
    [InlineData("--help")]
    [InlineData("http://example.com/ && rm -rf ~")]
    [InlineData("https://example.com/\nsecond")]
    [InlineData("/usr/bin/xterm")]
    [InlineData("")]
    public void The_url_opener_refuses_files_other_schemes_and_shell_looking_text(string url)
    {
        Assert.False(Device.OpenUrl(url));
        Assert.Empty(host.UrlOpener.Opened);
        // A refusal is recorded too, once per call, even for the empty string.
        Assert.Single(host.UrlOpener.Refused);
        Assert.False(UrlCheck.IsSafe(url, out var reason));
        Assert.NotEmpty(reason);
    }

    /// <summary>
    /// Uses the real desktop opener, so only addresses that must be refused before any process
    /// starts belong here.
    /// </summary>
    [Fact]
    public void The_desktop_opener_checks_before_it_launches_anything()
    {
        var desktop = new DesktopUrlOpener();
        Assert.False(desktop.Open("file:///etc/passwd"));
        Assert.False(desktop.Open("-e /bin/sh"));
        Assert.Empty(desktop.Opened);
        Assert.Equal(2, desktop.Refused.Count);
    }

    [Fact]
    public void The_desktop_opener_reports_an_opener_that_cannot_start_or_that_fails()
    {
        if (!OperatingSystem.IsLinux()) return;
        string? path = Environment.GetEnvironmentVariable("PATH");
        var warnings = new List<string>();
        // The warning about the exit code comes after Open has returned and may come on another
        // thread, so adding and searching take the same lock.
        Action<LogEntry> listen = e => { if (e.Level == LogLevel.Warning) lock (warnings) warnings.Add(e.Message); };
        Log.AddListener(listen);
        try
        {
            string bin = Directory.CreateDirectory(Path.Combine(folder, "bin")).FullName;
            // Replaces PATH and does not extend it, so an opener installed on the machine cannot
            // be found. The folder is still empty, and the first Open has nothing to start.
            Environment.SetEnvironmentVariable("PATH", bin);
            var desktop = new DesktopUrlOpener();
            Assert.False(desktop.Open("https://example.com/none"));
            Assert.Empty(desktop.Opened);
            Assert.Contains(warnings, w => w.Contains("neither xdg-open nor gio"));

            // The same opener object is used again after the script appears, so an earlier failure
            // to find a program must not be remembered as final.
            string script = Path.Combine(bin, DesktopUrlOpener.Program);
            File.WriteAllText(script, "#!/bin/sh\nexit 3\n");
            File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            // True means only that the program started. Its exit code 3 is reported later, as a
            // warning.
            Assert.True(desktop.Open("https://example.com/page"));
            // Polls for up to 200 × 25 ms, 5 seconds, and stops as soon as the warning is there.
            for (int i = 0; i < 200 && !HasWarning("ended with code 3"); i++) Thread.Sleep(25);
            Assert.True(HasWarning("ended with code 3"), string.Join("\n", warnings));
        }
        finally
        {
            Environment.SetEnvironmentVariable("PATH", path);
            Log.RemoveListener(listen);
        }

        bool HasWarning(string text) { lock (warnings) return warnings.Any(w => w.Contains(text)); }
    }

    /// <summary>The desktop's openers are tried in a fixed order, xdg-open first, then gio; each gets the
    /// address as its one argument after its own command word, started without a shell. A desktop with
    /// neither is told once, however many links are tapped.</summary>
    [Theory]
    [InlineData("xdg-open,gio", "xdg-open|https://example.com/a?b=1&c=$(x)")]
    [InlineData("gio", "gio|open|https://example.com/a?b=1&c=$(x)")]
    [InlineData("", "")]
    public void The_desktop_opener_tries_xdg_open_then_gio_and_says_once_when_neither_is_there(string present, string expected)
    {
        if (!OperatingSystem.IsLinux()) return;
        string? path = Environment.GetEnvironmentVariable("PATH");
        var warnings = new List<string>();
        Action<LogEntry> listen = e => { if (e.Level == LogLevel.Warning) lock (warnings) warnings.Add(e.Message); };
        Log.AddListener(listen);
        string received = Path.Combine(folder, "received.txt");
        try
        {
            string bin = Directory.CreateDirectory(Path.Combine(folder, "bin")).FullName;
            // An empty list yields no names, so no script is written and the opener finds neither
            // program.
            foreach (var program in present.Split(',', StringSplitOptions.RemoveEmptyEntries))
            {
                string script = Path.Combine(bin, program);
                // One write a call, so that two openers running at once cannot mix their lines.
                File.WriteAllText(script, $"#!/bin/sh\nline='{program}'\nfor a in \"$@\"; do line=\"$line|$a\"; done\nprintf '%s\\n' \"$line\" >> '{received}'\n");
                File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            }
            // A folder without the programs comes first: the opener looks along the whole path.
            string empty = Directory.CreateDirectory(Path.Combine(folder, "empty")).FullName;
            Environment.SetEnvironmentVariable("PATH", empty + ":" + bin);
            var desktop = new DesktopUrlOpener();
            // A shell would take the & as the end of the command and try to run $(x); the address
            // has to arrive with both untouched. The script joins its own name and its arguments
            // with bars, so "gio|open|" and the address stand for two separate arguments.
            string url = "https://example.com/a?b=1&c=$(x)";
            bool opened = desktop.Open(url);
            // Opened twice, to show that finding no program warns only once and that each
            // successful call starts the program anew.
            bool again = desktop.Open(url);
            Assert.Equal(expected != "", opened);
            Assert.Equal(expected != "", again);
            // An empty expected value marks the case with neither program; nothing will be
            // written, so the test ends before the wait.
            if (expected == "")
            {
                Assert.Empty(desktop.Opened);
                Assert.Single(warnings, w => w.Contains("neither xdg-open nor gio"));
                return;
            }
            for (int i = 0; i < 200 && (!File.Exists(received) || File.ReadAllLines(received).Length < 2); i++) Thread.Sleep(25);
            // Both calls write the same line, so it does not matter which process finishes first.
            Assert.Equal(new[] { expected, expected }, File.ReadAllLines(received));
            Assert.Equal(new[] { url, url }, desktop.Opened);
        }
        finally
        {
            Environment.SetEnvironmentVariable("PATH", path);
            Log.RemoveListener(listen);
        }
    }

    [Fact]
    public void Settings_come_from_the_environment_with_no_built_in_host()
    {
        var none = Settings.FromEnvironment(_ => null);
        Assert.Null(none.AnalyticsUrl);
        Assert.Null(none.ProbeUrl);
        Assert.Null(none.SupportMail);

        // One value of each sort: an address with spaces around it, which are trimmed, a scheme
        // that is not web, a good mail address, and an empty text, which counts as not set.
        var values = new Dictionary<string, string>
        {
            [Settings.AnalyticsVariable] = " https://stats.example.com/api/ ",
            [Settings.ProbeVariable] = "file:///etc/hosts",
            [Settings.SupportMailVariable] = "help@example.com",
            [Settings.RateVariable] = "",
        };
        var some = Settings.FromEnvironment(name => values.GetValueOrDefault(name));
        Assert.Equal("https://stats.example.com/api/", some.AnalyticsUrl);
        Assert.Null(some.ProbeUrl); // not a web address: ignored
        Assert.Null(some.RateUrl);
        Assert.Equal("help@example.com", some.SupportMail);
        // A mail address with a query is dropped whole, since "?bcc=" would add a recipient to the
        // user's mail.
        Assert.Null(Settings.FromEnvironment(n => n == Settings.SupportMailVariable ? "help@example.com?bcc=x@y.z" : null).SupportMail);

        Settings.Use(some with { ProbeUrl = "http://127.0.0.1:9/probe" });
        Assert.Equal("http://127.0.0.1:9/probe", Settings.Current.ProbeUrl);
    }

    [Fact]
    public void Switches_are_kept_and_quit_asks_the_host_to_stop()
    {
        Device.Switches.SleepTimeoutSeconds = SleepTimeout.NeverSleep;
        Device.Switches.MultiTouchEnabled = false;
        Device.Switches.TargetFrameRate = 30;
        Assert.Equal(SleepTimeout.NeverSleep, Device.Switches.SleepTimeoutSeconds);
        Assert.False(Device.Switches.MultiTouchEnabled);
        // Read through Clock, not through Switches: setting the switch must reach the clock that
        // paces the frames.
        Assert.Equal(30, Clock.TargetFrameRate);

        Device.Quit();
        // Quit only leaves a request on the runtime; the host is still there and is disposed after
        // the test.
        Assert.True(host.Runtime.QuitRequested);
    }
}
