using System.Numerics;

namespace Pelomar.Engine;

/// <summary>
/// A dropdown: shows the chosen option's text; a click opens the option list over the whole
/// screen (scrollable when long), a choice or a press outside closes it. Like Unity's
/// dropdown, setting <see cref="value"/> in code to a different index raises
/// <see cref="onValueChanged"/> (so does a choice in the list that changes it);
/// <see cref="SetValueWithoutNotify"/> and changing <see cref="options"/> do not.
/// </summary>
public sealed class Dropdown : Component, IPointerClickHandler, IKeyboardFocusable
{
    private int valueIndex;
    private SceneObject? list;

    /// <summary>The option texts, in order. Call <see cref="RefreshShownValue"/> after editing it directly.</summary>
    public List<string> options { get; } = new();

    /// <summary>Raised with the new index whenever the value changes.</summary>
    public EventList<int> onValueChanged { get; } = new();

    public bool interactable { get; set; } = true;

    /// <summary>Shows the chosen option (the child "Label" unless set).</summary>
    public Label? captionText { get; set; }

    public float ItemHeight { get; set; } = 80f;

    /// <summary>At most this many items are shown at once; longer lists scroll.</summary>
    public int MaxVisibleItems { get; set; } = 6;

    public float ItemFontSize { get; set; } = 36f;

    public Color32 ListColor { get; set; } = Color32.White;

    public Color32 SelectedItemColor { get; set; } = new(220, 236, 255);

    public bool IsExpanded => list != null && !list.IsDestroyed;

    /// <summary>The open list's root object (a root of the scene, drawn over everything), or null.</summary>
    public SceneObject? ListObject => IsExpanded ? list : null;

    /// <summary>Index of the chosen option; clamped to the options (0 when there are none).</summary>
    public int value
    {
        get => valueIndex;
        set
        {
            var v = Clamp(value);
            if (v == valueIndex) { RefreshShownValue(); return; }
            valueIndex = v;
            RefreshShownValue();
            onValueChanged.Invoke(v);
        }
    }

    public void SetValueWithoutNotify(int v)
    {
        valueIndex = Clamp(v);
        RefreshShownValue();
    }

    public void AddOptions(IEnumerable<string> texts)
    {
        options.AddRange(texts);
        RefreshShownValue();
    }

    public void ClearOptions()
    {
        options.Clear();
        valueIndex = 0;
        RefreshShownValue();
    }

    public void RefreshShownValue()
    {
        if (captionText != null) captionText.Text = valueIndex >= 0 && valueIndex < options.Count ? options[valueIndex] : "";
    }

    protected internal override void Awake()
    {
        captionText ??= Owner.Find("Label")?.GetComponent<Label>();
        RefreshShownValue();
    }

    protected internal override void OnDestroy() => Hide();

    public void OnPointerClick(PointerEvent e)
    {
        if (!interactable) return;
        if (IsExpanded) Hide(); else Show();
    }

    /// <summary>Opens the option list below the dropdown (above it when there is no room below).</summary>
    public void Show()
    {
        if (IsExpanded || IsDestroyed || options.Count == 0) return;
        var (center, size) = Owner.WorldRect;
        var visible = Math.Min(options.Count, Math.Max(1, MaxVisibleItems));
        var listHeight = visible * ItemHeight;
        var top = center.Y - size.Y / 2;
        var half = Host.Camera.HalfSize.Y;
        if (top - listHeight < -half && center.Y + size.Y / 2 + listHeight <= half)
            top = center.Y + size.Y / 2 + listHeight;

        // A root object of its own, added last, so it draws over the whole screen and gets the pointer first.
        list = new SceneObject(Owner.Name + " List") { LocalPosition = new Vector3(0, 0, -1000) };
        var keeper = list.AddComponent<DropdownList>();
        keeper.Dropdown = this;
        var blocker = new SceneObject("Blocker", list) { Size = Host.Camera.Size * 4 };
        blocker.AddComponent<Image>().Color = Color32.Clear;
        blocker.AddComponent<DropdownBlocker>().Dropdown = this;

        var sv = ScrollView.Create(list, "Scroll View", center.X, top - listHeight / 2, size.X, listHeight, ListColor);
        sv.horizontal = false;
        sv.vertical = true;
        var bg = sv.Owner.GetComponent<Image>()!;
        bg.OutlineThickness = 3;
        bg.OutlineColor = new Color32(120, 120, 130);
        var contentObj = sv.content!;
        contentObj.Size = new Vector2(size.X, options.Count * ItemHeight);
        for (var i = 0; i < options.Count; i++)
        {
            var item = new SceneObject("Item " + i, contentObj)
            {
                LocalPosition = new Vector3(0, contentObj.Size.Y / 2 - ItemHeight / 2 - i * ItemHeight, 0),
                Size = new Vector2(size.X, ItemHeight),
            };
            var img = item.AddComponent<Image>();
            img.Color = i == valueIndex ? SelectedItemColor : ListColor;
            var button = item.AddComponent<Button>();
            var index = i;
            button.onClick.AddListener(() => Choose(index));
            var text = new SceneObject("Item Label", item) { Size = new Vector2(size.X - 40, ItemHeight) };
            var l = text.AddComponent<Label>();
            l.Text = options[i];
            l.FontSize = ItemFontSize;
            l.Align = TextAlign.Left;
            l.Wrap = false;
        }
        // Bring the chosen item into view.
        sv.ScrollOffset = new Vector2(0, Math.Max(0, valueIndex - visible + 1) * ItemHeight);
    }

