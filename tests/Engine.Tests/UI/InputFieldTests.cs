/*
 * Drives two text fields and a button through a headless host, as a user would with finger and
 * keyboard. Tap gives or takes the focus, Type and Press queue input and run one frame, and the
 * asserts read the text, the caret and the events. Input goes to the one field held in the static
 * UiInputField.Focused, so a test must tap a field before it types.
 */
using System.Numerics;
using Trekka.Engine.Input;
using Trekka.Engine.UI;

namespace Trekka.Engine.Tests.UI;

/// <summary>The keyboard text field: focus by a press, typing, editing keys, the length limit and right-to-left
/// text, through the headless host's finger and keyboard.</summary>
public sealed class InputFieldTests : UiFixture
{
    readonly UiInputField field;
    readonly UiInputField other;
    readonly UiButton button;

    public InputFieldTests()
    {
        // The fields lie at y 100 and -100 and the button at x 400, clear of each other, so a tap
        // on one centre cannot hit another. The Step below runs a frame before a test taps
        // anything.
        field = Field("Title", new Vector2(0, 100));
        other = Field("Review", new Vector2(0, -100));
        button = Button("Send", Canvas.Transform, new Vector2(160, 80), new Vector2(400, 0));
        Host.Step();
    }

    UiInputField Field(string name, Vector2 position)
    {
        var rect = Centered(name, Canvas.Transform, new Vector2(500, 80), position);
        rect.Entity.AddComponent<UiImage>();
        var label = Centered("Text", rect.Transform, new Vector2(480, 60), Vector2.Zero);
        var text = label.Entity.AddComponent<UiText>();
        text.Alignment = Text.TextAlignment.MiddleLeft;
        text.Wrap = false;
        var input = rect.Entity.AddComponent<UiInputField>();
        input.TextComponent = text;
        return input;
    }

    /// <summary>
    /// Applies the chain of rectangles first, so that the centre is right even when no frame has
    /// run since the last change.
    /// </summary>
    static Vector2 Centre(Component c)
    {
        var r = c.GetComponent<UiRect>()!;
        r.ApplyChain();
        return r.ScreenRect().Center;
    }

    void Type(string text)
    {
        Host.Keyboard.Type(text);
        Host.Step();
    }

    /// <summary>
    /// Queues all keys before the one frame runs, so the field must handle them in the order given.
    /// </summary>
    void Press(params EditKey[] keys)
    {
        foreach (var key in keys) Host.Keyboard.Press(key);
        Host.Step();
    }

    [Fact]
    public void Typing_reaches_only_the_field_pressed_and_a_press_elsewhere_takes_the_focus_away()
    {
        // Typed with no field focused. The text must be dropped, not kept for later: after the tap
        // the field holds "Cars" alone.
        Type("lost");
        Assert.Equal("", field.Text);
        Tap(Centre(field));
        Assert.True(field.IsFocused);
        Type("Cars");
        Assert.Equal("Cars", field.Text);
        Assert.Equal("Cars", field.TextComponent!.Text);

        Tap(Centre(other));
        Assert.False(field.IsFocused);
        Assert.True(other.IsFocused);
        Type("!");
        Assert.Equal("Cars", field.Text);
        Assert.Equal("!", other.Text);

        var ended = new List<string>();
        other.EndEdit.AddListener(ended.Add);
        int clicks = 0;
        button.Clicked.AddListener(() => clicks++);
        // One tap does two things: it ends the edit, which reports "!" once, and it still clicks
        // the button.
        Tap(Centre(button));
        Assert.Null(UiInputField.Focused);
        Assert.Equal(1, clicks);
        Assert.Equal(new[] { "!" }, ended);
    }

    [Fact]
    public void The_editing_keys_move_the_caret_and_delete_whole_characters()
    {
        Tap(Centre(field));
        Type("ab👍ce\u0301");
        // The caret counts UTF-16 units: a, b, two for the thumb, c, e and the accent make 7.
        Assert.Equal(7, field.CaretPosition);
        Press(EditKey.Backspace); // the e with its accent goes at once
        Assert.Equal("ab👍c", field.Text);
        Press(EditKey.Left, EditKey.Backspace); // the thumb, both halves of it
        Assert.Equal("abc", field.Text);
        Press(EditKey.Home, EditKey.Delete);
        Assert.Equal("bc", field.Text);
        Press(EditKey.End);
        Type("d");
        Assert.Equal("bcd", field.Text);
        // At the start of the text Backspace has nothing to delete and Left cannot go further, so
        // text and caret stay.
        Press(EditKey.Home, EditKey.Backspace, EditKey.Left);
        Assert.Equal("bcd", field.Text);
        Assert.Equal(0, field.CaretPosition);
    }

