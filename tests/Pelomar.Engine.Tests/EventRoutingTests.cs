using System.Numerics;
using Pelomar.Engine;

namespace Pelomar.Engine.Tests;

/// <summary>Pointer, wheel and keyboard routing through the hit list of the last drawn frame.</summary>
public sealed class EventRoutingTests
{
    [Fact]
    public void A_click_reaches_the_button_and_a_panel_on_top_blocks_it()
    {
        using var t = new EngineTestHost();
        var clicks = 0;
        Image? cover = null;
        Button? button = null;
        t.Show(r =>
        {
            button = EngineTestHost.Button(r, "Button", 0, 0, 200, 100, () => clicks++);
            cover = EngineTestHost.Panel(r, "Cover", 0, 0, 400, 400, new Color32(0, 0, 0, 0));
            cover.Owner.SetActive(false);
        });
        t.Click(new Vector2(50, 20));
        Assert.Equal(1, clicks);

        t.Click(new Vector2(150, 20)); // outside the button
        Assert.Equal(1, clicks);

        // Press on the button, release outside: no click.
        t.Press(new Vector2(0, 0));
        t.Release(new Vector2(300, 300));
        Assert.Equal(1, clicks);

        button!.interactable = false;
        t.Click(Vector2.Zero);
        Assert.Equal(1, clicks);
        button.interactable = true;

        // An invisible panel drawn over the button still takes the press.
        cover!.Owner.SetActive(true);
        t.Host.RunFrame();
        t.Click(Vector2.Zero);
        Assert.Equal(1, clicks);
        cover.RaycastTarget = false;
        t.Click(Vector2.Zero);
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void A_click_reaches_only_the_nearest_control_and_only_when_press_and_release_land_on_it()
    {
        using var t = new EngineTestHost();
        int a = 0, b = 0, panel = 0;
        Button? first = null, second = null;
        t.Show(r =>
        {
            var p = EngineTestHost.Button(r, "Panel", 0, 0, 800, 400, () => panel++).Owner;
            first = EngineTestHost.Button(p, "A", -200, 0, 200, 100, () => a++);
            second = EngineTestHost.Button(p, "B", 200, 0, 200, 100, () => b++);
        });
        t.Press(new Vector2(-200, 0));
        Assert.True(first!.IsPressed);
        t.Release(new Vector2(200, 0)); // pressed on A, released on B
        Assert.Equal((0, 0, 0), (a, b, panel));
        Assert.False(first.IsPressed);
        Assert.False(second!.IsPressed);

        t.Click(new Vector2(-200, 0)); // the panel around A does not click as well
        Assert.Equal((1, 0, 0), (a, b, panel));
        t.Click(new Vector2(0, 150));
        Assert.Equal((1, 0, 1), (a, b, panel));
    }

    [Fact]
    public void A_collider_on_the_ignore_raycast_layer_lets_the_pointer_through()
    {
        using var t = new EngineTestHost();
        var clicks = 0;
        SceneObject? canvas = null;
        t.Show(r =>
        {
            EngineTestHost.Button(r, "Sticker", 0, 0, 100, 100, () => clicks++);
            canvas = new SceneObject("Canvas", r) { Size = new Vector2(1520, 980), Layer = 0 };
            canvas.AddComponent<BoxCollider>();
        });
        t.Click(Vector2.Zero);
        Assert.Equal(0, clicks); // a collider on the default layer takes the press
        canvas!.Layer = EventSystem.IgnoreRaycastLayer;
        t.Click(Vector2.Zero);
        Assert.Equal(1, clicks);
        // Layer-mask point tests still see it when asked for that layer.
        Assert.NotNull(Physics2D.OverlapPoint(Vector2.Zero, Physics2D.Mask(EventSystem.IgnoreRaycastLayer)));
    }

    [Fact]
    public void Clicks_land_through_a_letterboxed_viewport()
    {
        using var t = new EngineTestHost(1200, 900); // 4:3
        t.Host.Camera.Viewport = (0, 0.125f, 1, 0.75f);
        var clicks = 0;
        t.Show(r => EngineTestHost.Button(r, "Corner", -860, 440, 200, 200, () => clicks++));
        t.Host.Camera.Viewport = (0, 0.125f, 1, 0.75f); // opening a screen resets it
        t.Host.RunFrame();
        // Layout (-860, 440) on a 1200 x 900 window with bands of 112.5 px: pixel (62.5, 787.5).
        t.Backend.SetPointer(new Vector2(62.5f, 787.5f), true);
        t.Host.RunFrame();
        t.Backend.SetPointer(new Vector2(62.5f, 787.5f), false);
        t.Host.RunFrame();
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_drag_in_a_scroll_view_scrolls_and_does_not_click_the_item_under_it()
    {
        using var t = new EngineTestHost();
        var clicks = 0;
        ScrollView? sv = null;
        t.Show(r =>
        {
            sv = ScrollView.Create(r, "Scroll View", 0, 0, 400, 300);
            sv.content!.Size = new Vector2(400, 1000);
            EngineTestHost.Button(sv.content, "Item", 0, 350, 400, 100, () => clicks++);
        });
        // Content top at the viewport top: the content's centre sits 350 below the viewport's, so the item shows at -50..50.
        Assert.Equal(Vector2.Zero, sv!.ScrollOffset);
        t.Click(new Vector2(0, 0));
        Assert.Equal(1, clicks);

        t.Drag(new Vector2(0, 0), new Vector2(0, 200));
        Assert.Equal(1, clicks);
        Assert.Equal(200, sv.ScrollOffset.Y, 1);

        // Dragging far past the end clamps at the content's bounds.
        t.Drag(new Vector2(0, -100), new Vector2(0, 800));
        Assert.Equal(700, sv.ScrollOffset.Y, 1);
        Assert.Equal(0, sv.verticalNormalizedPosition, 3);

        // The wheel scrolls back (positive wheel is away from the user: towards the top).
        t.Wheel(new Vector2(0, 0), 3);
        Assert.Equal(700 - 3 * sv.scrollSensitivity, sv.ScrollOffset.Y, 1);
        t.Wheel(new Vector2(0, 0), 100);
        Assert.Equal(0, sv.ScrollOffset.Y, 1);

        // The part of an item outside the viewport is clipped for the pointer too: the item spans 100..200, the viewport ends at 150.
        sv.ScrollOffset = new Vector2(0, 150);
        t.Host.RunFrame();
        t.Click(new Vector2(0, 175));
        Assert.Equal(1, clicks);
        t.Click(new Vector2(0, 125));
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void A_horizontal_scroll_view_moves_sideways_only_and_the_wheel_scrolls_it()
    {
        using var t = new EngineTestHost();
        ScrollView? sv = null;
        var moves = new List<Vector2>();
        t.Show(r =>
        {
            sv = ScrollView.Create(r, "Strip", 0, 0, 600, 200);
            sv.horizontal = true;
            sv.vertical = false;
            sv.content!.Size = new Vector2(1800, 400);
        });
        sv!.onValueChanged.AddListener(moves.Add);
        t.Drag(new Vector2(200, 0), new Vector2(-200, -300));
        Assert.Equal(new Vector2(400, 0), sv.ScrollOffset);
        Assert.Equal(400f / 1200f, sv.horizontalNormalizedPosition, 3);
        Assert.NotEmpty(moves);
        t.Wheel(Vector2.Zero, -10);
        Assert.Equal(1000, sv.ScrollOffset.X, 1);
        t.Wheel(Vector2.Zero, -10);
        Assert.Equal(1200, sv.ScrollOffset.X, 1);

        // Shrinking the content clamps the offset at the next frame.
        sv.content.Size = new Vector2(700, 200);
        t.Host.RunFrame();
        Assert.Equal(100, sv.ScrollOffset.X, 1);
        // Content's left edge sits 100 units left of the viewport's left edge.
        Assert.Equal(-300 + 350 - 100, sv.content.LocalPosition.X, 1);
    }

    [Fact]
    public void A_press_focuses_a_text_input_and_Tab_moves_through_the_fields_in_order()
    {
        using var t = new EngineTestHost();
        TextInput? a = null, b = null, c = null;
        t.Show(r =>
        {
            a = TextInput.Create(r, "User", 0, 200, 600, 100);
            b = TextInput.Create(r, "Password", 0, 0, 600, 100, password: true);
            c = TextInput.Create(r, "Disabled", 0, -200, 600, 100);
            c.interactable = false;
        });
        t.Click(new Vector2(0, 200));
        Assert.Same(a, t.Host.Events.Focused);
        t.Type("anna");
        t.Key(Key.Tab);
        Assert.Same(b, t.Host.Events.Focused);
        t.Type("secret");
        t.Key(Key.Tab); // skips the disabled field, wraps to the first
        Assert.Same(a, t.Host.Events.Focused);
        t.Key(Key.Tab, shift: true);
        Assert.Same(b, t.Host.Events.Focused);
        Assert.Equal("anna", a!.text);
        Assert.Equal("secret", b!.text);

        t.Click(new Vector2(0, -200)); // the disabled field takes no focus
        Assert.Null(t.Host.Events.Focused);
        t.Click(new Vector2(0, 200));
        t.Click(new Vector2(800, 400)); // empty space clears the focus
        Assert.Null(t.Host.Events.Focused);
    }

    [Fact]
    public void Tab_reaches_every_control_not_covered_Enter_and_Space_press_it_and_a_ring_shows_only_after_keys()
    {
        using var t = new EngineTestHost();
        var pressed = new List<string>();
        Toggle? tick = null;
        SceneObject? dialog = null;
        t.Show(r =>
        {
            EngineTestHost.Button(r, "First", -400, 300, 200, 150, () => pressed.Add("first"));
            EngineTestHost.Button(r, "Second", 0, 300, 200, 150, () => pressed.Add("second"));
            EngineTestHost.Button(r, "Off", 400, 300, 200, 150, () => pressed.Add("off")).interactable = false;
            tick = Toggle.Create(r, "Tick", -400, -100, 150);
            TextInput.Create(r, "Name", 300, -100, 500, 120);
            dialog = new SceneObject("Dialog", r) { LocalPosition = new Vector3(0, 0, -5), Size = new Vector2(1920, 1080) };
            EngineTestHost.Panel(dialog, "Blocker", 0, 0, 1920, 1080, new Color32(0, 0, 0, 120));
            EngineTestHost.Button(dialog, "Ok", 0, -400, 300, 150, () => pressed.Add("ok"));
            dialog.SetActive(false);
        });
        string? Focused() => (t.Host.Events.Focused as Component)?.Owner.Name;
        var order = new List<string?>();
        for (var i = 0; i < 5; i++) { t.Key(Key.Tab); order.Add(Focused()); }
        Assert.Equal(["First", "Second", "Tick", "Name", "First"], order);
        Assert.True(t.Host.Events.FocusVisible);
        Assert.Contains(t.Backend.LastFrame, c => c.Kind == DrawKind.RectOutline && c.Color == EventSystem.FocusRingInner && c.Size.X > 200 && c.Size.Y > 150 && MathF.Abs(c.Center.Y - 300) < 1);

        t.Key(Key.Enter);
        t.Key(Key.Tab);
        t.Key(Key.Space);
        t.Key(Key.Tab);
        t.Key(Key.Space);
        Assert.Equal(["first", "second"], pressed);
        Assert.True(tick!.isOn);
        t.Key(Key.Tab, shift: true);
        Assert.Equal("Second", Focused());

        // A press moves the focus without a ring: the ring is for those who use the keys.
        t.Click(new Vector2(0, 300));
        Assert.Equal(["first", "second", "second"], pressed);
        Assert.False(t.Host.Events.FocusVisible);
        Assert.DoesNotContain(t.Backend.LastFrame, c => c.Kind == DrawKind.RectOutline && c.Color == EventSystem.FocusRingInner);

        // With a dialog over the screen, Tab stays on the dialog's own controls.
        dialog!.SetActive(true);
        t.Host.RunFrame();
        t.Key(Key.Tab);
        Assert.Equal("Ok", Focused());
        t.Key(Key.Tab);
        Assert.Equal("Ok", Focused());
        t.Key(Key.Enter);
        Assert.Equal("ok", pressed[^1]);
    }
}
