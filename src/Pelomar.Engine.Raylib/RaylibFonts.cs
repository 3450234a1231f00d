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
    // Every label is laid out again each frame; one delegate and one line list serve them all.
    private readonly Func<int, float, float> advance;
    private readonly List<TextLine> lines = new();

    public RaylibFonts(string directory, string primary, string fallback, int glyphSize)
    {
        this.glyphSize = glyphSize;
        advance = Advance;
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
        {
            if (f.Dirty) { f.Rasterise(glyphSize); ReloadCount++; }
            f.Upload();
        }
    }

    /// <summary>
    /// Rasterises the glyphs wanted so far (the Latin set) without a window, so a worker can do it
    /// while the window opens; the next <see cref="Flush"/> sends them to the GPU.
    /// </summary>
    public void Prepare()
    {
        foreach (var f in faces)
            if (f.Dirty) { f.Rasterise(glyphSize); ReloadCount++; }
    }

    /// <summary>Draws laid-out text in a pixel rectangle (top-left origin) at a pixel font size.</summary>
    public void Draw(string text, Rectangle box, float sizePx, TextAlign align, bool wrap, RColor color)
    {
        TextLayout.Layout(text, sizePx, box.Width, wrap, advance, lines);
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
                if (cp != ' ') face.DrawGlyph(cp, MathF.Round(x), MathF.Round(baseline - face.Metrics.AscentRatio * sizePx), sizePx / glyphSize, color);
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
    /// One font file and its glyph atlas. raylib rasterises the glyphs (stb_truetype); packing
    /// and drawing are done here, so the atlas grows by the new glyphs only (earlier ones are
    /// never rasterised again) and a glyph is found by a dictionary, not raylib's linear search.
    /// </summary>
    private sealed unsafe class Face : IDisposable
    {
        private const int Padding = 2;
        private const int AtlasWidth = 2048;
        private const int MaxAtlasHeight = 16384;
        private readonly string path;
        private readonly byte[]? fileData;
        private readonly SortedSet<int> pending = new();
        private readonly Dictionary<int, Glyph> glyphs = new();
        private byte[] atlas = Array.Empty<byte>();
        private int atlasHeight;
        private int shelfX = Padding, shelfY = Padding, shelfHeight;
        private RTexture texture;
        private int textureHeight;
        private int bandFrom = int.MaxValue, bandTo;
        private bool fullWarned;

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

        public bool Dirty => pending.Count > 0;

        public void Want(int cp)
        {
            if (Metrics != null && !fullWarned && !glyphs.ContainsKey(cp)) pending.Add(cp);
        }

        /// <summary>Rasterises the pending code points into the atlas's pixels (no window needed).</summary>
        public void Rasterise(int size)
        {
            if (Metrics == null || fileData == null || pending.Count == 0) { pending.Clear(); return; }
            var cps = pending.ToArray();
            pending.Clear();
            GlyphInfo* batch;
            fixed (byte* data = fileData)
            fixed (int* cp = cps)
                batch = Raylib_cs.Raylib.LoadFontData(data, fileData.Length, size, cp, cps.Length, FontType.Default);
            if (batch == null)
            {
                Log.Warning($"Font {Path.GetFileName(path)} could not be rasterised by raylib.");
                return;
            }
            try
            {
                var firstRow = int.MaxValue;
                var lastRow = 0;
                // Tallest first keeps the shelves tight.
                foreach (var i in Enumerable.Range(0, cps.Length).OrderByDescending(i => batch[i].Image.Height))
                {
                    var img = batch[i].Image;
                    var w = Math.Max(0, img.Width);
                    var h = Math.Max(0, img.Height);
                    if (shelfX + w + Padding > AtlasWidth) { shelfX = Padding; shelfY += shelfHeight + 2 * Padding; shelfHeight = 0; }
                    if (!EnsureHeight(shelfY + h + Padding))
                    {
                        if (!fullWarned) Log.Warning($"The glyph atlas of {Path.GetFileName(path)} is full; further characters are left out.");
                        fullWarned = true;
                        break;
                    }
                    var src = (byte*)img.Data;
                    if (src != null)
                        for (var row = 0; row < h; row++)
                            for (var col = 0; col < w; col++)
                                atlas[((shelfY + row) * AtlasWidth + shelfX + col) * 2 + 1] = src[row * img.Width + col];
                    glyphs[batch[i].Value] = new Glyph(new Rectangle(shelfX, shelfY, w, h), batch[i].OffsetX, batch[i].OffsetY);
                    firstRow = Math.Min(firstRow, shelfY);
                    lastRow = Math.Max(lastRow, shelfY + h);
                    shelfX += w + 2 * Padding;
                    shelfHeight = Math.Max(shelfHeight, h);
                }
                if (lastRow > firstRow)
                {
                    bandFrom = Math.Min(bandFrom, firstRow);
                    bandTo = Math.Max(bandTo, lastRow);
                }
            }
            finally
            {
                Raylib_cs.Raylib.UnloadFontData(batch, cps.Length);
            }
        }

        /// <summary>Sends the atlas rows rasterised since the last upload to the GPU (the window's thread).</summary>
        public void Upload()
        {
            if (atlasHeight == 0) return;
            fixed (byte* a = atlas)
            {
                if (texture.Id == 0 || atlasHeight != textureHeight)
                {
                    if (texture.Id != 0) Raylib_cs.Raylib.UnloadTexture(texture);
                    texture = Raylib_cs.Raylib.LoadTextureFromImage(new RImage { Data = a, Width = AtlasWidth, Height = atlasHeight, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha });
                    Raylib_cs.Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
                    textureHeight = atlasHeight;
                }
                else if (bandTo > bandFrom)
                {
                    // Only the band of rows that received glyphs goes up.
                    Raylib_cs.Raylib.UpdateTextureRec(texture, new Rectangle(0, bandFrom, AtlasWidth, bandTo - bandFrom), a + bandFrom * AtlasWidth * 2);
                }
            }
            bandFrom = int.MaxValue;
            bandTo = 0;
        }

        private bool EnsureHeight(int needed)
        {
            if (needed <= atlasHeight) return true;
            if (needed > MaxAtlasHeight) return false;
            var h = Math.Max(256, atlasHeight);
            while (h < needed) h *= 2;
            var grown = new byte[AtlasWidth * h * 2];
            Array.Copy(atlas, grown, atlas.Length);
            // White with the glyph coverage as alpha, as raylib's own atlases are.
            for (var k = atlas.Length; k < grown.Length; k += 2) grown[k] = 255;
            atlas = grown;
            atlasHeight = h;
            return true;
        }

        /// <summary>Draws one glyph with its top-left line origin at (x, y), scaled from the rasterised size.</summary>
        public void DrawGlyph(int cp, float x, float y, float scale, RColor color)
        {
            if (texture.Id == 0 || !glyphs.TryGetValue(cp, out var g) || g.Rect.Width <= 0) return;
            var dest = new Rectangle(x + g.OffsetX * scale, y + g.OffsetY * scale, g.Rect.Width * scale, g.Rect.Height * scale);
            Raylib_cs.Raylib.DrawTexturePro(texture, g.Rect, dest, Vector2.Zero, 0, color);
        }

        public void Dispose()
        {
            if (texture.Id != 0) Raylib_cs.Raylib.UnloadTexture(texture);
            texture = default;
            glyphs.Clear();
        }

        private readonly record struct Glyph(Rectangle Rect, int OffsetX, int OffsetY);
    }
}
