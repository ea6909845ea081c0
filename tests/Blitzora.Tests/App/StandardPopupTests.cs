/*
 * Checks how the standard popups behave: input rules, keyboard and back handling, stacking,
 * recycling, sounds, links and the mapping from dialogs to views. Tests open a popup through
 * PopupTestBase, send input through Events, move time with Host.Step or Settle, then read the
 * view's state and the results its events reported. Results of Enter are read straight after the
 * key, while Escape is followed by a step before its effect is checked. Some tests replace static
 * hooks or the audio backend and put a usable one back in a finally block.
 */
using Blitzora.Platform;
using Hurrah;
using Kelvane.Localization;
using Kelvane.Navigation;
using Kelvane.Tracker;

namespace Blitzora.Tests.App;

/// <summary>
/// xUnit creates a new instance for each test case, so the base class setup runs again before every
/// one.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class StandardPopupTests : PopupTestBase
{
    [Fact]
    public void InputWithAMinimumSizeShowsTheMessageOnlyOnceTypedAndKeepsOkDisabled()
    {
        var popup = Open<InputPopupView>("enter_pseudo", p => p.SetCheckers([new MinSizeChecker { MinSize = 3, Error = "too short" }]));

        // Nothing typed yet: no message, even though the empty text breaks the rule; OK is still off.
        Assert.Null(popup.ErrorMessage);
        Assert.False(popup.OkButton.Interactable);
        // The field has the focus as soon as the popup opens, so the typing below needs no click
        // first.
        Assert.Same(popup.InputField.GameObject, Events.Selected);

        Events.TypeText("ab");
        Assert.Equal("too short", popup.ErrorMessage);
        Assert.False(popup.OkButton.Interactable);
        // Enter must not get round the disabled OK button: with "ab" the popup stays open.
        Events.KeyDown(Key.Enter);
        Host.Step();
        Assert.True(popup.IsOpen);

        // The text becomes "abc", whose three characters equal MinSize, so the limit itself is
        // accepted.
        Events.TypeText("c");
        Assert.Null(popup.ErrorMessage);
        Assert.True(popup.OkButton.Interactable);

        PopupResult? result = null;
        object? data = null;
        // Attached only now, so the result can come only from the Enter that follows.
        popup.OnResultWithData += (r, d) => (result, data) = (r, d);
        Events.KeyDown(Key.Enter);
        Assert.Equal(PopupResult.Ok, result);
        Assert.Equal("abc", data);
    }

    [Fact]
    public void InputNeverEnablesOkForAnEmptyTextAndCountsOnlyTypingAsAChange()
    {
        var popup = Open<InputPopupView>("app_rate_commentary", p =>
        {
            p.SetLinesNb(3);
            p.SetInputValue("kept");
        });
        // A value set by code enables OK but does not count as a change; the backspaces below do.
        Assert.False(popup.IsDirty);
        Assert.True(popup.OkButton.Interactable);
        Assert.Equal(popup.LineHeight * 3, popup.InputHeight);
        Assert.True(popup.InputField.IsMultiLine);

        // Four backspaces, one for each letter of "kept".
        for (var i = 0; i < 4; i++)
        {
            Events.KeyDown(Key.Backspace);
        }

        Assert.True(popup.IsDirty);
        Assert.Equal(string.Empty, popup.InputValue);
        // No checker was set here, so it is the empty text alone that disables OK.
        Assert.False(popup.OkButton.Interactable);

        // Escape first leaves the field; typing goes back into it; a second Escape cancels.
        PopupResult? result = null;
        object? data = null;
        popup.OnResultWithData += (r, d) => (result, data) = (r, d);
        Events.KeyDown(Key.Escape);
        Host.Step();
        Assert.True(popup.IsOpen);
        Assert.False(popup.InputField.IsFocused);
        Events.TypeText("x");
        Assert.True(popup.InputField.IsFocused);
        Assert.Equal("x", popup.InputValue);
        Events.KeyDown(Key.Escape);
        Host.Step();
        Events.KeyDown(Key.Escape);
        Host.Step();
        // Cancelling reports No but still hands over the text in the field.
        Assert.Equal(PopupResult.No, result);
        Assert.Equal("x", data);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ANonSkippableConfirmationIgnoresBackAndTapsOutsideAndHasNoCloseButton(bool skippable)
    {
        var screenBacks = 0;
        var screen = new GameObject(Host.World, "Screen");
        // Stands for a screen under the popup with its own back handler. Escape must not reach it
        // in either case, even when the popup ignores the key.
        screen.AddComponent<BackButtonHandler>().OnBack += () => screenBacks++;
        var popup = Open<ConfirmPopupView>("cgu", p => p.SetIsSkippable(skippable));
        PopupResult? result = null;
        popup.OnResult += r => result = r;

        Events.KeyDown(Key.Escape);
        Host.Step();
        Assert.Equal(0, screenBacks);
        // A point near the corner, outside the panel. The result is read after both Escape and
        // this tap.
        Events.Click(new System.Numerics.Vector2(50, 50));
        Host.Step();

        Assert.Equal(skippable, popup.CloseButton!.GameObject.ActiveSelf);
        if (skippable)
        {
            // Dismissing a skippable confirmation reports Ok, where the input popup reports No.
            Assert.Equal(PopupResult.Ok, result);
            return;
        }

        Assert.Null(result);
        Assert.True(popup.IsOpen);
        // The button still closes a popup that ignored both other ways out, so the user is not
        // stuck.
        Events.Click(popup.ConfirmButton.GameObject);
        Assert.Equal(PopupResult.Ok, result);
    }

    /// <summary>
    /// The expected value is an index: 0 small, 1 medium, 2 big, or -1 for a tie. With 1050 halfway
    /// between small and medium, 1000 gives 0 and 1250 gives 1. Heights far outside the range, such
    /// as 300 and 2500, take the nearest end.
    /// </summary>
    [Theory]
    [InlineData(1000, 0)]
    [InlineData(1600, 2)]
    [InlineData(1250, 1)]
    [InlineData(300, 0)]
    [InlineData(2500, 2)]
    [InlineData(1050, -1)] // as close to small as to medium: the template's background stays
    public void TheConfirmationBackgroundIsTheClosestToTheContentHeight(float height, int expected) =>
        Assert.Equal(expected, ConfirmPopupView.ChooseBackground(height));

    [Theory]
    [InlineData(1000, ConfirmPopupView.bg_small_height)]
    [InlineData(1600, ConfirmPopupView.bg_big_height)]
    public void AShownConfirmationMeasuresItsContentAtTheEndOfItsFirstFrame(float contentHeight, float background)
    {
        // Created and shown by hand so that the test decides when the first frame runs: the
        // content height has to be changed before it.
        var popup = Manager.CreatePopup<ConfirmPopupView>("rules_frenzyMode")!;
        popup.SetContent("mode.frenzy.help.desc".Localize());
        popup.Show();
        // Until the content is measured, the popup has the medium background.
        Assert.Equal(ConfirmPopupView.bg_medium_height, popup.Background.Height);
        // Only the height is replaced; the width stays as laid out.
        popup.ContentArea.SizeDelta = popup.ContentArea.SizeDelta with { Y = contentHeight };
        Host.Step();
        Assert.Equal(background, popup.Background.Height);
    }

    [Fact]
    public void AnErrorWithoutTranslationShowsTheGenericTextWithItsShortCodeInTheTitle()
    {
        var closed = 0;
        AppManager.DisplayErrorPopup("NOT_A_KNOWN_ERROR", () => closed++, false);

        // Assert.Single also proves that the error opened exactly one popup.
        var popup = Assert.IsType<ErrorPopupView>(Assert.Single(PopupView.AllPopups));
        Assert.Equal("NOT_A_KNOWN_ERROR", popup.Identifier);
        Assert.Equal("errors.GENERIC".Localize(), popup.ContentText);
        // The expected code comes from the same function the game uses, so the test does not
        // depend on a fixed code.
        var code = TrackerManager.GetErrorCode("NOT_A_KNOWN_ERROR")!;
        Assert.Equal("popup.error.code".Localize(code), popup.TitleText);
        Assert.Contains(code, popup.TitleText, StringComparison.Ordinal);

        Settle();
        Events.KeyDown(Key.Enter);
        Assert.Equal(1, closed);
        // An empty code brings back the plain title, with no code in it.
        popup.SetCode(string.Empty);
        Assert.Equal("popup.error.title".Localize(), popup.TitleText);
    }

    [Fact]
    public void EnterActsOnTheTopmostPopupOnlyAndFadingPopupsAreGoneOnceTheirExitEnds()
    {
        // Opening order decides the stacking: the second popup is on top and gets Enter first.
        var below = Open<YesNoPopupView>("click_leave_game", p => p.SetContent("game.messages.quit.game".Localize()));
        var above = Open<ConfirmPopupView>("user_action_text", p => p.SetContent("hello"));
        var results = new List<string>();
        below.OnResult += r => results.Add("below " + r);
        above.OnResult += r => results.Add("above " + r);

        Events.KeyDown(Key.Enter);
        Assert.Equal(["above Ok"], results);
        Assert.True(above.IsHiding);
        Assert.False(above.IsDestroyed);
        // A closed popup leaves AllPopups at once, though its object lives on until the exit
        // animation ends.
        Assert.Equal([below], PopupView.AllPopups);

        // While it fades, the closed popup takes no input: a second Enter goes to the one below.
        Events.KeyDown(Key.Enter);
        Assert.Equal(["above Ok", "below Yes"], results);
        // Settling lets both exits finish; only then are the objects destroyed.
        Settle();
        Assert.True(above.IsDestroyed);
        Assert.True(below.IsDestroyed);
    }

    [Fact]
    public void ARecycledConfirmationForgetsThePreviousCallersTexts()
    {
        // Recyclable is what makes CreatePopup return the same instance again, so whatever one
        // caller sets could leak to the next.
        NavigationRegistry.RegisterPopup(new PopupData
        {
            Name = "Kept",
            Recyclable = true,
            Template = ViewTemplate.Create<ConfirmPopupView>("KeptConfirm", ConfirmPopupView.Build),
        });
        var first = (ConfirmPopupView)Manager.CreatePopup("Kept", "a")!;
        first.SetTitle("Title");
        first.SetContent("Content");
        first.SetButtonLabel("Go");
        first.SetIsSkippable(false);
        first.Show();
        Settle();
        // Starts the exit with no settling afterwards, so the popup is still fading when it is
        // asked for again.
        first.ConfirmButton.OnClick.Invoke();

        // Created again while still fading out: same instance, clean, and it stays.
        var second = (ConfirmPopupView)Manager.CreatePopup("Kept", "b")!;
        Assert.Same(first, second);
        // Each value set on the first use must be back to its default: no title and its element
        // hidden, no content, the standard button label, skippable.
        Assert.Equal(string.Empty, second.TitleText);
        Assert.False(second.TitleElement.GameObject.ActiveSelf);
        Assert.Equal(string.Empty, second.ContentText);
        Assert.Equal("text.ok".Localize(), second.ButtonLabel);
        Assert.True(second.IsSkippable);
        second.Show();
        // Runs past the moment when the first exit would have ended; that pending end must not
        // hide or close the reused popup.
        Settle();
        Assert.True(second.GameObject.ActiveSelf);
        Assert.True(second.IsOpen);
    }

    /// <summary>
    /// The flags are, in order, the notice that tokens are full, the reload button and the play
    /// button. No token offers only reload, 2 of 3 only play, and 3 of 3 play with the notice.
    /// </summary>
    [Theory]
    [InlineData(0, 3, false, true, false)]
    [InlineData(2, 3, false, false, true)]
    [InlineData(3, 3, true, false, true)]
    public void MoreTokensShowsWhatTheCreditsAllow(int tokens, int max, bool notice, bool reload, bool play)
    {
        var credits = UserManager.Instance.Credits;
        credits.NbToken = tokens;
        credits.MaxToken = max;
        credits.RefillPrice = 40;
        var popup = Open<MoreTokenPopupView>("more_token");

        Assert.Equal(notice, popup.MaxNotice.GameObject.ActiveSelf);
        Assert.Equal(reload, popup.ReloadButton.GameObject.ActiveSelf);
        Assert.Equal(play, popup.PlayButton.GameObject.ActiveSelf);
        // Two texts are nested: 40 goes into the coin price, and that price into the reload label.
        // It is checked even in the rows where the reload button is hidden.
        Assert.Equal("popup.moretoken.reload".Localize("ui.price.coins".Localize(40)), popup.ReloadPriceText);
    }

    [Fact]
    public void PlayFromMoreTokensOpensTheModesAndCloses()
    {
        UserManager.Instance.Credits.NbToken = 1;
        var opened = 0;
        // The hook is static and outlives this test, so it is saved here and restored in the
        // finally block even when an assertion fails.
        var previous = MoreTokenPopupView.OpenGameModePopup;
        MoreTokenPopupView.OpenGameModePopup = () => opened++;
        try
        {
            var popup = Open<MoreTokenPopupView>("more_token");
            Events.Click(popup.PlayButton.GameObject);
            // No frame is stepped after the click, so opening the modes and closing this popup
            // both happen within the click.
            Assert.Equal(1, opened);
            Assert.False(popup.IsOpen);
        }
        finally
        {
            MoreTokenPopupView.OpenGameModePopup = previous;
        }
    }

    [Fact]
    public void GamePopupsPlayTheirOpeningSoundThroughThePopupEvents()
    {
        // Registered only when missing, as clips are kept in static state that another test may
        // have filled.
        if (!Audio.Has(BasePopupView.OpeningSoundName))
        {
            Audio.Register(BasePopupView.OpeningSoundName, SoundSynth.Tone(600, 0.1f));
        }

        var backend = new RecordingAudio();
        // From here on, the backend records every clip that starts, which is what the assertions
        // read.
        Audio.Reset(backend);
        try
        {
            Open<NoCoinPopupView>("no_coins").Close();
            // A bare PopupView is not a game popup, so it must add no sound: the list holds only
            // the clip started by the no-coin popup.
            var plain = Manager.CreatePopup(NavigationRegistry.RegisterPopup(new PopupData { Name = "Plain", Template = ViewTemplate.Create<PopupView>("Plain") }))!;
            plain.Show();
            plain.Close();
            Assert.Equal([Audio.GetClip(BasePopupView.OpeningSoundName)], backend.Started);

            // The side menu is a game popup that slides in without it.
            var menu = Manager.CreatePopup(NavigationRegistry.RegisterPopup(new PopupData
            {
                Name = DrawerMenuPopupView.PopupName,
                Template = ViewTemplate.Create<DrawerMenuPopupView>("DrawerMenuPopup", DrawerMenuPopupView.Build),
            }))!;
            Assert.IsType<DrawerMenuPopupView>(menu);
            menu.Show();
            Host.Step();
            Assert.True(menu.IsOpen);
            menu.Close();
            Host.Step();
            // Still the single clip from before, so opening and closing the menu started nothing.
            Assert.Single(backend.Started);
        }
        finally
        {
            Audio.Reset(new SilentAudioBackend());
        }
    }

    [Fact]
    public void ALinkTappedInAPopupTextRunsItsUserActionAtOnce()
    {
        var actions = new List<string>();
        // The link id is split at the bar: the part before it selects the handler, the part after
        // it arrives as the parameter.
        UserActionManager.Instance.RegisterActionHandler("url", data => actions.Add(string.Join(",", data.Parameters)));
        var popup = Open<ConfirmPopupView>("user_action_text", p => p.SetContent("Read <link=\"url|https://example.org/terms\"><u>the terms</u></link> first."));
        // A frame has to pass so that the text is laid out before its link rectangles are read.
        Host.Step();
        var link = popup.ContentElement.GetLinkRects("url|https://example.org/terms").First();

        Events.Click(link.Center);
        // Checked without stepping a frame, which proves that the action runs within the tap; the
        // popup stays open.
        Assert.Equal(["https://example.org/terms"], actions);
        Assert.True(popup.IsOpen);
    }

    [Fact]
    public void ThePresenterMapsDialogsOntoThePopupViews()
    {
        Assert.IsType<NavigationDialogPresenter>(AppDialogs.Presenter);
        (PopupResult?, string?) answer = default;
        // Value starts one character short of MinChars, so a single accepted letter makes the
        // input valid.
        var dialog = new InputDialog("enter_pseudo", "Title", "Content")
        {
            Value = "Zo",
            Alphanumeric = true,
            MaxChars = 12,
            MinChars = 3,
            MinCharsError = "min 3",
        };
        var popup = Assert.IsType<InputPopupView>(AppDialogs.Presenter.ShowInput(dialog, (r, t) => answer = (r, t)));
        Settle();
        Assert.Equal(InputContentType.Alphanumeric, popup.InputField.ContentType);
        Assert.Equal(12, popup.InputField.CharacterLimit);
        // The alphanumeric filter keeps the accented letter and drops the exclamation mark. "Zo"
        // becomes "Zoé", three characters, which meets the minimum.
        Events.TypeText("é!");
        Assert.Equal("Zoé", popup.InputValue);
        Assert.Null(popup.ErrorMessage);
        Events.KeyDown(Key.Enter);
        Assert.Equal((PopupResult.Ok, "Zoé"), answer);

        PopupResult? confirmed = null;
        // "Quit" must become the button label, and Skippable: false must reach the view.
        var confirm = Assert.IsType<ConfirmPopupView>(AppDialogs.Presenter.ShowConfirm(new ConfirmDialog(string.Empty, null, "Restart", "Quit", Skippable: false), r => confirmed = r));
        Assert.False(confirm.IsSkippable);
        Assert.Equal("Quit", confirm.ButtonLabel);
        Settle();
        Events.KeyDown(Key.Enter);
        Assert.Equal(PopupResult.Ok, confirmed);

        // Closing with Escape must run the callback exactly once, and the identifier given to the
        // presenter must reach the popup unchanged.
        var noCoinClosed = 0;
        var noCoin = Assert.IsType<NoCoinPopupView>(AppDialogs.Presenter.ShowNoCoin("no_coins", () => noCoinClosed++));
        Settle();
        Events.KeyDown(Key.Escape);
        Host.Step();
        Assert.Equal(1, noCoinClosed);
        Assert.Equal("no_coins", noCoin.Identifier);
    }
}
