using System.Globalization;
using System.Numerics;
using System.Text;
using Trekka.Engine.Input;
using Trekka.Engine.Text;

namespace Trekka.Engine.UI;

/// <summary>
/// A text field that the keyboard types into. A press on it gives it the focus (one field at a time); a press
/// anywhere else takes the focus away. While focused it takes what the keyboard typed this frame: text at the
/// caret, Backspace and Delete, Left, Right, Home and End, and Enter (a new line in a multi-line field; in a
/// single-line one it ends the editing). The text never grows past <see cref="CharacterLimit"/> characters (as
/// a reader counts them; 0: no limit). The text shows in <see cref="TextComponent"/>, right to left when that
/// text reads so; <see cref="Placeholder"/> shows while the field is empty; the caret blinks at its place.
/// </summary>
public sealed class UiInputField : Behaviour, IPressHandler
{
    public const float BlinkSeconds = 0.5f;

    string text = "";
    int caret;
    int pressFrame = -1;
    float blinkStart;

    /// <summary>The field that has the focus, or null.</summary>
    public static UiInputField? Focused { get; private set; }

    public UiText? TextComponent { get; set; }
    public UiGraphic? Placeholder { get; set; }

    /// <summary>The caret's graphic (a thin image over the text); made when the content gives none.</summary>
    public UiImage? Caret { get; set; }

    public int CharacterLimit { get; set; }
    public bool Multiline { get; set; }
    public bool Interactable { get; set; } = true;
    public Color CaretColor { get; set; } = new(0.24f, 0.2f, 0.29f, 1);
    public float CaretWidth { get; set; } = 3;

    /// <summary>Raised with the new text after every change the keyboard or the code makes.</summary>
    public UiEvent<string> ValueChanged { get; } = new();

    /// <summary>Raised with the text when the field loses the focus.</summary>
    public UiEvent<string> EndEdit { get; } = new();

    public bool IsFocused => ReferenceEquals(Focused, this) && EngineObject.Alive(this);

    /// <summary>The caret's place: the number of UTF-16 units of the text before it.</summary>
    public int CaretPosition
    {
        get => caret;
        set => caret = SnapToElement(text, Math.Clamp(value, 0, text.Length));
    }

    public string Text
    {
        get => text;
        set
        {
            string next = Limit(value ?? "");
            if (next == text) return;
            text = next;
            caret = Math.Min(caret, text.Length);
            Changed();
        }
    }

    /// <summary>The number of characters as a reader counts them (a letter with its marks, an emoji, counts once).</summary>
    public static int CountCharacters(string s) => new StringInfo(s).LengthInTextElements;

    string Limit(string s)
    {
        if (!Multiline) s = s.Replace("\r", "").Replace("\n", "");
        if (CharacterLimit <= 0 || CountCharacters(s) <= CharacterLimit) return s;
        var info = new StringInfo(s);
        return info.SubstringByTextElements(0, CharacterLimit);
    }

    protected override void OnWake()
    {
        TextComponent ??= GetComponentInChildren<UiText>();
        // The rich-text tags of the text's own markup are shown as typed.
        ShowText();
    }

