using Pelomar.Audio;
using Pelomar.Engine;

namespace Pelomar.Platform;

/// <summary>
/// A virtual microphone fed from a WAV file (16-bit PCM): the file is heard once, at its own
/// pace from the moment the microphone opens, then the room is quiet. It lets machines without
/// a microphone, and tests, record.
/// </summary>
public sealed class MicrophoneFileSource : IMicrophoneSource
{
    private readonly short[] samples;
    private readonly TimeProvider time;
    private readonly long started;
    private long taken;

    private MicrophoneFileSource(string path, PcmClip clip, TimeProvider time)
    {
        Name = "file:" + Path.GetFileName(path);
        samples = clip.Samples;
        SampleRate = clip.SampleRate;
        this.time = time;
        started = time.GetTimestamp();
    }

    public string Name { get; }

    public int SampleRate { get; }

    public bool HasFailed => false;

    /// <summary>Opens the file as a microphone; null (and a log line) when it cannot be read as a WAV file.</summary>
    public static MicrophoneFileSource? Open(string path, TimeProvider time)
    {
        var clip = Read(path);
        return clip == null ? null : new MicrophoneFileSource(path, clip, time);
    }

    /// <summary>Whether the path is a WAV file that can be read.</summary>
    public static bool IsReadable(string path) => Read(path) != null;

    private static PcmClip? Read(string path)
    {
        try { return Wav.Read(File.ReadAllBytes(path)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Log.Warning("The microphone file cannot be used: " + e.Message);
            return null;
        }
    }

    public int Read(Span<short> into)
    {
        var heard = (long)(time.GetElapsedTime(started).TotalSeconds * SampleRate);
        int n = (int)Math.Min(into.Length, Math.Max(0, heard - taken));
        for (int i = 0; i < n; i++)
        {
            long at = taken + i;
            into[i] = at < samples.Length ? samples[at] : (short)0;
        }
        taken += n;
        return n;
    }

    public void Dispose() { }
}
