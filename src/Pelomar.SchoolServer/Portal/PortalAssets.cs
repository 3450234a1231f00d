using Microsoft.AspNetCore.Http;
using SkiaSharp;

namespace Pelomar.SchoolServer.Portal;

/// <summary>
/// The portal's own pictures: the app's icon (also answered at /favicon.ico, where browsers look
/// for one by themselves) and the owl of the header, each drawn once at the size pages show it.
/// </summary>
internal static class PortalAssets
{
    private static readonly Lazy<byte[]> Icon = new(() => Scaled("app_icon.png", 64));
    private static readonly Lazy<byte[]> Owl = new(() => Scaled("mascot.png", 144));

    /// <summary>The picture served at <paramref name="path"/>, or null when it is none of them.</summary>
    public static byte[]? Find(string path) => path switch
    {
        "/favicon.ico" or "/portal/icon.png" => Icon.Value,
        "/portal/mascot.png" => Owl.Value,
        _ => null,
    };

    public static Task Serve(HttpContext http, byte[] png)
    {
        http.Response.ContentType = "image/png";
        http.Response.ContentLength = png.Length;
        http.Response.Headers.CacheControl = "public, max-age=604800";
        http.Response.Headers.XContentTypeOptions = "nosniff";
        return HttpMethods.IsHead(http.Request.Method) ? Task.CompletedTask : http.Response.Body.WriteAsync(png).AsTask();
    }

    private static byte[] Scaled(string name, int size)
    {
        using var stream = typeof(PortalAssets).Assembly.GetManifestResourceStream("portal/" + name)
            ?? throw new InvalidOperationException("the portal picture " + name + " is not built in");
        using var original = SKBitmap.Decode(stream);
        using var scaled = original.Resize(new SKImageInfo(size, size, SKColorType.Rgba8888, SKAlphaType.Premul), new SKSamplingOptions(SKCubicResampler.Mitchell));
        using var image = SKImage.FromBitmap(scaled);
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }
}
