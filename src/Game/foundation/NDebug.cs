using Trekka.Engine;

namespace Trekka;

/// <summary>The switchable log: writes only while <see cref="debugMode"/> is on (off by default).</summary>
public static class NDebug
{
    public static bool debugMode;

    public static void Log(string format, params object?[] param)
    {
        if (!debugMode) return;
        Engine.Log.Info(param.Length == 0 ? format : string.Format(System.Globalization.CultureInfo.InvariantCulture, format, param));
    }
}
