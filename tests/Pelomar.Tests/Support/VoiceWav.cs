using Pelomar.Audio;

namespace Pelomar.Tests.Support;

/// <summary>A made-up voice for the microphone file: a tone whose pitch wanders, as 16 kHz WAV.</summary>
public static class VoiceWav
{
    public static string Write(string folder, double seconds)
    {
        var samples = new short[(int)(seconds * 16000)];
        for (var i = 0; i < samples.Length; i++) samples[i] = (short)(9000 * Math.Sin(2 * Math.PI * (200 + 50 * Math.Sin(i / 3000.0)) * i / 16000));
        var path = Path.Combine(folder, "voice.wav");
        File.WriteAllBytes(path, Wav.Write(new PcmClip(samples, 16000)));
        return path;
    }
}
