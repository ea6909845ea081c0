using Blitzora.Platform;
using Blitzora.Tests.Framework.Navigation;
using Hurrah;
using Kelvane.Navigation;

namespace Blitzora.Tests.App;

[Collection(EngineCollection.Name)]
public sealed class GameCompositionTests : IDisposable
{
    public GameCompositionTests() => GameStatics.ResetAll();

    public void Dispose() => GameStatics.ResetAll();

    /// <summary>A screen or popup view nothing registers can never be shown; start-up must know every one.</summary>
    [Fact]
    public void EveryScreenAndPopupViewIsRegistered()
    {
        GameComposition.RegisterNavigation();
        var templates = NavigationRegistry.Screens.Select(s => s.Template)
            .Concat(NavigationRegistry.Popups.Select(p => p.Template))
            .OfType<ViewTemplate>()
            .Select(t => t.ViewType)
            .OfType<Type>()
            .ToHashSet();

        var views = typeof(GameComposition).Assembly.GetTypes()
            .Where(t => !t.IsAbstract && (t.IsSubclassOf(typeof(ScreenView)) || t.IsSubclassOf(typeof(PopupView))))
            .ToList();

        // A base that other views derive from is not itself shown.
        var bases = views.Select(t => t.BaseType).ToHashSet();
        var unregistered = views.Where(t => !bases.Contains(t) && !templates.Contains(t)).Select(t => t.FullName).ToList();

        Assert.NotEmpty(views);
        Assert.Empty(unregistered);
    }

    [Fact]
    public void StartRegistersTheHomeScreenAndTheStartScene()
    {
        using var host = new HeadlessHost(startup: GameComposition.Start);

        Assert.Same(HomeScreenView.Descriptor, NavigationRegistry.HomeScreen);
        Assert.Same(LoadingScreenView.Descriptor, NavigationRegistry.FindScreen(LoadingScreenView.ScreenName));
        Assert.True(GameStartup.HasStartScene);

        // The waiting overlay exists from the start, hidden, for the match's reconnection and the join popup.
        var loader = Kelvane.Utilities.LoaderView.Instance;
        Assert.NotNull(loader);
        Assert.False(loader.IsShown);
        Assert.NotNull(host.World.FindComponent<JoinPrivateGameDeeplinkChecker>(includeInactive: true));
        host.World.LoadScene("Other");
        host.Step();
        Assert.Same(loader, Kelvane.Utilities.LoaderView.Instance);
    }
}