    public bool AcceptsFocus => interactable && Enabled;

    public void OnFocus() { }

    public void OnBlur() { }

    /// <summary>Enter or Space opens the list with the chosen option focused; Tab then walks the options.</summary>
    public void OnKeyboard(InputState input)
    {
        if (!AcceptsFocus) return;
        foreach (var k in input.KeysPressed)
        {
            if (k is not (Key.Enter or Key.Space)) continue;
            Show();
            var chosen = list?.Find("Scroll View/Viewport/Content/Item " + valueIndex)?.GetComponent<Button>();
            if (chosen != null) Host.Events.SetFocusFromKeyboard(chosen);
            return;
        }
    }

    public void Hide()
    {
        if (list != null && !list.IsDestroyed) list.Destroy();
        list = null;
    }

    private void Choose(int index)
    {
        Hide();
        if (!IsDestroyed) value = index;
    }

    private int Clamp(int v) => options.Count == 0 ? 0 : Math.Clamp(v, 0, options.Count - 1);

    /// <summary>Closes the list when its dropdown goes away or is hidden.</summary>
    private sealed class DropdownList : Component
    {
        public Dropdown? Dropdown;

        protected internal override void Update()
        {
            if (Dropdown == null || Dropdown.IsDestroyed || !Dropdown.Owner.ActiveInHierarchy || !Dropdown.Enabled) Owner.Destroy();
        }
    }

    /// <summary>A press anywhere outside the list closes it (and reaches nothing under it).</summary>
    private sealed class DropdownBlocker : Component, IPointerDownHandler
    {
        public Dropdown? Dropdown;

        public void OnPointerDown(PointerEvent e)
        {
            Dropdown?.Hide();
        }
    }

    /// <summary>Builds a dropdown: a rounded box with a caption "Label" and an arrow mark.</summary>
    public static Dropdown Create(SceneObject parent, string name, float x, float y, float width, float height, IEnumerable<string>? items = null, float fontSize = 36)
    {
        var o = new SceneObject(name, parent) { LocalPosition = new Vector3(x, y, 0), Size = new Vector2(width, height) };
        var bg = o.AddComponent<Image>();
        bg.Color = Color32.White;
        bg.CornerRadius = 12;
        bg.OutlineThickness = 3;
        bg.OutlineColor = new Color32(120, 120, 130);
        var caption = new SceneObject("Label", o) { LocalPosition = new Vector3(-height / 2, 0, 0), Size = new Vector2(width - height - 30, height) };
        var label = caption.AddComponent<Label>();
        label.FontSize = fontSize;
        label.Align = TextAlign.Left;
        label.Wrap = false;
        var arrowSize = height * 0.34f;
        var arrow = new SceneObject("Arrow", o) { LocalPosition = new Vector3(width / 2 - height / 2, 0, 0), Size = new Vector2(arrowSize, arrowSize * 0.62f) };
        var a = arrow.AddComponent<Image>();
        a.Sprite = Sprite.Create(ChevronTexture(48, 30));
        a.Color = new Color32(90, 90, 100);
        a.RaycastTarget = false;
        var d = o.AddComponent<Dropdown>();
        d.captionText = label;
        if (items != null) d.AddOptions(items);
        return d;
    }

    /// <summary>
    /// A white, downward chevron with soft edges (tinted by the image): two thick strokes
    /// meeting at the bottom centre, drawn by distance to each stroke so it stays smooth.
    /// </summary>
    private static Texture2D ChevronTexture(int w, int h)
    {
        var tex = new Texture2D(w, h);
        var half = h * 0.16f;
        var left = new Vector2(half + 1, h - half - 1);
        var apex = new Vector2(w / 2f, half + 1);
        var right = new Vector2(w - half - 1, h - half - 1);
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                var d = MathF.Min(SegmentDistance(p, left, apex), SegmentDistance(p, apex, right));
                var alpha = Math.Clamp(half + 0.5f - d, 0f, 1f);
                tex.SetPixel(x, y, new Color32(255, 255, 255, (byte)(alpha * 255)));
            }
        }
        tex.Apply();
        return tex;
    }

    private static float SegmentDistance(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        var t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector2.Distance(p, a + ab * t);
    }
}
