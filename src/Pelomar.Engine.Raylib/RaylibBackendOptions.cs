namespace Pelomar.Engine.Raylib;

/// <summary>How the Raylib window is opened: size, title, icon, resizing, full screen, fonts and audio.</summary>
public sealed record RaylibBackendOptions
{
    public string Title { get; init; } = "Pelomar";

    /// <summary>Window size in pixels (ignored in full screen, which takes the monitor's size).</summary>
    public int Width { get; init; } = 1280;

    public int Height { get; init; } = 720;

    /// <summary>False keeps the window at its first size.</summary>
    public bool Resizable { get; init; } = true;

    public bool Fullscreen { get; init; }

    /// <summary>Smallest size a resizable window can be dragged to.</summary>
    public int MinWidth { get; init; } = 320;

    public int MinHeight { get; init; } = 240;

    /// <summary>PNG for the window icon; null draws a plain one.</summary>
    public string? IconPath { get; init; }

    /// <summary>Frames per second the loop waits for; 0 runs unthrottled.</summary>
    public int TargetFps { get; init; } = 60;

    /// <summary>Waits for the display's refresh at each buffer swap (smooth, no tearing); tests turn it off.</summary>
    public bool VSync { get; init; } = true;

    /// <summary>Folder holding the font files; null looks for assets/fonts beside the program and then in its parent folders.</summary>
    public string? FontDirectory { get; init; }

    /// <summary>The face used for every character it has (rounded Latin).</summary>
    public string PrimaryFont { get; init; } = "Quicksand-Medium.ttf";

    /// <summary>The face used for characters the primary face lacks (CJK).</summary>
    public string FallbackFont { get; init; } = "DroidSansFallbackFull.ttf";

    /// <summary>Pixel size glyphs are rasterised at; drawing scales from it.</summary>
    public int GlyphSize { get; init; } = 64;

    /// <summary>Opens the sound device; without one, audio plays nothing.</summary>
    public bool EnableAudio { get; init; } = true;

    /// <summary>raylib's own console log (warnings and errors by default).</summary>
    public bool VerboseRaylibLog { get; init; }
}
