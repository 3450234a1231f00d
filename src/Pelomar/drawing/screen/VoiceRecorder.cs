using Pelomar.Audio;
using Pelomar.Core;
using Pelomar.Engine;
using Pelomar.Platform;
using static Pelomar.Core.ConfigService;

namespace Pelomar.Drawing.Screen;

/// <summary>
/// The voice-note recorder, a card over the page: a big record button, a level meter that moves
/// with the voice and the seconds left (a recording stops by itself at a minute). A take is
/// heard again before it is kept; it can be recorded again or thrown away, and a kept note can be
/// deleted. The card says what to do in words and reads them aloud. Without a microphone it says
/// so, with a picture, and nothing else changes. Encoding the kept take runs on a worker.
/// </summary>
public sealed class VoiceRecorder : Component
{
    public const string TELL_TEACHER = "Tell your teacher about your picture.";
    public const string LISTENING = "I am listening. Press the red button when you have finished.";
    public const string LISTEN_BACK = "Listen to your voice. Keep it, or record it again.";
    public const string NO_MICROPHONE = "No microphone was found. Ask a grown-up to plug one in.";

    /// <summary>The longest recording.</summary>
    public static readonly TimeSpan MaxLength = TimeSpan.FromSeconds(60);

    /// <summary>The name the take plays under (what the audio backend records).</summary>
    public const string TakeClipName = "voice-note/take.wav";

    public enum STATE { CLOSED, READY, RECORDING, REVIEW, KEEPING, NO_MICROPHONE }

    public STATE state = STATE.CLOSED;

    /// <summary>The loudness the meter shows (0 silent, 1 full).</summary>
    public float Level { get; private set; }

    /// <summary>Whole seconds left before the recording stops by itself.</summary>
    public int SecondsLeft => (int)Math.Ceiling(MaxLength.TotalSeconds - Recorded.TotalSeconds);

    /// <summary>The take, once recorded (null before, and after it was thrown away).</summary>
    public PcmClip? Take { get; private set; }

    private TimeSpan Recorded => microphone == null || microphone.SampleRate == 0 ? Take?.Duration ?? TimeSpan.Zero : TimeSpan.FromSeconds(samples.Count / (double)microphone.SampleRate);

    private readonly List<short> samples = new();
    private readonly short[] chunk = new short[4096];
    private IMicrophoneSource? microphone;
    private string prompt = TELL_TEACHER;
    private Action<byte[], TimeSpan>? onKeep;
    private Action? onDelete;
    private bool hasKept;
    private AudioClip? takeClip;

    private static SoundBoard Sounds => AppServices.Current.Sounds;

    private Label? Words => Owner.Find("Card/Text")?.GetComponent<Label>();

