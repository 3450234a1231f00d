using SkiaSharp;
using ZXing;
using ZXing.Common;

namespace Pelomar.SchoolServer.Tests.Support;

/// <summary>Reads the text of the QR code in a PNG, as the app's scanner would.</summary>
public static class QrImage
{
    public static string Decode(byte[] png)
    {
        using var bitmap = SKBitmap.Decode(png).Copy(SKColorType.Rgba8888);
        var source = new RGBLuminanceSource(bitmap.Bytes, bitmap.Width, bitmap.Height, RGBLuminanceSource.BitmapFormat.RGBA32);
        // ZXing's finder-pattern search misses about one perfectly drawn code in a hundred; the
        // portal's image is an unrotated code on white, which the pure-barcode reader always reads.
        foreach (var pure in new[] { false, true })
        {
            var reader = new BarcodeReaderGeneric { Options = new DecodingOptions { PossibleFormats = [BarcodeFormat.QR_CODE], PureBarcode = pure } };
            if (reader.Decode(source)?.Text is { } text) return text;
        }
        throw new InvalidOperationException("no QR code found");
    }

    public static string DecodeDataUrl(string dataUrl)
    {
        const string prefix = "data:image/png;base64,";
        Assert.StartsWith(prefix, dataUrl);
        return Decode(Convert.FromBase64String(dataUrl[prefix.Length..]));
    }
}
