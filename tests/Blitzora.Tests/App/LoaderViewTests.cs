/*
 * Checks the loading overlay: when it lets itself be dismissed, which callback runs, and who
 * receives the keys while it is up. Each test takes the overlay from LoaderView.Create, shows it
 * with its own delays, and moves simulated time forward with Host.Run. Callbacks append their name
 * to one list, so a wrong, missing or repeated call shows up as a different list.
 */
using System.Numerics;
using Blitzora.Platform;
using Kelvane.Localization;
using Kelvane.Navigation;
using Kelvane.Utilities;

namespace Blitzora.Tests.App;

[Collection(EngineCollection.Name)]
public sealed class LoaderViewTests : PopupTestBase
{
    private readonly List<string> calls = [];
    private int screenBacks;

    public LoaderViewTests()
    {
        // A back handler beneath the overlay: its count rises only when an Escape gets past the
        // overlay.
        var screen = new GameObject(Host.World, "Screen");
        screen.AddComponent<BackButtonHandler>().OnBack += () => screenBacks++;
    }

    [Fact]
    public void BackWaitsForTheDelayThenClosesAndRunsTheBackCallback()
    {
        var loader = LoaderView.Create(Host.World);
        Assert.False(loader.IsShown);
        // The two numbers are the auto-hide delay and the delay before the user may dismiss. Zero
        // for the first means no auto-hide; here Escape and taps are ignored for one second.
        loader.Show("ui.reconnecting".Localize(), 0, 1, () => calls.Add("hide"), () => calls.Add("back"));
        Host.Step();

        Events.KeyDown(Key.Escape);
        Host.Step();
        Events.Click(new Vector2(100, 100));
        Host.Run(0.5);
        Assert.True(loader.IsShown);
        Assert.Empty(calls);
        Assert.Equal(0, screenBacks); // the overlay takes the back key even while it ignores it

        // Together with the 0.5 s above this makes 1.1 s, just past the one-second delay.
        Host.Run(0.6);
        Assert.True(loader.AllowHide);
        Events.KeyDown(Key.Escape);
        Host.Step();
        Assert.False(loader.IsShown);
        Assert.Equal(["back"], calls);
        Assert.Equal(0, screenBacks);

        // Hidden: nothing more happens, and the back key is the screen's again.
        loader.Hide();
        loader.OnBack();
        Events.KeyDown(Key.Escape);
        Host.Step();
        Assert.Equal(["back"], calls);
        Assert.Equal(1, screenBacks);
    }

    [Fact]
    public void AutoHideRunsTheHideCallbackAndATapHidesOnceAllowed()
    {
        var loader = LoaderView.Create(Host.World);
        // With a dismiss delay of 0 the tap at one second does nothing; the two-second timer alone
        // hides the overlay.
        loader.Show(null, 2, 0, () => calls.Add("hide"), () => calls.Add("back"));
        Host.Run(1);
        Events.Click(new Vector2(100, 100));
        Assert.True(loader.IsShown);
        Host.Run(1.1);
        Assert.False(loader.IsShown);
        Assert.Equal(["hide"], calls);

        loader.Show("wait", 0, 0.5f, () => calls.Add("hide2"), null);
        Assert.Equal("wait", loader.Text);
        Host.Run(0.6);
        Events.Click(new Vector2(100, 100));
        Assert.False(loader.IsShown);
        Assert.Equal(["hide", "hide2"], calls);
    }

    [Fact]
    public void ShowingAgainRestartsTheDelaysAndCloseRunsNoCallback()
    {
        var loader = LoaderView.Create(Host.World);
        Assert.Same(loader, LoaderView.Create(Host.World));
        loader.Show(null, 1, 0, () => calls.Add("first"), null);
        Host.Run(0.8);
        loader.Show(null, 1, 0, () => calls.Add("second"), null);
        // Now 1.3 s after the first Show but 0.5 s after the second, so a timer that had not
        // restarted would already have hidden it.
        Host.Run(0.5);
        Assert.True(loader.IsShown);
        Host.Run(0.6);
        Assert.Equal(["second"], calls);

        loader.Show(null, 1, 0, () => calls.Add("third"), null);
        loader.Close();
        Host.Run(2);
        Assert.Equal(["second"], calls);
    }

    [Fact]
    public void KeysDoNotReachAPopupBelowWhileTheOverlayWaits()
    {
        var popup = Open<Hurrah.ConfirmPopupView>("user_action_text", p => p.SetContent("below"));
        var loader = LoaderView.Create(Host.World);
        loader.Show(null, 0, 0.5f, null, () => calls.Add("back"));
        // Enter closes the confirm popup, as the last lines show, so a leaked key would fail the
        // IsOpen check.
        Events.KeyDown(Key.Enter);
        Events.TextInput('a');
        Host.Run(0.6);
        Assert.True(popup.IsOpen);

        Events.KeyDown(Key.Escape);
        Host.Step();
        Assert.Equal(["back"], calls);
        Assert.True(popup.IsOpen);
        // Closing the overlay has to hand the selection back, or the Enter below would not reach
        // the popup.
        Assert.Same(popup.GameObject, Events.Selected);
        Events.KeyDown(Key.Enter);
        Assert.False(popup.IsOpen);
    }

    [Fact]
    public void TheBareOverlayNeverReactsAndSurvivesSceneLoads()
    {
        var loader = LoaderView.Create(Host.World);
        loader.Show();
        Host.World.LoadScene("Game");
        Host.Run(3);
        Events.KeyDown(Key.Escape);
        Events.Click(new Vector2(100, 100));
        Host.Step();
        Assert.Same(loader, LoaderView.Instance);
        Assert.True(loader.IsShown);
        Assert.Empty(calls);
        loader.Hide();
        Assert.False(loader.IsShown);
    }
}
