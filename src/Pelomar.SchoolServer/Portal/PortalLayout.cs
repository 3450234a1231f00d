/*
 * Wraps a page's content in the HTML document shared by the signed-in portal pages, and offers the
 * helpers that such content is built from. The text helpers word marks, worksheets and times; the
 * picture helpers turn stored file names into image tags, taking their addresses from Link and
 * their size lists from SourceSet. Write sets status and headers first and then sends the document
 * in one piece, with one nonce shared by the headers, the styles and the optional script. It
 * encodes the title and the account's name and e-mail, but inserts body and script as they are, so
 * callers must encode the text they put into them.
 */
using System.Globalization;
using System.Net;
using Microsoft.AspNetCore.Http;
using Pelomar.SchoolServer.Api;

namespace Pelomar.SchoolServer.Portal;

/// <summary>The frame of every signed-in portal page: header with the way home and sign-out, the content, the styles.</summary>
internal static class PortalLayout
{
    /// <summary>
    /// Ordered by mark, with mark 1 at index 0 and mark 4 at index 3. MarkName relies on this
    /// order, so moving an entry renames the marks already given.
    /// </summary>
    public static readonly string[] MarkNames = ["Re-do", "Good", "Very Good", "Excellent"];
    /// <summary>
    /// Ordered by category number, starting at 1: category 1 is Theme and category 5 is Chinese. A
    /// new entry also needs the upper bound in WorksheetName raised.
    /// </summary>
    private static readonly string[] Categories = ["Theme", "Alphabet", "Math", "STEAM", "Chinese"];

    /// <summary>
    /// Encodes quotes as well as angle brackets and ampersands, so the result fits both element
    /// text and quoted attributes. Use it once per text: a second pass would show the entities
    /// themselves to the reader.
    /// </summary>
    public static string Enc(string s) => WebUtility.HtmlEncode(s);

    /// <summary>What every portal page says of itself to a link preview or a search engine.</summary>
    public const string Description = "The school's Pelomar portal: families see their child's worksheets, marks and attendance, teachers see and mark their classes' work.";

    /// <summary>
    /// The invariant culture keeps the output the same whatever the server's regional settings, so
    /// it can also go into addresses and attributes.
    /// </summary>
    public static string Num(long n) => n.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Mark 1 gives "Re-do" and mark 4 "Excellent". Null fails the range pattern just as 0 and 5
    /// do, so all three read "Not marked yet" and the array is not indexed out of range.
    /// </summary>
    public static string MarkName(int? mark) => mark is >= 1 and <= 4 ? MarkNames[mark.Value - 1] : "Not marked yet";

    /// <summary>
    /// The class m0 to m4 picks the badge's colours in Styles, and null shares m0 with a mark of 0.
    /// The wording stands in the badge too, so the meaning does not hang on colour alone.
    /// </summary>
    public static string MarkBadge(int? mark) => $"<span class=\"mark m{mark ?? 0}\">{Enc(MarkName(mark))}</span>";

    /// <summary>
    /// Category 3, level 2, unit 5 and the title Shapes give "Math · Level 2 · Unit 5: Shapes"; a
    /// category outside 1 to 5 starts with "Worksheet" instead. The result is plain text with the
    /// title unencoded, so it must pass through Enc before it goes into HTML.
    /// </summary>
    public static string WorksheetName(int category, int level, int unit, string title) =>
        $"{(category is >= 1 and <= 5 ? Categories[category - 1] : "Worksheet")} · Level {level} · Unit {unit}: {title}";

    /// <summary>
    /// Shows the moment in the time zone of the server's configured clock, not the visitor's: 23:30
    /// UTC in a zone eight hours ahead reads 07:30 on the next day. The input is in seconds;
    /// milliseconds would give a wildly wrong date or throw.
    /// </summary>
    public static string Day(ServerContext server, long unixSeconds) =>
        TimeZoneInfo.ConvertTime(DateTimeOffset.FromUnixTimeSeconds(unixSeconds), server.Options.Clock.LocalTimeZone)
            .ToString("d MMM yyyy, HH:mm", CultureInfo.InvariantCulture);

