using Trekka.Engine;
using Trekka.Engine.Localization;
using Trekka.Engine.Platform;

namespace Trekka;

/// <summary>
/// The contact mail: a draft to the support address (the TREKKA_SUPPORT_MAIL setting) with the app's name as
/// subject and its name, version and operating system as body, handed to the device's URL opener. Without a
/// support address nothing is opened (a warning says why).
/// </summary>
public sealed class Mail : Behaviour
{
    /// <summary>The fixed product-name part after the translated app name.</summary>
    public const string ProductNameSuffix = " Kids";

    /// <summary>Builds the contact mail's link; null when no support address is set.</summary>
    public static string? BuildContactUs()
    {
        string? address = Settings.Current.SupportMail;
        if (string.IsNullOrEmpty(address))
        {
            Log.Warning($"No support mail address ({Settings.SupportMailVariable}): the contact mail is not opened");
            return null;
        }
        const string newLine = "\n";
        string name = Texts.Translate("translate_of_name", true) + ProductNameSuffix;
        var message = new MailMessage();
        message.SetEmail(address);
        message.SetSubject(name);
        message.SetBody(Texts.Translate("name_of_app", true) + ": " + name + newLine
            + Texts.Translate("version_of_app", true) + ": " + Device.AppVersion + " " + "(" + Singleton<UserPreferences>.Instance.OperationSystemInfo + ")" + newLine);
        return message.GetMailRequest();
    }

    /// <summary>Opens the contact mail in the device's mail program; false when it was not opened.</summary>
    public static bool OpenContactUs()
    {
        string? link = BuildContactUs();
        return link != null && Device.OpenUrl(link);
    }
}
