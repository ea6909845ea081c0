/*
 * Holds event names, parameter names and a dependency status as shared constants.
 * BackendAnalyticsService hands DependencyAvailable to its dependency callback, so code that
 * checks the status should compare with this constant.
 */
namespace Kelvane.Tracker;

public static class AnalyticsNames
{
    public const string DependencyAvailable = "Available";
    public const string EventScreenView = "screen_view";
    public const string ParameterScreenClass = "screen_class";
    public const string ParameterScreenName = "screen_name";
    public const string EventPurchase = "purchase";
    public const string ParameterValue = "value";
    public const string ParameterContentType = "content_type";
    public const string ParameterContent = "content";
    public const string ParameterCurrency = "currency";
}
