using Pelomar.Engine;

namespace Pelomar.Core;

/// <summary>
/// The short sounds of a child's actions (assets/sounds/ui): every press of a control sounds, a
/// press that does nothing sounds a gentle "not possible", and the screens play their own
/// sounds for tools, stickers, pages and rewards. The clips are read and decoded on a worker
/// when the app starts; until they are ready, and on a machine without a sound device, nothing
/// is heard. Playing never waits: the device mixes the sounds, a sound asked again while it
/// plays sounds again over itself. A grown-up can turn the sounds off (kept on the device).
/// </summary>
public sealed class SoundBoard
{
    public const string Tap = "tap", Tool = "tool", Colour = "colour", Draw = "draw", Eraser = "eraser", Fill = "fill",
        EraseAll = "erase-all", Undo = "undo", Redo = "redo", Page = "page", Finish = "finish", Celebrate = "celebrate", Nope = "nope";

    /// <summary>How many sticker sounds there are: sticker k sounds "sticker((k - 1) mod this + 1)".</summary>
    public const int StickerSounds = 8;

    /// <summary>Every sound the board plays, by name.</summary>
    public static readonly string[] All =
    [
        Tap, Tool, Colour, Draw, Eraser, Fill, EraseAll, Undo, Redo, Page, Finish, Celebrate, Nope,
        .. Enumerable.Range(1, StickerSounds).Select(k => "sticker" + k), .. Enumerable.Range(1, 4).Select(k => "reward" + k),
    ];

    /// <summary>The preference that keeps the sounds on (1, the default) or off (0) on this device.</summary>
    public const string EffectsKey = "sounds_on";

    /// <summary>The preference that keeps the spoken words on (1, the default) or off (0) on this device.</summary>
    public const string VoicesKey = "voices_on";

    private readonly AppServices app;
    private readonly Dictionary<string, AudioClip> clips = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AudioClip> voices = new(StringComparer.Ordinal);
    private AudioClip? speaking;
    private GameHost? host;
    private Task loading = Task.CompletedTask;
    private long playedOnFrame = -1;

    internal SoundBoard(AppServices app) => this.app = app;

    /// <summary>Ends once the clips are read and decoded (or could not be).</summary>
    public Task Loaded => loading;

    /// <summary>Starts reading the clips for the host's audio device, and sounds its control presses.</summary>
    internal void Attach(GameHost to)
    {
        if (host != null) host.ControlPressed.RemoveListener(OnControlPressed);
        host = to;
        to.ControlPressed.AddListener(OnControlPressed);
        var audio = to.Backend.Audio;
        loading = Task.Run(() =>
        {
            foreach (var name in All)
            {
                var path = Path.Combine(app.AssetPath, "sounds", "ui", name + ".wav");
                try
                {
                    if (!File.Exists(path)) { Log.Warning("The sound " + name + " is missing"); continue; }
                    var clip = audio.LoadClip(File.ReadAllBytes(path), "ui/" + name + ".wav");
                    if (clip != null) lock (clips) clips[name] = clip;
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning("The sound " + name + " could not be read: " + e.Message); }
            }
            // The spoken sentences, named by their words (see VoiceFile).
            var folder = Path.Combine(app.AssetPath, "sounds", "voice");
            if (!Directory.Exists(folder)) return;
            foreach (var path in Directory.EnumerateFiles(folder, "*.wav"))
            {
                try
                {
                    var clip = audio.LoadClip(File.ReadAllBytes(path), "voice/" + Path.GetFileName(path));
                    if (clip != null) lock (voices) voices[Path.GetFileNameWithoutExtension(path)] = clip;
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning("A recording could not be read: " + e.Message); }
            }
        });
    }

