using System.Text;
using Trekka.Engine;

namespace Trekka;

/// <summary>The switchable log: writes to the engine log only while <see cref="debugMode"/> is on (off by
/// default). Each value given is written on a line of its own; nulls are left out.</summary>
public static class NDebug
{
    public static bool debugMode;

    public static void Log(params object?[]? param)
    {
        if (debugMode) Engine.Log.Info(ConvertToString(param));
    }

    public static void LogWarning(params object?[]? param)
    {
        if (debugMode) Engine.Log.Warning(ConvertToString(param));
    }

    public static void LogError(params object?[]? param)
    {
        if (debugMode) Engine.Log.Error(ConvertToString(param));
    }

    public static void LogException(Exception exception)
    {
        if (debugMode) Engine.Log.Exception(exception);
    }

    /// <summary>Assertions are never written.</summary>
    public static void LogAssertion(params object?[]? param) { }

    public static void LogAssertion(string format, params object?[]? param) { }

    /// <summary>The text of each value that is not null, each followed by a line break.</summary>
    public static string ConvertToString(params object?[]? param)
    {
        if (param == null) return "";
        var text = new StringBuilder();
        foreach (var value in param)
            if (value != null) text.Append(Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture)).Append('\n');
        return text.ToString();
    }
}
