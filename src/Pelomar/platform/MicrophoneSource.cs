namespace Pelomar.Platform;

/// <summary>
/// A running microphone: 16-bit mono samples at <see cref="SampleRate"/>, taken as they come.
/// Read from one thread (the recorder's); nothing waits for sound to arrive.
/// </summary>
public interface IMicrophoneSource : IDisposable
{
    string Name { get; }

    int SampleRate { get; }

    /// <summary>Moves the samples heard since the last read into <paramref name="into"/> (as many as fit); how many it moved.</summary>
    int Read(Span<short> into);

    /// <summary>True once the microphone stopped delivering (unplugged, its file removed).</summary>
    bool HasFailed { get; }
}
