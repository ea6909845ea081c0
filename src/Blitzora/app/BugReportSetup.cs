using System.Text.Json;
using Blitzora.Platform;
using Kelvane.Api;
using Kelvane.BugReport;

namespace Hurrah;

/// <summary>
/// The bug report as the game uses it: screenshots uploaded to the backend's image route, reports recorded on
/// the backend, the form opened by F8 anywhere and by the side menu's entry.
/// </summary>
public static class BugReportSetup
{
    public static BugReportManager? Install(World? world = null)
    {
        world ??= World.Current;
        if (world == null)
        {
            return null;
        }

        var adapter = new BackendReportAdapter(
            static () => ApiManager.BaseUrl,
            ApiRoutes.BugReport,
            static () => UserManager.Instance.AuthToken,
            static () => JsonSerializer.Serialize(ApiManager.GetDeviceData(), ApiJson.Options));
        var uploader = new ImgBBUploader(static () => ApiManager.BaseUrl);
        var localization = new BugReportLocalization(BugReportLocalization.LoadShipped(), Kelvane.Localization.LocalizationManager.DeviceLocale.Language);
        var manager = BugReportManager.Create(adapter, uploader, localization, [new KeyLauncher(world.EventSystem)], world);
        HomeHooks.OpenBugReport = manager.ShowBugReportForm;
        return manager;
    }
}
