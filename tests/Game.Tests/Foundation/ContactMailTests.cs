/*
 * Checks the contact mail link from its parts to the opened URL, along with the country and system
 * names taken from the device. Two builders are covered: Mail, which uses the translated app name,
 * and MailConfiguration, whose body a subclass can replace. Both read the global Settings, Texts
 * and Device, so each test sets the ones it depends on before building a link. MailMessage does
 * the percent encoding, and UrlOpener on the test host records what would have been opened.
 */
using Trekka.Engine.Localization;
using Trekka.Engine.Platform;

namespace Trekka.Game.Tests.Foundation;

[Collection(DataFolderCollection.Name)]
public sealed class ContactMailTests : IDisposable
{
    readonly UserDataScope run = new("2.18.0");

    public void Dispose() => run.Dispose();

    [Fact]
    public void The_contact_mail_goes_to_the_url_opener_with_its_subject_and_body_percent_encoded()
    {
        Settings.Use(new Settings { SupportMail = "help@example.com" });
        Texts.SetLanguage("en");
        Assert.True(Mail.OpenContactUs());
        Assert.Equal(new[]
        {
            "mailto:help@example.com?subject=Trekka%20Kids"
            + "&body=App%20name%3A%20Trekka%20Kids%0AVersion%3A%202.18.0%20%28Android%20OS%2010%29%0A",
        }, run.Host.UrlOpener.Opened);
    }

    [Fact]
    public void A_translated_name_is_carried_as_utf8_bytes()
    {
        Settings.Use(new Settings { SupportMail = "help@example.com" });
        Texts.SetLanguage("ru");
        string link = Mail.BuildContactUs()!;
        // Only the start is compared, as the body also holds facts about the device.
        Assert.StartsWith("mailto:help@example.com?subject=" + MailMessage.Encode("Трекка Kids") + "&body=", link);
        // The first letter of the Russian name is U+0422, whose UTF-8 bytes are D0 A2.
        Assert.Contains("%D0%A2", link);
        Assert.DoesNotContain(" ", link);
    }

    [Fact]
    public void Without_a_support_address_nothing_is_opened()
    {
        // Fresh settings carry no support address, so opening returns false and logs one warning
        // that names the variable to set.
        Settings.Use(new Settings());
        using var log = new LogCapture();
        Assert.False(Mail.OpenContactUs());
        Assert.Empty(run.Host.UrlOpener.Opened);
        Assert.Single(log.Warnings(Settings.SupportMailVariable));
    }

    /// <summary>
    /// Letters, digits and - . _ ~ pass unchanged, everything else becomes its UTF-8 bytes: é is
    /// U+00E9, hence %C3%A9. A line break becomes %0A.
    /// </summary>
    [Theory]
    [InlineData("Red Car", "Red%20Car")]
    [InlineData("a\nb", "a%0Ab")]
    [InlineData("A-z_0.9~", "A-z_0.9~")]
    [InlineData("é&?=/+", "%C3%A9%26%3F%3D%2F%2B")]
    [InlineData("", "")]
    public void Percent_encoding_keeps_only_the_unreserved_characters(string text, string encoded)
    {
        Assert.Equal(encoded, MailMessage.Encode(text));
        var message = new MailMessage();
        message.SetEmail("a@b.c");
        message.SetSubject(text);
        message.SetBody(text);
        // The address itself is not encoded and keeps its @; empty texts still leave both fields
        // in the link.
        Assert.Equal($"mailto:a@b.c?subject={encoded}&body={encoded}", message.ToString());
    }

    /// <summary>
    /// A code missing from the table gives null, and so does "us", because the lookup respects
    /// case.
    /// </summary>
    [Theory]
    [InlineData("DE", "Germany")]
    [InlineData("CI", "Côte d'Ivoire")]
    [InlineData("VN", "Viet Nam")]
    [InlineData("GB", "United Kingdom")]
    [InlineData("XK", null)]
    [InlineData("us", null)]
    public void The_country_is_named_from_the_devices_code(string code, string? name)
    {
        // The copy changes the country alone and keeps the rest of the current profile.
        Device.Use(Device.Profile with { CountryCode = code });
        Assert.Equal(name, CountryName.GetCountry());
        Assert.Equal(name, new VantryCore.Utils.DeviceData.CountryName().GetCountryName());
    }

