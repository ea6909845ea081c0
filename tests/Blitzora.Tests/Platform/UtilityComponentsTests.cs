/*
 * Exercises the helper components on a live canvas: the web page manager, notch adjustments,
 * button label and icon colours, and draggable panels. The constructor resets the game statics,
 * swaps the system browser for a recorder and creates the shared canvas; Dispose resets the
 * statics again before it releases the host. Behaviour that depends on time or frames is moved
 * forward with host.Step and host.Run, so the asserts between those calls pin down when something
 * happens as well as whether it does.
 */
using System.Numerics;
using Blitzora.Platform;
using Kelvane.Navigation;
using Kelvane.Utilities;

namespace Blitzora.Tests.Platform;

[Collection(EngineCollection.Name)]
public class UtilityComponentsTests : IDisposable
{
    private readonly HeadlessHost host = new(runApplicationLoad: false);
    /// <summary>
    /// Addresses handed to the fake launcher, in order; no real browser starts during a test.
    /// </summary>
    private readonly List<Uri> opened = [];
    private readonly Canvas canvas;

    public UtilityComponentsTests()
    {
        Display.SetScreenSize(1600, 900);
        GameStatics.ResetAll();
        // Set after the reset so that the reset cannot undo it. Returning true reports that the
        // page was opened.
        SystemBrowser.Launcher = uri =>
        {
            opened.Add(uri);
            return true;
        };
        canvas = Canvas.Create("Screen");
    }

    public void Dispose()
    {
        GameStatics.ResetAll();
        host.Dispose();
    }

    [Fact]
    public void WebviewOpensInTheBrowserIgnoresASecondShowAndReportsTheCloseOnce()
    {
        var closed = 0;
        WebviewManager.OnWebviewClosed += () => closed++;
        WebviewManager.Show("https://blitzora.example/terms");
        // A page is already open, so this call must neither launch a second one nor replace the
        // first.
        WebviewManager.Show("https://blitzora.example/other");
        Assert.Equal([new Uri("https://blitzora.example/terms")], opened);
        Assert.True(WebviewManager.IsOpen);
        Assert.False(WebviewManager.SupportsMessages);

        host.Run(0.3);
        WebviewManager.Close();
        host.Run(0.1);
        // Closing is not reported at once: nothing has fired 0.1 after Close, and exactly one
        // event has by 0.3.
        Assert.Equal(0, closed);
        host.Run(0.2);
        Assert.Equal(1, closed);
        Assert.False(WebviewManager.IsOpen);

        // A page that cannot be shown closes at once.
        WebviewManager.Show("javascript:alert(1)");
        // The count rises without running the host, so a refused address skips the closing delay,
        // and the launcher is not called for it.
        Assert.Equal(2, closed);
        Assert.Single(opened);
    }

    [Fact]
    public void WebviewClosesOnTheBackKeyAndOnTheCloseMessage()
    {
        var messages = new List<string>();
        // Records the message name and its parameter names, without their values.
        WebviewManager.OnMessageReceived += (name, p) => messages.Add(name + ":" + string.Join(",", p.Keys));
        WebviewManager.Show("https://blitzora.example/consent");
        // The page gets a frame to start before the back key is pressed.
        host.Step();
        host.World.EventSystem.KeyDown(Key.Escape);
        host.Run(0.5);
        Assert.False(WebviewManager.IsOpen);

        WebviewManager.Show("https://blitzora.example/consent");
        host.Step();
        // The part after the scheme becomes the name and the query gives the parameters;
        // closeWebview counts even without a value, and its presence closes the page. The result
        // says whether the address was taken as a message, so the ordinary web address that
        // follows returns false and records nothing.
        Assert.True(WebviewManager.DeliverMessage("blitzora://action?closeWebview&accepted=1"));
        Assert.False(WebviewManager.DeliverMessage("https://blitzora.example/x"));
        host.Run(0.5);
        Assert.Equal(["action:closeWebview,accepted"], messages);
        Assert.False(WebviewManager.IsOpen);
    }

    /// <summary>
    /// The action decides whether the target is active, while offset and scale depend on the notch
    /// alone. In the case where a notch disables the target, it is still moved and scaled.
    /// </summary>
    [Theory]
    [InlineData(false, NotchAction.DisableTargetOnNoNotch, false)]
    [InlineData(false, NotchAction.EnableTargetOnNoNotch, true)]
    [InlineData(false, NotchAction.DisableTargetOnNotch, true)]
    [InlineData(true, NotchAction.DisableTargetOnNotch, false)]
    [InlineData(true, NotchAction.DoNothing, true)]
    public void NotchBehaviourSwitchesTheTarget(bool notch, NotchAction action, bool active)
    {
        var target = RectTransform.Create("Banner", canvas.GameObject);
        target.AnchoredPosition = new Vector2(10, 20);
        var holder = RectTransform.Create("Holder", canvas.GameObject);
        var behaviour = holder.GameObject.AddComponent<NotchBehaviour>();
        behaviour.Target = target.GameObject;
        behaviour.Action = action;
        // Added to the existing position when there is a notch: (10, 20) + (0, 50) = (10, 70).
        behaviour.OffsetPosition = new Vector3(0, 50, 0);
        behaviour.Scale = new Vector3(0.9f, 0.9f, 1);
        // The notch flag is passed in directly, so the result does not depend on the display the
        // test runs on.
        behaviour.Apply(notch);

        Assert.Equal(active, target.GameObject.ActiveSelf);
        Assert.Equal(notch ? new Vector2(10, 70) : new Vector2(10, 20), target.AnchoredPosition);
        Assert.Equal(notch ? new Vector2(0.9f, 0.9f) : Vector2.One, target.Scale);
    }

