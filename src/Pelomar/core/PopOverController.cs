using Pelomar.Engine;

namespace Pelomar.Core;

/// <summary>
/// Drives a question dialog with one or two answers. Its callbacks close it; Escape answers with
/// the left button, and Enter presses the only button of a dialog that has one.
/// </summary>
public sealed class PopOverController : Component
{
    public Action? _onLeftButtonClick;
    public Action? _onRightButtonClick;

    /// <summary>Opens a pop-over on a screen's canvas the way every caller does: the template at the canvas's position, then init.</summary>
    public static PopOverController? Open(SceneObject canvas, string text, Action? onLeft, Action? onRight, string leftText, string rightText)
    {
        var template = (canvas.Host ?? GameHost.Current)?.Resources.Load("Prefab/PopOver");
        if (template == null) return null;
        var obj = template.Instantiate(canvas, canvas.WorldPosition);
        // At the canvas's place but nearer than anything on it (a tool bar and its panels stand in
        // front of their page), so its dimmed cover lies over the whole screen and takes every press.
        obj.LocalPosition = obj.LocalPosition with { Z = CoreTemplates.PopOverDepth };
        var controller = obj.GetComponent<PopOverController>();
        controller?.init(text, onLeft, onRight, leftText, rightText);
        return controller;
    }

    public void init(string pop_over_text, Action? onLeftButtonClick, Action? onRightButtonClick, string left_button_text, string right_button_text)
    {
        var text = Owner.Find("PopOverText")?.GetComponentInChildren<Label>();
        if (text != null) text.Text = pop_over_text;
        spoken = pop_over_text;
        Owner.Find("Speaker_Button")?.SetActive(AppServices.Current.Sounds.HasVoice(pop_over_text));
        AppServices.Current.Sounds.Say(pop_over_text);
        _onLeftButtonClick = onLeftButtonClick;
        var left = Owner.Find("Left_Button");
        var right = Owner.Find("Right_Button");
        if (onRightButtonClick != null)
        {
            _onRightButtonClick = onRightButtonClick;
        }
        else
        {
            if (left != null)
            {
                var p = left.WorldPosition;
                left.WorldPosition = p with { X = 0 };
            }
            right?.SetActive(false);
            // The only answer is a yes: it shows the tick.
            if (left?.Find("Icon")?.GetComponent<Image>() is { } icon) icon.Sprite = ShapeSprites.Tick(Ui.Paper);
            left?.GetComponent<Button>()?.SetBaseColor(Ui.AccentDark);
        }
        SetLabel(left, left_button_text);
        SetLabel(right, right_button_text);
    }

    private static void SetLabel(SceneObject? button, string text)
    {
        var label = button?.GetComponentInChildren<Label>();
        if (label != null) label.Text = text;
    }

    private string spoken = "";

    /// <summary>The speaker: reads the dialog's words aloud again.</summary>
    public void onSpeakerClick() => AppServices.Current.Sounds.Say(spoken);

    public void onLeftButtonClick() => _onLeftButtonClick?.Invoke();

    public void onRightButtonClick() => _onRightButtonClick?.Invoke();

    public void destroy()
    {
        if (!IsDestroyed) Owner.Destroy();
    }

    protected override void Awake() => Host.KeyPressed.AddListener(OnKey);

    /// <summary>
    /// Pairs with Awake; without it the host would go on calling a destroyed dialog.
    /// </summary>
    protected override void OnDestroy() => Host.KeyPressed.RemoveListener(OnKey);

    /// <summary>Whether the dialog has a single answer (its right button hidden).</summary>
    public bool HasOneButton => _onRightButtonClick == null;

    private void OnKey(Key key)
    {
        if (key is not (Key.Escape or Key.Enter) || IsDestroyed || !Owner.ActiveInHierarchy) return;
        if (key == Key.Enter && !HasOneButton) return;
        // A focused button of the dialog takes Enter itself.
        if (key == Key.Enter && Host.Events.Focused is Component f && !f.IsDestroyed && IsWithin(f.Owner)) return;
        // Only the newest dialog answers.
        var newest = Host.Roots.SelectMany(r => r.GetComponentsInChildren<PopOverController>()).LastOrDefault(p => !p.IsDestroyed && p.Owner.ActiveInHierarchy);
        if (ReferenceEquals(newest, this)) onLeftButtonClick();
    }

    private bool IsWithin(SceneObject o)
    {
        for (var p = o; p != null; p = p.Parent)
            if (ReferenceEquals(p, Owner)) return true;
        return false;
    }
}