    /// <summary>
    /// The name of a sentence's recording in assets/sounds/voice (without ".wav"): its words in
    /// small letters joined by dashes, at most 60 characters. tools/make-sounds.sh names the
    /// recordings it makes the same way.
    /// </summary>
    public static string VoiceFile(string sentence)
    {
        var b = new System.Text.StringBuilder();
        foreach (var ch in sentence.ToLowerInvariant())
        {
            if (ch is >= 'a' and <= 'z' or >= '0' and <= '9') b.Append(ch);
            else if (b.Length > 0 && b[^1] != '-') b.Append('-');
        }
        var name = b.ToString();
        if (name.Length > 60) name = name[..60];
        return name.Trim('-');
    }

    /// <summary>Whether the sentence has a recording.</summary>
    public bool HasVoice(string sentence) => File.Exists(Path.Combine(app.AssetPath, "sounds", "voice", VoiceFile(sentence) + ".wav"));

    /// <summary>
    /// Reads the sentence aloud from its recording, in place of any sentence still being read;
    /// nothing when the voices are off, the sentence has no recording or it is not loaded yet.
    /// </summary>
    public bool Say(string sentence)
    {
        if (host == null || !VoicesOn || string.IsNullOrWhiteSpace(sentence)) return false;
        AudioClip? clip;
        lock (voices) voices.TryGetValue(VoiceFile(sentence), out clip);
        if (clip == null) return false;
        if (speaking != null) host.Backend.Audio.Stop(speaking);
        speaking = clip;
        playedOnFrame = host.FrameCount;
        host.Backend.Audio.Play(clip);
        return true;
    }

    /// <summary>Whether a sentence is being read aloud.</summary>
    public bool Speaking => host != null && speaking != null && host.Backend.Audio.IsPlaying(speaking);

    /// <summary>Stops the sentence being read.</summary>
    public void Hush()
    {
        if (host != null && speaking != null) host.Backend.Audio.Stop(speaking);
        speaking = null;
    }

    private bool Setting(string key)
    {
        try { return app.Preferences.GetInt(key, 1) != 0; }
        catch (InvalidOperationException) { return true; }
    }

    /// <summary>Whether the sounds of actions are on (a grown-up's choice, kept on this device).</summary>
    public bool EffectsOn
    {
        get => Setting(EffectsKey);
        set => app.Preferences.SetInt(EffectsKey, value ? 1 : 0);
    }

    /// <summary>Whether spoken words are on (a grown-up's choice, kept on this device).</summary>
    public bool VoicesOn
    {
        get => Setting(VoicesKey);
        set => app.Preferences.SetInt(VoicesKey, value ? 1 : 0);
    }

    /// <summary>Plays the named sound, unless the sounds are off or not loaded yet.</summary>
    public void Play(string name)
    {
        if (host == null || !EffectsOn) return;
        AudioClip? clip;
        lock (clips) clips.TryGetValue(name, out clip);
        if (clip == null) return;
        playedOnFrame = host.FrameCount;
        host.Backend.Audio.Play(clip);
    }

    /// <summary>The sound of sticker <paramref name="index"/> (1 up): each sticker of a worksheet its own.</summary>
    public void Sticker(int index) => Play("sticker" + ((Math.Max(index, 1) - 1) % StickerSounds + 1));

    /// <summary>The sound of a reward (1 re-do up to 4 excellent); nothing for none.</summary>
    public void Reward(int rank)
    {
        if (rank is >= 1 and <= 4) Play("reward" + rank);
    }

    /// <summary>While a stroke paints: its soft sound, started again once it has ended.</summary>
    public void Drawing(bool erasing)
    {
        if (host == null || !EffectsOn) return;
        AudioClip? clip;
        lock (clips) clips.TryGetValue(erasing ? Eraser : Draw, out clip);
        if (clip == null || host.Backend.Audio.IsPlaying(clip)) return;
        host.Backend.Audio.Play(clip);
    }

    /// <summary>A control was pressed: unless the press played a sound of its own, a tap (or "not possible" when it did nothing).</summary>
    private void OnControlPressed(ControlPress press)
    {
        if (host == null || playedOnFrame == host.FrameCount) return;
        Play(press.Acted ? Tap : Nope);
    }
}
