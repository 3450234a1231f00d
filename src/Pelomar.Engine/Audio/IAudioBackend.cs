namespace Pelomar.Engine;

/// <summary>Plays sound clips. A machine without a sound device plays nothing.</summary>
public interface IAudioBackend
{
    bool IsReady { get; }

    /// <summary>Decodes a clip (WAV or OGG bytes); null when it cannot be decoded.</summary>
    AudioClip? LoadClip(byte[] data, string name);

    void Play(AudioClip clip);

    void Stop(AudioClip clip);

    bool IsPlaying(AudioClip clip);
}

/// <summary>A decoded sound clip.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, object? handle, double lengthSeconds)
    {
        Name = name;
        Handle = handle;
        LengthSeconds = lengthSeconds;
    }

    public string Name { get; }

    public object? Handle { get; }

    public double LengthSeconds { get; }
}
