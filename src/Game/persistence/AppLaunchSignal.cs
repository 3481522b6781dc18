using Trekka.Engine.Signals;

namespace VantryCore.Utils.UserPrefs;

/// <summary>Raised by the launch recorder on every launch.</summary>
public sealed class AppLaunchSignal : Signal { }