    protected override void OnDisabled()
    {
        if (IsFocused) Deselect();
        ShowCaret(false);
    }

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(Focused, this)) Focused = null;
    }

    /// <summary>Gives this field the focus, with the caret at the end of its text.</summary>
    public void Select()
    {
        if (!Interactable || !IsActiveAndEnabled) return;
        if (Focused != null && !ReferenceEquals(Focused, this) && EngineObject.Alive(Focused)) Focused.Deselect();
        Focused = this;
        caret = text.Length;
        blinkStart = Clock.UnscaledTime;
    }

    public void Deselect()
    {
        if (!ReferenceEquals(Focused, this)) return;
        Focused = null;
        ShowCaret(false);
        EndEdit.Invoke(text);
    }

    void IPressHandler.OnPress(PointerEvent e)
    {
        if (!Interactable) return;
        pressFrame = Clock.FrameCount;
        if (!IsFocused) Select();
    }

    protected override void OnFrame()
    {
        if (!IsFocused) return;
        // A finger that went down this frame anywhere but on this field takes the focus away.
        if (pressFrame != Clock.FrameCount && InputModule.Current is { } input && input.Fingers.Any(f => f.WentDown))
        {
            Deselect();
            return;
        }
        var strokes = KeyboardModule.Current?.ThisFrame;
        if (strokes == null) return;
        foreach (var stroke in strokes)
        {
            if (!IsFocused) break;
            Apply(stroke);
        }
    }

    /// <summary>One keystroke, as if typed while the field has the focus.</summary>
    public void Apply(KeyStroke stroke)
    {
        blinkStart = Clock.UnscaledTime;
        if (stroke.IsText)
        {
            Insert(stroke.Text!);
            return;
        }
        switch (stroke.Key)
        {
            case EditKey.Backspace:
                if (caret == 0) return;
                int before = PreviousElement(text, caret);
                Replace(before, caret - before, "");
                break;
            case EditKey.Delete:
                if (caret >= text.Length) return;
                Replace(caret, NextElement(text, caret) - caret, "");
                break;
            case EditKey.Left: caret = RightToLeft ? NextElement(text, caret) : PreviousElement(text, caret); break;
            case EditKey.Right: caret = RightToLeft ? PreviousElement(text, caret) : NextElement(text, caret); break;
            case EditKey.Home: caret = 0; break;
            case EditKey.End: caret = text.Length; break;
            case EditKey.Enter:
                if (Multiline) Insert("\n");
                else Deselect();
                break;
        }
    }

    bool RightToLeft => TextComponent != null && TextComponent.RightToLeft;

    void Insert(string typed)
    {
        var clean = new StringBuilder(typed.Length);
        foreach (char c in typed)
            if (c == '\n' ? Multiline : !char.IsControl(c)) clean.Append(c);
        string piece = clean.ToString();
        if (piece.Length == 0) return;
        if (CharacterLimit > 0)
        {
            int room = CharacterLimit - CountCharacters(text);
            if (room <= 0) return;
            var info = new StringInfo(piece);
            if (info.LengthInTextElements > room) piece = info.SubstringByTextElements(0, room);
        }
        Replace(caret, 0, piece);
    }

    void Replace(int start, int length, string with)
    {
        text = text.Remove(start, length).Insert(start, with);
        caret = start + with.Length;
        Changed();
    }

    void Changed()
    {
        ShowText();
        ValueChanged.Invoke(text);
    }

    void ShowText()
    {
        if (TextComponent != null) TextComponent.Text = text;
        if (Placeholder != null) Placeholder.Enabled = text.Length == 0;
    }

    static int SnapToElement(string s, int index)
    {
        if (index <= 0 || index >= s.Length) return index;
        foreach (int start in StringInfo.ParseCombiningCharacters(s))
            if (start >= index) return start;
        return s.Length;
    }

    static int PreviousElement(string s, int index)
    {
        int previous = 0;
        foreach (int start in StringInfo.ParseCombiningCharacters(s))
        {
            if (start >= index) break;
            previous = start;
        }
        return previous;
    }

    static int NextElement(string s, int index)
    {
        foreach (int start in StringInfo.ParseCombiningCharacters(s))
            if (start > index) return start;
        return s.Length;
    }

    // The caret.

    protected override void OnLateFrame()
    {
        bool on = IsFocused && ((Clock.UnscaledTime - blinkStart) % (2 * BlinkSeconds)) < BlinkSeconds;
        if (on) PlaceCaret();
        ShowCaret(on);
    }

    void ShowCaret(bool on)
    {
        if (Caret != null && EngineObject.Alive(Caret)) Caret.Enabled = on;
    }

    void PlaceCaret()
    {
        if (TextComponent == null) return;
        if (Caret == null || !EngineObject.Alive(Caret)) Caret = MakeCaret(TextComponent);
        var (position, height) = CaretPlace();
        var rect = Caret.Rect;
        var box = TextComponent.Rect.Rect;
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = new Vector2(0.5f, 0.5f);
        rect.AnchoredPosition = position - box.Center;
        rect.SizeDelta = new Vector2(CaretWidth, height);
        Caret.Color = CaretColor;
    }

    UiImage MakeCaret(UiText owner)
    {
        var entity = new Entity("Caret");
        entity.Transform.SetParent(owner.Transform, false);
        entity.AddComponent<UiRect>();
        var image = entity.AddComponent<UiImage>();
        image.RaycastTarget = false;
        return image;
    }

    /// <summary>The caret's centre in the text's own rectangle, and its height.</summary>
    public (Vector2 Centre, float Height) CaretPlace()
    {
        var label = TextComponent!;
        var layout = label.Layout;
        var font = label.Font;
        float size = layout.Size;
        float height = font.LineHeight * size;
        var box = label.Rect.Rect;
        bool rtl = label.RightToLeft;
        var lines = layout.Lines;
        if (lines.Count == 0)
        {
            // An empty field: the caret stands where the first letter will.
            var settings = label.Settings;
            var alignment = (int)settings.Alignment;
            float h = alignment % 3 * 0.5f, v = alignment / 3 * 0.5f;
            if (rtl) h = 1 - h;
            float top = box.YMax - (box.Height - height) * v;
            return (new Vector2(box.X + box.Width * h, top - height / 2), height);
        }
        var line = lines[^1];
        for (int i = 0; i < lines.Count; i++)
            if (caret >= lines[i].StartIndex && (i == lines.Count - 1 || caret < lines[i + 1].StartIndex)) { line = lines[i]; break; }
        int from = Math.Clamp(line.StartIndex, 0, text.Length);
        int count = Math.Clamp(caret - from, 0, text.Length - from);
        string prefix = text.Substring(from, count).TrimEnd('\n');
        float width = Math.Min(TextLayout.PreferredWidth(prefix, font, size), line.Width);
        float x = rtl ? line.X + line.Width - width : line.X + width;
        float centreY = line.Baseline + (font.Ascent - font.Descent) * size / 2;
        return (new Vector2(x, centreY), height);
    }
}
