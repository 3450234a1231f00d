using ZXing;
using ZXing.Common;

namespace Pelomar.Accounts;

/// <summary>
/// Reads the text of a QR code in a picture of RGBA pixels (top row first). Safe to call from
/// worker threads: each thread gets its own reader. Only QR codes are looked for, without
/// the slow "try harder" pass, so a picture without a code costs only a few milliseconds.
/// </summary>
public sealed class QrDecoder
{
    [ThreadStatic] private static BarcodeReaderGeneric? reader;
    [ThreadStatic] private static BarcodeReaderGeneric? pureReader;
    [ThreadStatic] private static int attempts;

    /// <summary>Every this many pictures, one that gives no code is read once more as a plain code.</summary>
    public const int PurePassEvery = 4;

    /// <summary>The code's text, or null when the picture holds none (or the buffer does not match the size).</summary>
    public string? Decode(byte[] rgba, int width, int height)
    {
        if (width <= 0 || height <= 0 || rgba.Length < (long)width * height * 4) return null;
        reader ??= new BarcodeReaderGeneric
        {
            AutoRotate = false,
            Options = new DecodingOptions { PossibleFormats = new[] { BarcodeFormat.QR_CODE }, TryHarder = false },
        };
        var source = new RGBLuminanceSource(rgba, width, height, RGBLuminanceSource.BitmapFormat.RGBA32);
        if (reader.Decode(source)?.Text is { } text) return text;
        // The finder-pattern search misses a small share of perfectly drawn codes (a code shown
        // straight on a screen, a virtual camera's picture); reading the picture as one plain,
        // unrotated code catches those. That pass doubles the cost of a picture without a code
        // (about 17 to 31 ms for 1280 x 720), so it runs on every fourth picture only.
        if (++attempts % PurePassEvery != 0) return null;
        return ReadPure(source);
    }

    /// <summary>
    /// The code's text in one still picture (a screen's image, not a camera's stream): both
    /// passes always, since there is no next picture to catch what the first one misses.
    /// </summary>
    public string? DecodeStill(byte[] rgba, int width, int height)
    {
        if (width <= 0 || height <= 0 || rgba.Length < (long)width * height * 4) return null;
        reader ??= new BarcodeReaderGeneric
        {
            AutoRotate = false,
            Options = new DecodingOptions { PossibleFormats = new[] { BarcodeFormat.QR_CODE }, TryHarder = false },
        };
        var source = new RGBLuminanceSource(rgba, width, height, RGBLuminanceSource.BitmapFormat.RGBA32);
        return reader.Decode(source)?.Text ?? ReadPure(source);
    }

    private static string? ReadPure(RGBLuminanceSource source)
    {
        pureReader ??= new BarcodeReaderGeneric
        {
            AutoRotate = false,
            Options = new DecodingOptions { PossibleFormats = new[] { BarcodeFormat.QR_CODE }, TryHarder = false, PureBarcode = true },
        };
        return pureReader.Decode(source)?.Text;
    }
}
