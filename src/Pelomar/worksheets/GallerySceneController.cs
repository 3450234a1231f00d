using System.Numerics;
using Pelomar.Accounts;
using Pelomar.Core;
using Pelomar.Engine;

namespace Pelomar.Worksheets;

/// <summary>
/// The photo gallery of an experiential project: the photos side by side, 1920 units apart, in
/// a scrolling view; two fingers or the mouse wheel zoom between 1 and 4 about the middle of
/// the view; the arrows (and the arrow keys) page from photo to photo.
/// </summary>
public sealed class GallerySceneController : Component
{
    public const float PhotoSpacing = 1920f;

    /// <summary>Zoom per wheel notch: the wheel axis moves 0.1 a notch.</summary>
    public const float WheelAxisPerNotch = 0.1f;

    public float scale = 1;
    public float zoom_min = 1;
    public float zoom_max = 4;
    public Template? image_template;
    public SceneObject? scroll_view_content_go;

    /// <summary>The photo objects, in page order.</summary>
    public List<SceneObject> Photos { get; } = new();

    /// <summary>Share of the remaining way to the nearest photo covered each frame while settling.</summary>
    public const float SnapRate = 0.25f;

    /// <summary>
    /// Where photo k sits before its 1920 x k step, in the content's own units: this puts
    /// photo 1 in the middle of the view when the list is scrolled to its start.
    /// </summary>
    public float PhotoOrigin { get; private set; }

    private ScrollView? Scroll => scroll_view_content_go?.Parent?.Parent?.GetComponent<ScrollView>();

    protected override void Start()
    {
        var users = UserService.Instance;
        var content = scroll_view_content_go;
        if (users == null || content == null || image_template == null) return;
        var pages = Math.Max(0, users.num_of_pages);
        var view = Scroll?.viewport?.Size ?? content.Size;
        content.Size = new Vector2(PhotoSpacing * Math.Max(1, pages), view.Y);
        PhotoOrigin = -PhotoSpacing / 2 * (Math.Max(1, pages) + 1);
        if (Scroll != null) Scroll.ScrollOffset = Vector2.Zero;
        for (var k = 1; k <= pages; k++)
        {
            var photo = image_template.Instantiate(content, content.WorldPosition);
            photo.LocalRotation = content.LocalRotation;
            photo.WorldPosition += new Vector3(PhotoSpacing * k * content.WorldScale.X, 0, 0);
            photo.LocalPosition += new Vector3(PhotoOrigin, 0, 0);
            Photos.Add(photo);
            Show(photo, FileService.Instance?.loadFile(users.getExperientialProjectFilePath(users.selected_project_id, k)));
        }
        var title = Owner.Find("Title");
        var label = title?.Find("Text")?.GetComponent<Label>();
        if (label != null) label.Text = users.selected_project_name;
        title?.SetActive(users.selected_project_name.Length > 0);
        UpdateArrows();
    }

    /// <summary>
    /// Once a swipe has ended (nothing held, not zoomed in), glides the view to the photo
    /// nearest to its middle, so a photo never rests half in view.
    /// </summary>
    private void Settle()
    {
        var scroll = Scroll;
        var content = scroll_view_content_go;
        if (scroll == null || content == null || Photos.Count == 0 || scroll.IsDragging || Host.Input.PointerHeld || scale > zoom_min + 0.001f) return;
        var slot = PhotoSpacing * scale;
        var view = scroll.viewport?.Size ?? content.Size;
        var nearest = Math.Clamp((int)MathF.Round((scroll.ScrollOffset.X + view.X / 2 - slot / 2) / slot), 0, Photos.Count - 1);
        var target = nearest * slot + slot / 2 - view.X / 2;
        var x = scroll.ScrollOffset.X;
        if (MathF.Abs(target - x) < 0.5f)
        {
            if (x != target) scroll.ScrollOffset = new Vector2(target, scroll.ScrollOffset.Y);
            return;
        }
        scroll.ScrollOffset = new Vector2(x + (target - x) * SnapRate, scroll.ScrollOffset.Y);
    }

    protected override void Update()
    {
        Settle();
        var input = Host.Input;
        if (input.Touches.Count == 2)
        {
            var a = input.Touches[0];
            var b = input.Touches[1];
            var d0 = Vector2.Distance(a.Position - a.DeltaPosition, b.Position - b.DeltaPosition);
            var d1 = Vector2.Distance(a.Position, b.Position);
            zoom((d1 - d0) * 0.01f);
        }
        zoom(input.Wheel * WheelAxisPerNotch);
        if (input.KeyPressed(Key.Right)) page(1);
        if (input.KeyPressed(Key.Left)) page(-1);
        UpdateArrows();
    }

    /// <summary>Changes the zoom by the increment, within the limits, keeping the middle of the view where it was.</summary>
    public void zoom(float increment)
    {
        var content = scroll_view_content_go;
        if (content == null) return;
        var next = Math.Clamp(scale + increment, zoom_min, zoom_max);
        var scroll = Scroll;
        if (scroll == null || next == scale)
        {
            scale = next;
            content.LocalScale = new Vector3(scale, scale, scale);
            return;
        }
        var view = scroll.viewport?.Size ?? content.Size;
        var before = content.Size * scale;
        var centre = (scroll.ScrollOffset + view / 2) / before;
        scale = next;
        content.LocalScale = new Vector3(scale, scale, scale);
        scroll.ScrollOffset = centre * (content.Size * scale) - view / 2;
    }

    /// <summary>Scrolls to the photo before (-1) or after (+1) the one in the middle of the view.</summary>
    public void page(int step)
    {
        var scroll = Scroll;
        var content = scroll_view_content_go;
        if (scroll == null || content == null || Photos.Count == 0) return;
        var slot = PhotoSpacing * scale;
        var view = scroll.viewport?.Size ?? content.Size;
        var current = (int)MathF.Round((scroll.ScrollOffset.X + view.X / 2 - slot / 2) / slot);
        var target = Math.Clamp(current + step, 0, Photos.Count - 1);
        scroll.ScrollOffset = new Vector2(target * slot + slot / 2 - view.X / 2, scroll.ScrollOffset.Y);
    }

    public void onBackBtnClick() => Host.LoadScreen(ScreenNames.WorksheetCategoryScene);

    public void onNextClick() => page(1);

    public void onPreviousClick() => page(-1);

    /// <summary>Shows the photo's bytes, or the placeholder when they are missing or not an image.</summary>
    private static void Show(SceneObject photo, byte[]? bytes)
    {
        var image = photo.GetComponent<Image>();
        var texture = bytes == null ? null : ImageCodec.Decode(bytes);
        if (image == null) return;
        if (texture != null)
        {
            image.Sprite = Sprite.Create(texture);
            image.Color = Color32.White;
            photo.Find("Missing")?.SetActive(false);
        }
        else
        {
            Log.Warning("A project photo could not be shown");
            photo.Find("Missing")?.SetActive(true);
        }
    }

    private void UpdateArrows()
    {
        var scroll = Scroll;
        if (scroll == null) return;
        var max = scroll.MaxOffset.X;
        Owner.Find("Previous_Button")?.SetActive(Photos.Count > 1 && scroll.ScrollOffset.X > 1);
        Owner.Find("Next_Button")?.SetActive(Photos.Count > 1 && scroll.ScrollOffset.X < max - 1);
    }
}
