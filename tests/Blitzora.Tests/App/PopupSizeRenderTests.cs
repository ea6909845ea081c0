/*
 * Opens the loading screen, the customisation screen or one of the home screen's popups, then
 * resizes the window and checks that the layout still fits. Cases pairs each kind with each size
 * of LayoutAudit, and FitsTheWindow runs one pair. Open brings up the kind over an arrived home
 * screen and returns the panel to check, or null when the caller checks the parts itself. The
 * resize comes after the opening, so the layout has to follow a change of window while it is on
 * show.
 */
using Blitzora.Platform;
using Blitzora.Tests.Platform;
using Hurrah;
using Kelvane.Localization;
using Kelvane.Navigation;

namespace Blitzora.Tests.App;

/// <summary>The loading screen, the customisation screen and the popups over the home screen at every window shape.</summary>
[Collection(EngineCollection.Name)]
public sealed class PopupSizeRenderTests
{
    public static TheoryData<string, int, int> Cases()
    {
        var data = new TheoryData<string, int, int>();
        // The kinds are multiplied by the sizes, so ten kinds and three sizes would give 30 cases.
        // Apart from "loading", a name added here needs its case in Open, which throws on an
        // unknown one.
        foreach (var kind in new[] { "loading", "terms", "error", "moretoken", "input", "language", "missions", "mission-completed", "evolution", "customisation" })
        {
            foreach (var (w, h) in LayoutAudit.Sizes)
            {
                data.Add(kind, w, h);
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void FitsTheWindow(string kind, int width, int height)
    {
        using var fixture = new HomeFixture(languageId: 1);
        UserManager.Instance.Profile.Pseudo = "Zibbo";
        // A static setting, so the finally block sets it back to null for the tests that follow.
        AppSettings.CountriesByLanguage = new Dictionary<string, string[]> { ["en"] = ["GB", "US"], ["fr"] = ["FR", "BE"] };
        try
        {
            // Stays null for the loading and customisation screens, which skips the panel check
            // below.
            RectTransform? panel = null;
            if (kind == "loading")
            {
                fixture.Manager.ShowScreen(LoadingScreenView.Descriptor);
                fixture.Step();
            }
            else
            {
                var home = fixture.ArriveHome();
                // Stops the mascot's animation, so that the picture does not depend on the moment
                // it is taken.
                home.PlayerAvatar!.Animated = false;

                // Given after the arrival, whose map pass would show the completed one itself.
                UserManager.Instance.Missions.SetData([
                    Account.MissionViewFixture.Data(31, 1, "play", 5, 2),
                    Account.MissionViewFixture.Data(32, 2, "win", 1, 0),
                    Account.MissionViewFixture.Data(33, 0, "points", 3000, 1250),
                    Account.MissionViewFixture.Data(34, 0, "correct", 20, 20, completed: true),
                ]);
                panel = Open(fixture, home, kind);
            }

            // Half a second of frames after the resize lets the new layout settle before it is
            // drawn and measured.
            using var size = LayoutAudit.Resize(width, height);
            fixture.Run(0.5);
            LayoutAudit.RenderAndCheck(fixture.World, "popup-" + kind);
            if (panel != null)
            {
                LayoutAudit.AssertOnCanvas(panel.WorldRect, kind);
            }

            if (kind == "customisation")
            {
                // The mascot on its stage beside the panel of choices, neither over the other.
                var root = CharacterCustomizationScreenView.Descriptor.Instance!.GameObject;
                // Measured after the resize; a rectangle read earlier would describe the former
                // window.
                var choices = root.FindChild("Choices")!.RectTransform!.WorldRect;
                foreach (var name in new[] { "Stage", "AvatarContainer" })
                {
                    var part = root.FindChild(name)!.RectTransform!.WorldRect;
                    LayoutAudit.AssertOnCanvas(part, name);
                    LayoutAudit.AssertApart(part, choices, name + " and the choices");
                }

                LayoutAudit.AssertOnCanvas(choices, "choices");
            }
        }
        finally
        {
            AppSettings.CountriesByLanguage = null;
        }
    }

    private static RectTransform? Open(HomeFixture fixture, HomeScreenView home, string kind)
    {
        // Shows the popup and lets its entry animation end, so that the panel is measured at its
        // final place. Returning the popup lets a case read Panel in the same expression.
        StandardPopupView Show(StandardPopupView popup)
        {
            popup.Show();
            fixture.Settle();
            return popup;
        }

        switch (kind)
        {
            case "terms":
                ConsentHandler.HandleCguPopup(() => { });
                fixture.Settle();
                // HandleCguPopup is not used for a return value here, so the popup is found as the
                // last one in the list.
                return PopupView.AllPopups[^1].GetComponent<StandardPopupView>()?.Panel;
            case "error":
                var error = fixture.Manager.CreatePopup<ErrorPopupView>("connection_failed")!;
                error.SetContent("errors.connection_failed".Localize());
                error.SetCode(Kelvane.Tracker.TrackerManager.GetErrorCode("connection_failed"));
                return Show(error).Panel;
            case "moretoken":
                // The credits are set before the popup is created, so it opens with no token left
                // out of three.
                UserManager.Instance.Credits.NbToken = 0;
                UserManager.Instance.Credits.MaxToken = 3;
                UserManager.Instance.Credits.RefillPrice = 60;
                return Show(fixture.Manager.CreatePopup<MoreTokenPopupView>("more_token")!).Panel;
            case "input":
                var input = fixture.Manager.CreatePopup<InputPopupView>("enter_pseudo")!;
                input.SetContent("tuto.step5.label".Localize());
                input.SetPlaceholder("text.input.comment".Localize());
                Show(input);
                // Typed after the popup is shown, so the keys reach its field; a long accented
                // name tries the width of the input.
                fixture.Events.TypeText("Zébulon le magnifique");
                return input.Panel;
            case "language":
                // "BE" is one of the two countries given for "fr" at the start of the test, so the
                // popup opens on a listed pair.
                UserManager.Instance.Profile.LanguageCode = "fr";
                UserManager.Instance.Profile.CountryCode = "BE";
                return Show(fixture.Manager.CreatePopup<LanguageCountryPopupView>("language_country")!).Panel;
            case "missions":
                return Show(fixture.Manager.CreatePopup<MissionsPopupView>("missions")!).Panel;
            case "mission-completed":
                // Index 3 is the fourth mission handed to SetData, the one already completed at 20
                // of 20.
                var completed = MissionPopups.ShowMissionCompleted(UserManager.Instance.Missions.Currents[3], null)!;
                fixture.Settle();
                return completed.Panel;
            case "evolution":
                home.ProgressMap.ZibbyEvolutionPanel.EvoluateZibbo(200, 1, 2, null);
                fixture.Run(1);
                return home.ProgressMap.ZibbyEvolutionPanel.AvatarContainer;
            case "customisation":
                // The screen must be registered before the click on the player button can lead to
                // it.
                CharacterCustomizationScreenView.Register();
                fixture.Events.Click(home.PlayerButton.GameObject);
                fixture.Step();
                var screen = Assert.IsType<CharacterCustomizationScreenView>(CharacterCustomizationScreenView.Descriptor.Instance);
                screen.AvatarView!.Animated = false;
                // No single panel stands for this screen; the caller checks its stage, avatar and
                // choices one by one.
                return null;
            default:
                throw new ArgumentOutOfRangeException(nameof(kind));
        }
    }
}
