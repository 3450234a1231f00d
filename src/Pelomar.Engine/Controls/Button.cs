namespace Pelomar.Engine;

/// <summary>
/// A clickable control: a press and release on the object (or its children) invokes
/// <see cref="onClick"/> while <see cref="interactable"/> is true. Its image, if any, dims
/// while pressed and greys out when not interactable.
/// </summary>
public sealed class Button : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IKeyboardFocusable
{
    public EventList onClick { get; } = new();

    public bool interactable { get; set; } = true;

    public bool IsPressed { get; private set; }

    /// <summary>Multiplied into the image colour while pressed.</summary>
    public Color32 PressedTint { get; set; } = new(200, 200, 200);

    public Color32 DisabledTint { get; set; } = new(200, 200, 200, 128);

    /// <summary>The image tinted by state (the object's own image unless set).</summary>
    public Image? TargetGraphic { get; set; }

    private Color32? baseColor;
    private Color32 lastApplied;

    protected internal override void Awake() => TargetGraphic ??= Owner.GetComponent<Image>();

    public void OnPointerDown(PointerEvent e)
    {
        if (!interactable) return;
        IsPressed = true;
    }

    public void OnPointerUp(PointerEvent e) => IsPressed = false;

    public void OnPointerClick(PointerEvent e)
    {
        if (!Enabled) return;
        if (!interactable)
        {
            Host.ControlPressed.Invoke(new ControlPress(this, false));
            return;
        }
        onClick.Invoke();
        Host.ControlPressed.Invoke(new ControlPress(this, true));
    }

    /// <summary>Tab reaches a button that does something when pressed.</summary>
    public bool AcceptsFocus => interactable && Enabled && onClick.Count > 0;

    public void OnFocus() { }

    public void OnBlur() { }

    /// <summary>Enter or Space presses the focused button.</summary>
    public void OnKeyboard(InputState input)
    {
        if (!AcceptsFocus) return;
        foreach (var k in input.KeysPressed)
            if (k is Key.Enter or Key.Space)
            {
                onClick.Invoke();
                Host.ControlPressed.Invoke(new ControlPress(this, true));
                return;
            }
    }

    protected internal override void LateUpdate()
    {
        if (TargetGraphic == null) return;
        // A colour written by someone else since the last frame becomes the new base.
        if (baseColor == null || TargetGraphic.Color != lastApplied) baseColor = TargetGraphic.Color;
        var tint = !interactable ? DisabledTint : IsPressed ? PressedTint : Color32.White;
        lastApplied = baseColor.Value * tint;
        TargetGraphic.Color = lastApplied;
    }

    /// <summary>Sets the untinted image colour (the state tint is applied over it).</summary>
    public void SetBaseColor(Color32 c)
    {
        baseColor = c;
        if (TargetGraphic != null) TargetGraphic.Color = lastApplied = c;
    }
}
