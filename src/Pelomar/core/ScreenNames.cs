namespace Pelomar.Core;

/// <summary>The names the app's screens are registered and opened by, each written once.</summary>
public static class ScreenNames
{
    public const string LoginScene = "LoginScene";
    public const string WorksheetCategoryScene = "WorksheetCategoryScene";
    public const string WorksheetUnitSelectScene = "WorksheetUnitSelectScene";
    public const string ClassSelectScene = "ClassSelectScene";
    public const string ScanQRScene = "ScanQRScene";
    public const string GalleryScene = "GalleryScene";
    public const string WorksheetScene = "WorksheetScene";
    public const string MyWorkScene = "MyWorkScene";
}
