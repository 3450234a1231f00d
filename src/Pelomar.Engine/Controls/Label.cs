namespace Pelomar.Engine;

/// <summary>Text drawn inside the object's rectangle, with a colour, a font size and an alignment.</summary>
public sealed class Label : Graphic
{
    public Label()
    {
        Color = Color32.Black;
        RaycastTarget = false;
    }

    public string Text { get; set; } = "";

    public float FontSize { get; set; } = 36;

    public TextAlign Align { get; set; } = TextAlign.Center;

    /// <summary>Breaks lines at the rectangle's width.</summary>
    public bool Wrap { get; set; } = true;

    public override void Render(DrawList list)
    {
        if (string.IsNullOrEmpty(Text) || Color.A == 0) return;
        var (center, size) = Owner.WorldRect;
        var scale = Owner.WorldScale.Y;
        list.Text(Text, center, size, FontSize * scale, Color, Align, Wrap);
    }
}
