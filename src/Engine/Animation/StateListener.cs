namespace Trekka.Engine.Animation;

/// <summary>
/// Code attached to a state of an animation graph (named in the graph's content with its field values).
/// Each animator gets its own instances. Entered when the animator moves into the state (at the start of a
/// cross-fade), updated every tick while in it, exited when it has left it.
/// </summary>
public abstract class StateListener
{
    public virtual void OnStateEntered(StateAnimator animator, StateInfo state, int layer) { }
    public virtual void OnStateUpdated(StateAnimator animator, StateInfo state, int layer) { }
    public virtual void OnStateExited(StateAnimator animator, StateInfo state, int layer) { }
}

/// <summary>What an animator's layer is playing: the state, its normalised time (1 is one pass of its clip).</summary>
public readonly record struct StateInfo(string Name, int NameHash, string Tag, int TagHash, float NormalizedTime, float Length, float Speed, bool Loop)
{
    public static readonly StateInfo None = new("", 0, "", 0, 0, 0, 0, false);

    /// <summary>True for the state's name or its "Layer.State" path.</summary>
    public bool IsName(string name) => name == Name || (name.EndsWith("." + Name, StringComparison.Ordinal) && Name.Length > 0);

    public bool IsTag(string tag) => tag == Tag;
}
