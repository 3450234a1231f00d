using Raylib_cs;

namespace Pelomar.Engine.Raylib;

/// <summary>
/// Sound clips through raylib's audio device, opened once. When no device is ready (a machine
/// without a sound card) one warning is logged and every clip plays nothing and reports not playing.
/// A clip asked to play while it still plays sounds again over itself (up to four at once), so
/// quick sounds mix instead of cutting each other off. Clips may be loaded on any thread.
/// </summary>
internal sealed class RaylibAudio : IAudioBackend, IDisposable
{
    private const int VoicesPerClip = 4;
    private readonly List<Sound> sounds = new();
    private readonly Dictionary<AudioClip, List<Sound>> voices = new();

    // The device opens on a worker (it needs no window, and opening it takes a while), so the
    // window opens meanwhile; the first use of the device waits for it.
    private readonly Task<bool>? opening;

    public RaylibAudio(bool enable)
    {
        if (!enable) { Log.Info("Audio is turned off; sounds will not play."); return; }
        opening = Task.Run(() =>
        {
            Raylib_cs.Raylib.InitAudioDevice();
            bool ready = Raylib_cs.Raylib.IsAudioDeviceReady();
            if (!ready) Log.Warning("No audio device is available; sounds will not play.");
            return ready;
        });
    }

    public bool IsReady => opening != null && opening.GetAwaiter().GetResult();

    public AudioClip? LoadClip(byte[] data, string name)
    {
        if (data.Length < 12) { Log.Warning($"Sound '{name}' is empty or too short."); return null; }
        var type = data.AsSpan(0, 4).SequenceEqual("RIFF"u8) ? ".wav" : data.AsSpan(0, 4).SequenceEqual("OggS"u8) ? ".ogg"
            : data.AsSpan(0, 3).SequenceEqual("ID3"u8) || (data[0] == 0xFF && (data[1] & 0xE0) == 0xE0) ? ".mp3" : null;
        if (type == null) { Log.Warning($"Sound '{name}' is not a WAV, OGG or MP3 file."); return null; }
        if (!IsReady) return new AudioClip(name, null, WavInfo.LengthSeconds(data) ?? 0);
        var wave = Raylib_cs.Raylib.LoadWaveFromMemory(type, data);
        if (wave.SampleCount == 0 || wave.SampleRate == 0)
        {
            Log.Warning($"Sound '{name}' could not be decoded.");
            return null;
        }
        var length = wave.SampleCount / (double)wave.SampleRate;
        var sound = Raylib_cs.Raylib.LoadSoundFromWave(wave);
        Raylib_cs.Raylib.UnloadWave(wave);
        lock (sounds) sounds.Add(sound);
        return new AudioClip(name, sound, length);
    }

    public PlayLog Played { get; } = new();

    public void Play(AudioClip clip)
    {
        Played.Add(clip.Name);
        if (!IsReady || clip.Handle is not Sound s) return;
        lock (sounds)
        {
            if (!voices.TryGetValue(clip, out var list)) voices[clip] = list = [s];
            foreach (var v in list)
                if (!Raylib_cs.Raylib.IsSoundPlaying(v)) { Raylib_cs.Raylib.PlaySound(v); return; }
            if (list.Count < VoicesPerClip)
            {
                // Another voice of the same samples: it plays beside the ones still playing.
                var alias = Raylib_cs.Raylib.LoadSoundAlias(s);
                list.Add(alias);
                Raylib_cs.Raylib.PlaySound(alias);
                return;
            }
            Raylib_cs.Raylib.PlaySound(list[0]);
        }
    }

    public void Stop(AudioClip clip)
    {
        if (!IsReady || clip.Handle is not Sound s) return;
        lock (sounds)
        {
            if (voices.TryGetValue(clip, out var list)) foreach (var v in list) Raylib_cs.Raylib.StopSound(v);
            else Raylib_cs.Raylib.StopSound(s);
        }
    }

    public bool IsPlaying(AudioClip clip)
    {
        if (!IsReady || clip.Handle is not Sound s) return false;
        lock (sounds) return voices.TryGetValue(clip, out var list) ? list.Any(v => Raylib_cs.Raylib.IsSoundPlaying(v)) : Raylib_cs.Raylib.IsSoundPlaying(s);
    }

    public void Unload(AudioClip clip)
    {
        if (!IsReady || clip.Handle is not Sound s) return;
        lock (sounds)
        {
            if (!sounds.Remove(s)) return;
            if (voices.Remove(clip, out var list))
            {
                foreach (var v in list) Raylib_cs.Raylib.StopSound(v);
                for (var i = 1; i < list.Count; i++) Raylib_cs.Raylib.UnloadSoundAlias(list[i]);
            }
            else Raylib_cs.Raylib.StopSound(s);
            Raylib_cs.Raylib.UnloadSound(s);
        }
    }

    public void Dispose()
    {
        lock (sounds)
        {
            foreach (var list in voices.Values)
                for (var i = 1; i < list.Count; i++) Raylib_cs.Raylib.UnloadSoundAlias(list[i]);
            voices.Clear();
            foreach (var s in sounds) Raylib_cs.Raylib.UnloadSound(s);
            sounds.Clear();
        }
        if (opening == null) return;
        opening.Wait();
        Raylib_cs.Raylib.CloseAudioDevice();
    }
}
