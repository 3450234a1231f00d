using System.Numerics;
using Pelomar.Core;
using Pelomar.Drawing;
using Pelomar.Engine;

namespace Pelomar.Screens;

/// <summary>
/// Builds "WorksheetCategoryScene": five big category cards, the new-worksheet picture (parents)
/// or the class selector (staff) on the right, the notepad and QR buttons, the menu button with
/// its side menu (academic year, attendance, version, sign-out) and the help panel.
/// </summary>
public static class WorksheetCategorySceneLayout
{
    /// <summary>Centres of the category cards; the Chinese card's place is where Math goes when Chinese is hidden.</summary>
    public static readonly Dictionary<ConfigService.WS_TYPE, Vector2> CardPositions = new()
    {
        [ConfigService.WS_TYPE.THEME] = new(-640, 175),
        [ConfigService.WS_TYPE.ALPHABET] = new(-240, 175),
        [ConfigService.WS_TYPE.STEAM] = new(160, 175),
        [ConfigService.WS_TYPE.MATH] = new(-440, -245),
        [ConfigService.WS_TYPE.CHINESE] = new(-40, -245),
    };

    public const float CardWidth = 340f;

    /// <summary>Width of the buttons under the picture (Notepad, Scan QR).</summary>
    public const float ActionWidth = 210f;

    /// <summary>
    /// How a card's place follows the layout: its rows spread down a taller screen; on a 4:3 one
    /// the cards also close up, the top row to the left clear of the picture, the bottom row a
    /// little right so My work has room left of the Math card.
    /// </summary>
    public static (Vector2 Scale, Vector2 Offset) CardMap(ConfigService.WS_TYPE type, Vector2 size)
    {
        var down = size.Y / Camera.LayoutHeight;
        if (!Adapt.IsTall(size)) return (new Vector2(1, down), Vector2.Zero);
        return (new Vector2(0.95f, down), new Vector2(CardPositions[type].Y > 0 ? -42 : 58, 0));
    }

    /// <summary>Where a card stands on a layout of the given size (before the controller moves Math to Chinese's place).</summary>
    public static Vector2 CardPlace(ConfigService.WS_TYPE type, Vector2 size)
    {
        var (scale, offset) = CardMap(type, size);
        return CardPositions[type] * scale + offset;
    }
    public const float CardHeight = 390f;

    /// <summary>The "My work" button's size.</summary>
    public static readonly Vector2 MyWorkSize = new(230, 150);

    /// <summary>
    /// Every category listed in CategoryButtons needs an entry here and in CardPositions, since
    /// CategoryCard indexes both and a missing key throws.
    /// </summary>
    private static readonly Dictionary<ConfigService.WS_TYPE, string> Icons = new()
    {
        [ConfigService.WS_TYPE.THEME] = "cat_theme",
        [ConfigService.WS_TYPE.ALPHABET] = "cat_alphabet",
        [ConfigService.WS_TYPE.MATH] = "cat_math",
        [ConfigService.WS_TYPE.STEAM] = "cat_steam",
        [ConfigService.WS_TYPE.CHINESE] = "cat_chinese",
    };

