/*
 * Checks how pointer and key input reaches the UI: which element wins a click, how drags differ
 * from clicks, how disabled and pressed states show, and how links and rotated elements are hit.
 * The tests build a canvas tree, let the host step so that layout and states settle, then drive
 * host.World.EventSystem directly with canvas coordinates. AddButton supplies centred buttons that
 * write their name to a click list, so the order of names in the list shows who received which
 * click. The constructor fixes the screen size first, because Center is computed from the static
 * Display.
 */
using System.Numerics;
using Blitzora.Platform;

namespace Blitzora.Tests.Platform;

/// <summary>
/// Classes in one xUnit collection do not run in parallel with each other. That matters because the
/// host and Display hold state that is shared by the process.
/// </summary>
[Collection(EngineCollection.Name)]
public class UiInputTests : IDisposable
{
    private readonly HeadlessHost host = new(runApplicationLoad: false);

    /// <summary>
    /// At 1600 x 900 the canvas is about 4853 x 2730 units, so Center is about (2427, 1365).
    /// </summary>
    public UiInputTests() => Display.SetScreenSize(1600, 900);

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Builds a 600 x 300 button whose position is an offset from the middle of its parent. Pass
    /// the list returned by an earlier call to record several buttons in one sequence; with null a
    /// new list is started.
    /// </summary>
    private static (Button Button, List<string> Clicks) AddButton(GameObject parent, string name, Vector2 position, List<string>? clicks = null)
    {
        clicks ??= [];
        var rect = RectTransform.Create(name, parent);
        rect.Place(new Vector2(0.5f, 0.5f), new Vector2(600, 300), position);
        rect.GameObject.AddComponent<Image>();
        var button = rect.GameObject.AddComponent<Button>();
        // The lambda captures a non-null local that is not reassigned, unlike the nullable
        // parameter.
        var log = clicks;
        button.OnClick.AddListener(() => log.Add(name));
        return (button, clicks);
    }

    private Vector2 Center => new(Display.CanvasWidth / 2, Display.CanvasHeight / 2);

    [Fact]
    public void LaterSiblingAndHigherSortingOrderWinTheClick()
    {
        var screen = Canvas.Create("Screen");
        var (a, clicks) = AddButton(screen.GameObject, "A", Vector2.Zero);
        // B is shifted by 100 but is 600 wide, so it covers -200 to 400 around the centre and
        // overlaps A at the click point.
        AddButton(screen.GameObject, "B", new Vector2(100, 0), clicks);
        host.Step();

        host.World.EventSystem.Click(Center);
        // A now comes after B among the siblings, so the same click goes to A instead.
        a.GameObject.SetAsLastSibling();
        host.World.EventSystem.Click(Center);

        // A popup layer created before the screen still draws above it.
        host.World.Roots[0].SetAsLastSibling();
        var popup = Canvas.Create("Popup", Canvas.PopupSortingOrder);
        // With the popup first in root order, only its sorting order can put P above the screen.
        popup.GameObject.SetAsFirstSibling();
        AddButton(popup.GameObject, "P", Vector2.Zero, clicks);
        host.World.EventSystem.Click(Center);

        Assert.Equal(["B", "A", "P"], clicks);
        // A higher index in Ui means drawn later. This ties the draw order to the click order
        // asserted above.
        Assert.True(host.World.Ui.IndexOf(popup.GameObject.GetComponentInChildren<Image>()!) > host.World.Ui.IndexOf(a.GetComponent<Image>()!));
    }

    [Fact]
    public void NestedCanvasWithOverrideSortingIsItsOwnLayer()
    {
        var screen = Canvas.Create("Screen");
        var popup = Canvas.Create("Popup", Canvas.PopupSortingOrder);
        var (_, clicks) = AddButton(popup.GameObject, "Popup", Vector2.Zero);
        var tooltipRoot = RectTransform.Create("Tooltip", screen.GameObject);
        tooltipRoot.Stretch();
        var tooltip = tooltipRoot.GameObject.AddComponent<Canvas>();
        // The tooltip sits under the screen canvas, yet with its own sorting of 200 it beats the
        // popup layer.
        tooltip.OverrideSorting = true;
        tooltip.SortingOrder = 200;
        AddButton(tooltipRoot.GameObject, "Tooltip", Vector2.Zero, clicks);
        host.Step();

        host.World.EventSystem.Click(Center);
        // Without the override the tooltip falls back into the screen's layer, below the popup. No
        // step follows, so the next click must already see the new order.
        tooltip.OverrideSorting = false;
        host.World.EventSystem.Click(Center);
        Assert.Equal(["Tooltip", "Popup"], clicks);
    }

