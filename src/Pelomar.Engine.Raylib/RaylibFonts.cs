using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;
using RColor = Raylib_cs.Color;
using RImage = Raylib_cs.Image;
using RTexture = Raylib_cs.Texture2D;

namespace Pelomar.Engine.Raylib;

/// <summary>
/// Text through raylib with two faces: the primary (Latin) face for every character it has,
/// the fallback (CJK) face for the rest. raylib only draws glyphs that were listed when the
/// font was loaded, so every frame's texts are scanned first and a face whose set grew is
/// reloaded once (a few ms for a small atlas). Characters neither face has are skipped, never
/// drawn as '?'. Layout uses the fonts' own advances, so measuring needs no atlas.
/// </summary>
internal sealed class RaylibFonts : IDisposable
{
    private readonly Face[] faces;
    private readonly Dictionary<int, int> faceOf = new();
    private readonly HashSet<int> missingLogged = new();
    private readonly int glyphSize;

    public RaylibFonts(string directory, string primary, string fallback, int glyphSize)
    {
        this.glyphSize = glyphSize;
        faces = [new Face(Path.Combine(directory, primary)), new Face(Path.Combine(directory, fallback))];
        var basic = new List<int>();
        for (var c = 32; c < 127; c++) basic.Add(c);
        for (var c = 0xA0; c < 0x17F; c++) basic.Add(c);
        basic.AddRange([0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2013, 0x2014]);
        foreach (var c in basic)
        {
            var f = Classify(c);
            if (f >= 0) faces[f].Want(c);
        }
    }

    /// <summary>Reloads faces whose glyph sets grew; the cost of this frame's new characters is paid here.</summary>
    public int ReloadCount { get; private set; }

    public float Advance(int codepoint, float size)
    {
        if (codepoint == '\n' || codepoint == '\r') return 0;
        var f = Classify(codepoint);
        if (f < 0) return codepoint < 128 ? DefaultAdvance(codepoint, size) : 0;
        return faces[f].Metrics!.Advance(codepoint, size);
    }

    /// <summary>Makes sure every character of the text has its glyph loaded before drawing.</summary>
    public void Require(string text)
    {
        foreach (var r in text.EnumerateRunes())
        {
            if (r.Value < 32) continue;
            var f = Classify(r.Value);
            if (f >= 0) faces[f].Want(r.Value);
        }
    }

    /// <summary>Rebuilds the atlases of faces that gained code points (call before drawing).</summary>
    public void Flush()
    {
        foreach (var f in faces)
            if (f.Dirty) { f.Reload(glyphSize); ReloadCount++; }
    }

    /// <summary>Draws laid-out text in a pixel rectangle (top-left origin) at a pixel font size.</summary>
    public void Draw(string text, Rectangle box, float sizePx, TextAlign align, bool wrap, RColor color)
    {
        var lines = TextLayout.Layout(text, sizePx, box.Width, wrap, Advance);
        var lineH = sizePx * TextLayout.LineSpacing;
        var top = box.Y + box.Height / 2 - lines.Count * lineH / 2;
        var baseRatio = faces[0].Metrics?.AscentRatio ?? faces[1].Metrics?.AscentRatio ?? 0.8f;
        for (var li = 0; li < lines.Count; li++)
        {
            var line = lines[li];
            var x = align switch
            {
                TextAlign.Left => box.X,
                TextAlign.Right => box.X + box.Width - line.Width,
                _ => box.X + (box.Width - line.Width) / 2,
            };
            var baseline = top + li * lineH + (lineH - sizePx) / 2 + baseRatio * sizePx;
            var end = line.Start + line.Length;
            for (var i = line.Start; i < end;)
            {
                Rune.DecodeFromUtf16(text.AsSpan(i), out var rune, out var units);
                i += Math.Max(1, units);
                var cp = rune.Value;
                var f = Classify(cp);
                if (f < 0)
                {
                    // Without a usable font file, ASCII still shows in raylib's built-in face.
                    if (cp < 128 && cp > 32)
                        Raylib_cs.Raylib.DrawTextCodepoint(Raylib_cs.Raylib.GetFontDefault(), cp, new Vector2(MathF.Round(x), MathF.Round(baseline - 0.8f * sizePx)), sizePx, color);
                    x += cp < 128 ? DefaultAdvance(cp, sizePx) : 0;
                    continue;
                }
                var face = faces[f];
                var adv = face.Metrics!.Advance(cp, sizePx);
                if (cp != ' ' && face.Loaded && face.Has(cp))
                {
                    var y = baseline - face.Metrics.AscentRatio * sizePx;
                    Raylib_cs.Raylib.DrawTextCodepoint(face.Font, cp, new Vector2(MathF.Round(x), MathF.Round(y)), sizePx, color);
                }
                x += adv;
            }
        }
    }

    private static float DefaultAdvance(int cp, float size)
    {
        var font = Raylib_cs.Raylib.GetFontDefault();
        var g = Raylib_cs.Raylib.GetGlyphInfo(font, cp);
        return (g.AdvanceX > 0 ? g.AdvanceX : Raylib_cs.Raylib.GetGlyphAtlasRec(font, cp).Width + 1) * size / Math.Max(1, font.BaseSize);
    }

