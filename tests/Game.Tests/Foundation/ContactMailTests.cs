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
        Assert.StartsWith("mailto:help@example.com?subject=" + MailMessage.Encode("Трекка Kids") + "&body=", link);
        Assert.Contains("%D0%A2", link);
        Assert.DoesNotContain(" ", link);
    }

    [Fact]
    public void Without_a_support_address_nothing_is_opened()
    {
        Settings.Use(new Settings());
        using var log = new LogCapture();
        Assert.False(Mail.OpenContactUs());
        Assert.Empty(run.Host.UrlOpener.Opened);
        Assert.Single(log.Warnings(Settings.SupportMailVariable));
    }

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
        Assert.Equal($"mailto:a@b.c?subject={encoded}&body={encoded}", message.ToString());
    }

    [Theory]
    [InlineData("DE", "Germany")]
    [InlineData("CI", "Côte d'Ivoire")]
    [InlineData("VN", "Viet Nam")]
    [InlineData("GB", "United Kingdom")]
    [InlineData("XK", null)]
    [InlineData("us", null)]
    public void The_country_is_named_from_the_devices_code(string code, string? name)
    {
        Device.Use(Device.Profile with { CountryCode = code });
        Assert.Equal(name, CountryName.GetCountry());
        Assert.Equal(name, new VantryCore.Utils.DeviceData.CountryName().GetCountryName());
    }

    [Fact]
    public void The_country_table_has_every_code_once_and_is_its_own_inverse()
    {
        Assert.Equal(249, CountryName.codeToName.Count);
        Assert.Equal(249, CountryName.nameToCode.Count);
        foreach (var (code, name) in CountryName.codeToName) Assert.Equal(code, CountryName.nameToCode[name]);
        Assert.All(CountryName.codeToName.Keys, code => Assert.Matches("^[A-Z]{2}$", code));
        Assert.Equal("VN", CountryName.nameToCode["Viet Nam"]);
        Assert.False(CountryName.nameToCode.ContainsKey("Vietnam"));
    }
}
