/*
 * Drives a TextInput the way a user would, with clicks, keys, typed text and the clipboard passed
 * through EngineTestHost, and checks its text, caret, selection and drawn output. Setup turns a
 * marked string such as "a[bc|" into a focused field in that state, and Describe turns the field
 * back into the same notation. The two must stay inverse to each other, because the editing cases
 * compare the strings directly. Positions are UTF-16 indexes, so an emoji takes two.
 */
using System.Numerics;
using Pelomar.Engine;

namespace Pelomar.Engine.Tests;

/// <summary>Editing in the single-line text input, driven by injected keys and text.</summary>
public sealed class TextInputTests
{
    /// <summary>
    /// Each case starts from a text with the caret given by '|' (and a selection from '[' to '|'
    /// or '|' to ']'), applies steps, and expects the text and caret (or selection) after.
    /// Steps: "type:xyz", a key name, or "ctrl+a" / "shift+left".
    /// </summary>
    [Theory]
    [InlineData("abc|", "backspace", "ab|")]
    [InlineData("|abc", "backspace", "|abc")]
    [InlineData("a|bc", "delete", "a|c")]
    [InlineData("abc|", "delete", "abc|")]
    [InlineData("ab|c", "left left left left", "|abc")]
    [InlineData("a|bc", "right right right", "abc|")]
    [InlineData("ab|c", "home type:X", "X|abc")]
    [InlineData("a|bc", "end type:X", "abcX|")]
    [InlineData("ab|c", "ctrl+a type:Z", "Z|")]
    [InlineData("ab|c", "shift+left shift+left", "|ab]c")]
    [InlineData("a|bc", "shift+right shift+right", "a[bc|")]
    [InlineData("[ab|c", "backspace", "|c")]
    [InlineData("[ab|c", "delete", "|c")]
    [InlineData("[ab|c", "left", "|abc")]
    [InlineData("[ab|c", "right", "ab|c")]
    [InlineData("a[bc|", "type:Q", "aQ|")]
    [InlineData("|", "type:王小明", "王小明|")]
    [InlineData("王小|明", "backspace", "王|明")]
    // An emoji (a surrogate pair) and a letter with a combining accent are one character each.
    [InlineData("a😀|", "backspace", "a|")]
    [InlineData("a|😀b", "right type:X", "a😀X|b")]
    [InlineData("e\u0301|x", "left type:Y", "Y|e\u0301x")]
    [InlineData("ab|", "type:c\td", "abc d|")]
    public void Editing_keys_change_text_and_caret(string start, string steps, string expected)
    {
        using var t = new EngineTestHost();
        var input = Setup(t, start);
        // Steps are split at spaces, so the text of a "type:" step can't contain one.
        foreach (var step in steps.Split(' '))
        {
            if (step.StartsWith("type:")) t.Type(step[5..]);
            else
            {
                // The last part is the key and the parts before it are modifiers: "shift+left"
                // gives Left with shift held. A name that is not a Key throws, so a mistyped case
                // fails instead of passing silently.
                var parts = step.Split('+');
                var key = Enum.Parse<Key>(parts[^1], ignoreCase: true);
                t.Key(key, control: parts.Contains("ctrl"), shift: parts.Contains("shift"));
            }
        }
        Assert.Equal(expected, Describe(input));
    }

    [Fact]
    public void Copy_cut_and_paste_go_through_the_clipboard_and_paste_is_made_single_line()
    {
        using var t = new EngineTestHost();
        var input = Setup(t, "[hello| world");
        t.Key(Key.C, control: true);
        Assert.Equal("hello", t.Backend.GetClipboardText());
        // Copying left the selection in place, so the cut still has "hello" to take.
        t.Key(Key.X, control: true);
        Assert.Equal("| world", Describe(input));
        t.Key(Key.End);
        // The leading line break pair becomes one space, the control character is dropped and the
        // last line feed becomes a space, so " line2 " is what arrives.
        t.Backend.SetClipboardText("\r\nline2\u0007\n");
        t.Key(Key.V, control: true);
        Assert.Equal(" world line2 |", Describe(input));
    }

    [Fact]
    public void A_password_is_shown_masked_and_never_copied_out()
    {
        using var t = new EngineTestHost();
        var input = Setup(t, "|", password: true);
        t.Type("s3cret");
        // Drawn texts come from the last frame, so one must run after typing before the mask can
        // be seen.
        t.Host.RunFrame();
        Assert.Contains(new string('\u2022', 6), t.Backend.DrawnTexts);
        Assert.DoesNotContain(t.Backend.DrawnTexts, s => s.Contains("s3cret"));
        // A known clipboard content shows that neither copy nor cut wrote to it. The text check at
        // the end shows that the refused cut deleted nothing either.
        t.Backend.SetClipboardText("before");
        t.Key(Key.A, control: true);
        t.Key(Key.C, control: true);
        t.Key(Key.X, control: true);
        Assert.Equal("before", t.Backend.GetClipboardText());
        Assert.Equal("s3cret", input.text);
    }

