using System.Numerics;
using Pelomar.Engine;

namespace Pelomar.Engine.Tests;

public sealed class ToggleAndDropdownTests
{
    [Fact]
    public void A_tick_box_flips_on_click_only_while_interactable_and_reports_changes()
    {
        using var t = new EngineTestHost();
        Toggle? toggle = null;
        t.Show(r => toggle = Toggle.Create(r, "Tick", 0, 0, 80, "Present"));
        var values = new List<bool>();
        toggle!.onValueChanged.AddListener(values.Add);
        t.Click(Vector2.Zero);
        Assert.True(toggle.isOn);
        Assert.True(toggle.Checkmark!.ActiveSelf);
        t.Click(new Vector2(200, 0)); // the label is part of the tick box
        Assert.False(toggle.isOn);
        toggle.interactable = false;
        t.Click(Vector2.Zero);
        Assert.False(toggle.isOn);
        toggle.isOn = true;                 // a change in code is reported
        toggle.isOn = true;                 // no change, no report
        toggle.SetIsOnWithoutNotify(false); // silent
        t.Host.RunFrame();
        Assert.False(toggle.Checkmark.ActiveSelf);
        Assert.Equal([true, false, true], values);
    }

    [Fact]
    public void A_dropdown_opens_over_the_screen_takes_a_choice_and_closes()
    {
        using var t = new EngineTestHost();
        Dropdown? dd = null;
        var underneath = 0;
        t.Show(r =>
        {
            EngineTestHost.Button(r, "Under", 0, -200, 600, 100, () => underneath++);
            dd = Dropdown.Create(r, "Level_Dropdown", 0, 0, 600, 100, ["Level 1", "Level 2", "Level 3"]);
        });
        var changes = new List<int>();
        dd!.onValueChanged.AddListener(changes.Add);
        Assert.Equal("Level 1", dd.captionText!.Text);

        t.Click(Vector2.Zero);
        Assert.True(dd.IsExpanded);
        t.Host.RunFrame();
        // Items of 80 units hang below the dropdown (its bottom edge is at -50): item 2 is centred at -50 - 80*2 - 40.
        t.Click(new Vector2(0, -250));
        Assert.False(dd.IsExpanded);
        Assert.Equal(2, dd.value);
        Assert.Equal("Level 3", dd.captionText.Text);
        Assert.Equal([2], changes);
        Assert.Equal(0, underneath); // the list covered the button under it

        // A press outside the list closes it without a choice and without reaching what is under it.
        t.Click(Vector2.Zero);
        t.Click(new Vector2(800, 400));
        Assert.False(dd.IsExpanded);
        Assert.Equal(2, dd.value);

        // Choosing the value already chosen reports nothing; setting it in code reports a change once.
        t.Click(Vector2.Zero);
        t.Click(new Vector2(0, -250));
        dd.value = 0;
        dd.value = 0;
        dd.SetValueWithoutNotify(1);
        dd.value = 99; // clamped to the last option
        Assert.Equal([2, 0, 2], changes);
    }

    [Fact]
    public void The_open_list_goes_when_its_dropdown_is_destroyed_or_the_screen_changes()
    {
        using var t = new EngineTestHost();
        Dropdown? dd = null;
        t.Host.RegisterScreen("Next", _ => { });
        t.Show(r => dd = Dropdown.Create(r, "D", 0, 0, 600, 100, Enumerable.Range(1, 20).Select(i => "Option " + i)));
        dd!.Show();
        var list = dd.ListObject!;
        // Long lists scroll inside a viewport of six items.
        Assert.Equal(6 * dd.ItemHeight, list.Find("Scroll View/Viewport")!.Size.Y);
        dd.Owner.Destroy();
        Assert.True(list.IsDestroyed);

        t.Show(r => dd = Dropdown.Create(r, "D", 0, 0, 600, 100, ["a", "b"]), "Again");
        dd!.Show();
        list = dd.ListObject!;
        t.Host.LoadScreen("Next");
        t.Host.RunFrame();
        Assert.True(list.IsDestroyed);
    }
}
