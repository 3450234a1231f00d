using System.Globalization;
using System.Numerics;
using System.Text;

namespace Pelomar.Engine;

/// <summary>
/// A single-line text field: caret and selection, typing any Unicode text, Backspace/Delete,
/// arrows, Home/End, Ctrl+A/C/V/X, Tab to the next field, Enter to submit, password masking.
/// The caret moves by whole characters as the reader sees them (grapheme clusters), so an
/// emoji or an accented letter is never split. Only the visible part of a long text is drawn.
/// Setting <see cref="text"/> in code raises <see cref="onValueChanged"/> when it changes (as in
/// Unity); <see cref="SetTextWithoutNotify"/> does not.
/// </summary>
public sealed class TextInput : Component, IKeyboardFocusable, IPointerDownHandler, IRenderable
{
    /// <summary>
    /// HandleKey deals with Tab itself by asking Host.Events for the next or previous field.
    /// </summary>
    bool IKeyboardFocusable.HandlesTab => true;

    /// <summary>
    /// Not null: every write replaces null with an empty string or stores a concatenation.
    /// </summary>
    private string value = "";
    /// <summary>
    /// The moving end of the selection; anchor is the fixed end, and equal values mean no
    /// selection. Both stay within 0 and the text's length, on grapheme boundaries.
    /// </summary>
    private int caret;
    private int anchor;
    /// <summary>
    /// Width of text hidden to the left, in local units. Render alone changes it, so it lags behind
    /// a caret move until the next drawing.
    /// </summary>
    private float scrollX;
    private double lastActivity;
    // Grapheme boundaries of the text (UTF-16 indices, first 0, last the length) and the
    // x of each boundary in the shown text at the font size, in local units.
    private int[] bounds = [0];
    private float[] xs = [0];
    /// <summary>
    /// The string instance the arrays were built from, null before the first layout. Together with
    /// the three fields below it decides whether the arrays are still valid.
    /// </summary>
    private string? layoutFor;
    private float layoutSize;
    private InputContentType layoutType;
    private char layoutMask;

    public EventList<string> onValueChanged { get; } = new();

    /// <summary>Raised with the text when Enter is pressed.</summary>
    public EventList<string> onSubmit { get; } = new();

    /// <summary>Raised with the text when the field loses the focus.</summary>
    public EventList<string> onEndEdit { get; } = new();

    public bool interactable { get; set; } = true;

    /// <summary>
    /// Blocks typing, pasting and deleting by key, while caret movement, selection, copying and
    /// Enter still work.
    /// </summary>
    public bool readOnly { get; set; }

    /// <summary>Most UTF-16 units the text may hold; 0 for no limit.</summary>
    public int characterLimit { get; set; }

    public InputContentType contentType { get; set; }

    public char maskChar { get; set; } = '\u2022';

    public string placeholder { get; set; } = "";

    public float FontSize { get; set; } = 40;

    public Color32 TextColor { get; set; } = new(30, 30, 35);

    public Color32 PlaceholderColor { get; set; } = new(102, 102, 113);

    public Color32 SelectionColor { get; set; } = new(120, 180, 255, 140);

    public Color32 CaretColor { get; set; } = new(30, 30, 35);

    /// <summary>Space between the object's edges and the text, in local units.</summary>
    public float Padding { get; set; } = 16;

    public bool isFocused { get; private set; }

    public string text
    {
        get => value;
        set
        {
            var v = value ?? "";
            // An unchanged text raises nothing, so a handler that writes the same text back does
            // not start a loop.
            if (v == this.value) return;
            SetTextWithoutNotify(v);
            onValueChanged.Invoke(this.value);
        }
    }

    /// <summary>
    /// Stores the text as given; Sanitize and characterLimit act in Insert. The caret and anchor
    /// survive where they can: with the caret at 5, setting "abc" moves it to 3.
    /// </summary>
    public void SetTextWithoutNotify(string v)
    {
        // Must come before the two lines below, because SnapToBoundary measures the current value.
        value = v ?? "";
        caret = SnapToBoundary(Math.Min(caret, value.Length));
        anchor = SnapToBoundary(Math.Min(anchor, value.Length));
    }

    /// <summary>Caret index in UTF-16 units.</summary>
    public int caretPosition
    {
        get => caret;
        // Here value is the index being assigned and this.value is the text. Setting the caret
        // also drops the selection.
        set { caret = anchor = SnapToBoundary(Math.Clamp(value, 0, this.value.Length)); Touch(); }
    }

