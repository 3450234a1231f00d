using Pelomar.Engine;

namespace Pelomar.Core;

/// <summary>Shows the single coloured message banner of the app: errors, successes, information, and the busy banner while a request runs.</summary>
public sealed class ToastMessageTool : Singleton<ToastMessageTool>
{
    /// <summary>Kind of banner: it sets the colour; a LOADING banner cannot be tapped away and lasts a minute unless hidden.</summary>
    public enum TYPE { INFO = 0, ERROR = 1, SUCCESS = 2, LOADING = 3 }

    /// <summary>The banner on show, or null.</summary>
    public SceneObject? toast;

    public static Color32 ColourOf(TYPE type) => type switch
    {
        // Deep enough that the white words on them reach 4.5:1.
        TYPE.ERROR => new Color32(198, 40, 40, 255),
        TYPE.SUCCESS => new Color32(30, 120, 60, 255),
        _ => new Color32(0, 110, 170, 255),
    };

    public void showInfo(SceneObject can, string message, TYPE type)
    {
        var template = Host.Resources.Load("Prefab/ToastMessage");
        if (toast != null && !toast.IsDestroyed) toast.Destroy();
        toast = null;
        if (template == null || can.IsDestroyed) return;
        toast = template.Instantiate(can);
        PlaceOn(can, toast);
        var controller = toast.GetComponent<ToastMessageController>();
        controller?.setUp(ColourOf(type), message, type == TYPE.LOADING ? 60f : 5f, type != TYPE.LOADING);
        // A banner meant for a child reads itself (the busy banner, shown at every page turn, does not).
        if (type != TYPE.LOADING) AppServices.Current.Sounds.Say(message);
    }

    /// <summary>Name of the node by which a screen gives its banners a place of their own (where they cover none of its buttons).</summary>
    public const string PLACE = "Toast_Place";

    /// <summary>Moves and sizes the banner to the screen's own place for it, when the screen has one.</summary>
    private static void PlaceOn(SceneObject can, SceneObject banner)
    {
        if (can.Find(PLACE) is not { } place) return;
        banner.LocalPosition = new System.Numerics.Vector3(place.LocalPosition.X, place.LocalPosition.Y, banner.LocalPosition.Z);
        banner.Size = place.Size;
        if (banner.Find("Text") is { } text)
        {
            text.Size = new System.Numerics.Vector2(place.Size.X - 40, place.Size.Y);
            if (text.GetComponent<Label>() is { } label) label.Wrap = true;
        }
    }

    public void showErr(SceneObject can, string message) => showInfo(can, message, TYPE.ERROR);

    public void showSuccess(SceneObject can, string message) => showInfo(can, message, TYPE.SUCCESS);

    public void showLoading(SceneObject can, string message) => showInfo(can, message, TYPE.LOADING);

    /// <summary>
    /// Shows a success banner on the named screen once it has opened: a message about what
    /// ended a screen would go with that screen if shown on it.
    /// </summary>
    public void showSuccessOnScreen(string screen, string message) => showOnScreen(screen, message, TYPE.SUCCESS);

    /// <summary>Shows an error banner on the named screen once it has opened (see <see cref="showSuccessOnScreen"/>).</summary>
    public void showErrOnScreen(string screen, string message) => showOnScreen(screen, message, TYPE.ERROR);

    private void showOnScreen(string screen, string message, TYPE type)
    {
        var host = Host;
        Action<string>? shown = null;
        shown = name =>
        {
            host.ScreenLoaded.RemoveListener(shown!);
            if (name != screen || host.ScreenRoot is not { } root) return;
            showInfo(root.GetComponentInChildren<Canvas>()?.Owner ?? root, message, type);
        };
        host.ScreenLoaded.AddListener(shown);
    }

    public void hideLoading()
    {
        if (toast != null && !toast.IsDestroyed) toast.Destroy();
        toast = null;
    }
}
