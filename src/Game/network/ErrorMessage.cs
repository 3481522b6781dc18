using Trekka.Engine.Signals;

namespace VantryCore.Utils.ErrorLogger;

/// <summary>What went wrong in a request: where it came from, the message, the reporting class and a code
/// (0 = none).</summary>
public sealed class ErrorMessage
{
    public ErrorMessage(string message, string nameScript, string from, int code)
    {
        Message = message ?? "";
        NameScript = nameScript ?? "";
        From = from ?? "";
        Code = code;
    }

    public string From { get; }
    public string Message { get; }
    public string NameScript { get; }
    public int Code { get; }

    /// <summary>"[From] [NameScript] Message Code : n", leaving out an empty From and a zero code.</summary>
    public string GetSingleString()
    {
        string text = From.Length > 0 ? "[" + From + "] " : "";
        text += "[" + NameScript + "] " + Message;
        if (Code != 0) text += " Code : " + Code.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return text;
    }
}

/// <summary>Carries request failures to whoever listens (the game has no listener).</summary>
public sealed class SendErrorSignal : Signal<ErrorMessage> { }
