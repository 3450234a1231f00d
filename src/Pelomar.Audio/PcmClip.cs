namespace Pelomar.Audio;

/// <summary>A mono recording as 16-bit samples at a sample rate: what the microphone gives and the speaker plays.</summary>
public sealed record PcmClip(short[] Samples, int SampleRate)
{
    public TimeSpan Duration => SampleRate > 0 ? TimeSpan.FromSeconds(Samples.Length / (double)SampleRate) : TimeSpan.Zero;

    /// <summary>The loudness of a stretch of samples for a level meter: 0 for silence, 1 for a full-scale peak.</summary>
    public static float Level(ReadOnlySpan<short> samples)
    {
        int peak = 0;
        foreach (var s in samples) peak = Math.Max(peak, Math.Abs((int)s));
        return Math.Min(1f, peak / 32767f);
    }

    /// <summary>The same sound at another sample rate (linear interpolation: enough for speech).</summary>
    public PcmClip Resampled(int rate)
    {
        if (rate == SampleRate) return this;
        if (Samples.Length == 0) return new PcmClip([], rate);
        var count = (int)((long)Samples.Length * rate / SampleRate);
        var result = new short[count];
        double step = SampleRate / (double)rate;
        for (int i = 0; i < count; i++)
        {
            double at = i * step;
            int a = (int)at;
            int b = Math.Min(a + 1, Samples.Length - 1);
            double f = at - a;
            result[i] = (short)Math.Round(Samples[a] + (Samples[b] - Samples[a]) * f);
        }
        return new PcmClip(result, rate);
    }
}
