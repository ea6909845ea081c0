/*
 * Plays the whole path of a new guest against a running account backend: start-up, the tutorial
 * that follows it, the pseudonym popup and the screen after it. Input goes through the event
 * system and time through the host, so each wait has to pass a delay or an animation before the
 * next key. The screens registered before start-up decide the destination: the match screen if it
 * is there, otherwise home, otherwise the loading screen's end state. The tests share the backends
 * through the class fixture, but each builds its own host and clears the API cache when it ends.
 */
using Blitzora.Platform;
using Hurrah;
using Kelvane.Api;
using Kelvane.Localization;
using Kelvane.Navigation;

namespace Blitzora.Tests.App;

/// <summary>A new guest from start-up through the tutorial, the pseudonym saved on a real backend, to where it leads.</summary>
[Collection(EngineCollection.Name)]
public sealed class TutorialStartupTests(StartupBackends backends) : IClassFixture<StartupBackends>
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ANewGuestPlaysTheTutorialPicksAPseudonymAndGoesHomeOrToTheSummary(bool homeRegistered)
    {
        using var host = new StartupTestHost(StartupBackends.Url(backends.Ok), realPopups: true, consentGiven: true);
        try
        {
            BuiltInSounds.RegisterAll();
            GameplayTutoScreenView.Register();
            // Without these registrations the tutorial finds no home screen, and the other branch
            // of the final checks applies.
            if (homeRegistered)
            {
                MissionPopups.Register();
                HomeScreenView.Register();
                HomePopups.Register();
            }

            var events = host.Host.World.EventSystem;
            var loading = host.Start();
            host.RunUntil(() => loading.IsComplete);
            // The pseudonym has to be blank here, or finding it filled in at the end would prove
            // nothing.
            Assert.True(string.IsNullOrWhiteSpace(UserManager.Instance.Profile.Pseudo));
            Assert.Equal(LoadingScreenView.GameplayTutorialScreenName, host.Navigation.CurrentScreen?.Name);
            var tuto = Assert.IsType<GameplayTutoScreenView>(GameplayTutoScreenView.Descriptor.Instance);
            host.Host.Step();

            // Enter skips the walk-on; key 1 walks to the right answer; the ready step follows.
            Assert.Equal(1, tuto.currentStep);
            events.KeyDown(Key.Enter);
            host.Host.Run(0.6);
            events.TextInput('1');
            Assert.True(host.Host.RunUntil(() => !tuto.Pawn.IsMoving, TimeSpan.FromSeconds(10)));
            // The delay to step 3 counts from the mascot's arrival on the right answer, which the
            // line above has just waited for.
            host.Host.Run(GameplayTutoScreenView.Step3Delay + 0.1);
            Assert.Equal(3, tuto.currentStep);

            // Closing the pseudonym popup keeps the tutorial, and Play can be pressed again.
            events.Click(tuto.PlayButton.GameObject);
            host.Host.Run(0.4);
            var popup = Assert.IsType<InputPopupView>(host.Navigation.FindPopup("enter_pseudo"));
            Assert.Equal("tuto.step5.label".Localize(), popup.ContentText);
            // Both presses are sent before any time runs. The popup ends up closed while the
            // tutorial stays the current screen, so neither press leaves the tutorial.
            events.KeyDown(Key.Escape);
            events.KeyDown(Key.Escape);
            host.Host.Run(0.5);
            Assert.False(popup.IsOpen);
            Assert.False(tuto.IsRequestingPseudo);
            Assert.Same(GameplayTutoScreenView.Descriptor, host.Navigation.CurrentScreen);
            // Closing the popup must not save anything, so the backend has seen no save request
            // yet.
            Assert.Equal(0, host.Account.Requests.Count("/user/saveAvatar"));

            // Enter takes the place of the click on Play this time, which also shows that the
            // cancelled request did not block a second one.
            events.KeyDown(Key.Enter);
            host.Host.Run(0.4);
            popup = Assert.IsType<InputPopupView>(host.Navigation.FindPopup("enter_pseudo"));
            // Two characters are below the minimum of three, so the error shows while typing,
            // before anything is submitted. The next text is appended to it: "ab" and "c42" make
            // "abc42", and the line break submits.
            events.TypeText("ab");
            Assert.Equal("tuto.step5.tip".Localize(3), popup.ErrorMessage);
            events.TypeText("c42\n");
            host.RunUntil(() => host.Navigation.CurrentScreen != GameplayTutoScreenView.Descriptor);

            Assert.Equal("abc42", UserManager.Instance.Profile.Pseudo);
            // The form the backend received is checked as well as the local profile, since the
            // profile alone could change without a request being sent.
            Assert.Equal("abc42", host.Account.Requests.LastForm("/user/saveAvatar")["pseudo"]);
            if (homeRegistered)
            {
                Assert.Same(HomeScreenView.Descriptor, host.Navigation.CurrentScreen);
                var home = Assert.IsType<HomeScreenView>(HomeScreenView.Descriptor.Instance);
                Assert.Equal("abc42", home.PseudoText);
                host.RunUntil(() => home.IsArrivalComplete);
            }
            else
            {
                Assert.Same(LoadingScreenView.Descriptor, host.Navigation.CurrentScreen);
                var summary = Assert.IsType<LoadingScreenView>(LoadingScreenView.Descriptor.Instance);
                // Start-up also used a loading screen, so a different instance shows that the
                // screen was opened anew and the old one did not stay behind.
                Assert.NotSame(loading, summary);
                Assert.True(summary.IsEndStateShown);
                Assert.Contains("screen.loading.player".Localize("abc42"), summary.EndStateText, StringComparison.Ordinal);
                Assert.Contains("GameplayTutoScreenView - OnClickPlay() no home screen, showing the loading screen's end state", host.Lines);

                // The summary does not run start-up again.
                host.Host.Run(1);
                // The one login came from start-up; a second one after another second of running
                // would mean the new loading screen had started the sequence again.
                Assert.Equal(1, host.Account.Requests.Count("/user/login"));
            }

            // The backend has it too.
            UserManager.Instance.Profile.Pseudo = null;
            Assert.True(host.Account.Refresh(UserManager.FilterUser));
            Assert.Equal("abc42", UserManager.Instance.Profile.Pseudo);
        }
        finally
        {
            // Runs even when an assertion fails, so the static cache does not reach the next test,
            // and runs before the host is disposed, because the host is declared outside the try
            // block.
            ApiManager.ClearAllCache();
        }
    }

    [Fact]
    public void WithTheMatchScreenTheTutorialEndsInAFirstFrenzyMatch()
    {
        using var host = new StartupTestHost(StartupBackends.Url(backends.Ok), realPopups: true, consentGiven: true);
        try
        {
            BuiltInSounds.RegisterAll();
            GameplayTutoScreenView.Register();
            // The home screen is registered too, so this test also shows that the match takes
            // precedence when both destinations exist.
            MissionPopups.Register();
            HomeScreenView.Register();
            HomePopups.Register();
            GameScreenView.Register();

            var events = host.Host.World.EventSystem;
            var loading = host.Start();
            host.RunUntil(() => loading.IsComplete);
            var tuto = Assert.IsType<GameplayTutoScreenView>(GameplayTutoScreenView.Descriptor.Instance);
            host.Host.Step();
            events.KeyDown(Key.Enter);
            host.Host.Run(0.6);
            events.TextInput('1');
            Assert.True(host.Host.RunUntil(() => !tuto.Pawn.IsMoving, TimeSpan.FromSeconds(10)));
            host.Host.Run(GameplayTutoScreenView.Step3Delay + 0.1);
            Assert.Equal(3, tuto.currentStep);

            events.Click(tuto.PlayButton.GameObject);
            host.Host.Run(0.4);
            Assert.IsType<InputPopupView>(host.Navigation.FindPopup("enter_pseudo"));
            // Six characters pass the minimum length, and the line break submits them in the same
            // call.
            events.TypeText("first1\n");
            host.RunUntil(() => host.Navigation.CurrentScreen != GameplayTutoScreenView.Descriptor);

            Assert.Equal(GameScreen.ScreenName, host.Navigation.CurrentScreen?.Name);
            var match = Assert.IsAssignableFrom<ScreenView>(host.Navigation.CurrentScreen!.Instance);
            // The fallback is null, so the comparison fails if the tutorial opened the match
            // without passing a mode.
            Assert.Equal("1", match.GetScreenParameter<string?>(GameScreen.ModeIdParameter, null));
            Assert.Equal("first1", UserManager.Instance.Profile.Pseudo);
        }
        finally
        {
            ApiManager.ClearAllCache();
        }
    }
}
