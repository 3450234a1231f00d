using Pelomar.Core;
using Pelomar.Engine;

namespace Pelomar.Screens;

/// <summary>
/// A grown-up's switch of the side menu: the sounds of actions or the spoken words, on or off
/// for this device. Like Sign out it switches only when held for two seconds (a child's taps
/// change nothing), with a bar that fills while it is held; a short press says how.
/// </summary>
public sealed class SoundSettingController : HoldButtonController
{
    /// <summary>Which setting: <see cref="SoundBoard.EffectsKey"/> or <see cref="SoundBoard.VoicesKey"/>.</summary>
    public string key = SoundBoard.EffectsKey;

    private SoundBoard Sounds => AppServices.Current.Sounds;

    public bool IsOn => key == SoundBoard.VoicesKey ? Sounds.VoicesOn : Sounds.EffectsOn;

    /// <summary>The words on the switch for the setting as it is.</summary>
    public string Words => (key == SoundBoard.VoicesKey ? "Voices: " : "Sounds: ") + (IsOn ? "on" : "off");

    /// <summary>What a short press says.</summary>
    public string Hint => "Press and hold for 2 seconds to turn the " + (key == SoundBoard.VoicesKey ? "voices " : "sounds ") + (IsOn ? "off." : "on.");

    protected override void Start() => Show();

    protected override void Held() => Switch();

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
        if (!ReleasedShort) return;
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