    /// <summary>A page's small picture linked to it (a sharp screen loads the 760-pixel one), or the placeholder of a page no longer on the server.</summary>
    public static string Picture(ServerContext server, Files.Thumbnails.Set? pictures, string alt, string? href)
    {
        // The placeholder has no img to carry an alt text, so role and aria-label tell a screen
        // reader the same. For a real picture, width and height reserve its space before the lazy
        // load, and sizes tells the browser how wide it will be drawn: half the window up to 480
        // pixels, where Styles shows .pages in two columns, and 20rem above that.
        var inner = pictures is null
            ? $"<span class=\"placeholder\" role=\"img\" aria-label=\"{Enc(alt)}: no longer on the server\">This picture is no longer on the server</span>"
            : $"<img src=\"{Enc(Link(server, pictures.Small))}\" srcset=\"{SourceSet(server, pictures, ListWidths)}\" sizes=\"(max-width: 480px) 50vw, 20rem\" alt=\"{Enc(alt)}\" width=\"360\" height=\"232\" loading=\"lazy\">";
        // The link is put around the placeholder too, so a page whose picture is gone can still be
        // opened. With a null href the picture stands bare.
        return href is null ? inner : $"<a class=\"pic\" href=\"{Enc(href)}\">{inner}</a>";
    }

