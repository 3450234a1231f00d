using Pelomar.Engine;

namespace Pelomar.Screens;

/// <summary>The dimmed backdrop behind the side menu and behind the help panel: a press on it closes them.</summary>
public sealed class BackgroundButtonController : Component
{
    public SceneObject? menu_canvas;
    public SceneObject? menu_button;
    public SceneObject? printable_canvas;

    public void closeMenuCanvas()
    {
        menu_canvas?.SetActive(false);
        menu_button?.SetActive(true);
    }

    public void closePrinableCanvas()
    {
        printable_canvas?.GetComponentInChildren<AudioSource>()?.Stop();
        printable_canvas?.SetActive(false);
    }
}
