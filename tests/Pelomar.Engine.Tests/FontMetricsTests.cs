/*
 * Checks the engine's own font reader against SkiaSharp on the same font files. The theory loads
 * each face both ways, using the folder that HeadlessPlatformTests finds, and compares glyph
 * numbers and advances character by character. Mismatches are gathered first, so one failure
 * message shows how many characters differ and the first ten of them.
 */
using SkiaSharp;

namespace Pelomar.Engine.Tests;

/// <summary>The font reader against SkiaSharp's reading of the same shipped files.</summary>
public sealed class FontMetricsTests
{
    public static TheoryData<string, string> Faces => new()
    {
        { "Quicksand-Medium.ttf", PrintableAscii() },
        { "DroidSansFallbackFull.ttf", PrintableAscii() + "王小明李伟张丽你好日本語한글" },
    };

    [Theory]
    [MemberData(nameof(Faces))]
    public void Glyphs_and_advances_match_SkiaSharp(string file, string text)
    {
        var path = Path.Combine(HeadlessPlatformTests.FindFonts(), file);
        var ours = TrueTypeMetrics.Load(File.ReadAllBytes(path));
        using var typeface = SKTypeface.FromFile(path);
        // At a size of one em, Skia's unhinted advance is the advance in font units.
        using var font = new SKFont(typeface, typeface.UnitsPerEm) { Hinting = SKFontHinting.None, LinearMetrics = true, Subpixel = true };
        // Advance scales by size over ascent minus descent, so passing that span as the size gives
        // plain font units, the same scale as skiaAdvance.
        var unitsPerSize = ours.Ascent - ours.Descent;
        var wrong = new List<string>();
        foreach (var c in text)
        {
            var s = c.ToString();
            var skiaGlyph = font.GetGlyphs(s)[0];
            var skiaAdvance = font.GetGlyphWidths(s)[0];
            var ourAdvance = ours.Advance(c, unitsPerSize);
            if (ours.GlyphIndex(c) != skiaGlyph || Math.Abs(ourAdvance - skiaAdvance) > 0.5f)
                wrong.Add($"'{c}' glyph {ours.GlyphIndex(c)}/{skiaGlyph} advance {ourAdvance}/{skiaAdvance}");
        }
        Assert.True(wrong.Count == 0, $"{file}: {wrong.Count} of {text.Length} differ from SkiaSharp: {string.Join("; ", wrong.Take(10))}");
    }

    /// <summary>
    /// Yields 95 characters, 0x20 (space) to 0x7E (tilde); 0x7F is a control character and stays
    /// out.
    /// </summary>
    private static string PrintableAscii() => new(Enumerable.Range(0x20, 0x7F - 0x20).Select(i => (char)i).ToArray());
}
