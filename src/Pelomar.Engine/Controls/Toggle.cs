namespace Pelomar.Engine;

/// <summary>
/// A tick box: a click flips <see cref="isOn"/> while <see cref="interactable"/> is true and
/// shows or hides the check mark. Like Unity's toggle, setting <see cref="isOn"/> in code to a
/// different value raises <see cref="onValueChanged"/>; <see cref="SetIsOnWithoutNotify"/> does not.
/// </summary>
public sealed class Toggle : Component, IPointerClickHandler, IKeyboardFocusable
{
    private bool isOnValue;

    /// <summary>Raised with the new value whenever the value changes (by click or by code).</summary>
    public EventList<bool> onValueChanged { get; } = new();

    public bool interactable { get; set; } = true;

    /// <summary>Shown while on (the child "Checkmark" unless set).</summary>
    public SceneObject? Checkmark { get; set; }

    public bool isOn
    {
        get => isOnValue;
        set
        {
            if (isOnValue == value) return;
            isOnValue = value;
            Refresh();
            onValueChanged.Invoke(value);
        }
    }

    public void SetIsOnWithoutNotify(bool value)
    {
        isOnValue = value;
        Refresh();
    }

    protected internal override void Awake()
    {
        Checkmark ??= Owner.Find("Checkmark");
        Refresh();
    }

    protected internal override void LateUpdate() => Refresh();

    public void OnPointerClick(PointerEvent e)
    {
        if (!interactable) return;
        isOn = !isOn;
    }

    public bool AcceptsFocus => interactable && Enabled;

    public void OnFocus() { }

    public void OnBlur() { }

    /// <summary>Enter or Space flips the focused tick box.</summary>
    public void OnKeyboard(InputState input)
    {
        if (!AcceptsFocus) return;
        foreach (var k in input.KeysPressed)
            if (k is Key.Enter or Key.Space) { isOn = !isOn; return; }
    }

    private void Refresh()
    {
        if (Checkmark != null && !Checkmark.IsDestroyed && Checkmark.ActiveSelf != isOnValue) Checkmark.SetActive(isOnValue);
    }

    /// <summary>Builds a tick box: a square box with a check-mark child, and a label to its right when text is given.</summary>
    public static Toggle Create(SceneObject parent, string name, float x, float y, float boxSize, string? text = null, float fontSize = 36, float labelWidth = 400)
    {
        var o = new SceneObject(name, parent) { LocalPosition = new System.Numerics.Vector3(x, y, 0), Size = new System.Numerics.Vector2(boxSize, boxSize) };
        var box = o.AddComponent<Image>();
        box.Color = Color32.White;
        box.CornerRadius = boxSize * 0.15f;
        box.OutlineThickness = MathF.Max(2, boxSize * 0.08f);
        box.OutlineColor = new Color32(90, 90, 100);
        var mark = new SceneObject("Checkmark", o) { Size = new System.Numerics.Vector2(boxSize * 0.6f, boxSize * 0.6f) };
        var markImage = mark.AddComponent<Image>();
        markImage.Color = new Color32(46, 160, 90);
        markImage.CornerRadius = boxSize * 0.1f;
        markImage.RaycastTarget = false;
        if (text != null)
        {
            var l = new SceneObject("Label", o) { LocalPosition = new System.Numerics.Vector3(boxSize / 2 + 16 + labelWidth / 2, 0, 0), Size = new System.Numerics.Vector2(labelWidth, boxSize * 1.4f) };
            var label = l.AddComponent<Label>();
            label.Text = text;
            label.FontSize = fontSize;
            label.Align = TextAlign.Left;
            label.RaycastTarget = true;
        }
        var t = o.AddComponent<Toggle>();
        t.Checkmark = mark;
        t.SetIsOnWithoutNotify(false);
        return t;
    }
}
