using Trekka.Engine.Signals;

namespace Trekka;

/// <summary>The scene the child is in, as the scene flow tells it whenever the active scene changes: its name
/// and whether it is a track. The pause and quit reports name the child's place from it.</summary>
public sealed class SceneReachedSignal : Signal<string, bool> { }

/// <summary>The garage department on show (0 paint, 1 sticker, 2 wheel, 3 upgrade; -1 when none is), as the
/// garage tells it whenever it changes.</summary>
public sealed class DepartmentShownSignal : Signal<int> { }

/// <summary>One more entry into a track was counted (the rate prompts count it too).</summary>
public sealed class TrackEnterCountedSignal : Signal { }

/// <summary>One more exit from a garage was counted (the rate prompts count it too).</summary>
public sealed class GarageExitCountedSignal : Signal { }