    /// <summary>Index of the face that draws the code point, or -1 when none has it (logged once).</summary>
    private int Classify(int cp)
    {
        if (faceOf.TryGetValue(cp, out var f)) return f;
        f = -1;
        for (var i = 0; i < faces.Length; i++)
            if (faces[i].Metrics != null && faces[i].Metrics!.HasGlyph(cp)) { f = i; break; }
        faceOf[cp] = f;
        if (f < 0 && cp > 32 && missingLogged.Add(cp) && !Rune.IsControl(new Rune(cp)) && missingLogged.Count <= 50)
            Log.Warning($"No font has a glyph for U+{cp:X4}; it is left out.");
        return f;
    }

    public void Dispose()
    {
        foreach (var f in faces) f.Dispose();
    }

    /// <summary>
    /// One font file and the glyphs loaded from it. raylib rasterises the glyphs; the atlas is
    /// packed here, because raylib's own packing drops glyphs when a small set of large
    /// (CJK) glyphs overflows its estimated atlas.
    /// </summary>
    private sealed unsafe class Face : IDisposable
    {
        private const int Padding = 2;
        private readonly string path;
        private readonly byte[]? fileData;
        private readonly SortedSet<int> codepoints = new();
        private readonly HashSet<int> loadedSet = new();
        private GlyphInfo* glyphs;
        private Rectangle* recs;
        private int glyphCount;

        public Face(string path)
        {
            this.path = path;
            try
            {
                fileData = File.ReadAllBytes(path);
                Metrics = TrueTypeMetrics.Load(fileData);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
            {
                fileData = null;
                Log.Warning($"Font {Path.GetFileName(path)} cannot be used ({e.Message}); its characters fall back to the other face.");
            }
        }

        public TrueTypeMetrics? Metrics { get; }

        public Font Font { get; private set; }

        public bool Loaded { get; private set; }

        public bool Dirty { get; private set; }

        public bool Has(int cp) => loadedSet.Contains(cp);

        public void Want(int cp)
        {
            if (Metrics == null || loadedSet.Contains(cp)) return;
            if (codepoints.Add(cp)) Dirty = true;
        }

        public void Reload(int size)
        {
            Dirty = false;
            if (Metrics == null || fileData == null) return;
            var cps = codepoints.ToArray();
            GlyphInfo* newGlyphs;
            fixed (byte* data = fileData)
            fixed (int* cp = cps)
                newGlyphs = Raylib_cs.Raylib.LoadFontData(data, fileData.Length, size, cp, cps.Length, FontType.Default);
            if (newGlyphs == null)
            {
                Log.Warning($"Font {Path.GetFileName(path)} could not be rasterised by raylib.");
                return;
            }

            // Shelf packing, tallest glyphs first, into an atlas as wide as needed for a squarish shape.
            var order = Enumerable.Range(0, cps.Length).OrderByDescending(i => newGlyphs[i].Image.Height).ToArray();
            long area = 0;
            foreach (var i in order) area += (long)(newGlyphs[i].Image.Width + 2 * Padding) * (newGlyphs[i].Image.Height + 2 * Padding);
            var width = 256;
            while ((long)width * width < area * 1.3 && width < 8192) width *= 2;
            var newRecs = (Rectangle*)NativeMemory.AllocZeroed((nuint)(cps.Length * sizeof(Rectangle)));
            int x = Padding, y = Padding, shelf = 0;
            foreach (var i in order)
            {
                var gw = newGlyphs[i].Image.Width;
                var gh = newGlyphs[i].Image.Height;
                if (x + gw + Padding > width) { x = Padding; y += shelf + 2 * Padding; shelf = 0; }
                newRecs[i] = new Rectangle(x, y, gw, gh);
                x += gw + 2 * Padding;
                shelf = Math.Max(shelf, gh);
            }
            var height = Math.Max(16, y + shelf + Padding);
            // White with the glyph coverage as alpha, as raylib's own atlases are.
            var atlas = new byte[width * height * 2];
            for (var k = 0; k < atlas.Length; k += 2) atlas[k] = 255;
            for (var i = 0; i < cps.Length; i++)
            {
                var img = newGlyphs[i].Image;
                if (img.Data == null || img.Width <= 0 || img.Height <= 0) continue;
                var src = (byte*)img.Data;
                var r = newRecs[i];
                for (var row = 0; row < img.Height; row++)
                    for (var col = 0; col < img.Width; col++)
                        atlas[(((int)r.Y + row) * width + (int)r.X + col) * 2 + 1] = src[row * img.Width + col];
            }
            RTexture texture;
            fixed (byte* a = atlas)
                texture = Raylib_cs.Raylib.LoadTextureFromImage(new RImage { Data = a, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha });
            Raylib_cs.Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);

            Release();
            glyphs = newGlyphs;
            recs = newRecs;
            glyphCount = cps.Length;
            Font = new Font { BaseSize = size, GlyphCount = cps.Length, GlyphPadding = 0, Texture = texture, Recs = newRecs, Glyphs = newGlyphs };
            Loaded = true;
            loadedSet.Clear();
            foreach (var c in cps) loadedSet.Add(c);
        }

        private void Release()
        {
            if (!Loaded) return;
            Raylib_cs.Raylib.UnloadTexture(Font.Texture);
            Raylib_cs.Raylib.UnloadFontData(glyphs, glyphCount);
            NativeMemory.Free(recs);
            glyphs = null;
            recs = null;
            Loaded = false;
        }

        public void Dispose() => Release();
    }
}