    [Fact]
    public void Enter_submits_and_value_changes_are_reported()
    {
        using var t = new EngineTestHost();
        var input = Setup(t, "|");
        var submitted = new List<string>();
        var changes = new List<string>();
        input.onSubmit.AddListener(submitted.Add);
        input.onValueChanged.AddListener(changes.Add);
        t.Type("ab");
        t.Key(Key.Enter);
        Assert.Equal(["ab"], submitted);
        // Text typed in one go is reported as one change, not one for each character.
        Assert.Equal(["ab"], changes);
        input.SetTextWithoutNotify("quiet");
        input.text = "loud";
        // Assigning text notifies, while SetTextWithoutNotify does not, so "quiet" is missing from
        // the list.
        Assert.Equal(["ab", "loud"], changes);
    }

    [Fact]
    public void A_ten_thousand_character_paste_is_taken_whole_and_only_the_visible_part_is_drawn()
    {
        using var t = new EngineTestHost();
        var input = Setup(t, "|");
        // Six characters repeated 2000 times, 12,000 in all.
        var big = string.Concat(Enumerable.Repeat("王小明abc", 2000));
        t.Backend.SetClipboardText(big);
        t.Key(Key.V, control: true);
        Assert.Equal(big, input.text);
        Assert.Equal(big.Length, input.caretPosition);
        t.Host.RunFrame();
        // Single also asserts that the field issues just one text command for the frame.
        var drawn = t.Backend.LastFrame.Where(c => c.Kind == DrawKind.Text).Select(c => c.Text!).Single();
        Assert.True(drawn.Length < 100, $"drew {drawn.Length} characters");
        // After the paste the caret is at the end, so the visible part is the tail of the text;
        // Home then has to bring the start back into view.
        Assert.EndsWith("abc", drawn);
        t.Key(Key.Home);
        t.Host.RunFrame();
        Assert.StartsWith("王小明", t.Backend.DrawnTexts.Single());
    }

    [Fact]
    public void The_character_limit_cuts_typing_and_pastes_without_splitting_a_character()
    {
        using var t = new EngineTestHost();
        var input = Setup(t, "|");
        input.characterLimit = 5;
        // The emoji needs two UTF-16 units, and 4 + 2 exceeds the limit of 5, so it is left out
        // whole instead of being cut in half.
        t.Type("abcd😀");
        Assert.Equal("abcd", input.text);
        t.Key(Key.Backspace);
        t.Type("😀zz");
        // Here 3 + 2 fills the limit exactly: the emoji fits and "zz" is dropped.
        Assert.Equal("abc😀", input.text);
    }

    [Fact]
    public void A_press_puts_the_caret_at_the_nearest_character()
    {
        using var t = new EngineTestHost();
        var input = Setup(t, "|");
        input.SetTextWithoutNotify("abcdef");
        // Headless advance: half the font size (40), so 20 units a character from the left padding.
        var left = -300 + input.Padding;
        // The press lands 44 units into the text, nearer to the boundary at 40 than to the one at
        // 60, so the caret goes to index 2.
        t.Click(new Vector2(left + 2 * 20 + 4, 0));
        Assert.Equal(2, input.caretPosition);
        t.Click(new Vector2(left - 10, 0));
        Assert.Equal(0, input.caretPosition);
        // The text ends 120 units after the left padding, so this press is past the last character
        // but still inside the field, whose right edge is at 300.
        t.Click(new Vector2(290, 0));
        Assert.Equal(6, input.caretPosition);
    }

    /// <summary>
    /// Builds the field, sets the unmarked text and focuses it with a click. The click itself moves
    /// the caret, so the caret or selection must be set after it.
    /// </summary>
    private static TextInput Setup(EngineTestHost t, string start, bool password = false)
    {
        TextInput? input = null;
        t.Show(r => input = TextInput.Create(r, "Field", 0, 0, 600, 100, password: password));
        var text = start.Replace("[", "").Replace("]", "").Replace("|", "");
        input!.SetTextWithoutNotify(text);
        t.Click(Vector2.Zero); // focus
        // Each marker is looked up with the others removed, so its index is valid in the plain
        // text. "a[bc|" gives caret 3 and open 1; "|ab]c" gives caret 0 and close 2.
        var caret = start.Replace("[", "").Replace("]", "").IndexOf('|');
        var open = start.Replace("]", "").Replace("|", "").IndexOf('[');
        var close = start.Replace("[", "").Replace("|", "").IndexOf(']');
        // Select takes the fixed end first and the caret second, so a caret before the anchor
        // keeps its direction.
        if (open >= 0) input.Select(open, caret);
        else if (close >= 0) input.Select(close, caret);
        else input.caretPosition = caret;
        return input;
    }

    private static string Describe(TextInput input)
    {
        var s = input.text;
        if (!input.HasSelection) return s.Insert(input.caretPosition, "|");
        // The anchor is whichever end of the selection the caret is not on.
        var anchor = input.caretPosition == input.selectionStart ? input.selectionEnd : input.selectionStart;
        var caret = input.caretPosition;
        // The marker with the larger index goes in first, so that it doesn't shift the smaller
        // one. With caret 3 and anchor 1, "abc" becomes "abc|" and then "a[bc|".
        return caret > anchor ? s.Insert(caret, "|").Insert(anchor, "[") : s.Insert(anchor, "]").Insert(caret, "|");
    }
}
