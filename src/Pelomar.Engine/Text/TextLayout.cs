using System.Text;

namespace Pelomar.Engine;

/// <summary>
/// Breaks text into lines for a width: at explicit newlines, at spaces, between ideographs
/// (CJK text has no spaces), and inside a word only when the word alone is wider than the
/// line. Widths come from a per-code-point advance function so every backend lays out alike.
/// </summary>
public static class TextLayout
{
    /// <summary>Height of a line relative to the font size.</summary>
    public const float LineSpacing = 1.2f;

    /// <summary>Lays the text out; without wrapping (or with no positive width) only newlines break lines.</summary>
    public static List<TextLine> Layout(string text, float fontSize, float maxWidth, bool wrap, Func<int, float, float> advance)
    {
        var lines = new List<TextLine>();
        Layout(text, fontSize, maxWidth, wrap, advance, lines);
        return lines;
    }

    /// <summary>Lays the text out into the given list (cleared first), for callers that reuse one list every frame.</summary>
    public static void Layout(string text, float fontSize, float maxWidth, bool wrap, Func<int, float, float> advance, List<TextLine> lines)
    {
        lines.Clear();
        if (string.IsNullOrEmpty(text)) return;
        var canWrap = wrap && maxWidth > 0;
        var lineStart = 0;
        var width = 0f;
        var breakAt = -1;        // index after which the line may break
        var widthAtBreak = 0f;   // line width up to that break (trailing space excluded)
        var i = 0;
        while (i < text.Length)
        {
            // A lone surrogate (text from outside can hold one) reads as U+FFFD and takes one unit.
            Rune.DecodeFromUtf16(text.AsSpan(i), out var rune, out var units);
            if (units <= 0) units = 1;
            var cp = rune.Value;
            if (cp == '\n')
            {
                lines.Add(new TextLine(lineStart, TrimEnd(text, lineStart, i), width));
                i += units;
                lineStart = i;
                width = 0;
                breakAt = -1;
                continue;
            }
            if (cp == '\r') { i += units; continue; }
            var w = advance(cp, fontSize);
            if (canWrap && width + w > maxWidth && i > lineStart && !IsSpace(cp))
            {
                int end;
                if (breakAt > lineStart) { end = breakAt; }
                else { end = i; widthAtBreak = width; }
                lines.Add(new TextLine(lineStart, TrimEnd(text, lineStart, end), widthAtBreak));
                // Skip the spaces at the start of the next line.
                var next = end;
                while (next < text.Length && text[next] == ' ') next++;
                lineStart = next;
                width = 0;
                breakAt = -1;
                i = next;
                continue;
            }
            if (IsSpace(cp))
            {
                breakAt = i + units;
                widthAtBreak = width;
            }
            else if (IsIdeograph(cp))
            {
                // An ideograph may end a line, and the line may break before it.
                if (i > lineStart) { breakAt = i; widthAtBreak = width; }
                width += w;
                i += units;
                breakAt = i;
                widthAtBreak = width;
                continue;
            }
            width += w;
            i += units;
        }
        lines.Add(new TextLine(lineStart, TrimEnd(text, lineStart, text.Length), width));
    }

    private static int TrimEnd(string text, int start, int end)
    {
        while (end > start && (text[end - 1] == ' ' || text[end - 1] == '\r')) end--;
        return end - start;
    }

    private static bool IsSpace(int cp) => cp == ' ' || cp == '\t' || cp == 0x3000;

    /// <summary>Scripts written without spaces, where a line may break between any two characters.</summary>
    public static bool IsIdeograph(int cp) =>
        (cp >= 0x2E80 && cp <= 0x9FFF) || (cp >= 0xAC00 && cp <= 0xD7AF) || (cp >= 0xF900 && cp <= 0xFAFF) ||
        (cp >= 0xFF00 && cp <= 0xFFEF) || (cp >= 0x20000 && cp <= 0x3FFFF);
}
