/*
 * Holds an immutable colour compared by value; tinting divides each channel product by 255,
 * rounding down, so white changes nothing and 128 times 128 gives 64.
 */
namespace Pelomar.Engine;

/// <summary>An 8-bit RGBA colour.</summary>
public readonly record struct Color32(byte R, byte G, byte B, byte A = 255)
{
    public static readonly Color32 White = new(255, 255, 255);
    public static readonly Color32 Black = new(0, 0, 0);
    public static readonly Color32 Clear = new(0, 0, 0, 0);

    /// <summary>
    /// Replaces the alpha instead of scaling it, and leaves this value unchanged.
    /// </summary>
    public Color32 WithAlpha(byte a) => new(R, G, B, a);

    /// <summary>Multiplies two colours channel by channel (tinting).</summary>
    public static Color32 operator *(Color32 a, Color32 b) =>
        new((byte)(a.R * b.R / 255), (byte)(a.G * b.G / 255), (byte)(a.B * b.B / 255), (byte)(a.A * b.A / 255));
}
