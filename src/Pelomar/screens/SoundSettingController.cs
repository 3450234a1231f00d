using Pelomar.Core;
using Pelomar.Engine;

namespace Pelomar.Screens;

/// <summary>
/// A grown-up's switch of the side menu: the sounds of actions or the spoken words, on or off
/// for this device. Like Sign out it switches only when held for two seconds (a child's taps
/// change nothing), with a bar that fills while it is held; a short press says how.
/// </summary>
public sealed class SoundSettingController : Component
{
    public const float HoldSeconds = LogOutButtonController.HoldSeconds;

    /// <summary>Which setting: <see cref="SoundBoard.EffectsKey"/> or <see cref="SoundBoard.VoicesKey"/>.</summary>
    public string key = SoundBoard.EffectsKey;

    public Image? hold_fill;

    public float held_for;

    private bool fired;

    private SoundBoard Sounds => AppServices.Current.Sounds;

    public bool IsOn => key == SoundBoard.VoicesKey ? Sounds.VoicesOn : Sounds.EffectsOn;

    /// <summary>The words on the switch for the setting as it is.</summary>
    public string Words => (key == SoundBoard.VoicesKey ? "Voices: " : "Sounds: ") + (IsOn ? "on" : "off");

    /// <summary>What a short press says.</summary>
    public string Hint => "Press and hold for 2 seconds to turn the " + (key == SoundBoard.VoicesKey ? "voices " : "sounds ") + (IsOn ? "off." : "on.");

    protected override void Start() => Show();

    protected override void Update()
    {
        var button = Owner.GetComponent<Button>();
        var holding = button != null && ((button.IsPressed && Host.Input.PointerHeld)
            || (ReferenceEquals(Host.Events.Focused, button) && Host.Input.ConfirmKeyHeld));
        if (!holding)
        {
            held_for = 0;
            fired = false;
        }
        else if (!fired)
        {
            held_for += Host.DeltaTime;
            if (held_for >= HoldSeconds)
            {
                fired = true;
                Switch();
            }
        }
        if (hold_fill != null)
        {
            var width = Owner.Size.X - 40;
            var f = Math.Clamp(held_for / HoldSeconds, 0, 1);
            hold_fill.Owner.Size = hold_fill.Owner.Size with { X = width * f };
            hold_fill.Owner.LocalPosition = hold_fill.Owner.LocalPosition with { X = -width / 2 + width * f / 2 };
        }
    }

    /// <summary>Turns the setting over, kept on this device.</summary>
    public void Switch()
    {
        if (key == SoundBoard.VoicesKey)
        {
            Sounds.VoicesOn = !Sounds.VoicesOn;
            if (!Sounds.VoicesOn) Sounds.Hush();
        }
        else Sounds.EffectsOn = !Sounds.EffectsOn;
        Show();
    }

    /// <summary>A press released before the hold completed: says how to switch.</summary>
    public void onTap()
    {
        if (fired || (Host.Input.ConfirmKeyHeld && held_for > 0)) return;
        var root = Owner;
        while (root.Parent != null) root = root.Parent;
        ToastMessageTool.Instance?.showInfo(root.Find("Canvas") ?? root, Hint, ToastMessageTool.TYPE.INFO);
    }

    private void Show()
    {
        var label = Owner.Find("Text")?.GetComponent<Label>();
        if (label != null) label.Text = Words;
    }
}