    /// <summary>
    /// Two overlapping buttons compete for one click, and each case changes one setting on the
    /// front one. Joining an empty list gives an empty string, so a case that names no button wants
    /// no click at all, not even on the one behind.
    /// </summary>
    [Theory]
    [InlineData("blocksRaycasts off", "Back")]
    [InlineData("alpha zero", "Back")]
    [InlineData("raycast target off", "Back")]
    [InlineData("transparent image", "Front")]
    [InlineData("group interactable off", "")]
    [InlineData("button not interactable", "")]
    [InlineData("front object inactive", "Back")]
    public void OpacityGroupsAndFlagsDecideWhoGetsThePointer(string setup, string expected)
    {
        var screen = Canvas.Create("Screen");
        var (_, clicks) = AddButton(screen.GameObject, "Back", Vector2.Zero);
        // The overlay is created after Back and fills the screen, so Front lies above Back. The
        // group is on the overlay and Back is its sibling, so group settings reach Front but not
        // Back.
        var overlay = RectTransform.Create("Overlay", screen.GameObject);
        overlay.Stretch();
        var group = overlay.GameObject.AddComponent<CanvasGroup>();
        var (front, _) = AddButton(overlay.GameObject, "Front", Vector2.Zero, clicks);
        var frontImage = front.GetComponent<Image>()!;
        switch (setup)
        {
            case "blocksRaycasts off":
                group.BlocksRaycasts = false;
                break;
            case "alpha zero":
                group.Alpha = 0;
                break;
            case "raycast target off":
                frontImage.RaycastTarget = false;
                break;
            case "transparent image":
                // A clear image colour still catches the pointer, whereas a group alpha of zero
                // lets it through to Back.
                frontImage.Color = Color.Clear;
                break;
            case "group interactable off":
                group.Interactable = false;
                break;
            case "button not interactable":
                front.Interactable = false;
                break;
            case "front object inactive":
                front.GameObject.SetActive(false);
                break;
        }

        host.Step();
        host.World.EventSystem.Click(Center);

        Assert.Equal(expected, string.Join(",", clicks));
    }

    [Fact]
    public void ButtonShowsPressedAndDisabledStates()
    {
        var screen = Canvas.Create("Screen");
        var (button, _) = AddButton(screen.GameObject, "A", Vector2.Zero);
        var image = button.GetComponent<Image>()!;
        host.Step();

        // Down is sent without up, so the pressed state lasts long enough to be checked.
        host.World.EventSystem.PointerDown(Center);
        Assert.Equal(SelectionState.Pressed, button.CurrentState);
        Assert.Equal(ColorBlock.Default.Pressed, image.StateTint);
        host.World.EventSystem.PointerUp(Center);
        // Only leaving Pressed is required; whether the button then counts as hovered, selected or
        // normal is left open.
        Assert.NotEqual(SelectionState.Pressed, button.CurrentState);

        // The group sits on the canvas object, an ancestor of the button, so Disabled has to be
        // inherited down the tree.
        var group = screen.GameObject.AddComponent<CanvasGroup>();
        group.Interactable = false;
        host.Step();
        Assert.Equal(SelectionState.Disabled, button.CurrentState);
        Assert.Equal(ColorBlock.Default.Disabled, image.StateTint);
    }

    [Fact]
    public void DragDoesNotClickAndReachesTheDragHandler()
    {
        var screen = Canvas.Create("Screen");
        var (button, clicks) = AddButton(screen.GameObject, "A", Vector2.Zero);
        // The handler is on the canvas object while the press lands on the button, so drag events
        // must travel up to an ancestor that handles them.
        var dragger = screen.GameObject.AddComponent<DragRecorder>();
        host.Step();

        host.World.EventSystem.Drag(Center, Center + new Vector2(200, 0));
        // Moving 5 units still counts as a click and starts no drag, while 200 units does the
        // opposite. That is why one click, one begin and one end are expected from two calls.
        host.World.EventSystem.Drag(Center, Center + new Vector2(5, 0));

        Assert.Equal(["A"], clicks);
        Assert.Equal(1, dragger.Begins);
        Assert.Equal(1, dragger.Ends);
        Assert.True(dragger.Travel.X > 150);
    }

