using System.Numerics;
using Pelomar.Core;
using Pelomar.Engine;
using Pelomar.Platform;

namespace Pelomar.Accounts;

/// <summary>
/// Signs a web browser in to the school portal: shows the camera picture, decodes QR codes on
/// a worker thread (one at a time, at most every 0.04 seconds, each from its own copy of the
/// pixels), registers the decoded token and, after the user confirms, completes the web login.
/// While no camera can be opened it looks again once a second.
/// </summary>
public sealed class ScanQRSceneController : Component
{
    public const float DecodeInterval = 0.04f;
    public const double CameraCheckInterval = 1.0;
    public const float TwoPi = 6.2831855f;

    public ICameraSource? cam_texture;
    public (int x, int y, int width, int height) screen_rect;
    public Camera? ui_cam;
    public SceneObject? focus_img_obj;
    public float color_delta;
    public SceneObject? menu_btn;
    public float time_count;
    public QrDecoder? barcode_reader;
    public int c_width;
    public int c_height;
    public bool is_decoding;
    public string lgtoken = "";

    /// <summary>Seconds before a code the server refused, or the person answered No to, is registered again.</summary>
    public const double RefusedCodePause = 3;

    /// <summary>Seconds without a camera before the screen says there is none and points to the typed code.</summary>
    public const double NoCameraAfter = 3;

    public const string NoCameraFound = "No camera found.";

    public const string NoCameraDetail = "Press \"Type a code\" and type the code shown under the QR code on the website.";

    /// <summary>The panel where the website's short code is typed.</summary>
    public SceneObject? code_panel;

    private double lookingSince;

    private string? refusedToken;
    private double refusedUntil;
    public PopOverController? confirm_pop;

    /// <summary>The capture size asked of the camera when it was opened.</summary>
    public (int Width, int Height) RequestedCaptureSize { get; private set; }

    /// <summary>A registration request is in flight; a code decoded meanwhile starts no second one.</summary>
    public bool IsRegistering { get; private set; }

    private CameraPictureView? picture;
    private double nextCameraCheck;

    protected override void Start()
    {
        lookingSince = Host.Time;
        Host.KeyPressed.AddListener(OnKey);
        ui_cam = Host.Camera;
        picture = Owner.GetComponentInChildren<CameraPictureView>();
        if (AppPlatform.Camera.CanOpen()) initCamera();
        else nextCameraCheck = Host.Time + CameraCheckInterval;
        ShowWaiting(cam_texture == null);
    }

    protected override void OnDestroy()
    {
        Host.KeyPressed.RemoveListener(OnKey);
        ReleaseCamera();
    }

    private void OnKey(Key key)
    {
        if (key == Key.Escape && code_panel is { IsDestroyed: false, ActiveSelf: true } && (confirm_pop == null || confirm_pop.IsDestroyed)) onCodeCancelClick();
    }

    public void onTypeCodeClick()
    {
        if (code_panel == null) return;
        code_panel.SetActive(true);
        var field = code_panel.Find("Card/Code_Field")?.GetComponent<TextInput>();
        if (field != null) Host.Events.SetFocus(field);
    }

    public void onCodeCancelClick() => code_panel?.SetActive(false);

    /// <summary>Sends the typed code as the login token, as a scanned QR code would be, and asks to confirm.</summary>
    public void onCodeSendClick()
    {
        var field = code_panel?.Find("Card/Code_Field")?.GetComponent<TextInput>();
        var code = NormaliseCode(field?.text ?? "");
        if (code.Length == 0 || IsRegistering || Asking) return;
        lgtoken = code;
        // The box stays open until the school takes the code, so a mistyped one can be corrected.
        _ = StartOperation(async () =>
        {
            await uploadLgToken();
            if (Asking) code_panel?.SetActive(false);
            else if (field != null && code_panel is { ActiveSelf: true }) Host.Events.SetFocus(field);
        });
    }

    /// <summary>A typed code in capitals without spaces, with the dash after four characters when it has eight.</summary>
    public static string NormaliseCode(string typed)
    {
        var c = new string(typed.Where(ch => !char.IsWhiteSpace(ch) && ch != '-').Select(char.ToUpperInvariant).ToArray());
        return c.Length == 8 ? c[..4] + "-" + c[4..] : c;
    }