    /// <summary>
    /// Taking the smaller index makes the direction irrelevant: anchor 5 and caret 2 give a start
    /// of 2 and an end of 5.
    /// </summary>
    public int selectionStart => Math.Min(caret, anchor);

    public int selectionEnd => Math.Max(caret, anchor);

    public bool HasSelection => caret != anchor;

    public string SelectedText => value.Substring(selectionStart, selectionEnd - selectionStart);

    /// <summary>Selects a range (UTF-16 indices, snapped to character boundaries).</summary>
    public void Select(int start, int end)
    {
        // The start becomes the anchor and the end the caret, so Select(5, 2) is valid and leaves
        // the caret on the left.
        anchor = SnapToBoundary(Math.Clamp(start, 0, value.Length));
        caret = SnapToBoundary(Math.Clamp(end, 0, value.Length));
        Touch();
    }

    public void SelectAll() => Select(0, value.Length);

    /// <summary>Gives this field the keyboard focus.</summary>
    public void ActivateInputField() => Host.Events.SetFocus(this);

    public void DeactivateInputField()
    {
        // Without this check the call would clear the focus of whichever other control holds it.
        if (isFocused) Host.Events.SetFocus(null);
    }

    public bool AcceptsFocus => interactable && Enabled && !IsDestroyed && Owner.ActiveInHierarchy;

    public void OnFocus()
    {
        isFocused = true;
        // With everything selected, the next typed character replaces the old text unless the
        // caret moves first.
        SelectAll();
    }

    public void OnBlur()
    {
        isFocused = false;
        // The selection is dropped before the event, so handlers of onEndEdit see an unfocused
        // field without one.
        anchor = caret;
        onEndEdit.Invoke(value);
    }

    /// <summary>A field going away (a screen change) loses the focus without raising onEndEdit into its dying screen.</summary>
    protected internal override void OnDestroy()
    {
        isFocused = false;
        Owner.Host?.Events.ForgetFocus(this);
    }

    public void OnPointerDown(PointerEvent e)
    {
        if (!interactable) return;
        var index = IndexAtWorldX(e.WorldPosition.X);
        var shift = Host.Input.Shift;
        caret = index;
        // With Shift held the anchor stays put, so the press extends the selection up to the
        // pressed character.
        if (!shift) anchor = index;
        Touch();
    }

    public void OnKeyboard(InputState input)
    {
        if (!interactable || !isFocused) return;
        // Characters are skipped while Control is down, leaving shortcuts to HandleKey. They are
        // inserted before the keys are handled, so text arriving together with Enter is already in
        // the value passed to onSubmit.
        if (input.TypedChars.Count > 0 && !readOnly && !input.Control)
        {
            var sb = new StringBuilder(input.TypedChars.Count * 2);
            // ConvertFromUtf32 throws for surrogate values and for numbers above 0x10FFFF, hence
            // the check. Collecting the characters first gives one edit and one onValueChanged for
            // the batch.
            foreach (var cp in input.TypedChars)
                if (Rune.IsValid(cp)) sb.Append(char.ConvertFromUtf32(cp));
            Insert(sb.ToString());
        }
        foreach (var key in input.KeysPressed)
        {
            // A handler run by an earlier key may have moved the focus; the remaining keys must
            // not edit this field then.
            if (!isFocused) break;
            if (HandleKey(key, input.Control, input.Shift)) break;
        }
    }