    /// <summary>
    /// A page or photo at full size. A screen up to 1,100 CSS pixels wide (a phone's, a small
    /// tablet's) loads the smallest JPEG as sharp as it draws the page across its width; a larger
    /// one the original.
    /// </summary>
    public static string FullPicture(ServerContext server, string original, Files.Thumbnails.Set pictures, string alt, bool lazy = false) =>
        $"<picture><source media=\"(max-width: 1100px)\" srcset=\"{SourceSet(server, pictures, int.MaxValue)}\" sizes=\"100vw\">"
        + $"<img src=\"{Enc(Link(server, original))}\" alt=\"{Enc(alt)}\" width=\"1520\" height=\"980\"{(lazy ? " loading=\"lazy\"" : "")}></picture>";

    /// <summary>
    /// Gives the address unencoded. Picture and FullPicture encode it for src, and SourceSet
    /// encodes its whole list, so encoding here would do it twice.
    /// </summary>
    private static string Link(ServerContext server, string name) => Actions.FileLinks.Relative(server, name);

    /// <summary>The sizes a list offers: a list's picture is never drawn on more than about 20rem at twice its pixels.</summary>
    private const int ListWidths = 2;

    /// <summary>
    /// Takes sizes from the front of the set, so the order of Sizes decides which ones a list
    /// offers. With widths of 300, 700 and 1400 and a limit of 2 it names the first two, marked
    /// 300w and 700w; int.MaxValue takes them all. The w figures must be the files' real widths,
    /// because the browser picks by them together with the sizes attribute.
    /// </summary>
    private static string SourceSet(ServerContext server, Files.Thumbnails.Set pictures, int most) =>
        Enc(string.Join(", ", pictures.Sizes.Take(most).Select(p => $"{Link(server, p.Name)} {p.Width.ToString(CultureInfo.InvariantCulture)}w")));

    /// <summary>Where a page's request keeps the moment it started, for the Server-Timing header.</summary>
    public const string StartedKey = "portal-started";

    /// <summary>Writes a signed-in page; a <paramref name="script"/> of its own runs with the page's nonce.</summary>
    public static async Task Write(HttpContext http, PortalVisit visit, ApiCaller caller, string title, string body, int status = 200, string? script = null)
    {
        // Status and headers have to be set before the first WriteAsync, which starts the
        // response; after that they can no longer change.
        http.Response.StatusCode = status;
        // Made anew for each page. The value given to Headers must be the one on the style and
        // script tags below, or a browser holding to the nonce would drop the page's styles and
        // script.
        var nonce = PortalPages.NewNonce();
        PortalPages.Headers(http, nonce, script: script is not null);
        // The header is sent when the request stored a Stopwatch timestamp under StartedKey;
        // without one, or with a value of another type, it is left out. The time runs up to this
        // point and so excludes sending the page. The invariant culture matters because a decimal
        // comma would split the entry, as commas separate the header's metrics: 12.35 ms becomes
        // "render;dur=12.35".
        if (http.Items[StartedKey] is long started)
            http.Response.Headers["Server-Timing"] = string.Create(CultureInfo.InvariantCulture,
                $"render;dur={System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds:0.00}");
        // Staff get "My classes" for /portal, where others get "Worksheets" and a further link to
        // Attendance. This chooses the links shown and refuses no page. Both texts are fixed
        // markup, which is why nav goes into the document unencoded.
        var nav = caller.IsStaff
            ? """<a href="/portal">My classes</a><a href="/portal/projects">Projects</a><a href="/portal/settings">Settings</a>"""
            : """<a href="/portal">Worksheets</a><a href="/portal/attendance">Attendance</a><a href="/portal/projects">Projects</a><a href="/portal/settings">Settings</a>""";
        // With two dollar signs, values stand in double braces and a single brace is plain text. A
        // script must not contain its own closing tag, which would end it early. The tabindex on
        // main lets the skip link move the focus there, and signing out is a POST carrying the
        // visit's token rather than a plain link.
        await http.Response.WriteAsync(
            $$"""
            <!doctype html>
            <html lang="en"><head><meta charset="utf-8"><title>{{Enc(title)}} · Pelomar school portal</title>
            <meta name="viewport" content="width=device-width, initial-scale=1">
            <meta name="description" content="{{Description}}">
            <link rel="icon" type="image/png" href="/portal/icon.png">
            <style nonce="{{nonce}}">{{Styles}}</style></head>
            <body><a class="skip" href="#main">Skip to content</a>
            <header><a class="home" href="/portal">Pelomar school portal</a>
            <nav aria-label="Portal">{{nav}}</nav>
            <div class="who"><span id="signed-in" data-account="{{visit.AccountId}}">Signed in as <strong>{{Enc(visit.Name)}}</strong> <span class="email">({{Enc(visit.Email)}})</span></span>
            <form method="post" action="/portal/logout"><input type="hidden" name="token" value="{{visit.LogoutToken}}"><button type="submit">Sign out</button></form></div>
            </header>
            <main id="main" tabindex="-1">
            {{body}}
            </main>{{(script is null ? "" : $"<script nonce=\"{nonce}\">{script}</script>")}}</body></html>
            """);
    }

    /// <summary>
    /// Some rules must agree with the code above: m0 to m4 with MarkBadge, the ratio 1520/980 with
    /// FullPicture, and the two columns below 480px with sizes in Picture. Full pictures take the
    /// smallest of three widths so that they fit the window: at 1600 by 900 pixels with 16-pixel
    /// rem these are 1520, 1555 and (900 − 96) × 1520 / 980 ≈ 1247, so 1247 wins. The narrow-screen
    /// blocks stand last because, at equal specificity, the later rule wins.
    /// </summary>
    private const string Styles =
        """
        *{box-sizing:border-box}
        body{font-family:system-ui,"Noto Sans","Noto Sans CJK SC","Droid Sans Fallback",sans-serif;margin:0;color:#1f1f1f;background:#faf6ec;line-height:1.45}
        a{color:#0b4fa3} a:focus-visible,button:focus-visible,main:focus-visible{outline:3px solid #c77700;outline-offset:2px}
        .skip{position:absolute;left:-999px} .skip:focus{left:.5rem;top:.5rem;background:#fff;padding:.5rem;z-index:2}
        header{background:#3c405c;border-bottom:4px solid #ff9933;color:#fff;padding:.5rem 1rem;display:flex;flex-wrap:wrap;gap:.4rem 1.5rem;align-items:center}
        header a{color:#fff} .home{font-weight:700;font-size:1.1rem;text-decoration:none;display:inline-flex;align-items:center;gap:.5rem} .home::before{content:"";display:block;width:36px;height:36px;background:url(/portal/mascot.png) center/contain no-repeat}
        nav{display:flex;flex-wrap:wrap;gap:.2rem 1rem} nav a{padding:.4rem 0}
        .who{margin-left:auto;display:flex;flex-wrap:wrap;gap:.4rem;align-items:center;font-size:.9rem;min-width:0;overflow-wrap:anywhere}
        .who form{margin:0} .who button{background:#fff;color:#3c405c;border-color:#fff;min-height:2.2rem}
        main{max-width:118rem;margin:0 auto;padding:1rem}
        h1{font-size:clamp(1.3rem,1rem + 1.6vw,2rem);margin:.4rem 0 .8rem} h2{font-size:1.15rem;margin:1.4rem 0 .4rem}
        .meta{color:#444;margin:.2rem 0 .6rem} .crumbs{margin:.2rem 0 .4rem}
        .pages{list-style:none;padding:0;margin:0;display:grid;grid-template-columns:repeat(auto-fill,minmax(min(100%,14rem),1fr));gap:.8rem}
        .pages li{background:#fff;border:1px solid #ccc;border-radius:.5rem;padding:.5rem}
        .pages p{margin:.4rem 0 0}
        picture{display:contents} .pic{display:block} .pic img,.placeholder{display:block;width:100%;height:auto;aspect-ratio:1520/980;object-fit:contain;background:#fff;border:1px solid #ddd}
        .placeholder{display:flex;align-items:center;justify-content:center;text-align:center;padding:.5rem;background:#eee;border:2px dashed #777;color:#333}
        .mark{display:inline-block;padding:.05rem .55rem;border-radius:1rem;font-weight:600;font-size:.9rem}
        .m0{background:#ececec;color:#3d3d3d} .m1{background:#fde2e1;color:#8a1c14} .m2{background:#e2f2e4;color:#1d5a24}
        .m3{background:#dceefb;color:#0b4f7c} .m4{background:#fff0bf;color:#5c4000}
        .state{font-size:.9rem;color:#3d3d3d}
        .full{margin:0 0 1.5rem;background:#fff;border:1px solid #ccc;border-radius:.5rem;padding:.6rem;max-width:calc(1520px + 1.3rem)}
        .full h2{margin:0 0 .4rem}
        .full img{display:block;height:auto;max-width:100%;width:min(1520px,calc(100vw - 2.8rem),calc((100vh - 6rem) * 1520 / 980))}
        .full .placeholder{width:100%;max-width:1520px;min-height:10rem}
        @media (min-width:1100px){
          .full.work{display:grid;grid-template-columns:auto 18rem;justify-content:start;grid-template-rows:auto 1fr;
            grid-template-areas:"pic head" "pic rest";gap:0 1.2rem;align-items:start;max-width:none}
          .work>h2{grid-area:head} .work>.shot{grid-area:pic} .work>.rest{grid-area:rest} .work .rest>p:first-child{margin-top:0}
          .work img{width:min(1520px,calc(100vw - 24rem),calc((100vh - 6rem) * 1520 / 980))} .work .placeholder{width:min(60vw,1520px)}}
        .marking.full{margin:0}
        .marking h1{font-size:1.3rem;margin:0 0 .4rem}
        .marking .keys{font-size:.9rem;color:#3d3d3d}
        @media (min-width:1100px){
          body:has(.marking, .fit){height:100vh;display:flex;flex-direction:column} body:has(.marking, .fit) main{flex:1;min-height:0;width:100%;padding:.5rem 1rem}
          .marking.full,.fit.full{height:100%;margin:0;grid-template-rows:auto 1fr}
          .marking .shot,.fit .shot{height:100%;min-height:0}
          .marking img,.fit img{height:100%;width:auto;max-width:min(1520px,calc(100vw - 24rem));object-fit:contain;object-position:left top}
          .work>.head{grid-area:head} .fit h1{font-size:1.3rem;margin:0 0 .4rem} .fit .crumbs{margin:0}}
        .steps{display:flex;flex-wrap:wrap;gap:.4rem 1rem;margin:.8rem 0 0} .steps a{padding:.4rem 0}
        .stamped{position:relative;display:inline-block;max-width:100%;vertical-align:top} .fit .stamped,.marking .stamped{height:100%}
        .stamps{position:absolute;left:0;top:0;width:100%;height:100%;pointer-events:none}
        .heard{margin:.3rem 0 0;font-size:.9rem;color:#0b4f7c;font-weight:600} .feedback{margin:.8rem 0 0;padding:.5rem .7rem;background:#f4f7fb;border:1px solid #c8d3e6;border-radius:.5rem} .feedback h2{font-size:1.05rem;margin:0 0 .3rem}
        .comment{font-size:1.05rem;margin:.2rem 0 .4rem;overflow-wrap:anywhere} .voice{display:flex;flex-direction:column;gap:.3rem;margin:.4rem 0} .voice audio{width:100%;max-width:22rem}
        .feedback-form,.recorder{margin:.8rem 0 0;display:flex;flex-direction:column;gap:.35rem} .feedback-form h3,.recorder h3{margin:0;font-size:1rem}
        .feedback-form textarea{font:inherit;width:100%;padding:.4rem;border:1px solid #767676;border-radius:.3rem}
        .stamp-choice{border:1px solid #c8c8c8;border-radius:.4rem;display:flex;flex-direction:column;gap:.3rem;margin:0} .stamp-choice select{font:inherit;min-height:2.75rem}
        .buttons{display:flex;flex-wrap:wrap;gap:.5rem;margin:.3rem 0 0} .level{height:.6rem;background:#e4e4e4;border-radius:.3rem;overflow:hidden} .level>span{display:block;height:100%;width:0;background:#23893d}
        .filters,.pager{display:flex;flex-wrap:wrap;gap:.4rem .6rem;align-items:center;margin:.2rem 0 .8rem}
        .filters a{padding:.3rem .8rem;border:1px solid #3c405c;border-radius:1rem;background:#fff;text-decoration:none} .filters a[aria-current]{background:#3c405c;color:#fff}
        .pager{margin:1.2rem 0} .pager a{padding:.4rem 0} h2.group{border-bottom:2px solid #ff9933;padding-bottom:.2rem} section>h3{margin:1rem 0 .3rem}
        .when{margin:.1rem 0 0;font-size:.85rem;color:#3d3d3d}
        .marks{display:flex;flex-wrap:wrap;gap:.5rem;margin:.6rem 0 0;border:0;padding:0}
        .marks legend{font-weight:600;margin-bottom:.3rem}
        button{font:inherit;min-height:2.75rem;padding:.4rem 1rem;border-radius:.4rem;border:2px solid #1d4f91;background:#fff;color:#1d4f91;cursor:pointer}
        button[aria-pressed=true]{background:#1d4f91;color:#fff}
        .scroll{overflow-x:auto;max-width:100%;-webkit-overflow-scrolling:touch}
        table{border-collapse:collapse;background:#fff} th,td{border:1px solid #c8c8c8;padding:.3rem .5rem;text-align:left;white-space:nowrap}
        th[scope=row]{position:sticky;left:0;background:#fff;z-index:1}
        .scroll.table{overflow:auto;max-height:75vh} .table thead th{position:sticky;top:0;background:#fff;z-index:2;white-space:normal;min-width:7rem;vertical-align:bottom;font-size:.85rem}
        .table thead th:first-child{left:0;z-index:3;min-width:0} td.waiting{text-align:center;font-weight:600} td.partial{background:#eef3fb}
        .sr{position:absolute;width:1px;height:1px;overflow:hidden;clip-path:inset(50%);white-space:nowrap}
        td.none{color:#555} td.tomark{background:#fff3cd} td.done{background:#e2f2e4} td.redo{background:#fde2e1}
        td:has(>a){padding:0} td>a{display:block;padding:.45rem .6rem;min-width:3rem}
        .sheets{list-style:none;padding:0;display:grid;grid-template-columns:repeat(auto-fill,minmax(min(100%,22rem),1fr));gap:.6rem}
        .sheets li{background:#fff;border:1px solid #ccc;border-radius:.5rem;padding:.6rem}
        .classes li{display:flex;flex-direction:column;gap:.1rem} .classes a{padding:.3rem 0} .classes .class{font-size:1.2rem;font-weight:600}
        .pupil{background:#fff;border:1px solid #ccc;border-radius:.5rem;padding:.6rem;margin:.6rem 0}
        .pupil h3{margin:0 0 .4rem;font-size:1.05rem}
        .missing{columns:14rem}
        .present{color:#1d5a24;font-weight:700} .absent{color:#8a1c14}
        .browsers{list-style:none;padding:0;display:grid;gap:.6rem;max-width:40rem} .browsers li{background:#fff;border:1px solid #ccc;border-radius:.5rem;padding:.6rem}
        .browsers li.here{border-color:#3c405c} .browsers p{margin:0 0 .3rem} .browsers form{margin:0}
        @media (max-width:600px){a[href]:not(.skip),button{min-height:44px;min-width:44px} a[href]:not(.skip):not(.pic){display:inline-flex;align-items:center} td>a{display:flex}
          .who button{min-height:44px} .missing{columns:auto}}
        @media (max-width:480px){main{padding:.6rem} header{padding:.4rem .6rem} .who{margin-left:0;width:100%;justify-content:space-between} .who .email{display:none} th,td{padding:.25rem .35rem} .pages{grid-template-columns:repeat(2,minmax(0,1fr));gap:.5rem} .pages li{padding:.3rem}}
        """;
}
