using Trekka.Engine.Signals;

namespace Trekka;

/// <summary>Raised once a run, when the device's A/B groups have been read and stored; every A/B test takes
/// its variant on it.</summary>
public sealed class BaseAbTestInitSignal : Signal { }
