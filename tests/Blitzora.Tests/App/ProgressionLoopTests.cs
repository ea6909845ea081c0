/*
 * Checks that progress recorded on the server reaches the player's map, and that a look chosen
 * afterwards reaches the store. No match is played: results are written straight to the match
 * store, and the home screen then discovers them in its arrival. The test clicks through the
 * mission popups, lets the evolution play, and compares the local progress with the server's. It
 * then customises the character and reads the result from three places: the home screen, the
 * client's profile and the backend's stored user. The results must be recorded before home is
 * shown, as its arrival is what picks them up.
 */
using System.Globalization;
using Blitzora.Platform;
using Blitzora.Server.Store;
using Blitzora.Tests.Account;
using Hurrah;
using Kelvane.Navigation;
using Microsoft.Extensions.DependencyInjection;

namespace Blitzora.Tests.App;

/// <summary>
/// After matches the server has recorded: home shows the completed missions and the level-ups on the map, plays the
/// evolution, and the customisation screen then saves a new look that home and the backend both show.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class ProgressionLoopTests(BackendFixture backend) : IClassFixture<BackendFixture>, IDisposable
{
    private static readonly string OutputDirectory = Path.Combine(AppContext.BaseDirectory, "snapshots");
    /// <summary>
    /// Created anew for the test, whereas the backend is a class fixture that outlives it.
    /// </summary>
    private readonly AccountTestHost host = new(backend.BaseUrl);

    public void Dispose() => host.Dispose();

    [Fact]
    public async Task MissionsLevelsAndEvolutionPlayOnTheMapThenANewLookIsSaved()
    {
        host.SignIn();
        Assert.True(host.Refresh());
        var user = UserManager.Instance;
        var saved = new List<bool>();
        // Saves evolution 1 and hue 10 as the starting look; the wait below ends when the callback
        // has put its result in the list.
        user.Profile.SetAvatar("Looper", 10, user.Profile.Item, 1, saved.Add);
        host.RunUntil(() => saved.Count == 1);
        Assert.Equal((1, 1), (user.XP.LocalLevel, user.XP.LocalMaxEvol));

        // Five Frenzy wins and two Chaos wins, as the game server records them: every mission done, level 4, evolution 2.
        var matches = backend.Server.Services.GetRequiredService<IMatchStore>();
        for (var i = 0; i < 7; i++)
        {
            // A new match id for each result keeps the seven apart. With i from 0 to 4 the mode is
            // "1", and for 5 and 6 it is "2".
            await matches.RecordMatchResultAsync(new PlayerMatchResult("loop-" + Guid.NewGuid().ToString("N"), user.UserId!, i < 5 ? "1" : "2", 1, 6, 3000, 10, 9, true, false, 10, 0));
        }

        NavigationManager.QuitApplication = () => { };
        var navigation = NavigationManager.Create(host.Host.World);
        GameComposition.RegisterNavigation();
        HomeHooks.DisplayAppRatePopup = static (_, callback) => callback();
        Display.SetScreenSize(1600, 900);
        var lines = new List<string>();
        void OnLine(LogLevel level, string line) => lines.Add(line);
        Log.LineWritten += OnLine;
        try
        {
            navigation.ShowScreen(HomeScreenView.Descriptor);
            host.Host.Step();
            var home = Assert.IsType<HomeScreenView>(HomeScreenView.Descriptor.Instance);
            var map = home.ProgressMap;

            // Each mission popup is left with its button; the evolution panel plays on its own.
            var popups = 0;
            var evolutionSeen = false;
            // Polled until the arrival is complete, this condition also acts: it clicks each
            // mission popup away and takes the pictures on the way.
            host.RunUntil(() =>
            {
                // Once clicked, a popup may remain for its exit animation; excluding a closing one
                // avoids a second click and a wrong count.
                if (navigation.FindPopup<MissionCompletedPopupView>() is { IsOpen: true, IsClosing: false } popup && host.Host.World.EventSystem != null)
                {
                    // Just the first popup is drawn, after half a second for its entry animation.
                    if (popups == 0)
                    {
                        host.Host.Run(0.5);
                        UiSnapshot.RenderToPng(host.Host.World, 1600, 900, Path.Combine(OutputDirectory, "loop-mission-completed.png"));
                    }

                    popups++;
                    host.Host.World.EventSystem.Click(popup.LevelUpButton.GameObject);
                }

                // Waiting for the particles, and not merely for the panel, takes the picture
                // during the transformation. The flag keeps it to one.
                if (!evolutionSeen && map.ZibbyEvolutionPanel.IsShown && map.ZibbyEvolutionPanel.EvolutionParticles.ActiveSelf)
                {
                    evolutionSeen = true;
                    UiSnapshot.RenderToPng(host.Host.World, 1600, 900, Path.Combine(OutputDirectory, "loop-evolution.png"));
                }

                return home.IsArrivalComplete;
            }, 60);

            Assert.True(popups >= 1, "no mission popup");
            Assert.True(evolutionSeen);
            // The local level must have caught up with the server's, whatever that is; the next
            // line makes sure that several levels were really gained.
            Assert.Equal(user.XP.Level, user.XP.LocalLevel);
            Assert.True(user.XP.Level >= 3);
            Assert.Equal(map.PositionOfLevel(user.XP.Level), map.ProgressPlayerAvatar.PlayerContainer.AnchoredPosition);
            Assert.Equal((2, 2), (user.XP.MaxEvol, user.XP.LocalMaxEvol));
            Assert.Equal(2, user.Profile.Evol);
            Assert.Equal(2, map.ProgressPlayerAvatar.CurrentAvatarEvol);
            Assert.Contains(lines, l => l.Contains("ProgressMap - OnLevelUp", StringComparison.Ordinal));
            Assert.Contains(lines, l => l.Contains("ProgressMap - OnZibboEvoluated", StringComparison.Ordinal));
            // Compares just the end of the last such line, cut to the length of the expected text,
            // so a prefix added by the log does not matter. It shows that the arrival ended with
            // nothing left to refresh.
            Assert.Equal("CheckRefreshAgain - mustRefreshAgain=False", lines.Last(l => l.Contains("CheckRefreshAgain", StringComparison.Ordinal))[^"CheckRefreshAgain - mustRefreshAgain=False".Length..]);

            // The customisation: a new pseudonym typed, the hue moved with the keys, saved with Enter.
            host.Host.World.EventSystem.Click(home.PlayerButton.GameObject);
            host.Host.Step();
            var screen = Assert.IsType<CharacterCustomizationScreenView>(CharacterCustomizationScreenView.Descriptor.Instance);
            Assert.Equal([1, 2], screen.EvolSelectors.Select(s => s.Evol));
            // Goes back to evolution 1 although 2 is now worn, so the save has to carry a
            // deliberate choice and not simply the highest one unlocked.
            host.Host.World.EventSystem.Click(screen.EvolSelectors[0].GameObject);
            screen.NickInput.Value = "Looper2";
            // The arrows and Enter must go to the screen, so it is given the selection before they
            // are pressed.
            host.Host.World.EventSystem.SetSelected(screen.GameObject);
            for (var i = 0; i < 6; i++)
            {
                host.Host.World.EventSystem.KeyDown(Key.Right);
            }

            // Taken before Enter closes the screen, then used as the expected hue everywhere
            // below.
            var hue = screen.CurrentHue255Based;
            Assert.NotEqual(10, hue);
            host.Host.World.EventSystem.KeyDown(Key.Enter);
            host.RunUntil(() => navigation.CurrentScreen == HomeScreenView.Descriptor && HomeScreenView.Descriptor.Instance is HomeScreenView { IsArrivalComplete: true });
            var back = Assert.IsType<HomeScreenView>(HomeScreenView.Descriptor.Instance);
            Assert.Equal("Looper2", back.PseudoText);
            // The large mascot and the one on the map are separate views, so both are checked for
            // the chosen evolution.
            Assert.Equal(1, back.PlayerAvatar!.Evolution);
            Assert.Equal(1, back.ProgressMap.ProgressPlayerAvatar.CurrentAvatarEvol);
            Assert.Equal(hue, back.ProgressMap.ProgressPlayerAvatar.CurrentAvatarColor);

            // What the next match's join sends comes from the saved profile; the backend has it too.
            Assert.Equal(("Looper2", hue, 1), (user.Profile.Pseudo, user.Profile.Color, user.Profile.Evol));
            // Read from the store and not from the client, which proves that the save reached the
            // backend. The client holds the id as text and the store looks it up as a number,
            // hence the parse.
            var stored = await backend.Server.Services.GetRequiredService<BlitzoraStore>().GetUserAsync(long.Parse(user.UserId!, CultureInfo.InvariantCulture));
            Assert.Equal(("Looper2", hue, 1), (stored!.Pseudo, stored.Hue, stored.Evol));
        }
        finally
        {
            // The log event is static, so the handler is removed even when an assertion fails.
            Log.LineWritten -= OnLine;
        }
    }
}
