using System.Numerics;
using Newtonsoft.Json.Linq;
using Pelomar.Core;
using Pelomar.Drawing.Tools;
using Pelomar.Engine;
using Pelomar.Worksheets;
using Scribbet;
using static Pelomar.Core.ConfigService;

namespace Pelomar.Drawing.Screen;

/// <summary>
/// Stickers on the worksheet page: placing one, listing them for the page's record and
/// putting them back when the page is shown again.
/// </summary>
public sealed class PageStickers : IStickerBoard
{
    private readonly WorksheetSceneController screen;
    private int lastKey;

    private readonly PageServices services;

    public PageStickers(WorksheetSceneController screen, PageServices services)
    {
        this.screen = screen;
        this.services = services;
    }

    /// <summary>The sticker pictures of this visit, shared with the sticker panel.</summary>
    public StickerImages Pictures { get; } = new();

    public void Dispose() => Pictures.Dispose();

    /// <summary>Places a sticker on the page; a sticker picture that will not decode gives no sticker.</summary>
    public SceneObject? Create(int index, Vector3 position, bool reset_tool_type)
    {
        var page = screen.worksheet_go;
        var template = screen.sticker_template;
        if (page == null || template == null) return null;
        var tex = Pictures.Picture(index);
        if (tex == null) return null;
        services.Worksheets.is_touched = true;
        var sticker = template.Instantiate(page, position);
        var p = sticker.LocalPosition;
        sticker.LocalPosition = p with { Z = -100.02f - 0.0001f * page.Children.Count };
        if (sticker.GetComponent<StickerController>() is { } ctrl)
        {
            ctrl.init(index);
            ctrl.key = ++lastKey;
        }
        var renderer = sticker.GetComponent<SpriteRenderer>();
        if (renderer != null) renderer.Sprite = Sprite.Create(tex);
        var box = sticker.GetComponent<BoxCollider>();
        if (box != null)
        {
            box.Size = new Vector2(tex.Width / 100f, tex.Height / 100f);
            // Only the drawn part of the picture takes presses: its see-through square leaves the page beside it to the child.
            var shape = VisiblePixels(tex);
            box.Covers = uv => shape.Contains(Math.Clamp((int)(uv.Y * tex.Height), 0, tex.Height - 1) * tex.Width + Math.Clamp((int)(uv.X * tex.Width), 0, tex.Width - 1));
        }
        sticker.LocalScale = new Vector3(100, 100, 100);
        // The sticker panel folds and the tool the child drew with before is back in the hand.
        if (reset_tool_type) screen.Tools.ChooseLastDrawingTool();
        return sticker;
    }

    // The shape of each sticker picture, found once a visit.
    private readonly Dictionary<Texture2D, PixelBitSet> shapes = new();

    /// <summary>The pixels of a sticker picture a child sees (not nearly see-through), one bit each.</summary>
    private PixelBitSet VisiblePixels(Texture2D tex)
    {
        if (shapes.TryGetValue(tex, out var known)) return known;
        var bits = new PixelBitSet(tex.Width * tex.Height);
        var data = tex.Data;
        var bpp = tex.BytesPerPixel;
        for (var i = 0; i < tex.Width * tex.Height; i++)
            if (bpp != 4 || data[i * 4 + 3] >= 40) bits.Add(i);
        shapes[tex] = bits;
        return bits;
    }

    /// <summary>The stickers now on the page, as the page record keeps them.</summary>
    public JArray ToJson()
    {
        var stickers = new JArray();
        if (screen.worksheet_go != null)
            foreach (var child in screen.worksheet_go.Children)
            {
                // Kept as the place in the 16:9 layout, so a page looks the same on any screen shape.
                var at = screen.worksheet_go.WorldPosition;
                var p = child.WorldPosition - new Vector3(at.X, at.Y, 0);
                stickers.Add(new JObject
                {
                    ["index"] = child.GetComponent<StickerController>()?.index ?? 0,
                    ["key"] = child.GetComponent<StickerController>()?.key ?? 0,
                    ["x"] = p.X,
                    ["y"] = p.Y,
                    ["z"] = p.Z,
                });
            }
        return stickers;
    }

    /// <summary>
    /// Ends once the pictures of the listed stickers are decoded (off the main thread), so putting
    /// them back on the page decodes nothing.
    /// </summary>
    public Task Preload(JArray? stickers)
    {
        if (stickers == null) return Task.CompletedTask;
        var indexes = stickers.OfType<JObject>()
            .Select(s => Json.TryInt(s["index"], out var i) ? i : (int?)null)
            .OfType<int>().Distinct();
        return Task.WhenAll(indexes.Select(Pictures.Get));
    }

    public void Restore(JArray? stickers)
    {
        if (stickers == null) return;
        foreach (var s in stickers.OfType<JObject>())
        {
            if (!Json.TryInt(s["index"], out var index)) continue;
            var at = screen.worksheet_go?.WorldPosition ?? Vector3.Zero;
            var sticker = Create(index, new Vector3(at.X + Whole(s["x"]), at.Y + Whole(s["y"]), Whole(s["z"])), false);
            // The sticker keeps its key, so the page's undo steps still find it.
            if (sticker?.GetComponent<StickerController>() is { } ctrl && Json.TryInt(s["key"], out var key) && key > 0) ctrl.key = key;
        }
    }

    /// <summary>The stickers on the page, in their order.</summary>
    public IReadOnlyList<StickerController> Placed() =>
        screen.worksheet_go?.Children.Where(c => !c.IsDestroyed).Select(c => c.GetComponent<StickerController>()).OfType<StickerController>().ToList() ?? [];

    /// <summary>Puts the sticker with the key at a position (local to the page object), placing it anew if it is gone; null removes it.</summary>
    public void Put(int key, int index, Vector3? position)
    {
        var found = Placed().FirstOrDefault(s => s.key == key);
        if (position is not { } p)
        {
            found?.Owner.Destroy();
            return;
        }
        if (found == null)
        {
            var sticker = Create(index, Vector3.Zero, false);
            found = sticker?.GetComponent<StickerController>();
            if (found == null) return;
            found.key = key;
        }
        found.Owner.LocalPosition = p;
    }

    public void RemoveAll()
    {
        if (screen.worksheet_go != null)
            foreach (var c in screen.worksheet_go.Children.ToArray()) c.Destroy();
    }

    private static float Whole(JToken? v)
    {
        var f = v != null && v.Type is JTokenType.Float or JTokenType.Integer ? v.Value<double>() : 0;
        return (float)Math.Round(f, MidpointRounding.ToEven);
    }
}
