namespace Pelomar.Engine;

/// <summary>Pixel layout of a texture's CPU buffer.</summary>
public enum TextureFormat
{
    /// <summary>Four bytes a pixel: red, green, blue, alpha.</summary>
    RGBA32,
    /// <summary>Three bytes a pixel: red, green, blue.</summary>
    RGB24,
}