    public static void Build(SceneObject root)
    {
        var canvas = ScreenKit.Begin(root);
        var scene = root.AddComponent<WorksheetCategorySceneController>();

        var title = Ui.Text(canvas, "Title", "What shall we do today?", 0, 470, 1100, 100, 64, ScreenKit.Title);
        title.Wrap = false;
        // At the top; on a tall (4:3) screen, which is narrower, under the row of the menu and the
        // child's name, above the cards.
        Adapt.On(title.Owner, size => title.Owner.LocalPosition = title.Owner.LocalPosition with { Y = Adapt.IsTall(size) ? 462 : 470 + (size.Y - Camera.LayoutHeight) / 2 });

        foreach (var (type, name) in WorksheetCategorySceneController.CategoryButtons)
            CategoryCard(canvas, type, name);

        // Parents: a picture with a bubble that says new worksheets are waiting; pressing it opens them.
        var picture = Ui.Node(canvas, "New_Worksheet_Image", 640, 150, 460, 420);
        var pictureImage = picture.AddComponent<Image>();
        pictureImage.Sprite = ScreenArt.Get("new_worksheets");
        pictureImage.PreserveAspect = true;
        var pictureButton = picture.AddComponent<Button>();
        pictureButton.onClick.AddListener(scene.onNewWorksheetsClick);
        if (pictureImage.Sprite == null) { pictureImage.Color = Ui.Calm.WithAlpha(90); pictureImage.CornerRadius = 60; }
        var bubble = Ui.Panel(picture, "Bubble", 40, 210, 380, Ui.ChildTarget + 8, Ui.Paper, 70);
        bubble.OutlineThickness = 5;
        bubble.OutlineColor = Ui.AccentDark;
        // Clear of the help button above it.
        bubble.Owner.LocalPosition = new Vector3(40, 170, -1);
        Ui.Text(bubble.Owner, "Text", "New worksheets!", 0, 0, 360, 120, 42, Ui.AccentDark);
        bubble.Owner.SetActive(false);
        picture.SetActive(false);
        Adapt.Spread(picture);

        // Staff: the class in use and the button that changes it.
        var selector = Ui.Panel(canvas, "Class_Select", 640, 150, 480, 360, Ui.Paper, 40);
        selector.OutlineThickness = 6;
        selector.OutlineColor = ScreenKit.Line;
        Ui.Text(selector.Owner, "Caption", "My class", 0, 120, 420, 60, 36, Ui.Muted);
        var classText = Ui.Text(selector.Owner, "Selected_Class_Text", "No class chosen yet", 0, 40, 440, 100, 46, ScreenKit.Title);
        classText.Wrap = true;
        var classButton = Ui.TextButton(selector.Owner, "Class_Select_Button", "Assign/Mark Worksheet", 0, -100, 420, 110, ScreenKit.CategoryColours(ConfigService.WS_TYPE.THEME).Primary, null, 36);
        var classSelect = classButton.Owner.AddComponent<ClassSelectButtonController>();
        classButton.onClick.AddListener(classSelect.onClick);
        selector.Owner.SetActive(false);
        Adapt.Spread(selector.Owner);

        // Banners show between the class card and Notepad, where they cover no button.
        Adapt.Spread(Ui.Node(canvas, ToastMessageTool.PLACE, 640, -142, 560, 132));

        // A family's child: portrait and name, top left beside the menu (shown by the controller for parents).
        var child = Ui.Node(canvas, "Child_Card", -560, 468, 380, 130);
        var portraitFrame = Ui.Panel(child, "Portrait_Frame", -140, 0, 124, 124, Ui.Paper, 22);
        portraitFrame.RaycastTarget = false;
        var portrait = Ui.Node(child, "Portrait", -140, 0, 110, 110, -1).AddComponent<Image>();
        portrait.Sprite = ScreenArt.Get("portrait_placeholder") ?? ShapeSprites.Disc(new Color32(200, 208, 224));
        portrait.PreserveAspect = true;
        portrait.RaycastTarget = false;
        portrait.Owner.AddComponent<Accounts.UserPhotoController>();
        var childName = Ui.Text(child, "Child_Name", "", 70, 0, 260, 80, 42, ScreenKit.Title, TextAlign.Left);
        childName.Wrap = false;
        childName.RaycastTarget = false;
        child.SetActive(false);
        // Beside the menu button in the top left corner, clear of it on the narrower 4:3 screen.
        Adapt.On(child, size => child.LocalPosition = new Vector3(Adapt.IsTall(size) ? -size.X / 2 + 396 : -560, 468 + (size.Y - Camera.LayoutHeight) / 2, 0));

        // A family's handed-in pages (offered once the school says it lists them).
        // It stands left of the Math card, level with the card's foot, on any layout.
        var myWork = Ui.TextButton(canvas, "MyWork_Button", "My work", 0, 0, MyWorkSize.X, MyWorkSize.Y, ScreenKit.CategoryColours(ConfigService.WS_TYPE.MATH).Primary, scene.onMyWorkButtonClick, 40);
        Icon(myWork.Owner, "icon_mywork");
        myWork.Owner.SetActive(false);
        Adapt.On(myWork.Owner, size =>
        {
            var math = CardPlace(ConfigService.WS_TYPE.MATH, size);
            myWork.Owner.LocalPosition = new Vector3(math.X - CardWidth / 2 - 20 - MyWorkSize.X / 2, math.Y - CardHeight / 2 + MyWorkSize.Y / 2, 0);
        });

        // Notepad and QR sign-in.
        var notepad = Ui.TextButton(canvas, "Notepad_Button", "Notepad", 520, -330, ActionWidth, 150, new Color32(255, 196, 0), scene.onNotepadButtonClick, 40, Ui.Ink);
        Icon(notepad.Owner, "icon_notepad");
        var qr = Ui.TextButton(canvas, "ScanQR_Button", "Scan QR", 770, -330, ActionWidth, 150, ScreenKit.CategoryColours(ConfigService.WS_TYPE.ALPHABET).Primary, scene.onScanQRButtonClick, 40);
        Icon(qr.Owner, "icon_qr");
        Adapt.Spread(notepad.Owner);
        Adapt.Spread(qr.Owner);

        // Help panel ("printable canvas") and the button that opens it. The panel stands in front
        // of everything on the screen (the menu button included), so nothing beneath it answers.
        var helpButton = ScreenKit.IconButton(canvas, "Help_Button", "icon_help", 854, 464, Ui.ChildTarget, Ui.CalmDark, scene.showPrintableCanvas, "?");
        Adapt.Pin(helpButton.Owner, Edge.TopRight);
        var printable = Ui.Node(canvas, "Printable_Canvas", 0, 0, Camera.LayoutWidth, Camera.LayoutHeight, -20);
        var printableBack = Ui.Panel(printable, "Printable_Background", 0, 0, Camera.LayoutWidth * 2, Camera.LayoutHeight * 2, Ui.Dim, 0);
        var printableClose = printableBack.Owner.AddComponent<BackgroundButtonController>();
        printableClose.printable_canvas = printable;
        printableBack.Owner.AddComponent<Button>().onClick.AddListener(printableClose.closePrinableCanvas);
        var help = Ui.Panel(printable, "Help_Panel", 0, 0, 1100, 700, Ui.Paper, 44);
        help.Owner.LocalPosition = new Vector3(0, 0, -1);
        help.Owner.AddComponent<Button>().PressedTint = Color32.White;
        Ui.Text(help.Owner, "Title", "How to use Pelomar", 0, 270, 1000, 90, 56, ScreenKit.Title);
        Ui.Text(help.Owner, "Body", HelpText, -70, -20, 820, 420, 40, Ui.Ink, TextAlign.Left);
        // The speaker reads the panel aloud (the recording says the same words).
        var speaker = ScreenKit.IconButton(help.Owner, "Speaker_Button", "icon_speaker", 450, -230, Ui.ChildTarget, Ui.CalmDark, null, "Listen");
        speaker.Owner.AddComponent<AudioSource>().Clip = DrawingArt.Clip(root.Host ?? GameHost.Current!, "help/home.wav");
        speaker.onClick.AddListener(scene.onHelpSpeakerClick);
        scene.printable_canvas = printable;
        printable.SetActive(false);

        // Menu button and side menu.
        var menuButton = ScreenKit.IconButton(canvas, "Menu_Button", "icon_menu", -854, 464, Ui.ChildTarget, Ui.AccentDark, null, "=");
        Adapt.Pin(menuButton.Owner, Edge.TopLeft);
        var menuCtl = menuButton.Owner.AddComponent<WorksheetCategoryMenuButtonController>();
        menuButton.onClick.AddListener(menuCtl.onClick);
        scene.menu_button = menuButton.Owner;

        var menu = Ui.Node(canvas, "Side_Menu", 0, 0, Camera.LayoutWidth, Camera.LayoutHeight);
        var menuBack = Ui.Panel(menu, "Menu_Background", 0, 0, Camera.LayoutWidth * 2, Camera.LayoutHeight * 2, Ui.Dim, 0);
        var closer = menuBack.Owner.AddComponent<BackgroundButtonController>();
        closer.menu_canvas = menu;
        closer.menu_button = menuButton.Owner;
        menuBack.Owner.AddComponent<Button>().onClick.AddListener(closer.closeMenuCanvas);
        var panel = Ui.Panel(menu, "Menu_Panel", -740, 0, 440, 1080, Ui.Paper, 0);
        panel.Owner.LocalPosition = new Vector3(-740, 0, -1);
        panel.Owner.AddComponent<Button>().PressedTint = Color32.White;
        Adapt.Pin(panel.Owner, Edge.Left);
        Adapt.Stretch(panel.Owner, across: false);
        var p = panel.Owner;
        Ui.Text(p, "Menu_Title", "Menu", 0, 440, 380, 90, 56, ScreenKit.Title);
        var year = Dropdown.Create(p, "AcademicYearDropdown", 0, 300, 390, 90, null, 30);
        // Shown by the year load (staff only).
        year.Owner.SetActive(false);
        var attendance = Ui.TextButton(p, "Attendance_Button", "Attendance", 0, 150, 390, Ui.ChildTarget, ScreenKit.CategoryColours(ConfigService.WS_TYPE.MATH).Primary, null, 42);
        var attendanceCtl = attendance.Owner.AddComponent<AttendanceButtonController>();
        attendance.onClick.AddListener(attendanceCtl.onClick);
        // The grown-up's switches for the sounds and the spoken words (held like Sign out).
        SoundSwitch(p, "Sounds_Button", SoundBoard.EffectsKey, -10, ScreenKit.CategoryColours(ConfigService.WS_TYPE.STEAM).Primary);
        SoundSwitch(p, "Voices_Button", SoundBoard.VoicesKey, -170, ScreenKit.CategoryColours(ConfigService.WS_TYPE.ALPHABET).Primary);
        var logout = Ui.TextButton(p, "LogOut_Button", "Sign out", 0, -330, 390, Ui.ChildTarget, ScreenKit.CategoryColours(ConfigService.WS_TYPE.CHINESE).Primary, null, 42);
        var logoutCtl = logout.Owner.AddComponent<LogOutButtonController>();
        logout.onClick.AddListener(logoutCtl.onTap);
        // The grown-up check: the bar fills while the button is held and signs out when full.
        var fill = Ui.Panel(logout.Owner, "Hold_Fill", 0, -Ui.ChildTarget / 2 + 8, 0, 16, Ui.Paper.WithAlpha(230), 8);
        fill.RaycastTarget = false;
        logoutCtl.hold_fill = fill;
        Ui.Text(p, "Version", "", 0, -470, 380, 50, 28, Ui.Muted);
        // The menu's buttons spread down a taller panel.
        foreach (var item in p.Children) Adapt.Spread(item, across: false);
        menuCtl.menu_canvas = menu;
        scene.menu_canvas = menu;
        menu.SetActive(false);
    }