    /// <summary>Builds the card (hidden) on the screen's canvas.</summary>
    public static VoiceRecorder Build(SceneObject canvas)
    {
        var cover = Ui.Panel(canvas, "VoicePanel", 0, 0, APP_WIDTH, APP_HEIGHT, Ui.Dim, 0);
        cover.Owner.LocalPosition = cover.Owner.LocalPosition with { Z = -45 };
        Adapt.Stretch(cover.Owner);
        var card = Ui.Panel(cover.Owner, "Card", 0, 0, 1400, 820, Ui.Paper, 40);
        card.OutlineThickness = 6;
        card.OutlineColor = new Color32(255, 204, 128);
        var recorder = cover.Owner.AddComponent<VoiceRecorder>();
        var text = Ui.Text(card.Owner, "Text", TELL_TEACHER, 0, 300, 1000, 160, 46, Ui.Ink);
        text.Wrap = true;
        ScreenKit.IconButton(card.Owner, "Speaker_Button", "icon_speaker", 600, 300, Ui.ChildTarget, Ui.CalmDark, () => Sounds.Say(recorder.Words?.Text ?? ""), "Listen");
        ScreenKit.IconButton(card.Owner, "Close_Button", "icon_close", -600, 300, Ui.ChildTarget, Ui.Muted, recorder.Close, "X");

        ScreenKit.IconButton(card.Owner, "Record_Button", "icon_mic", -120, 60, 280, new Color32(200, 30, 30), recorder.OnRecord, "Rec");
        var stop = Ui.Node(card.Owner.Find("Record_Button")!, "Stop", 0, 0, 174, 174, -1).AddComponent<Image>();
        stop.Sprite = ScreenArt.Get("icon_stop");
        stop.PreserveAspect = true;
        stop.RaycastTarget = false;
        stop.Owner.SetActive(false);
        var countdown = Ui.Text(card.Owner, "Countdown", "60", 240, 60, 260, 200, 110, Ui.AccentDark);
        countdown.Wrap = false;
        var meter = Ui.Panel(card.Owner, "Level", 0, -140, 900, 60, new Color32(225, 228, 236), 30);
        meter.RaycastTarget = false;
        var fill = Ui.Panel(meter.Owner, "Fill", -450, 0, 0, 60, new Color32(33, 133, 66), 30);
        fill.RaycastTarget = false;

        var missing = Ui.Node(card.Owner, "NoMicrophone", 0, 40, 240, 240).AddComponent<Image>();
        missing.Sprite = ScreenArt.Get("mic_missing");
        missing.PreserveAspect = true;
        missing.RaycastTarget = false;
        if (missing.Sprite == null) { missing.Color = Ui.Muted; missing.CornerRadius = 120; }
        missing.Owner.SetActive(false);

        ScreenKit.IconButton(card.Owner, "Play_Button", "icon_play", -450, -290, 160, Ui.CalmDark, recorder.OnPlay, "Play");
        ScreenKit.IconButton(card.Owner, "Again_Button", "icon_again", -150, -290, 160, Ui.AccentDark, recorder.OnAgain, "Again");
        ScreenKit.IconButton(card.Owner, "Delete_Button", "icon_bin", 150, -290, 160, new Color32(180, 40, 40), recorder.OnDelete, "Delete");
        ScreenKit.IconButton(card.Owner, "Keep_Button", "icon_tick", 450, -290, 160, new Color32(33, 133, 66), recorder.OnKeep, "Keep");
        cover.Owner.SetActive(false);
        return recorder;
    }

    /// <summary>
    /// Shows the card. <paramref name="kept"/> is the note already kept (heard, deleted or recorded
    /// over here); <paramref name="keep"/> gets the Ogg Opus file of a kept take, <paramref name="delete"/>
    /// is told when the kept note is thrown away.
    /// </summary>
    public void Open(string words, PcmClip? kept, Action<byte[], TimeSpan> keep, Action? delete)
    {
        prompt = words;
        onKeep = keep;
        onDelete = delete;
        hasKept = kept != null;
        SetTake(kept);
        Owner.SetActive(true);
        microphone?.Dispose();
        microphone = null;
        if (Take != null) { Show(STATE.REVIEW, LISTEN_BACK); return; }
        // Opened only to learn that there is one; recording opens it again, so a file starts at its beginning.
        var mic = AppServices.Current.Microphone.Open(AppServices.Current.Time);
        mic?.Dispose();
        if (mic == null) Show(STATE.NO_MICROPHONE, NO_MICROPHONE);
        else Show(STATE.READY, prompt);
    }

    public void Close()
    {
        SetTake(null);
        microphone?.Dispose();
        microphone = null;
        samples.Clear();
        state = STATE.CLOSED;
        Owner.SetActive(false);
    }

    private void OnRecord()
    {
        if (state == STATE.RECORDING) { StopRecording(); return; }
        if (state is not (STATE.READY or STATE.REVIEW)) { Sounds.Play(SoundBoard.Nope); return; }
        StopPlaying();
        microphone = AppServices.Current.Microphone.Open(AppServices.Current.Time);
        if (microphone == null) { Show(STATE.NO_MICROPHONE, NO_MICROPHONE); return; }
        samples.Clear();
        SetTake(null);
        // Shown, not read out: the microphone would take the app's voice into the child's note.
        Sounds.Hush();
        Show(STATE.RECORDING, LISTENING, say: false);
    }

    private void StopRecording()
    {
        if (microphone == null) return;
        Drain();
        var rate = microphone.SampleRate;
        microphone.Dispose();
        microphone = null;
        SetTake(new PcmClip(samples.ToArray(), rate));
        samples.Clear();
        Level = 0;
        Show(STATE.REVIEW, LISTEN_BACK);
    }

