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

    /// <summary>Frees a clip's samples (a long recording heard once); the clip plays nothing afterwards.</summary>
    void Unload(AudioClip clip);

    /// <summary>
    /// The names of the clips asked to play, oldest first (the last thousand): what a person would
    /// have heard, kept also on a machine without a sound device.
    /// </summary>
    PlayLog Played { get; }
}

/// <summary>The clips a backend was asked to play, safe to read from any thread.</summary>
public sealed class PlayLog
{
    private const int Kept = 1000;
    private readonly Queue<string> names = new();
    private long total;

    /// <summary>How many clips were played since the backend opened.</summary>
    public long Count { get { lock (names) return total; } }

    public void Add(string name)
    {
        lock (names)
        {
            names.Enqueue(name);
            total++;
            if (names.Count > Kept) names.Dequeue();
        }
    }

    /// <summary>The names played after the first <paramref name="from"/> (a count read earlier), oldest first.</summary>
    public IReadOnlyList<string> Since(long from)
    {
        lock (names)
        {
            var skip = (int)Math.Max(0, from - (total - names.Count));
            return names.Skip(skip).ToList();
        }
    }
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
