using Pelomar.Accounts;
using Pelomar.Core;
using Pelomar.Worksheets;

namespace Pelomar.Drawing.Screen;

/// <summary>
/// The services the worksheet screen's parts use, taken once when the screen is built and handed
/// to each part: what a part needs reads from its constructor, and a service that is not there
/// stops the build rather than making the part quietly do nothing later (a page left while the
/// app closes is still written).
/// </summary>
public sealed class PageServices
{
    public PageServices(AppServices app, FileService files, UserService users, WorksheetService worksheets)
    {
        App = app ?? throw new ArgumentNullException(nameof(app));
        Files = files ?? throw new ArgumentNullException(nameof(files));
        Users = users ?? throw new ArgumentNullException(nameof(users));
        Worksheets = worksheets ?? throw new ArgumentNullException(nameof(worksheets));
    }

    public AppServices App { get; }

    public FileService Files { get; }

    public UserService Users { get; }

    public WorksheetService Worksheets { get; }

    /// <summary>The services of the app running here.</summary>
    public static PageServices OfRunningApp() =>
        new(AppServices.Current, FileService.Instance!, UserService.Instance!, WorksheetService.Instance!);
}