    private static void SoundSwitch(SceneObject panel, string name, string key, float y, Color32 colour)
    {
        var b = Ui.TextButton(panel, name, "", 0, y, 390, Ui.ChildTarget, colour, null, 42);
        var ctl = b.Owner.AddComponent<SoundSettingController>();
        ctl.key = key;
        b.onClick.AddListener(ctl.onTap);
        var fill = Ui.Panel(b.Owner, "Hold_Fill", 0, -Ui.ChildTarget / 2 + 8, 0, 16, Ui.Paper.WithAlpha(230), 8);
        fill.RaycastTarget = false;
        ctl.hold_fill = fill;
    }

    /// <summary>The help panel's words; tools/make-sounds.sh reads the same words into help/home.wav.</summary>
    public const string HelpText =
        "1. Pick a colourful card.\n2. Choose a level and a worksheet.\n3. Draw with the pen, the brush and stickers.\n4. Press the arrow to send your page to your teacher.";

    private static void CategoryCard(SceneObject canvas, ConfigService.WS_TYPE type, string name)
    {
        var pos = CardPositions[type];
        var (primary, secondary) = ScreenKit.CategoryColours(type);
        var card = Ui.Panel(canvas, name, pos.X, pos.Y, CardWidth, CardHeight, primary, 48);
        card.OutlineThickness = 8;
        card.OutlineColor = secondary;
        Adapt.Place(card.Owner, size => CardMap(type, size));
        var button = card.Owner.AddComponent<Button>();
        var ctl = card.Owner.AddComponent<WorksheetCategoryButtonController>();
        ctl.type = type;
        button.onClick.AddListener(ctl.onClick);
        var icon = ScreenArt.Get(Icons[type]);
        var art = Ui.Node(card.Owner, "Icon", 0, 45, 250, 250).AddComponent<Image>();
        art.RaycastTarget = false;
        if (icon != null) { art.Sprite = icon; art.PreserveAspect = true; }
        else { art.Color = Ui.Paper.WithAlpha(70); art.CornerRadius = 125; }
        var label = Ui.Text(card.Owner, "Text", ConfigService.WsTypeName(type) ?? "", 0, -140, CardWidth - 20, 80, 54, Ui.Paper);
        label.Wrap = false;
        var tag = Ui.Node(card.Owner, "tag_new", CardWidth / 2 - 30, CardHeight / 2 - 30, 130, 130, -1);
        var tagImage = tag.AddComponent<Image>();
        tagImage.RaycastTarget = false;
        tagImage.Sprite = ScreenArt.Get("tag_new");
        tagImage.PreserveAspect = true;
        if (tagImage.Sprite == null)
        {
            tagImage.Color = ScreenKit.NewBadge;
            tagImage.CornerRadius = 65;
            Ui.Text(tag, "Text", "NEW", 0, 0, 130, 130, 38, Ui.Paper);
        }
        tag.SetActive(false);
    }

    private static void Icon(SceneObject button, string name)
    {
        var sprite = ScreenArt.Get(name);
        if (sprite == null) return;
        var label = button.Find("Text");
        if (label != null) label.LocalPosition = new Vector3(0, -45, 0);
        var i = Ui.Node(button, "Icon", 0, 22, 80, 80).AddComponent<Image>();
        i.Sprite = sprite;
        i.PreserveAspect = true;
        i.RaycastTarget = false;
        // The white icon goes dark on a light button (the yellow notepad), as its words do: 3:1 at least.
        if (button.GetComponent<Image>() is { } face && Ui.ContrastRatio(Ui.Paper, face.Color with { A = 255 }) < Ui.IconContrast) i.Color = Ui.Ink;
    }
}