    private void OnPlay()
    {
        if (state != STATE.REVIEW || Take == null) { Sounds.Play(SoundBoard.Nope); return; }
        takeClip ??= Host.Backend.Audio.LoadClip(Wav.Write(Take), TakeClipName);
        if (takeClip != null) Host.Backend.Audio.Play(takeClip);
    }

    private void OnAgain()
    {
        if (state != STATE.REVIEW) { Sounds.Play(SoundBoard.Nope); return; }
        OnRecord();
    }

    private void OnDelete()
    {
        if (state != STATE.REVIEW) { Sounds.Play(SoundBoard.Nope); return; }
        StopPlaying();
        SetTake(null);
        if (hasKept) { hasKept = false; onDelete?.Invoke(); }
        Show(STATE.READY, prompt);
    }

    private void OnKeep()
    {
        if (state != STATE.REVIEW || Take == null) { Sounds.Play(SoundBoard.Nope); return; }
        StopPlaying();
        var take = Take;
        var keep = onKeep;
        Show(STATE.KEEPING, LISTEN_BACK, say: false);
        StartOperation(async () =>
        {
            var file = await Task.Run(() => OggOpus.Encode(take));
            keep?.Invoke(file, take.Duration);
            hasKept = true;
            Close();
        });
    }

    protected override void Update()
    {
        if (state == STATE.RECORDING)
        {
            // The microphone's samples are taken (and the time left shown) at least 20 times a second, even while the picture rests.
            Host.Scheduler.WakeBy(Host.Time + 0.05);
            Drain();
            if (microphone?.HasFailed == true || Recorded >= MaxLength) StopRecording();
        }
        var countdown = Owner.Find("Card/Countdown")?.GetComponent<Label>();
        if (countdown != null) countdown.Text = Math.Max(0, SecondsLeft).ToString(System.Globalization.CultureInfo.InvariantCulture);
        var fill = Owner.Find("Card/Level/Fill");
        if (fill != null)
        {
            var width = 900 * Level;
            fill.Size = fill.Size with { X = width };
            fill.LocalPosition = fill.LocalPosition with { X = -450 + width / 2 };
        }
    }

    private void Drain()
    {
        if (microphone == null) return;
        var max = (int)(MaxLength.TotalSeconds * microphone.SampleRate);
        var level = 0f;
        int n;
        while (samples.Count < max && (n = microphone.Read(chunk.AsSpan(0, Math.Min(chunk.Length, max - samples.Count)))) > 0)
        {
            samples.AddRange(chunk.AsSpan(0, n));
            level = Math.Max(level, PcmClip.Level(chunk.AsSpan(0, n)));
        }
        // The meter falls back gently between words rather than flickering.
        Level = Math.Max(level, Level * 0.85f);
    }

    private void SetTake(PcmClip? take)
    {
        // A minute of voice is megabytes in the device: a take no longer wanted lets its samples go.
        if (takeClip != null) Host.Backend.Audio.Unload(takeClip);
        Take = take;
        takeClip = null;
    }

    private void StopPlaying()
    {
        if (takeClip != null) Host.Backend.Audio.Stop(takeClip);
    }

    /// <summary>Shows what a state offers and reads its words.</summary>
    private void Show(STATE next, string words, bool say = true)
    {
        state = next;
        var card = Owner.Find("Card")!;
        if (Words is { } label) label.Text = words;
        var noMic = next == STATE.NO_MICROPHONE;
        card.Find("NoMicrophone")?.SetActive(noMic);
        card.Find("Record_Button")?.SetActive(!noMic && next != STATE.KEEPING);
        card.Find("Record_Button/Icon")?.SetActive(next != STATE.RECORDING);
        card.Find("Record_Button/Stop")?.SetActive(next == STATE.RECORDING);
        card.Find("Countdown")?.SetActive(!noMic);
        card.Find("Level")?.SetActive(!noMic);
        foreach (var name in new[] { "Play_Button", "Again_Button", "Delete_Button", "Keep_Button" })
            card.Find(name)?.SetActive(next == STATE.REVIEW);
        if (say) Sounds.Say(words);
    }

    protected override void OnDestroy()
    {
        SetTake(null);
        microphone?.Dispose();
        microphone = null;
    }
}
