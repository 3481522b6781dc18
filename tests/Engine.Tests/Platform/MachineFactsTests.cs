/*
 * Checks how MachineFacts turns a machine's files and locale variables into device facts. Put lays
 * made-up files under a fresh temporary root, and Read gets that root and a lookup function
 * instead of the real file system and environment, so the outcome does not depend on the machine
 * that runs the tests. The two tests of Read return at once on systems other than Linux, while the
 * locale theory needs no files and runs on any system.
 */
using Trekka.Engine.Platform;

namespace Trekka.Engine.Tests.Platform;

/// <summary>The window app's device facts, read from a made-up machine's files and locale.</summary>
public sealed class MachineFactsTests : IDisposable
{
    readonly string root = Directory.CreateTempSubdirectory("trekka-machine-").FullName;

    public void Dispose() => Directory.Delete(root, true);

    /// <summary>
    /// Takes a path relative to the root and makes its parent folders first, since WriteAllText
    /// does not create them.
    /// </summary>
    void Put(string file, string text)
    {
        string path = Path.Combine(root, file);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    [Fact]
    public void A_machine_gives_its_system_memory_and_model_and_nothing_that_identifies_it()
    {
        if (!OperatingSystem.IsLinux()) return;
        Put("etc/os-release", "NAME=\"Debian GNU/Linux\"\nVERSION_ID=\"12\"\nPRETTY_NAME=\"Debian GNU/Linux 12 (bookworm)\"\n");
        Put("proc/sys/kernel/osrelease", "6.1.0-18-amd64\n");
        Put("proc/meminfo", "MemTotal:       16318412 kB\nMemFree:         1000000 kB\n");
        Put(MachineFacts.ProductNameFile, "ThinkPad X1 Carbon Gen 9\n");
        Put("sys/devices/virtual/dmi/id/product_serial", "PF2ABCDE");
        Put("sys/devices/virtual/dmi/id/product_uuid", "4c4c4544-0042-3510-8052-b7c04f4d3732");
        var env = new Dictionary<string, string> { ["LANG"] = "pt_BR.UTF-8" };

        var facts = MachineFacts.Read(new DeviceProfile { InstallId = "random-install" }, root, n => env.GetValueOrDefault(n));

        // The pretty name loses its inner slash, which leaves " / " to part it from the kernel
        // release.
        Assert.Equal("Debian GNU Linux 12 (bookworm) / Linux 6.1.0-18-amd64", facts.OperatingSystem);
        Assert.Equal("Android", facts.OperatingSystemFamily); // the game keeps its Android paths
        // 16318412 kB / 1024 is 15935.9, and the fraction is dropped.
        Assert.Equal(15935, facts.MemoryMb);
        Assert.Equal("ThinkPad X1 Carbon Gen 9", facts.Model);
        Assert.Equal(("pt", "BR"), (facts.Language, facts.CountryCode));
        Assert.Equal("random-install", facts.InstallId);
        // The whole result is searched as JSON, so a serial or UUID that reached any serialised
        // property would be found.
        string all = System.Text.Json.JsonSerializer.Serialize(facts);
        Assert.DoesNotContain("PF2ABCDE", all);
        Assert.DoesNotContain("4c4c4544", all);
    }

    [Fact]
    public void A_container_without_firmware_or_release_files_still_gives_true_facts()
    {
        if (!OperatingSystem.IsLinux()) return;
        Put("proc/sys/kernel/osrelease", "5.15.0\n");
        // Filler text in the product name counts as no model, so UnknownModel is expected below.
        Put(MachineFacts.ProductNameFile, "To Be Filled By O.E.M.\n");
        var facts = MachineFacts.Read(new DeviceProfile(), root, _ => null);
        Assert.Equal("Linux 5.15.0", facts.OperatingSystem);
        Assert.Equal(MachineFacts.UnknownModel, facts.Model);
        Assert.True(facts.MemoryMb > 0); // what the runtime may use, without /proc/meminfo
        Assert.Equal(("en", ""), (facts.Language, facts.CountryCode)); // no locale: the game's language, no country
    }

    [Theory]
    [InlineData("de_DE.UTF-8", null, null, "de", "DE")]
    [InlineData("en_US.UTF-8", "fr_CA.UTF-8", null, "fr", "CA")]   // LC_MESSAGES before LANG
    [InlineData("en_US.UTF-8", "fr_CA.UTF-8", "ru_RU", "ru", "RU")] // LC_ALL before both
    [InlineData("sr_RS@latin", null, null, "sr", "RS")]
    [InlineData("ar", null, null, "ar", null)]
    [InlineData("C.UTF-8", null, null, null, null)]
    [InlineData("POSIX", null, null, null, null)]
    [InlineData("", null, null, null, null)]
    public void The_locale_gives_the_language_and_country(string lang, string? messages, string? all, string? language, string? country)
    {
        var env = new Dictionary<string, string?> { ["LANG"] = lang, ["LC_MESSAGES"] = messages, ["LC_ALL"] = all };
        // A part that is absent is null here, whereas Read above turns the lack of a locale into
        // "en" and an empty country.
        Assert.Equal((language, country), MachineFacts.Locale(n => env.GetValueOrDefault(n)));
    }
}
