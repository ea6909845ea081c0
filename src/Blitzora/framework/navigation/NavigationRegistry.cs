namespace Kelvane.Navigation;

/// <summary>
/// The screens and popups the game ships with. Each area registers its descriptors from a static method next to
/// its views, which the game's start-up calls:
/// <code>
/// public static void Register() => NavigationRegistry.RegisterPopup(new PopupData { Name = "Confirm", Template = ViewTemplate.Create&lt;ConfirmPopup&gt;("Confirm", Build) });
/// </code>
/// The manager reads these lists as they are, so descriptors registered after it started still count.
/// </summary>
public static class NavigationRegistry
{
    public static List<ScreenData> Screens { get; } = [];

    public static List<PopupData> Popups { get; } = [];

    public static ScreenData? HomeScreen { get; set; }

    /// <summary>Adds a screen descriptor, replacing one registered under the same name.</summary>
    public static ScreenData RegisterScreen(ScreenData screen, bool isHomeScreen = false)
    {
        ArgumentNullException.ThrowIfNull(screen);
        Screens.RemoveAll(s => s != null && s.Name == screen.Name);
        Screens.Add(screen);
        if (isHomeScreen)
        {
            HomeScreen = screen;
        }

        return screen;
    }

    /// <summary>Adds a popup descriptor, replacing one registered under the same name.</summary>
    public static PopupData RegisterPopup(PopupData popup)
    {
        ArgumentNullException.ThrowIfNull(popup);
        Popups.RemoveAll(p => p != null && p.Name == popup.Name);
        Popups.Add(popup);
        return popup;
    }

    public static ScreenData? FindScreen(string? name) =>
        name == null ? null : Screens.Find(s => s != null && string.Equals(s.Name, name, StringComparison.OrdinalIgnoreCase));

    public static PopupData? FindPopup(string? name) => name == null ? null : Popups.Find(p => p != null && p.Name == name);

    internal static void ClearForTests()
    {
        Screens.Clear();
        Popups.Clear();
        HomeScreen = null;
    }
}
