/*
 * Fills the host's tables of templates and screens, which PelomarApp.Install does once the
 * services are attached. Screens are later opened by the same ScreenNames constants, as when the
 * QR screen passes one to Host.LoadScreen. The worksheet screen's layout is registered separately
 * by Install.
 */
using Pelomar.Accounts;
using Pelomar.Core;
using Pelomar.Engine;
using Pelomar.Screens;
using Pelomar.Worksheets;

namespace Pelomar;

/// <summary>Registers the navigation, QR and gallery screens by name, with the templates their layouts use.</summary>
public static class ScreenRegistry
{
    public static void RegisterAll(GameHost host)
    {
        CoreTemplates.Register(host.Resources);
        // Create runs right here, so the template exists before a layout can ask for its path.
        host.Resources.RegisterTemplate(WorksheetSelectItemTemplate.Path, WorksheetSelectItemTemplate.Create());
        host.Resources.RegisterTemplate(StudentItemTemplate.Path, StudentItemTemplate.Create());
        host.Resources.RegisterTemplate(GallerySceneLayout.PhotoTemplatePath, GallerySceneLayout.PhotoTemplate());
        // Build is handed over as a delegate, not called, so registering constructs no screen.
        host.RegisterScreen(ScreenNames.LoginScene, LoginSceneLayout.Build);
        host.RegisterScreen(ScreenNames.WorksheetCategoryScene, WorksheetCategorySceneLayout.Build);
        host.RegisterScreen(ScreenNames.WorksheetUnitSelectScene, WorksheetUnitSelectSceneLayout.Build);
        host.RegisterScreen(ScreenNames.ClassSelectScene, ClassSelectSceneLayout.Build);
        host.RegisterScreen(ScreenNames.ScanQRScene, ScanQRSceneLayout.Build);
        host.RegisterScreen(ScreenNames.GalleryScene, GallerySceneLayout.Build);
        host.RegisterScreen(ScreenNames.MyWorkScene, MyWorkSceneLayout.Build);
    }
}
