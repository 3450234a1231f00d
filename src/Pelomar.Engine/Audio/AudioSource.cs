namespace Pelomar.Engine;

/// <summary>Plays one clip at a time for its object, with an is-playing query.</summary>
public sealed class AudioSource : Component
{
    public AudioClip? Clip { get; set; }

    public bool IsPlaying => Clip != null && Host.Backend.Audio.IsPlaying(Clip);

    public void Play()
    {
        if (Clip != null) Host.Backend.Audio.Play(Clip);
    }

    public void Stop()
    {
        if (Clip != null) Host.Backend.Audio.Stop(Clip);
    }

    protected internal override void OnDestroy() => Stop();
}
