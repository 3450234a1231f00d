using System.Numerics;
using Newtonsoft.Json.Linq;
using Pelomar.Accounts;
using Pelomar.Core;
using Pelomar.Drawing.Screen;
using Pelomar.Drawing.Toolbar;
using Pelomar.Engine;
using Pelomar.Net;
using Pelomar.SchoolServer;
using Pelomar.Tests.Support;
using Pelomar.Worksheets;
using Scribbet;
using static Pelomar.Core.ConfigService;

namespace Pelomar.Tests.Drawing;

/// <summary>
/// The real worksheet screen on a headless window, signed in to the real school server: opens
/// worksheets the way the list items do, and drives the screen with pointer frames.
/// </summary>
public sealed class WorksheetScreenRig : IDisposable
{
    public WorksheetScreenRig(SchoolServerFixture school, int width = 1920, int height = 1080, string? dataDir = null)
        : this(school, new AppTestHost(width, height, dataDir)) { }

    private WorksheetScreenRig(SchoolServerFixture school, AppTestHost app)
    {
        School = school;
        App = app;
        App.Services.OutboxBaseDelay = TimeSpan.FromMilliseconds(100);
        App.Services.OutboxMaxDelay = TimeSpan.FromMilliseconds(400);
        App.Services.MainUrl = school.Server.BaseUrl.ToString();
        App.Services.Http.Handler = Http;
        CoreTemplates.Register(App.Host.Resources);
        WorksheetSceneLayout.Register(App.Host);
        App.Host.RegisterScreen("WorksheetCategoryScene", _ => { });
        App.Host.RegisterScreen("ClassSelectScene", _ => { });
    }

    public SchoolServerFixture School { get; }

    public AppTestHost App { get; }

    public RecordingHandler Http { get; } = new();

    public WorksheetService Ws => WorksheetService.Instance!;

    public UserService Users => UserService.Instance!;

    public WorksheetSceneController Screen => App.Host.FindObjectOfType<WorksheetSceneController>()!;

    public ToolBarController Bar => Screen.tool_bar_ctrl!;

    public Drawable Top => Screen.drawable_top!.GetComponent<Drawable>()!;

    public Drawable Bottom => Screen.drawable_bottom!.GetComponent<Drawable>()!;

    /// <summary>Starts an operation and runs frames until its callback came.</summary>
    public T Call<T>(Func<Action<T>, Task> start, double seconds = 20)
    {
        var done = false;
        T value = default!;
        start(v => { value = v; done = true; });
        App.RunUntil(() => done, seconds, "the callback came");
        return value;
    }

    public void SignIn(DemoAccount account)
    {
        var res = Call<JObject>(cb => Users.login(account.Email, account.Password, false, cb));
        Assert.True(Users.isLoginSuccess(res), res.ToString());
    }

    /// <summary>Opens a worksheet the way its list item does: the list, the cached images, the selections, the submissions.</summary>
    public JObject OpenWorksheet(WS_TYPE type, int level, int unit, WORKSHEET_SCENE_MODE mode = WORKSHEET_SCENE_MODE.DRAW)
    {
        Ws.setWorksheetType(type);
        var list = Call<JObject>(cb => Ws.loadWorksheetList(type, (WS_LEVEL)level, cb));
        var id = School.Server.Inspector.FindWorksheetId((int)type, level, unit);
        var entry = (JObject)Json.DataArray(list)!.First(e => (int)e["id"]! == id);
        var ok = Call<bool>(cb => Ws.loadWorksheet(id, (int)entry["version"]!, (WS_UNIT)unit, (int)entry["stickers"]!, (int)entry["pages"]!, cb, Json.IntOr(entry["assign_id"], 0)));
        Assert.True(ok);
        Ws.selected_worksheet_level_name = "Level " + level;
        Ws.selected_worksheet_unit_name = "Unit " + unit;
        Ws.student_worksheet_list = entry["file_list"] as JArray;
        Ws.selected_worksheet_instructions = WorksheetService.Instructions(entry);
        Ws.mode = mode;
        return entry;
    }

    public void Show()
    {
        App.Host.LoadScreenNow(WorksheetSceneLayout.ScreenName);
        App.RunFrames(3);
        WaitPage();
        // The school is asked for the page's feedback as the screen opens; its buttons follow the answer.
        App.RunUntil(() => App.Host.FindObjectOfType<PageFeedbackView>() is not { Asked: false }, 20, "the school was asked for the page's feedback");
        App.RunFrames(1);
    }

    /// <summary>Opens the notepad as the home screen's button does.</summary>
    public void OpenNotepad()
    {
        Ws.loadNotepadWorksheet();
        Show();
    }

    /// <summary>Window position of a page pixel, through the camera.</summary>
    public Vector2 PageToScreen(float px, float py)
    {
        // The page keeps to the layout's top edge, wherever a window's shape puts that.
        var centre = Screen.drawable_top?.WorldPosition ?? new Vector3(0, 50, 0);
        return App.Host.Camera.WorldToScreen(new Vector2(centre.X + px - 760 + 0.5f, centre.Y + py - 490 + 0.5f));
    }

    public void Drag(params (float X, float Y)[] page)
    {
        var first = PageToScreen(page[0].X, page[0].Y);
        App.RunUntil(() => App.Host.TakesPressAt(first), 5, "a press there reaches the screen");
        foreach (var p in page)
        {
            App.Backend.SetPointer(PageToScreen(p.X, p.Y), true);
            App.RunFrames(1);
        }
        App.Backend.SetPointer(PageToScreen(page[^1].X, page[^1].Y), false);
        App.RunFrames(1);
    }

    /// <summary>Presses and releases the pointer on the centre of the named object (a real click through the event system).</summary>
    public void Click(string path) =>
        Click(Screen.Owner.Find(path) ?? App.Host.FindObject(path) ?? throw new InvalidOperationException("No object " + path));

    public void Click(SceneObject o)
    {
        var c = o.WorldRect.Center;
        var s = App.Host.Camera.WorldToScreen(c);
        App.RunFrames(1); // presses are tested against what the last frame drew
        App.RunUntil(() => App.Host.TakesPressAt(s), 5, "a press there reaches the screen");
        App.Backend.SetPointer(s, true);
        App.RunFrames(2);
        App.Backend.SetPointer(s, false);
        App.RunFrames(2);
    }

    /// <summary>Runs frames until the page asked for last is on show (its picture and layers are read off the main thread).</summary>
    public void WaitPage(double seconds = 20) => App.RunUntil(() => Screen.PageShown.IsCompleted, seconds, "the page shown");

    public void WaitIdle(double seconds = 20) => App.RunUntil(() => !Bar.IsBusy, seconds, "the page change ended");

    /// <summary>Opens the sticker panel and runs frames until its pictures are decoded (off the main thread) and shown.</summary>
    public void OpenStickers()
    {
        Bar.onButton3Click();
        App.RunUntil(() => Enumerable.Range(1, Ws.num_of_stickers).All(k => Screen.Stickers.Pictures.Get(k).IsCompleted), 10, "the sticker pictures decoded");
        App.RunFrames(2);
    }

    public void Forward()
    {
        Bar.onArrowButtonClick(false);
        WaitIdle();
    }

    public void Back()
    {
        Bar.onArrowButtonClick(true);
        WaitIdle();
    }

    public string? ToastText =>
        ToastMessageTool.Instance?.toast is { IsDestroyed: false } t ? t.GetComponentInChildren<Label>()?.Text : null;

    public string LayerPath(int page, string file) => Path.Combine(App.DataDir, "temp", "ws", page.ToString(), file);

    public void Dispose()
    {
        App.Dispose();
    }
}