    [Fact]
    public void NotchPaddingStretchesOverTheParent()
    {
        var target = RectTransform.Create("Safe", canvas.GameObject);
        // No Target is set, so the component adjusts the object it is on.
        var behaviour = target.GameObject.AddComponent<NotchBehaviour>();
        behaviour.PaddingTop = 100;
        behaviour.Apply(true);
        Assert.Equal(new Rect(0, 100, Display.CanvasWidth, 2630), target.WorldRect);
        // Without a notch the padding falls away and the rect fills the canvas; with it, 2730 -
        // 100 = 2630 units of height remain.
        behaviour.Apply(false);
        Assert.Equal(Display.CanvasRect, target.WorldRect);
    }

    [Fact]
    public void EnhancedButtonStateRecoloursLabelAndIconWithTheButtonSprite()
    {
        var normal = Sprite.Solid(4, 4, Color.White);
        var pressed = Sprite.Solid(4, 4, Color.Grey);
        var disabled = Sprite.Solid(4, 4, Color.Black);
        var rect = RectTransform.Create("Play", canvas.GameObject);
        rect.Place(new Vector2(0.5f, 0.5f), new Vector2(600, 200), Vector2.Zero);
        rect.GameObject.AddComponent<Image>().Sprite = normal;
        var label = RectTransform.Create("Label", rect.GameObject).GameObject.AddComponent<Text>();
        label.Color = Color.Blue;
        var icon = RectTransform.Create("Icon", rect.GameObject).GameObject.AddComponent<Image>();
        icon.Color = Color.Yellow;
        var button = rect.GameObject.AddComponent<Button>();
        button.Transition = SelectableTransition.SpriteSwap;
        button.PressedSprite = pressed;
        button.DisabledSprite = disabled;
        var state = rect.GameObject.AddComponent<EnhancedButtonState>();
        // Only the pressed text colour is set, which is why the icon keeps its yellow while the
        // button is held.
        state.PressedTextColor = Color.Red;
        host.Step();
        host.Step();
        Assert.Equal(Color.Blue, label.Color);

        host.World.EventSystem.PointerDown(rect.WorldRect.Center);
        host.Step();
        Assert.Equal(Color.Red, label.Color);
        Assert.Equal(Color.Yellow, icon.Color);

        host.World.EventSystem.PointerUp(rect.WorldRect.Center);
        button.Interactable = false;
        host.Step();
        // Neither colour was set for the disabled state, so grey is the component's default for
        // both label and icon.
        Assert.Equal(Color.Grey, label.Color);
        Assert.Equal(Color.Grey, icon.Color);
        button.Interactable = true;
        host.Step();
        // Enabling the button brings back the colours the label and icon had at the start, so the
        // component must remember them.
        Assert.Equal(Color.Blue, label.Color);
        Assert.Equal(Color.Yellow, icon.Color);
    }

    [Fact]
    public void DraggedPanelComesToTheFrontFollowsThePointerAndStaysInTheCanvas()
    {
        var panel = RectTransform.Create("Panel", canvas.GameObject);
        panel.Place(new Vector2(0.5f, 0.5f), new Vector2(800, 600), Vector2.Zero);
        panel.GameObject.AddComponent<Image>();
        var drag = panel.GameObject.AddComponent<DragHandler>();
        // Created after the panel, so it is the last sibling until the drag brings the panel
        // forward.
        RectTransform.Create("Other", canvas.GameObject).GameObject.AddComponent<Image>();
        host.Step();

        // The press is off centre on purpose: the panel must move by the pointer's travel and not
        // jump its centre to the pointer.
        var start = panel.WorldRect.Center + new Vector2(100, 50);
        host.World.EventSystem.Drag(start, start + new Vector2(300, -200));
        Assert.Equal(canvas.GameObject.Children.Count - 1, panel.GameObject.SiblingIndex);
        Assert.Equal(new Vector2(300, -200), panel.AnchoredPosition);

        var now = panel.WorldRect.Center;
        // 5000 units is more than the room left on either axis, so the panel must stop with its
        // right and bottom edges on the canvas edges.
        host.World.EventSystem.Drag(now, now + new Vector2(5000, 5000));
        Assert.True(drag.ClampedToRight && drag.ClampedToBottom);
        Assert.Equal(Display.CanvasWidth, panel.WorldRect.XMax, 1);
        Assert.Equal(2730f, panel.WorldRect.YMax, 1);
    }
}
