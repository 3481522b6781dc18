using Trekka.Engine.Signals;

namespace VantryCore.Utils.UserPrefs;

/// <summary>Raised by the launch recorder after a launch that found a new version for an old user.</summary>
public sealed class AppUpdateSignal : Signal { }
