using Trekka.Engine.Signals;

namespace Trekka;

/// <summary>A car list asks the bonus-garage test to make itself known.</summary>
public sealed class GetTaskABTestSignal : Signal { }

/// <summary>The bonus-garage test, in answer to <see cref="GetTaskABTestSignal"/>.</summary>
public sealed class SetTaskABTestSignal : Signal<ABTestTask> { }

/// <summary>The bonus-garage test has chosen what the bonus garage shows.</summary>
public sealed class TaskTestInitSignal : Signal { }
