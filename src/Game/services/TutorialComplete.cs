using Trekka.Engine.Signals;

namespace Trekka;

/// <summary>Raised once, when the last step of the tutorial is recorded.</summary>
public sealed class TutorialComplete : Signal { }
