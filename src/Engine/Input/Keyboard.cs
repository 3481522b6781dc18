namespace Trekka.Engine.Input;

/// <summary>The editing keys a text field understands.</summary>
public enum EditKey { Backspace, Delete, Left, Right, Home, End, Enter }

/// <summary>One thing typed: a piece of text, or an editing key.</summary>
public readonly record struct KeyStroke(string? Text, EditKey Key)
{
    public bool IsText => Text != null;
}

/// <summary>
/// What the keyboard typed, as a host reports it: text (already composed, any script) and editing keys, in
/// the order they came. The keyboard module hands one frame's worth to the focused text field; what nobody
/// takes is dropped at the end of that frame.
/// </summary>
public sealed class KeyboardFeed
{
    readonly List<KeyStroke> pending = new();

    public void Type(string text)
    {
        if (!string.IsNullOrEmpty(text)) pending.Add(new KeyStroke(text, default));
    }

    public void Press(EditKey key) => pending.Add(new KeyStroke(null, key));

    internal KeyStroke[] Drain()
    {
        var result = pending.ToArray();
        pending.Clear();
        return result;
    }
}

/// <summary>Takes the keyboard's strokes at the start of each frame; <see cref="ThisFrame"/> holds them for
/// that frame only.</summary>
public sealed class KeyboardModule : IEngineModule
{
    readonly Runtime runtime;
    KeyStroke[] frame = Array.Empty<KeyStroke>();

    public KeyboardModule(Runtime runtime)
    {
        this.runtime = runtime;
        runtime.SetService(this);
    }

    public static KeyboardModule? Current => Runtime.Current?.Service<KeyboardModule>();

    /// <summary>Right after the fingers.</summary>
    public int Order => -999;

    public IReadOnlyList<KeyStroke> ThisFrame => frame;

    public void FrameBegin() => frame = runtime.Service<KeyboardFeed>()?.Drain() ?? Array.Empty<KeyStroke>();
}