    [Fact]
    public void LinkClickReportsTheLinkAndOtherTextBubblesToTheButton()
    {
        var screen = Canvas.Create("Screen");
        var (button, clicks) = AddButton(screen.GameObject, "A", Vector2.Zero);
        // Widened to 2400 to give the sentence room on one line; the last assertion needs "terms"
        // to end left of where "privacy" begins.
        button.GetComponent<RectTransform>()!.SizeDelta = new Vector2(2400, 300);
        var label = RectTransform.Create("Label", button.GameObject);
        label.Stretch();
        var text = label.GameObject.AddComponent<Text>();
        // One link id is in double quotes and the other in single quotes, so both forms must
        // parse.
        text.Content = "Read the <link=\"terms\"><u>terms</u></link> and the <link='privacy'>privacy policy</link>";
        text.FontSize = 70;
        var links = new List<string>();
        text.OnLinkClicked.AddListener(links.Add);
        host.Step();

        // Single demands that this one-word link has exactly one rect. The two-word link below
        // uses First, which also accepts a link split over several rects.
        var terms = text.GetLinkRects("terms").Single();
        var privacy = text.GetLinkRects("privacy").First();
        host.World.EventSystem.Click(terms.Center);
        host.World.EventSystem.Click(privacy.Center);
        // Five units inside the left edge, at the start of "Read", there is no link, so the click
        // bubbles to the button. The two link clicks must not, hence a single "A".
        host.World.EventSystem.Click(new Vector2(label.WorldRect.X + 5, label.WorldRect.Center.Y));

        Assert.Equal(["terms", "privacy"], links);
        Assert.Equal(["A"], clicks);
        Assert.Equal("Read the terms and the privacy policy", text.PlainText);
        Assert.True(terms.XMax < privacy.X);
    }

    [Fact]
    public void TurnedElementsAreHitWhereTheyAreDrawn()
    {
        var screen = Canvas.Create("Screen");
        var holder = RectTransform.Create("Holder", screen.GameObject);
        holder.Place(new Vector2(0.5f, 0.5f), new Vector2(10, 10), Vector2.Zero);
        var (button, clicks) = AddButton(holder.GameObject, "Bar", Vector2.Zero);
        button.GetComponent<RectTransform>()!.SizeDelta = new Vector2(600, 100);
        // The turn is on the parent, so the hit test has to apply ancestor rotation. The 600 x 100
        // bar then stands upright and covers 50 units to either side and 300 up and down: the
        // click at (250, 0) misses, the one at (0, 250) hits.
        holder.Rotation = 90;
        host.Step();

        host.World.EventSystem.Click(Center + new Vector2(250, 0));
        host.World.EventSystem.Click(Center + new Vector2(0, 250));
        Assert.Equal(["Bar"], clicks);
    }

    [Fact]
    public void EscapeIsTheBackKey()
    {
        var backs = 0;
        host.World.EventSystem.BackKeyPressed += () => backs++;
        host.World.EventSystem.KeyDown(Key.Escape);
        // Enter is the counter-check: the count stays at 1 only if it does not raise the back
        // event.
        host.World.EventSystem.KeyDown(Key.Enter);
        Assert.Equal(1, backs);
    }

    private sealed class DragRecorder : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        public int Begins { get; private set; }

        public int Ends { get; private set; }

        public Vector2 Travel { get; private set; }

        public void OnBeginDrag(PointerEventData eventData) => Begins++;

        /// <summary>
        /// Measured from the press position and overwritten on each call, so Travel holds the whole
        /// distance of the latest drag rather than a sum of steps.
        /// </summary>
        public void OnDrag(PointerEventData eventData) => Travel = eventData.Position - eventData.PressPosition;

        public void OnEndDrag(PointerEventData eventData) => Ends++;
    }
}
