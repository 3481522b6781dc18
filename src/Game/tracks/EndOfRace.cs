using Trekka.Engine;

namespace Trekka;

/// <summary>The finish-line controller, in its first, minimal form: only the finished flag that the user
/// data's pause handler reads. The race work replaces it.</summary>
public sealed class EndOfRace : Behaviour
{
    public static EndOfRace? instance;

    public bool isFinished;

    protected override void OnWake() => instance = this;
}