    [Fact]
    public void The_country_table_has_every_code_once_and_is_its_own_inverse()
    {
        Assert.Equal(249, CountryName.codeToName.Count);
        Assert.Equal(249, CountryName.nameToCode.Count);
        // Equal counts together with this walk prove that no two codes share a name, which would
        // make the inverse table lose one.
        foreach (var (code, name) in CountryName.codeToName) Assert.Equal(code, CountryName.nameToCode[name]);
        Assert.All(CountryName.codeToName.Keys, code => Assert.Matches("^[A-Z]{2}$", code));
        Assert.Equal("VN", CountryName.nameToCode["Viet Nam"]);
        Assert.False(CountryName.nameToCode.ContainsKey("Vietnam"));
    }
    /// <summary>
    /// Opens the protected body and system texts to the tests without changing them.
    /// </summary>
    sealed class ShownConfiguration : VantryCore.Utils.Mail.MailConfiguration
    {
        public string Body() => GetBody();
        public string System() => VersionOperationSystem();
    }

    /// <summary>
    /// Replaces only the body, to show that the link is built from the overridden method.
    /// </summary>
    sealed class OwnBodyConfiguration : VantryCore.Utils.Mail.MailConfiguration
    {
        protected override string GetBody() => "Hello & bye";
    }

    [Fact]
    public void The_mail_settings_give_the_support_address_and_a_link_with_the_name_as_subject_and_the_facts_as_body()
    {
        Settings.Use(new Settings { SupportMail = "help@example.com" });
        Texts.SetLanguage("en");
        var configuration = new ShownConfiguration();
        Assert.Equal("help@example.com", configuration.GetMail());
        Assert.Equal("App name: Trekka\nVersion: 2.18.0 (Android OS 10)\n", configuration.Body());
        Assert.Equal("mailto:help@example.com?subject=Trekka&body=App%20name%3A%20Trekka%0AVersion%3A%202.18.0%20%28Android%20OS%2010%29%0A",
            configuration.GetMailRequest());
        Assert.Equal("mailto:help@example.com?subject=Trekka&body=Hello%20%26%20bye", new OwnBodyConfiguration().GetMailRequest());
    }

    /// <summary>
    /// The cut falls one character before the slash, to drop the space there: in "Android OS 10 /
    /// API-29" the slash is at index 14, so 13 characters stay. "ab/c" therefore gives "a". With
    /// the slash at index 0 or 1 nothing would remain, and the text is kept whole.
    /// </summary>
    [Theory]
    [InlineData("Android OS 10 / API-29", "Android OS 10")]
    [InlineData("Debian GNU Linux 12 (bookworm) / Linux 6.1.0-18-amd64", "Debian GNU Linux 12 (bookworm)")]
    [InlineData("Linux 6.1.0", "Linux 6.1.0")]
    [InlineData("ab/c", "a")]
    [InlineData("a/b", "a/b")]
    [InlineData("/x", "/x")]
    [InlineData("", "")]
    public void The_operating_system_is_named_up_to_the_character_before_its_first_slash(string system, string shown)
    {
        Device.Use(Device.Profile with { OperatingSystem = system });
        Assert.Equal(shown, new ShownConfiguration().System());
        // The user preferences must shorten the name in the same way as the mail.
        Assert.Equal(shown, Singleton<UserPreferences>.Instance.OperationSystemInfo);
    }

    /// <summary>In the window the device's facts are this machine's: the contact mail names its system, as the
    /// analytics records do, and not the phone of the headless profile.</summary>
    [Fact]
    public void With_this_machines_facts_the_contact_mail_names_this_machines_system()
    {
        Settings.Use(new Settings { SupportMail = "help@example.com" });
        Texts.SetLanguage("en");
        Device.Use(MachineFacts.Read(Device.Profile));
        // The expected name is worked out from the machine at run time, so the test holds on any
        // system that does not call itself Android.
        string system = VantryCore.Utils.Mail.MailConfiguration.Shorten(MachineFacts.OperatingSystemName());
        Assert.DoesNotContain("Android", system);
        // The brackets are encoded along with the name, so the search must use the encoded form.
        Assert.Contains(MailMessage.Encode("(" + system + ")"), Mail.BuildContactUs());
        Assert.Contains(MailMessage.Encode("(" + system + ")"), new ShownConfiguration().GetMailRequest());
    }
}
