using Pelomar.Engine;

namespace Pelomar.Drawing.Screen;

/// <summary>
/// The ear button: its picture pulses gently while idle (the button itself keeps its size, so it
/// is as easy to press at every moment); a press plays the page's recording under a glow (pages 3
/// onwards of a worksheet that brings recordings), or else reads the page's instruction aloud, and
/// further presses wait until it has finished.
/// </summary>
public sealed class EarButtonController : Component
{
    /// <summary>Whether a recording is playing.</summary>
    public enum STATE { IDLE = 1, PLAYING = 2 }

    public STATE state = STATE.IDLE;
    public float scale_delta;
    public Template? aura_template;
    public SceneObject? aura_obj;
    public AudioSource? audio_source;
    public AudioClip?[] audio_clip_list = [];

    /// <summary>The instruction of the page on show as the school words it, read aloud when the page brings no recording; null for none.</summary>
    public string? instruction;

    private bool saying;

    /// <summary>The pulsing picture: the "Icon" child, or the button itself without one.</summary>
    private SceneObject Picture => Owner.Find("Icon") ?? Owner;

    protected override void Start() => audio_source ??= Owner.GetComponent<AudioSource>();

    protected override void Update()
    {
        var sounds = Pelomar.Core.AppServices.Current.Sounds;
        // The recording's (or the spoken instruction's) end is looked at a few times a second while it plays.
        if (state == STATE.PLAYING) Host.Scheduler.WakeBy(Host.Time + 0.1);
        if (state == STATE.PLAYING && (saying ? !sounds.Speaking : audio_source == null || !audio_source.IsPlaying))
        {
            aura_obj?.Destroy();
            aura_obj = null;
            state = STATE.IDLE;
            scale_delta = 0;
        }
        if (state == STATE.IDLE)
        {
            scale_delta += Host.DeltaTime * 1.5707964f;
            if (scale_delta > 6.2831855f) scale_delta -= 6.2831855f;
            var s = 0.62f + MathF.Abs(MathF.Cos(scale_delta)) * 0.38f;
            Picture.LocalScale = new System.Numerics.Vector3(s, s, 1);
        }
    }

    public void onPress()
    {
        if (state == STATE.PLAYING || !Pelomar.Core.AppServices.Current.Sounds.VoicesOn) return;
        var screen = Owner.GetComponentInParent<WorksheetSceneController>();
        var i = (screen?.current_worksheet_index ?? 0) - 3;
        var clip = i >= 0 && i < audio_clip_list.Length ? audio_clip_list[i] : null;
        saying = clip == null || audio_source == null;
        if (saying && !Pelomar.Core.AppServices.Current.Sounds.Say(instruction ?? "")) return;
        Picture.LocalScale = System.Numerics.Vector3.One;
        if (aura_template != null)
        {
            aura_obj = aura_template.Instantiate(Owner, Owner.WorldPosition);
            aura_obj.LocalScale = new System.Numerics.Vector3(200, 200, 200);
        }
        if (!saying)
        {
            audio_source!.Clip = clip;
            audio_source.Play();
        }
        state = STATE.PLAYING;
    }
}