    /// <summary>Applies one editing key; true when the focus left the field.</summary>
    private bool HandleKey(Key key, bool control, bool shift)
    {
        var secret = contentType == InputContentType.Password;
        switch (key)
        {
            case Key.A when control: SelectAll(); break;
            case Key.C when control:
                if (HasSelection && !secret) Host.Backend.SetClipboardText(SelectedText);
                break;
            case Key.X when control:
                if (HasSelection && !secret)
                {
                    Host.Backend.SetClipboardText(SelectedText);
                    // Inserting an empty string deletes the selection. A read-only field still
                    // copies but keeps its text.
                    if (!readOnly) Insert("");
                }
                break;
            case Key.V when control:
                if (!readOnly) Insert(Host.Backend.GetClipboardText() ?? "");
                break;
            case Key.Backspace when !readOnly:
                // Without a selection, the grapheme before the caret is selected first and then
                // removed by the same Insert, so a multi-unit emoji goes as a whole.
                if (HasSelection) Insert("");
                else if (caret > 0) { anchor = caret; caret = PreviousBoundary(caret); Insert(""); }
                break;
            case Key.Delete when !readOnly:
                if (HasSelection) Insert("");
                else if (caret < value.Length) { anchor = caret; caret = NextBoundary(caret); Insert(""); }
                break;
            case Key.Left:
                // A plain arrow key collapses a selection to its edge without a further step: with
                // 2 to 5 selected, Left gives 2 and Right gives 5.
                if (HasSelection && !shift) caret = anchor = selectionStart;
                else { caret = PreviousBoundary(caret); if (!shift) anchor = caret; }
                Touch();
                break;
            case Key.Right:
                if (HasSelection && !shift) caret = anchor = selectionEnd;
                else { caret = NextBoundary(caret); if (!shift) anchor = caret; }
                Touch();
                break;
            case Key.Home or Key.Up:
                caret = 0; if (!shift) anchor = caret; Touch();
                break;
            case Key.End or Key.Down:
                caret = value.Length; if (!shift) anchor = caret; Touch();
                break;
            case Key.Tab:
                if (shift) Host.Events.FocusPrevious(); else Host.Events.FocusNext();
                // Read after the move: if the focus stayed here, the result is false and
                // OnKeyboard goes on with the remaining keys.
                return !isFocused;
            case Key.Enter:
                onSubmit.Invoke(value);
                break;
            case Key.Escape:
                // Leaves the field with its edited text; nothing is rolled back.
                DeactivateInputField();
                return true;
        }
        return false;
    }

    /// <summary>Replaces the selection with the text (made single-line and stripped of control characters).</summary>
    private void Insert(string raw)
    {
        var s = Sanitize(raw);
        var start = selectionStart;
        var removed = selectionEnd - start;
        if (characterLimit > 0)
        {
            // Room is counted after the selection is taken out: with a limit of 10, 10 units held
            // and 3 selected, 3 units fit. With no room the selection is still removed.
            var room = characterLimit - (value.Length - removed);
            if (room <= 0) s = "";
            else if (s.Length > room)
            {
                var cut = room;
                // Sanitize leaves high surrogates only in pairs, so one at the end of the cut
                // means its partner would be lost; the cut then moves back by one unit.
                if (char.IsHighSurrogate(s[cut - 1])) cut--;
                s = s[..cut];
            }
        }
        // Nothing removed and nothing added is not a change, so no event is raised.
        if (removed == 0 && s.Length == 0) { anchor = caret; return; }
        var next = string.Concat(value.AsSpan(0, start), s, value.AsSpan(start + removed));
        value = next;
        // Inserted text can join with what follows into one grapheme; snapping then puts the caret
        // at that grapheme's start. It needs the new value in place.
        caret = anchor = SnapToBoundary(start + s.Length);
        Touch();
        // Raised last, so handlers see the finished text and caret and may set the text again.
        onValueChanged.Invoke(value);
    }

    /// <summary>Single-line text only: newlines and tabs become spaces, other control characters and lone surrogates go.</summary>
    internal static string Sanitize(string s)
    {
        if (s.Length == 0) return s;
        var sb = new StringBuilder(s.Length);
        for (var i = 0; i < s.Length; i++)
        {
            var c = s[i];
            if (c == '\r')
            {
                // The line feed that follows adds the space, so "a\r\nb" becomes "a b" with one
                // space.
                if (i + 1 < s.Length && s[i + 1] == '\n') continue;
                sb.Append(' ');
            }
            else if (c is '\n' or '\t') sb.Append(' ');
            else if (c < 0x20 || (c >= 0x7F && c < 0xA0)) continue;
            else if (char.IsHighSurrogate(c))
            {
                // A valid pair is copied whole and its second half skipped; a lone half of either
                // kind is replaced by U+FFFD rather than dropped.
                if (i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) { sb.Append(c).Append(s[i + 1]); i++; }
                else sb.Append('\uFFFD');
            }
            else if (char.IsLowSurrogate(c)) sb.Append('\uFFFD');
            else sb.Append(c);
        }
        return sb.ToString();
    }

    /// <summary>
    /// Restarts the blink in Render, so the caret shows right after an action. Without a host the
    /// time is 0.
    /// </summary>
    private void Touch() => lastActivity = Owner.Host?.Time ?? 0;

