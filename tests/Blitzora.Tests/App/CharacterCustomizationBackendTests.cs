/*
 * Drives the customisation screen and the profile's avatar saves against a running backend, so
 * that a refusal or an acceptance is the server's own answer. Each test signs in through the
 * account host, refreshes the profile, then either shows the screen under a fresh
 * NavigationManager or calls the profile directly. Answers arrive only while the host is run,
 * hence the RunUntil waits between an action and its checks. The backend is shared by the tests of
 * the class, while the host is built anew for each one.
 */
using Blitzora.Tests.Account;
using Hurrah;
using Kelvane.Localization;
using Kelvane.Navigation;

namespace Blitzora.Tests.App;

/// <summary>The customisation screen saving on a real backend: refusals keep the screen, a good save goes home.</summary>
[Collection(EngineCollection.Name)]
public sealed class CharacterCustomizationBackendTests(BackendFixture backend) : IClassFixture<BackendFixture>, IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class per test case, so each case gets its own client
    /// state on top of the shared server.
    /// </summary>
    private readonly AccountTestHost host = new(backend.BaseUrl);

    public void Dispose() => host.Dispose();

    [Fact]
    public void ARefusedPseudonymShowsTheServersReasonThenAGoodSaveReachesTheBackendAndHome()
    {
        host.SignIn();
        Assert.True(host.Refresh());
        // Navigation may ask to quit the application; the empty action keeps that from having any
        // effect on the test run.
        NavigationManager.QuitApplication = () => { };
        var navigation = NavigationManager.Create(host.Host.World);
        HomeScreenView.Register();
        CharacterCustomizationScreenView.Register();
        HomeHooks.ProgressMap = new PassThroughProgressMap();
        // Answers success at once without asking the server, so the name and colour seen on the
        // home screen come from the save and not from a second download.
        HomeHooks.RefreshUser = static (_, callback) => callback(true);
        navigation.ShowScreen(CharacterCustomizationScreenView.Descriptor);
        host.Host.Step();
        var screen = Assert.IsType<CharacterCustomizationScreenView>(CharacterCustomizationScreenView.Descriptor.Instance);

        // Too short: the backend refuses it, the popup has its code and the screen stays.
        screen.NickInput.Value = "ab";
        // The save is only started here. The refusal comes back while RunUntil steps the host.
        screen.OnDone();
        host.RunUntil(() => host.Presenter.Popups.Count == 1);
        Assert.Equal("INVALID_PSEUDO", host.Presenter.Last.Identifier);
        // Fails if localising hands back the key itself, so the server's code must have a text of
        // its own.
        Assert.NotEqual("errors.INVALID_PSEUDO", "errors.INVALID_PSEUDO".Localize());
        host.Presenter.AnswerOk(host.Presenter.Last);
        Assert.False(screen.IsSaving);
        Assert.Same(CharacterCustomizationScreenView.Descriptor, navigation.CurrentScreen);

        screen.NickInput.Value = "Zora7";
        // The left end of the slider stands for hue 213, which is the number looked for in the
        // profile below.
        screen.HueSlider.Value = 0f;
        screen.OnDone();
        host.RunUntil(() => navigation.CurrentScreen == HomeScreenView.Descriptor);
        var home = Assert.IsType<HomeScreenView>(HomeScreenView.Descriptor.Instance);
        Assert.Equal("Zora7", home.PseudoText);
        Assert.Equal(213, UserManager.Instance.Profile.Color);
        var shown = home.PlayerAvatar!.CurrentColor;
        var expected = CharacterCustomizationScreenView.GetSliderColor(213);
        Assert.Equal((expected.R, expected.G, expected.B), (shown.R, shown.G, shown.B));

        // The backend has it too.
        var profile = UserManager.Instance.Profile;
        // Wiping the local copy means the values compared after the refresh can only have come
        // from the server.
        profile.Pseudo = null;
        profile.Color = 0;
        Assert.True(host.Refresh(UserManager.FilterUser));
        Assert.Equal(("Zora7", 213), (profile.Pseudo, profile.Color));
    }

    [Fact]
    public void SavesAskedForWhileOneIsOnItsWayKeepTheLastAndAnswerEveryCaller()
    {
        host.SignIn();
        Assert.True(host.Refresh());
        var profile = UserManager.Instance.Profile;
        var answers = new List<string>();
        // A starting count, so that only the requests made from here on are compared.
        var sent = host.Requests.Count("/user/saveAvatar");

        // The three calls are made with no host step between them, so the second and third arrive
        // while the first is still unanswered.
        profile.SetAvatar("First1", 10, "", 1, ok => answers.Add("first " + ok));
        profile.SetAvatar("Second2", 20, "", 1, ok => answers.Add("second " + ok));
        profile.SetAvatar("Third3", 30, "", 1, ok => answers.Add("third " + ok));
        host.RunUntil(() => answers.Count == 3);

        // The second caller is told True although its own values were never sent: it shares the
        // outcome of the save that replaced it. Answers keep the order of the calls.
        Assert.Equal(["first True", "second True", "third True"], answers);
        Assert.Equal(("Third3", 30), (profile.Pseudo, profile.Color));

        // The middle one was replaced before it was sent: two requests, the last one sent last.
        Assert.Equal(sent + 2, host.Requests.Count("/user/saveAvatar"));
        Assert.Equal("Third3", host.Requests.LastForm("/user/saveAvatar")["pseudo"]);
        profile.Pseudo = null;
        Assert.True(host.Refresh(UserManager.FilterUser));
        Assert.Equal(("Third3", 30), (profile.Pseudo, profile.Color));
    }

    [Theory]
    [InlineData(2)]
    [InlineData(1)]
    public void TheRefusalIsShownInThePlayersLanguageOverTheScreen(int languageId)
    {
        LocalizationManager.Instance.SetCurrentLanguage(languageId);
        host.SignIn();
        Assert.True(host.Refresh());
        NavigationManager.QuitApplication = () => { };
        var navigation = NavigationManager.Create(host.Host.World);
        StandardPopups.Register();
        // Refusals now open as real popups through navigation, where the first test reads them
        // from the host's own presenter. The standard popups must be registered for that.
        AppDialogs.Presenter = new NavigationDialogPresenter();
        HomeScreenView.Register();
        CharacterCustomizationScreenView.Register();
        Blitzora.Platform.Display.SetScreenSize(1600, 900);
        navigation.ShowScreen(CharacterCustomizationScreenView.Descriptor);
        host.Host.Step();
        var screen = Assert.IsType<CharacterCustomizationScreenView>(CharacterCustomizationScreenView.Descriptor.Instance);

        screen.NickInput.Value = "x";
        host.Host.World.EventSystem.Click(screen.DoneButton.GameObject);
        host.RunUntil(() => PopupView.AllPopups.Count == 1);
        // Gives the popup half a second to settle before it is drawn.
        host.Host.Run(0.5);
        var popup = Assert.IsType<ErrorPopupView>(PopupView.AllPopups[0]);
        Blitzora.Platform.UiSnapshot.RenderToPng(host.Host.World, 1600, 900, Path.Combine(AppContext.BaseDirectory, "snapshots", $"custom-refused-{(languageId == 1 ? "fr" : "en")}.png"));

        // Escape closes the popup and leaves the screen as it was.
        host.Host.World.EventSystem.KeyDown(Blitzora.Platform.Key.Escape);
        host.Host.Run(0.5);
        Assert.False(popup.IsOpen);
        Assert.Same(CharacterCustomizationScreenView.Descriptor, navigation.CurrentScreen);
        Assert.Equal("x", screen.NickInput.Value);
        Assert.False(screen.IsSaving);
    }
}
