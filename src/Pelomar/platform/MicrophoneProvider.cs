using Pelomar.Engine;

namespace Pelomar.Platform;

/// <summary>
/// Finds and opens the microphone the recorder uses: the virtual microphone fed from a WAV file
/// when the "--microphone-file" setting names one, otherwise the system's default capture device.
/// </summary>
public sealed class MicrophoneProvider
{
    /// <summary>A WAV file to hear instead of a real microphone; null for a real microphone.</summary>
    public string? MicrophoneFile { get; set; }

    /// <summary>Opens sources; tests replace it with their own.</summary>
    public Func<IMicrophoneSource?>? OpenOverride { get; set; }

    /// <summary>Opens the microphone; null when there is none. The file's pace follows <paramref name="time"/>.</summary>
    public IMicrophoneSource? Open(TimeProvider time)
    {
        try
        {
            if (OpenOverride != null) return OpenOverride();
            if (!string.IsNullOrEmpty(MicrophoneFile)) return MicrophoneFileSource.Open(MicrophoneFile, time);
            return MicrophoneDeviceSource.OpenDefault();
        }
        catch (Exception e)
        {
            Log.Warning("Could not open a microphone: " + e.Message);
            return null;
        }
    }
}