    /// <summary>
    /// The limit counts what a reader sees as one character: three thumbs are 6 UTF-16 units but
    /// count as 3, and an e with its accent counts as 1. A limit of 0 means no limit.
    /// </summary>
    [Theory]
    [InlineData(5, "abcdefgh", "abcde")]
    [InlineData(3, "👍👍👍👍", "👍👍👍")]
    [InlineData(4, "e\u0301e\u0301e\u0301e\u0301e\u0301", "e\u0301e\u0301e\u0301e\u0301")]
    [InlineData(0, "no limit at all", "no limit at all")]
    public void The_limit_counts_characters_as_a_reader_does_and_cuts_what_is_typed_past_it(int limit, string typed, string kept)
    {
        field.CharacterLimit = limit;
        Tap(Centre(field));
        Type(typed);
        Assert.Equal(kept, field.Text);
        Type("more");
        Assert.Equal(limit == 0 ? kept + "more" : kept, field.Text);
        field.Text = typed; // set by code, too
        Assert.Equal(kept, field.Text);
    }

    [Fact]
    public void Enter_ends_a_single_line_and_breaks_a_multi_line_text_and_control_characters_are_dropped()
    {
        Tap(Centre(field));
        Type("one\ttwo\u0007");
        // The tab and the bell character are dropped, and the letters around them close up.
        Assert.Equal("onetwo", field.Text);
        Press(EditKey.Enter);
        Assert.False(field.IsFocused);
        Assert.Equal("onetwo", field.Text);

        other.Multiline = true;
        Tap(Centre(other));
        Type("line");
        Press(EditKey.Enter);
        Type("next\r");
        // The typed "\r" is dropped as well; the line break comes from the Enter key, which keeps
        // the focus in a multi-line field.
        Assert.Equal("line\nnext", other.Text);
        Assert.True(other.IsFocused);
    }

    [Fact]
    public void The_caret_blinks_at_the_end_of_the_text_and_stands_on_the_left_of_right_to_left_text()
    {
        Tap(Centre(field));
        Type("abc");
        Host.Step();
        var caret = field.Caret!;
        Assert.True(caret.Enabled);
        float ltr = field.CaretPlace().Centre.X;
        var box = field.TextComponent!.Rect.Rect;
        Assert.InRange(ltr, box.X + 10, box.X + 200);
        // The caret changes about every 30 frames. Waiting 35 and then 30 more lands a few frames
        // after each change, not right on it.
        for (int i = 0; i < 35; i++) Host.Step();
        Assert.False(caret.Enabled); // half a second later it is off
        for (int i = 0; i < 30; i++) Host.Step();
        Assert.True(caret.Enabled);

        field.TextComponent.RightToLeft = true;
        field.Text = "";
        Type("سلام");
        Host.Step();
        float rtl = field.CaretPlace().Centre.X;
        // The end of a right-to-left line is its left end, inside the right-aligned text.
        Assert.InRange(rtl, box.X + box.Width / 2, box.XMax - 10);
        // Home goes to the start of the text, which is the right end of such a line, so the
        // caret's x grows.
        Press(EditKey.Home);
        Assert.True(field.CaretPlace().Centre.X > rtl);
        Press(EditKey.Left); // on screen to the left: further into the text
        Assert.Equal(1, field.CaretPosition);
    }

    [Fact]
    public void A_placeholder_shows_only_while_the_field_is_empty_and_a_switched_off_field_lets_go()
    {
        var hint = Centered("Hint", field.Transform, new Vector2(480, 60), Vector2.Zero).Entity.AddComponent<UiText>();
        field.Placeholder = hint;
        field.Text = "x";
        // Setting the text switches the placeholder at once; no frame is needed.
        Assert.False(hint.Enabled);
        field.Text = "";
        Assert.True(hint.Enabled);
        Tap(Centre(field));
        // Switching off the focused field clears the static focus, so the text typed next reaches
        // no field.
        field.Entity.SetActive(false);
        Assert.Null(UiInputField.Focused);
        Type("ignored");
        Assert.Equal("", field.Text);
    }
}
