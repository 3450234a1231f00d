
namespace Pelomar.Core;

/// <summary>
/// A float colour (red, green, blue, alpha, nominally 0 to 1) with the exact conversions to and
/// from 8-bit colours that the canvas uses: clamp, scale by 255, round halves to even.
/// </summary>
public readonly record struct ColorF(float r, float g, float b, float a = 1f)
{
    public static readonly ColorF black = new(0, 0, 0, 1);
    public static readonly ColorF clear = new(0, 0, 0, 0);
    public static readonly ColorF white = new(1, 1, 1, 1);

    public Pelomar.Engine.Color32 ToColor32() => new(ToByte(r), ToByte(g), ToByte(b), ToByte(a));

    public static ColorF FromColor32(Pelomar.Engine.Color32 c) => new(c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f);

    public ColorF WithAlpha(float alpha) => this with { a = alpha };

    /// <summary>One channel to a byte; NaN counts as 0.</summary>
    public static byte ToByte(float v)
    {
        if (!(v > 0f)) return 0;
        if (v >= 1f) return 255;
        return (byte)MathF.Round(v * 255f, MidpointRounding.ToEven);
    }
}
