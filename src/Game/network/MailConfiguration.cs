using System.Globalization;
using Trekka;
using Trekka.Engine.Localization;
using Trekka.Engine.Platform;

namespace VantryCore.Utils.Mail;

/// <summary>
/// The core library's contact-mail settings: the support address and the texts (terms of the translations)
/// of the mail's subject and body. The link is "mailto:" + the address + "?subject=" + the app's name +
/// "&amp;body=" + the body, both percent-encoded; the body names the app, its version and the operating system
/// ("App name: Trekka\nVersion: 2.18.0 (Debian GNU Linux 12 (bookworm))\n").
/// </summary>
public class MailConfiguration
{
    /// <summary>The support address (the TREKKA_SUPPORT_MAIL setting unless given).</summary>
    public string _email = Settings.Current.SupportMail ?? "";

    /// <summary>The term of the application's name.</summary>
    public string _nameApp = "translate_of_name";

    /// <summary>The term of the label before the name.</summary>
    public string _nameOfAppText = "name_of_app";

    /// <summary>The term of the label before the version.</summary>
    public string _versionAppText = "version_of_app";

    public string GetMail() => _email;

    public string GetMailRequest() =>
        "mailto:" + _email + "?subject=" + MailMessage.Encode(Texts.Translate(_nameApp, true)) + "&body=" + MailMessage.Encode(GetBody());

    protected virtual string GetBody() => string.Format(CultureInfo.InvariantCulture, "{0}: {1}\n{2}: {3} ({4})\n",
        Texts.Translate(_nameOfAppText, true), Texts.Translate(_nameApp, true), Texts.Translate(_versionAppText, true),
        Device.AppVersion, VersionOperationSystem());

    /// <summary>The operating-system text up to the character before its first "/" (normally the blank before
    /// it); the whole text when there is no "/" or it stands at the very start.</summary>
    protected string VersionOperationSystem() => Shorten(Device.OperatingSystem);

    public static string Shorten(string? system)
    {
        string text = system ?? "";
        int i = text.IndexOf('/');
        return i >= 2 ? text[..(i - 1)] : text;
    }
}