    /// <summary>
    /// The picture area for a screen size: at most 1920 x 1080, centred. (On a screen smaller
    /// than that the area is the whole screen, starting at its corner.)
    /// </summary>
    public static (int x, int y, int width, int height) PictureArea(int screenWidth, int screenHeight)
    {
        var w = Math.Min(1920, screenWidth);
        var h = Math.Min(1080, screenHeight);
        return ((screenWidth - w) / 2, (screenHeight - h) / 2, w, h);
    }

    /// <summary>The capture size to request: the width from the height cap and the height from the width cap, as the camera is mounted across the screen.</summary>
    public static (int Width, int Height) CaptureRequest(int screenWidth, int screenHeight) => (Math.Min(1080, screenHeight), Math.Min(1920, screenWidth));

    public void initCamera()
    {
        var (w, h) = (Host.ScreenWidth, Host.ScreenHeight);
        PlaceForScreen(w, h);
        RequestedCaptureSize = CaptureRequest(w, h);
        barcode_reader ??= new QrDecoder();
        cam_texture = AppPlatform.Camera.Open(RequestedCaptureSize.Width, RequestedCaptureSize.Height, AppPlatform.Time);
        if (cam_texture == null) nextCameraCheck = Host.Time + CameraCheckInterval;
        ShowWaiting(cam_texture == null);
    }

    protected override void Update()
    {
        // The camera fitter may change the view at any frame (window resized), so the
        // picture area and the button follow every frame.
        PlaceForScreen(Host.ScreenWidth, Host.ScreenHeight);
        ShowHomeLive();
        if (cam_texture == null)
        {
            if (Host.Time - lookingSince >= NoCameraAfter) SayNoCamera();
            if (Host.Time >= nextCameraCheck)
            {
                nextCameraCheck = Host.Time + CameraCheckInterval;
                if (AppPlatform.Camera.CanOpen()) initCamera();
            }
            // A resting screen still looks for a camera when the next check is due.
            Host.Scheduler.WakeBy(Host.Time - lookingSince < NoCameraAfter ? Math.Min(nextCameraCheck, lookingSince + NoCameraAfter) : nextCameraCheck);
            return;
        }
        if (cam_texture.HasFailed)
        {
            Log.Warning("The camera went away; waiting for one again");
            ReleaseCamera();
            nextCameraCheck = Host.Time + CameraCheckInterval;
            ShowWaiting(true);
            return;
        }
        DrawingPass(Host.DeltaTime);
    }

    /// <summary>One pass of the camera drawing: focus colour, picture, colour phase, and maybe a decode.</summary>
    public void DrawingPass(float frameTime)
    {
        SetFocusColour(FocusColour(color_delta));
        var frame = cam_texture?.LatestFrame;
        picture?.Show(frame);
        color_delta += frameTime * MathF.PI / 3;
        if (color_delta > TwoPi) color_delta -= TwoPi;
        time_count += frameTime;
        if (time_count > DecodeInterval && !is_decoding && frame != null)
        {
            is_decoding = true;
            time_count = 0;
            c_width = frame.Width;
            c_height = frame.Height;
            var pixels = frame.CopyTopDown();
            var (w, h) = (c_width, c_height);
            _ = StartOperation(() => decodeQr(pixels, w, h));
        }
    }

    /// <summary>The focus frame's colour at phase θ: each channel between 0.38 and 1, a third of a turn apart.</summary>
    public static Color32 FocusColour(float theta)
    {
        static byte C(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0, 255);
        return new Color32(
            C(0.38f + 0.31f * (MathF.Cos(theta) + 1)),
            C(0.38f + 0.31f * (MathF.Cos(theta + 2.0943952f) + 1)),
            C(0.38f + 0.31f * (MathF.Cos(theta + 4.1887903f) + 1)),
            255);
    }

    /// <summary>Decodes the copy on a worker thread and handles the result back on the main thread.</summary>
    public async Task decodeQr(byte[] pixels, int width, int height)
    {
        string? text = null;
        var reader = barcode_reader ??= new QrDecoder();
        try
        {
            text = await Task.Run(() => reader.Decode(pixels, width, height));
        }
        catch (Exception e)
        {
            Log.Warning(e.Message);
        }
        finally
        {
            is_decoding = false;
        }
        OnDecoded(text);
    }

    /// <summary>A decoded text starts a registration unless the question is open or a registration is already under way.</summary>
    public void OnDecoded(string? text)
    {
        if (text == null || (confirm_pop != null && !confirm_pop.IsDestroyed) || IsRegistering) return;
        // A code the server just refused stays in view for a while: asking again at once would
        // only send the same request and show the same error many times a second.
        if (text == refusedToken && Host.Time < refusedUntil) return;
        lgtoken = text;
        _ = StartOperation(uploadLgToken);
    }

