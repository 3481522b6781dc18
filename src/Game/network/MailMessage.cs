using System.Text;

namespace Trekka;

/// <summary>A mail draft as a "mailto:" link: the address as given, the subject and the body percent-encoded
/// (UTF-8; every byte but the unreserved characters A-Z a-z 0-9 - . _ ~ as "%" and two upper-case hex digits,
/// so a blank is %20 and a line break %0A).</summary>
public sealed class MailMessage
{
    string _email = "";
    string _subject = "";
    string _body = "";

    public void SetEmail(string email) => _email = email ?? "";
    public void SetSubject(string subject) => _subject = Encode(subject);
    public void SetBody(string body) => _body = Encode(body);

    public string GetMailRequest() => string.Format(System.Globalization.CultureInfo.InvariantCulture, "mailto:{0}?subject={1}&body={2}", _email, _subject, _body);

    public override string ToString() => GetMailRequest();

    /// <summary>Percent-encodes a text as the mail link carries it.</summary>
    public static string Encode(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        var output = new StringBuilder(text.Length * 3);
        foreach (byte b in Encoding.UTF8.GetBytes(text))
        {
            char c = (char)b;
            if (char.IsAsciiLetterOrDigit(c) || c is '-' or '.' or '_' or '~') output.Append(c);
            else output.Append('%').Append(b.ToString("X2", System.Globalization.CultureInfo.InvariantCulture));
        }
        return output.ToString();
    }
}
