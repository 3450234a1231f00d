/*
 * Drives the side menu's sound and voice switches through a screen rig and checks what the audio
 * backend played. Home signs a parent in and leaves the menu open, which is where both tests
 * start. A test takes the count of played sounds as a mark, acts, then reads the sounds since that
 * mark, so the mark must be renewed before the next step to be judged.
 */
using Pelomar.Core;
using Pelomar.Engine;
using Pelomar.Screens;
using static Pelomar.Core.ConfigService;

namespace Pelomar.Tests.Screens;

/// <summary>The grown-up's switches for the sounds and the spoken words: held like Sign out, kept on the device across sign-outs.</summary>
public class SoundSettingTests
{
    /// <summary>
    /// Waits for the sounds to be decoded before it returns, so a silent step later means a switch
    /// and not a sound that was still loading. The caller owns the rig and disposes it.
    /// </summary>
    private static ScreenRig Home()
    {
        var rig = new ScreenRig();
        rig.Services.SignInAs(UT_PARENT, studentId: 7);
        rig.On("get_new_worksheets", """{"data":[]}""");
        rig.Open("WorksheetCategoryScene");
        rig.Until(() => AppServices.Of(rig.Host).Sounds.Loaded.IsCompleted, "the sounds were decoded");
        rig.Tap("Canvas/Menu_Button");
        return rig;
    }

    [Fact]
    public void Sounds_and_voices_turn_off_only_when_held_and_stay_off_after_signing_out()
    {
        using var rig = Home();
        var sounds = AppServices.Of(rig.Host).Sounds;
        var played = rig.Backend.Audio.Played;
        Assert.Equal("Sounds: on", rig.Get<Label>("Canvas/Side_Menu/Menu_Panel/Sounds_Button/Text").Text);

        // A child's tap changes nothing and says how (it sounds, as every press does).
        var before = played.Count;
        rig.Tap("Canvas/Side_Menu/Menu_Panel/Sounds_Button");
        Assert.True(sounds.EffectsOn);
        Assert.Equal("Press and hold for 2 seconds to turn the sounds off.", rig.ToastText);
        Assert.Contains("ui/tap.wav", played.Since(before));

        // The extra 0.2 seconds carries the hold past the threshold, so the result does not hang
        // on one frame.
        rig.Hold(rig.Find("Canvas/Side_Menu/Menu_Panel/Sounds_Button"), SoundSettingController.HoldSeconds + 0.2);
        Assert.False(sounds.EffectsOn);
        Assert.Equal("Sounds: off", rig.Get<Label>("Canvas/Side_Menu/Menu_Panel/Sounds_Button/Text").Text);
        rig.Hold(rig.Find("Canvas/Side_Menu/Menu_Panel/Voices_Button"), SoundSettingController.HoldSeconds + 0.2);
        Assert.False(sounds.VoicesOn);
        Assert.Equal("Voices: off", rig.Get<Label>("Canvas/Side_Menu/Menu_Panel/Voices_Button/Text").Text);

        // Now presses, dialogs and the help panel's reading are silent.
        before = played.Count;
        // With the sounds on, this same tap played ui/tap.wav above.
        rig.Tap("Canvas/Side_Menu/Menu_Panel/Sounds_Button");
        PopOverController.Open(rig.Root.Find("Canvas")!, "Do you want to sign out?", () => { }, () => { }, "No", "Yes")!.destroy();
        rig.Settle(3);
        rig.Tap("Canvas/Side_Menu/Menu_Background");
        rig.Tap("Canvas/Help_Button");
        rig.Tap(rig.Find("Canvas/Printable_Canvas").FindDeep("Speaker_Button")!);
        Assert.Empty(played.Since(before));

        // Signing out forgets the account, not the device's settings.
        rig.App.Backend.PressKey(Key.Escape);
        rig.Settle(3);
        rig.Tap("Canvas/Menu_Button");
        rig.HoldSignOut();
        rig.WaitForScreen("LoginScene");
        // The object was fetched before the sign-out, so this reads the same settings.
        Assert.False(sounds.EffectsOn);
        Assert.False(sounds.VoicesOn);
    }

    [Fact]
    public void A_dialog_reads_itself_when_it_opens_and_again_from_its_speaker()
    {
        using var rig = Home();
        var played = rig.Backend.Audio.Played;
        var before = played.Count;
        var ask = PopOverController.Open(rig.Root.Find("Canvas")!, "Do you want to sign out?", () => { }, () => { }, "No", "Yes")!;
        rig.Settle(3);
        // The whole list is compared, so a second sound on opening would fail as well.
        Assert.Equal(["voice/do-you-want-to-sign-out.wav"], played.Since(before));
        before = played.Count;
        rig.Tap(ask.Owner.Find("Speaker_Button")!);
        // The press on the speaker must add no tap sound to the voice.
        Assert.Equal(["voice/do-you-want-to-sign-out.wav"], played.Since(before));
    }
}