    public async Task uploadLgToken()
    {
        var users = UserService.Instance;
        if (users == null) return;
        IsRegistering = true;
        var ok = false;
        try { await users.uploadLgToken(lgtoken, r => ok = r); }
        finally { IsRegistering = false; }
        var canvas = Owner.Find("Canvas") ?? Owner;
        if (ok) confirm_pop = PopOverController.Open(canvas, "Confirm your login to the website", onConfirmPopCancel, onConfirmPopConfirm, "No", "Yes");
        else
        {
            PassOver(lgtoken);
            ToastMessageTool.Instance?.showErr(canvas, "Failed to login with this QR code");
        }
    }

    public void onConfirmPopCancel()
    {
        confirm_pop?.destroy();
        confirm_pop = null;
        // The code is most likely still in view: asking about it again at once would bring the
        // question straight back (and Home would take no press meanwhile).
        PassOver(lgtoken);
    }

    private void PassOver(string token)
    {
        refusedToken = token;
        refusedUntil = Host.Time + RefusedCodePause;
    }

    public void onConfirmPopConfirm()
    {
        confirm_pop?.destroy();
        confirm_pop = null;
        _ = StartOperation(confirmLogin);
    }

    public async Task confirmLogin()
    {
        var users = UserService.Instance;
        if (users == null) return;
        var ok = false;
        await users.confirmQRLogin(lgtoken, r => ok = r);
        if (ok) Host.LoadScreen(ScreenNames.WorksheetCategoryScene);
        else ToastMessageTool.Instance?.showErr(Owner.Find("Canvas") ?? Owner, "Failed to login");
    }

    /// <summary>True while the question to confirm the website's sign-in is open: it is answered before anything else.</summary>
    private bool Asking => confirm_pop != null && !confirm_pop.IsDestroyed;

    public void onMenuButtonClick()
    {
        if (Asking) return;
        Host.LoadScreen(ScreenNames.WorksheetCategoryScene);
    }

    /// <summary>Home takes no press, and looks it, while the question is open.</summary>
    private void ShowHomeLive()
    {
        var home = menu_btn?.GetComponent<Button>();
        if (home != null && home.interactable == Asking) home.interactable = !Asking;
    }

    private void PlaceForScreen(int w, int h)
    {
        screen_rect = PictureArea(w, h);
        if (picture != null) picture.ScreenRect = (screen_rect.x, screen_rect.y, screen_rect.width, screen_rect.height);
        if (menu_btn != null)
        {
            // The button's top-left corner goes to the picture's top-left corner.
            var corner = Host.Camera.ScreenToWorld(new Vector2(screen_rect.x, h - screen_rect.y));
            var (_, size) = menu_btn.WorldRect;
            var z = menu_btn.WorldPosition.Z;
            menu_btn.WorldPosition = new Vector3(corner.X + size.X / 2 + 20, corner.Y - size.Y / 2 - 20, z);
        }
    }

    private void SetFocusColour(Color32 c)
    {
        var image = focus_img_obj?.GetComponent<Image>();
        if (image == null) return;
        if (image.Sprite != null) image.Color = c;
        else image.OutlineColor = c;
    }

    private void SayNoCamera()
    {
        var text = Owner.Find("No_Camera")?.Find("Text")?.GetComponent<Label>();
        if (text == null || text.Text == NoCameraFound) return;
        text.Text = NoCameraFound;
        var detail = Owner.Find("No_Camera")?.Find("Detail")?.GetComponent<Label>();
        if (detail != null) detail.Text = NoCameraDetail;
    }

    private void ShowWaiting(bool waiting)
    {
        if (waiting && Owner.Find("No_Camera") is { ActiveSelf: false }) lookingSince = Host.Time;
        Owner.Find("No_Camera")?.SetActive(waiting);
        focus_img_obj?.SetActive(!waiting);
    }

    private void ReleaseCamera()
    {
        var cam = cam_texture;
        cam_texture = null;
        picture?.Clear();
        if (cam == null) return;
        // Stopping a device can take a moment; it must not hold up the frame.
        _ = Task.Run(() =>
        {
            try { cam.Dispose(); }
            catch (Exception e) { Log.Warning("Camera did not close: " + e.Message); }
        });
    }
}
