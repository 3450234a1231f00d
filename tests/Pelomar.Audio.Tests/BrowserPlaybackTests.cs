/*
 * Encodes 2.5 seconds of made-up speech with OggOpus and has headless Chromium decode it through
 * Web Audio, checking that the length survives and that the result is not silence.
 */
namespace Pelomar.Audio.Tests;

/// <summary>A voice note is for a family's browser too: Chromium's own decoder reads the files.</summary>
public class BrowserPlaybackTests
{
    [Fact]
    public async Task Chromium_decodes_a_voice_note_to_its_length()
    {
        HeadlessChromium.Require();
        var clip = Speech.Voice(2.5, 16000);
        var file = OggOpus.Encode(clip);
        await using var browser = await HeadlessChromium.Start();
        // The file travels inside the script as base64, and the one-sample context serves only to
        // decode. The script returns one string, duration then RMS level, which the asserts split
        // at the space.
        var result = await browser.Evaluate($$"""
            (async () => {
              const bytes = Uint8Array.from(atob('{{Convert.ToBase64String(file)}}'), c => c.charCodeAt(0));
              const buffer = await new OfflineAudioContext(1, 1, 48000).decodeAudioData(bytes.buffer);
              let energy = 0;
              for (const s of buffer.getChannelData(0)) energy += s * s;
              return buffer.duration + ' ' + Math.sqrt(energy / buffer.length);
            })()
            """);
        Assert.NotNull(result);
        var parts = result!.ToString().Split(' ');
        Assert.Equal(2.5, double.Parse(parts[0], System.Globalization.CultureInfo.InvariantCulture), 2);
        Assert.True(double.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture) > 0.005, "the decoded sound is silent");
    }
}
