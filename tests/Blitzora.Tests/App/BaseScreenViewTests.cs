/*
 * Checks how a BaseScreenView ties game scenes to navigation and drives the covering transition
 * between them. The tests register scenes and screens, navigate through the Manager of
 * PopupTestBase, and step the Host because loading and callbacks are spread over frames. MapScreen
 * counts its OnSceneLoaded calls, which shows both when the callback comes and that it comes once
 * per entry.
 */
using Blitzora.Platform;
using Hurrah;
using Kelvane.Navigation;

namespace Blitzora.Tests.App;

[Collection(EngineCollection.Name)]
public sealed class BaseScreenViewTests : PopupTestBase
{
    [Fact]
    public void AScreenLoadsItsAdditiveSceneOnEveryEntryAndUnloadsItOnExit()
    {
        var built = 0;
        GameScenes.Register("Map", root => { built++; new GameObject(root.World, "Tile", root); });
        NavigationRegistry.RegisterScreen(new ScreenData { Name = "Home", Template = ViewTemplate.Create<MapScreen>("Home", (_, v) => v.SceneName = "Map") }, isHomeScreen: true);
        NavigationRegistry.RegisterScreen(new ScreenData { Name = "Other", Template = ViewTemplate.Create<BaseScreenView>("Other") });

        Manager.ShowScreen("Home");
        var home = (MapScreen)Manager.CurrentScreen!.Instance!;
        Assert.Same(home, BaseScreenView.CurrentScreenView);
        // Showing the screen only requests the scene. The first step loads it and the second calls
        // OnSceneLoaded, so code in that callback can rely on the scene being there.
        Assert.False(GameScenes.IsLoaded("Map"));
        Host.Step();
        Assert.True(GameScenes.IsLoaded("Map"));
        Assert.Equal(0, home.Loaded);
        Host.Step();
        Assert.Equal(1, home.Loaded);

        Manager.ShowScreen("Other");
        // No step is run in between: leaving the screen unloads its scene within the ShowScreen
        // call.
        Assert.False(GameScenes.IsLoaded("Map"));
        Assert.IsType<BaseScreenView>(BaseScreenView.CurrentScreenView);
        Manager.GoBack();
        var again = (MapScreen)Manager.CurrentScreen!.Instance!;
        // Going back builds a new screen instance, so its own counter starts again at zero while
        // "built" counts both loads of the scene.
        Assert.NotSame(home, again);
        Host.Run(0.1);
        Assert.True(GameScenes.IsLoaded("Map"));
        Assert.Equal(2, built);
        Assert.Equal(1, again.Loaded);
    }

    [Fact]
    public void ASingleSceneReplacesTheSceneButKeepsTheScreen()
    {
        GameScenes.Register("Game", root => new GameObject(root.World, "Field", root));
        // An object outside any screen stands for the old scene's content, which a single-mode
        // load must destroy while the screen that asked for it survives.
        var stray = new GameObject(Host.World, "FromTheOldScene");
        NavigationRegistry.RegisterScreen(new ScreenData
        {
            Name = "Game",
            Template = ViewTemplate.Create<MapScreen>("Game", (_, v) =>
            {
                v.SceneName = "Game";
                v.SceneMode = SceneLoadMode.Single;
            }),
        });

        Manager.ShowScreen("Game");
        Host.Run(0.1);
        var screen = (MapScreen)Manager.CurrentScreen!.Instance!;
        Assert.Equal("Game", Host.World.SceneName);
        Assert.True(stray.IsDestroyed);
        Assert.False(screen.IsDestroyed);
        Assert.NotNull(Host.World.Find("Field"));
        Assert.Equal(1, screen.Loaded);
    }

    [Fact]
    public void TheSceneTransitionCallsBackOnceItCovers()
    {
        var screen = new GameObject(Host.World, "Screen").AddComponent<BaseScreenView>();
        var done = 0;
        screen.ShowSceneTransition(() => done++); // no overlay: nothing happens
        var overlay = Canvas.Create("Transition", 500, Host.World);
        overlay.GameObject.SetActive(false);
        screen.SceneTransition = overlay.GameObject.AddComponent<SceneTransition>();
        screen.SceneTransition.EntryDelay = 0.1f;
        screen.SceneTransition.EntryDuration = 0.3f;

        screen.ShowSceneTransition(() => done++);
        // Delay and duration add up to 0.4 seconds. After 0.3 the overlay is still coming in, and
        // after 0.45 it covers and has called back once.
        Host.Run(0.3);
        Assert.Equal(0, done);
        Host.Run(0.15);
        Assert.Equal(1, done);
        Assert.True(screen.SceneTransition.IsCovering);
        screen.HideSceneTransition();
        Host.Run(0.4);
        // Hiding ends with the overlay's object switched off again, as it was before the
        // transition.
        Assert.False(overlay.GameObject.ActiveSelf);
    }

    private sealed class MapScreen : BaseScreenView
    {
        public int Loaded { get; private set; }

        protected override void OnSceneLoaded() => Loaded++;
    }
}
