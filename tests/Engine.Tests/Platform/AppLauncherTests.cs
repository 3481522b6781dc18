/*
 * Checks how apps are recognised by package id, found by their desktop entries and started. Each
 * test gets its own temporary tree with a user and a system folder, and Entry writes small desktop
 * files into them. AppLauncher is judged by its answers and its Started list, while
 * DesktopAppLauncher really runs a script that the test puts on the PATH and that writes down its
 * arguments.
 */
using Trekka.Engine.Platform;

namespace Trekka.Engine.Tests.Platform;

public sealed class AppLauncherTests : IDisposable
{
    readonly string root = Directory.CreateTempSubdirectory("trekka-apps-").FullName;
    readonly string user;
    readonly string system;

    public AppLauncherTests()
    {
        user = Path.Combine(root, "user");
        system = Path.Combine(root, "system");
        Directory.CreateDirectory(Path.Combine(user, "applications"));
        Directory.CreateDirectory(Path.Combine(system, "applications"));
    }

    public void Dispose() => Directory.Delete(root, recursive: true);

    void Entry(string folder, string name) => File.WriteAllText(Path.Combine(folder, "applications", name), "[Desktop Entry]\nType=Application\nExec=true\n");

    /// <summary>
    /// An id needs at least two parts joined by single dots, with no dot at either end. Slashes,
    /// spaces, dashes, a trailing NUL and letters outside ASCII are refused, which keeps paths and
    /// options out.
    /// </summary>
    [Theory]
    [InlineData("org.maker.pavo", true)]
    [InlineData("com.maker_2.app9", true)]
    [InlineData("pavo", false)]
    [InlineData("", false)]
    [InlineData("org..pavo", false)]
    [InlineData(".org.pavo", false)]
    [InlineData("org.pavo.", false)]
    [InlineData("../../bin/sh", false)]
    [InlineData("org/maker.pavo", false)]
    [InlineData("org.maker.pavo --help", false)]
    [InlineData("-org.maker", false)]
    [InlineData("org.maker.pavo\0", false)]
    [InlineData("org.maker.p\u00e4vo", false)]
    public void Only_dotted_letters_digits_and_underscores_are_package_ids(string id, bool expected) =>
        Assert.Equal(expected, AppLauncher.IsPackageId(id));

    [Fact]
    public void An_app_is_installed_by_its_entry_in_the_user_or_a_system_folder_and_only_then_started()
    {
        var launcher = new AppLauncher(new[] { user, system });
        Entry(user, "org.maker.pavo.desktop");
        Entry(system, "org.maker.harbel.desktop");
        Entry(system, "org.maker.fennet.desktop");
        // This app has an entry in both folders; the user folder is given first to the launcher,
        // so its entry wins.
        Entry(user, "org.maker.fennet.desktop");
        // The file exists, but "evil" has no dot and is no package id, so the app counts as not
        // installed.
        Entry(user, "evil.desktop");

        Assert.True(launcher.IsInstalled("org.maker.pavo"));
        Assert.True(launcher.IsInstalled("org.maker.harbel"));
        Assert.Equal(Path.Combine(user, "applications", "org.maker.fennet.desktop"), launcher.EntryOf("org.maker.fennet"));
        Assert.False(launcher.IsInstalled("org.maker.trekka"));
        Assert.False(launcher.IsInstalled("evil"));
        Assert.False(launcher.IsInstalled("../user/applications/evil"));

        Assert.True(launcher.Launch("org.maker.harbel"));
        Assert.False(launcher.Launch("org.maker.trekka"));
        Assert.False(launcher.Launch("evil"));
        Assert.Equal(new[] { "org.maker.harbel" }, launcher.Started);
    }

    [Fact]
    public void The_desktop_launcher_hands_the_entry_to_the_launcher_program_as_arguments_of_their_own()
    {
        if (!OperatingSystem.IsLinux()) return;
        string? path = Environment.GetEnvironmentVariable("PATH");
        string bin = Directory.CreateDirectory(Path.Combine(root, "bin")).FullName;
        string record = Path.Combine(root, "arguments.txt");
        string script = Path.Combine(bin, DesktopAppLauncher.Program);
        // Writes one line for each argument, so a path split in two or joined to "launch" would
        // show in the record.
        File.WriteAllText(script, $"#!/bin/sh\nfor a in \"$@\"; do printf '%s\\n' \"$a\" >> '{record}'; done\n");
        File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        Entry(system, "org.maker.pavo.desktop");
        try
        {
            // The script's folder goes in front, so it is found before a program of the same name
            // on the machine.
            Environment.SetEnvironmentVariable("PATH", bin + ":" + path);
            var launcher = new DesktopAppLauncher(new[] { user, system });
            Assert.True(launcher.Launch("org.maker.pavo"));
            // The script runs as its own process and may write after Launch has returned. The wait
            // ends at two lines, or after 200 × 25 ms, 5 seconds.
            for (int i = 0; i < 200 && !(File.Exists(record) && File.ReadAllLines(record).Length >= 2); i++) Thread.Sleep(25);
            Assert.Equal(new[] { "launch", Path.Combine(system, "applications", "org.maker.pavo.desktop") }, File.ReadAllLines(record));
            Assert.False(launcher.Launch("org.maker.pavo; rm -rf ~"));
        }
        finally
        {
            // PATH belongs to the whole test process, so it is put back even when an assertion
            // fails.
            Environment.SetEnvironmentVariable("PATH", path);
        }
    }
}
