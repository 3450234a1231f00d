using System.Numerics;

namespace Pelomar.Engine;

/// <summary>
/// What the engine needs of a window system: screen size, input polling, drawing the frame's
/// commands, reading back the drawn screen, text measuring, audio, clipboard and URLs. The
/// Raylib backend draws into a real window; the headless backend runs tests without one.
/// </summary>
public interface IPlatformBackend : IDisposable
{
    int ScreenWidth { get; }

    int ScreenHeight { get; }

    /// <summary>True once the user closed the window.</summary>
    bool ShouldClose { get; }

    /// <summary>Monotonic time in seconds.</summary>
    double Time { get; }

    /// <summary>Fills this frame's input into the state (positions in window pixels, origin bottom left).</summary>
    void PollInput(InputState input);

    /// <summary>Uploads pending texture changes and draws the commands inside the camera's viewport.</summary>
    void Render(DrawList list, Camera camera);

    /// <summary>
    /// Called instead of <see cref="Render"/> for a frame with nothing new to show: the previous
    /// picture stays on screen and the backend waits out the frame's time without drawing.
    /// </summary>
    void RestFrame() { }

    /// <summary>
    /// Waits until input or a window event arrives, <see cref="Wake"/> is called or the timeout
    /// (seconds; null: none) has passed. A backend that cannot wait so returns at once, and its
    /// frames keep their pace.
    /// </summary>
    void WaitForEvents(double? timeoutSeconds) { }

    /// <summary>Ends a <see cref="WaitForEvents"/> under way (or the next one). Safe from any thread.</summary>
    void Wake() { }

    /// <summary>Reads a rectangle of the last drawn frame (origin bottom left) as an RGB texture.</summary>
    Texture2D ReadScreen(int x, int y, int width, int height);

    /// <summary>Size of a single line of text at a font size, in layout units.</summary>
    Vector2 MeasureText(string text, float fontSize);

    /// <summary>Horizontal advance of one code point at a font size, in layout units.</summary>
    float MeasureAdvance(int codepoint, float fontSize) => MeasureText(char.ConvertFromUtf32(codepoint), fontSize).X;

    IAudioBackend Audio { get; }

    string GetClipboardText();

    void SetClipboardText(string text);

    /// <summary>Frees the GPU copy of a texture.</summary>
    void ReleaseTexture(Texture2D texture);

    /// <summary>Opens a URL in the system's web browser.</summary>
    void OpenUrl(string url);
}