    private void EnsureLayout()
    {
        // Strings are immutable, so the same instance means the same text and the comparison stays
        // cheap on every drawing. An equal text in a new instance merely causes a rebuild.
        if (ReferenceEquals(layoutFor, value) && layoutSize == FontSize && layoutType == contentType && layoutMask == maskChar) return;
        layoutFor = value;
        layoutSize = FontSize;
        layoutType = contentType;
        layoutMask = maskChar;
        // Both lists start with 0 and grow together, so index k means the same boundary in each.
        // "ab" gives boundaries 0, 1, 2, and an empty text gives just 0.
        var b = new List<int>(value.Length + 1) { 0 };
        var x = new List<float>(value.Length + 1) { 0 };
        var backend = Owner.Host?.Backend;
        // Without a backend to measure with, half the font size serves as the width.
        var maskWidth = backend?.MeasureAdvance(maskChar, FontSize) ?? FontSize * 0.5f;
        var pos = 0;
        var width = 0f;
        while (pos < value.Length)
        {
            var len = StringInfo.GetNextTextElementLength(value, pos);
            // Guarantees progress, so the loop ends.
            if (len <= 0) len = 1;
            // One mask per grapheme, whatever its length; Render must draw the same number for
            // caret and text to line up.
            if (contentType == InputContentType.Password) width += maskWidth;
            else
            {
                var end = pos + len;
                for (var i = pos; i < end;)
                {
                    // A lone surrogate is not a rune; it is measured as the replacement character,
                    // which is one unit long, so i still advances properly.
                    var r = Rune.TryGetRuneAt(value, i, out var rune) ? rune : Rune.ReplacementChar;
                    width += backend?.MeasureAdvance(r.Value, FontSize) ?? FontSize * 0.5f;
                    i += Math.Max(1, r.Utf16SequenceLength);
                }
            }
            pos += len;
            b.Add(pos);
            x.Add(width);
        }
        bounds = b.ToArray();
        xs = x.ToArray();
    }

    private int BoundaryIndex(int utf16)
    {
        EnsureLayout();
        // On a miss BinarySearch returns the complement of the next larger entry's index; one less
        // is the last boundary before it. With boundaries 0, 2, 3, looking up 1 gives index 0.
        var k = Array.BinarySearch(bounds, utf16);
        return k >= 0 ? k : Math.Max(0, ~k - 1);
    }

    private int SnapToBoundary(int utf16)
    {
        if (utf16 <= 0) return 0;
        if (utf16 >= value.Length) return value.Length;
        // BoundaryIndex may rebuild the arrays, so it must run before the array is read.
        var k = BoundaryIndex(utf16);
        return bounds[k];
    }

    private int PreviousBoundary(int utf16)
    {
        var k = BoundaryIndex(utf16);
        // On a boundary this steps one back, and at 0 it stays. An index inside a grapheme gives
        // that grapheme's start.
        if (bounds[k] == utf16 && k > 0) k--;
        return bounds[k];
    }

    private int NextBoundary(int utf16)
    {
        var k = BoundaryIndex(utf16);
        return k + 1 < bounds.Length ? bounds[k + 1] : value.Length;
    }

    /// <summary>The caret index nearest to a world x inside the field.</summary>
    internal int IndexAtWorldX(float worldX)
    {
        EnsureLayout();
        var (center, size) = Owner.WorldRect;
        var s = Owner.WorldScale.X == 0 ? 1 : MathF.Abs(Owner.WorldScale.X);
        // Goes from world to text coordinates: distance from the left edge, unscaled, without the
        // padding, plus the hidden part. At scale 1, 100 units from the edge with padding 16 and
        // scroll 50 gives 134.
        var local = (worldX - (center.X - size.X / 2)) / s - Padding + scrollX;
        var k = Array.BinarySearch(xs, local);
        if (k >= 0) return bounds[k];
        k = ~k;
        if (k <= 0) return 0;
        if (k >= xs.Length) return value.Length;
        // Picks the nearer neighbour, and a tie goes right: between 0 and 20, a press at 10 gives
        // the boundary at 20.
        return local - xs[k - 1] < xs[k] - local ? bounds[k - 1] : bounds[k];
    }

