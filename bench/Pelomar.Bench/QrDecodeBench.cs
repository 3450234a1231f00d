using BenchmarkDotNet.Attributes;
using Pelomar.Accounts;
using QRCoder;

namespace Pelomar.Bench;

/// <summary>
/// The QR screen's decoder on one 1280 x 720 camera picture: a picture with a portal code in
/// it, and one without (mostly what the worker sees while the camera looks around).
/// Measured here: 8.2 ms with a code, 8.6 ms without (one picture in four also gets the plain-code pass).
/// </summary>
[MemoryDiagnoser]
[WarmupCount(3)]
[IterationCount(10)]
public class QrDecodeBench
{
    private const int Width = 1280;
    private const int Height = 720;
    private readonly QrDecoder decoder = new();
    private byte[] withCode = [];
    private byte[] withoutCode = [];

    [GlobalSetup]
    public void Setup()
    {
        withoutCode = Picture(null);
        withCode = Picture("lg-3f9c2a7d5e1b4c8a9f0d6e2b7a1c5d3e");
        if (Enumerable.Range(0, QrDecoder.PurePassEvery).All(_ => decoder.Decode(withCode, Width, Height) == null)) throw new InvalidOperationException("The benchmark picture's code does not decode.");
    }

    [Benchmark]
    public string? PictureWithCode() => decoder.Decode(withCode, Width, Height);

    [Benchmark]
    public string? PictureWithoutCode() => decoder.Decode(withoutCode, Width, Height);

    /// <summary>A grey picture with a little sensor-like noise (top row first) and the code drawn 8 pixels a module in the middle.</summary>
    private static byte[] Picture(string? text)
    {
        var rgba = new byte[Width * Height * 4];
        var rnd = new Random(7);
        for (var i = 0; i < rgba.Length; i += 4)
        {
            var v = (byte)(150 + rnd.Next(8));
            rgba[i] = v; rgba[i + 1] = v; rgba[i + 2] = v; rgba[i + 3] = 255;
        }
        if (text == null) return rgba;
        using var generator = new QRCodeGenerator();
        using var data = generator.CreateQrCode(text, QRCodeGenerator.ECCLevel.M);
        var matrix = data.ModuleMatrix; // quiet zone included
        const int module = 8;
        var size = matrix.Count * module;
        var x0 = (Width - size) / 2;
        var y0 = (Height - size) / 2;
        for (var y = -4 * module; y < size + 4 * module; y++)
            for (var x = -4 * module; x < size + 4 * module; x++)
            {
                var inside = x >= 0 && y >= 0 && x < size && y < size;
                var dark = inside && matrix[y / module][x / module];
                var i = ((y0 + y) * Width + x0 + x) * 4;
                var v = (byte)(dark ? 20 : 245);
                rgba[i] = v; rgba[i + 1] = v; rgba[i + 2] = v;
            }
        return rgba;
    }
}
