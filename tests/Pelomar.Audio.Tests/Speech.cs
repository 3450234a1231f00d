using Pelomar.Audio;

namespace Pelomar.Audio.Tests;

/// <summary>Sounds made up for the tests: a steady tone, and a voice-like buzz whose pitch and vowel move like speech.</summary>
public static class Speech
{
    public static PcmClip Tone(double seconds, int rate, double hertz = 440, double amplitude = 0.5)
    {
        var samples = new short[(int)(seconds * rate)];
        for (int i = 0; i < samples.Length; i++)
            samples[i] = (short)(amplitude * 32767 * Math.Sin(2 * Math.PI * hertz * i / rate));
        return new PcmClip(samples, rate);
    }

    /// <summary>A glottal buzz at a wandering pitch through two moving formants, in syllables with short pauses, plus a little noise.</summary>
    public static PcmClip Voice(double seconds, int rate = 16000, int seed = 7)
    {
        var random = new Random(seed);
        var samples = new short[(int)(seconds * rate)];
        double phase = 0, y1 = 0, y2 = 0, z1 = 0, z2 = 0;
        for (int i = 0; i < samples.Length; i++)
        {
            double t = i / (double)rate;
            double syllable = t * 4 % 1;
            double envelope = syllable < 0.8 ? Math.Sin(Math.PI * syllable / 0.8) : 0;
            double pitch = 120 + 40 * Math.Sin(2 * Math.PI * 0.7 * t);
            phase += pitch / rate;
            double source = (phase % 1) - 0.5 + 0.05 * (random.NextDouble() - 0.5);
            double f1 = 500 + 300 * Math.Sin(2 * Math.PI * 1.3 * t), f2 = 1500 + 600 * Math.Sin(2 * Math.PI * 0.9 * t);
            double a = Resonate(source, f1, rate, ref y1, ref y2);
            double b = Resonate(source, f2, rate, ref z1, ref z2);
            samples[i] = (short)Math.Clamp(envelope * (a + 0.5 * b) * 3000, -32767, 32767);
        }
        return new PcmClip(samples, rate);
    }

    private static double Resonate(double x, double hertz, int rate, ref double y1, ref double y2)
    {
        double r = 0.97, w = 2 * Math.PI * hertz / rate;
        double y = x + 2 * r * Math.Cos(w) * y1 - r * r * y2;
        y2 = y1;
        y1 = y;
        return y * (1 - r);
    }
}