    public void Render(DrawList list)
    {
        EnsureLayout();
        var (center, size) = Owner.WorldRect;
        if (size.X <= 0 || size.Y <= 0) return;
        var scale = Owner.WorldScale;
        var sx = MathF.Abs(scale.X);
        var innerW = MathF.Max(1, size.X / (sx == 0 ? 1 : sx) - 2 * Padding);
        var fontWorld = FontSize * MathF.Abs(scale.Y);

        // Keep the caret in view.
        var cx = xs[BoundaryIndex(caret)];
        if (cx - scrollX > innerW) scrollX = cx - innerW;
        if (cx < scrollX) scrollX = cx;
        scrollX = Math.Clamp(scrollX, 0, MathF.Max(0, xs[^1] - innerW));

        var left = center.X - size.X / 2 + Padding * sx;
        var innerWorld = new Vector2(innerW * sx, size.Y);
        list.PushClip(new Vector2(left + innerWorld.X / 2, center.Y), innerWorld + new Vector2(2, 0));

        if (value.Length == 0)
        {
            if (!string.IsNullOrEmpty(placeholder) && !isFocused)
                list.Text(placeholder, new Vector2(left + innerWorld.X / 2, center.Y), innerWorld, fontWorld, PlaceholderColor, TextAlign.Left, false);
        }
        else
        {
            if (HasSelection && isFocused)
            {
                var x0 = xs[BoundaryIndex(selectionStart)] - scrollX;
                var x1 = xs[BoundaryIndex(selectionEnd)] - scrollX;
                x0 = MathF.Max(x0, 0);
                x1 = MathF.Min(x1, innerW);
                if (x1 > x0)
                    list.Rect(new Vector2(left + (x0 + x1) / 2 * sx, center.Y), new Vector2((x1 - x0) * sx, fontWorld * 1.2f), SelectionColor);
            }
            // Draw only the characters that show.
            var first = Math.Max(0, UpperBound(xs, scrollX) - 1);
            var last = Math.Min(bounds.Length - 1, UpperBound(xs, scrollX + innerW) + 1);
            if (last > first)
            {
                var shown = contentType == InputContentType.Password
                    ? new string(maskChar, last - first)
                    : value.Substring(bounds[first], bounds[last] - bounds[first]);
                var w = (xs[last] - xs[first]) * sx;
                var x = left + (xs[first] - scrollX) * sx;
                // The box is a little wider than the text so rounding never wraps or drops its last glyph.
                list.Text(shown, new Vector2(x + (w + fontWorld) / 2, center.Y), new Vector2(w + fontWorld, size.Y), fontWorld, TextColor, TextAlign.Left, false);
            }
        }

        var blink = (Host.Time - lastActivity) % 1.0;
        // The caret's next turn on or off is the only change that comes with time alone.
        if (isFocused && interactable) Host.Scheduler.WakeBy(Host.Time + (blink < 0.55 ? 0.55 - blink : 1.0 - blink));
        if (isFocused && interactable && blink < 0.55)
        {
            var x = left + (cx - scrollX) * sx;
            list.Rect(new Vector2(x + 1, center.Y), new Vector2(MathF.Max(2, 3 * sx), fontWorld * 1.1f), CaretColor);
        }
        list.PopClip();
    }

    private static int UpperBound(float[] a, float v)
    {
        // Entries below lo are at most v and entries from hi on are greater, so the result is the
        // first greater index, or the length if there is none. In 0, 10, 10, 20, looking for 10
        // gives 3. The array must be ascending.
        int lo = 0, hi = a.Length;
        while (lo < hi)
        {
            var mid = (lo + hi) >> 1;
            if (a[mid] <= v) lo = mid + 1; else hi = mid;
        }
        return lo;
    }

    /// <summary>Builds a text field: a rounded white box holding the text, with an optional placeholder.</summary>
    public static TextInput Create(SceneObject parent, string name, float x, float y, float width, float height, string placeholder = "", float fontSize = 40, bool password = false)
    {
        var o = new SceneObject(name, parent) { LocalPosition = new Vector3(x, y, 0), Size = new Vector2(width, height) };
        // Besides drawing the box, the Image serves as the object's hit area, which TextInput does
        // not implement itself.
        var bg = o.AddComponent<Image>();
        bg.Color = Color32.White;
        bg.CornerRadius = 14;
        bg.OutlineThickness = 3;
        bg.OutlineColor = new Color32(120, 120, 130);
        var t = o.AddComponent<TextInput>();
        t.placeholder = placeholder;
        t.FontSize = fontSize;
        if (password) t.contentType = InputContentType.Password;
        return t;
    }
}
