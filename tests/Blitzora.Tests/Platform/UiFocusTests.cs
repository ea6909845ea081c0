/*
 * Moves the keyboard focus over real controls in a headless world and checks where it lands and
 * what it presses. Tests build a screen, usually the shared button grid, step the host so the
 * layout exists, then send keys through Events and read the focused object's name. Buttons add
 * their names to the shared clicks list, which shows both the order of presses and their absence.
 * Nothing is focused at the start, so the first navigation key has to choose a control.
 */
using System.Numerics;
using Blitzora.Platform;

namespace Blitzora.Tests.Platform;

/// <summary>The engine's keyboard focus: what can take it, how Tab and the arrows move it, what Enter and space do.</summary>
[Collection(EngineCollection.Name)]
public sealed class UiFocusTests : IDisposable
{
    private readonly HeadlessHost host = new(runApplicationLoad: false);
    private readonly List<string> clicks = [];

    public UiFocusTests() => Display.SetScreenSize(1600, 900);

    private EventSystem Events => host.World.EventSystem;

    public void Dispose() => host.Dispose();

    /// <summary>A 3x2 grid: top row A B C, bottom row D E F, with E disabled.</summary>
    private Dictionary<string, Button> Grid(GameObject parent)
    {
        var buttons = new Dictionary<string, Button>();
        var names = new[] { "A", "B", "C", "D", "E", "F" };
        for (var i = 0; i < names.Length; i++)
        {
            var rect = RectTransform.Create(names[i], parent);
            // Columns lie at -900, 0 and 900 and rows at -350 and 350 around the centre; F, at
            // index 5, gets (900, 350).
            rect.Place(new Vector2(0.5f, 0.5f), new Vector2(600, 300), new Vector2(((i % 3) - 1) * 900, ((i / 3) * 700) - 350));
            rect.GameObject.AddComponent<Image>();
            var button = rect.GameObject.AddComponent<Button>();
            // Copied for each button because the listener runs after the loop: a lambda using i
            // directly would see its final value, 6, and index past the array.
            var name = names[i];
            button.OnClick.AddListener(() => clicks.Add(name));
            buttons[name] = button;
        }

        buttons["E"].Interactable = false;
        host.Step();
        return buttons;
    }

    private string? FocusedName => Events.Focus.Focused?.GameObject.Name;

    /// <summary>
    /// E is disabled, so Tab goes from D to F and then wraps to A, and Left from F reaches D. With
    /// nothing focused, Tab, Right and Down all start at A, while Shift+Tab starts at F. An arrow
    /// with no target in its direction leaves the focus in place, as the second Left on D shows.
    /// </summary>
    public static TheoryData<string, string[]> Moves => new()
    {
        // keys pressed from nothing focused, names focused after each
        { "Tab Tab Tab Tab Tab Tab", ["A", "B", "C", "D", "F", "A"] },
        { "ShiftTab ShiftTab", ["F", "D"] },
        { "Right Right Right Down Left Left Up", ["A", "B", "C", "F", "D", "D", "A"] },
        { "Down Down Right Up", ["A", "D", "F", "C"] },
    };

    [Theory]
    [MemberData(nameof(Moves))]
    public void TabGoesInReadingOrderAndTheArrowsToTheNearestInTheirDirection(string keys, string[] expected)
    {
        Grid(Canvas.Create("Screen").GameObject);
        var seen = new List<string?>();
        foreach (var key in keys.Split(' '))
        {
            // "ShiftTab" is no Key name, so it is sent as Tab with a modifier; the other words are
            // parsed as Key names.
            if (key == "ShiftTab")
            {
                Events.KeyDown(Key.Tab, KeyModifiers.Shift);
            }
            else
            {
                Events.KeyDown(Enum.Parse<Key>(key));
            }

            seen.Add(FocusedName);
        }

        Assert.Equal(expected, seen);
    }

    [Fact]
    public void EnterAndSpacePressTheFocusedButtonAndAPointerPressHidesTheRing()
    {
        Grid(Canvas.Create("Screen").GameObject);
        // With nothing focused, Enter presses no button.
        Events.KeyDown(Key.Enter);
        Assert.Empty(clicks);

        Events.KeyDown(Key.Tab);
        Events.KeyDown(Key.Enter);
        Events.KeyDown(Key.Right);
        Events.KeyDown(Key.Space);
        Assert.Equal(["A", "B"], clicks);

        // Rendered while B still has the focus, since the click below clears it and the ring with
        // it.
        var shot = UiSnapshot.RenderToPng(host.World, 1600, 900, Path.Combine(AppContext.BaseDirectory, "snapshots", "ui-focus-ring.png"));
        var b = Events.Focus.Focused!.GameObject.RectTransform!.WorldRect;
        // A point above B's top edge, past the gap and half the ring's width plus 3 units, where
        // the ring's white must show.
        var ringPoint = new Vector2(b.Center.X, b.Y - FocusNavigator.RingGap - (FocusNavigator.RingWidth / 2) - 3);
        UiRenderTests.AssertNear(Color.White, shot.GetPixelAtCanvas(ringPoint));

        // The click lands on no button, as the unchanged list shows, yet it still clears the
        // focus, so the following Enter has no target.
        Events.Click(new Vector2(10, 10));
        Assert.Null(Events.Focus.Focused);
        Events.KeyDown(Key.Enter);
        Assert.Equal(["A", "B"], clicks);
    }

    [Fact]
    public void APopupBackdropKeepsTheFocusInThePopup()
    {
        Grid(Canvas.Create("Screen").GameObject);
        Events.KeyDown(Key.Tab);
        Assert.Equal("A", FocusedName);

        var popup = Canvas.Create("Popup", Canvas.PopupSortingOrder);
        var backdrop = RectTransform.Create("Backdrop", popup.GameObject);
        // Stretched over the canvas so that it covers every button of the screen below.
        backdrop.Stretch();
        backdrop.GameObject.AddComponent<Image>().Color = Color.Black.WithAlpha(0.5f);
        var ok = RectTransform.Create("Ok", popup.GameObject);
        ok.Place(new Vector2(0.5f, 0.5f), new Vector2(500, 200), Vector2.Zero);
        ok.GameObject.AddComponent<Image>();
        ok.GameObject.AddComponent<Button>().OnClick.AddListener(() => clicks.Add("Ok"));
        host.Step();

        // The covered button lost the focus; Tab only ever reaches the popup's own.
        Assert.Null(Events.Focus.Focused);
        // Two tabs with a single reachable button wrap round to it again; a second candidate would
        // have taken the focus.
        Events.KeyDown(Key.Tab);
        Events.KeyDown(Key.Tab);
        Assert.Equal("Ok", FocusedName);
        Events.KeyDown(Key.Enter);
        Assert.Equal(["Ok"], clicks);
    }

    [Fact]
    public void AFocusedTextFieldTakesTheTypingAndKeepsEnter()
    {
        var screen = Canvas.Create("Screen").GameObject;
        var field = TextInput.Create(screen, "Field", "name", 80);
        // Placed above the button (0.3 against 0.7 of the height), so reading order gives the
        // first Tab to the field.
        field.GameObject.RectTransform!.Place(new Vector2(0.5f, 0.3f), new Vector2(1200, 200), Vector2.Zero);
        var submitted = new List<string>();
        field.OnSubmit.AddListener(submitted.Add);
        var rect = RectTransform.Create("Go", screen);
        rect.Place(new Vector2(0.5f, 0.7f), new Vector2(500, 200), Vector2.Zero);
        rect.GameObject.AddComponent<Image>();
        rect.GameObject.AddComponent<Button>().OnClick.AddListener(() => clicks.Add("Go"));
        host.Step();

        Events.KeyDown(Key.Tab);
        Assert.Same(field, Events.Focus.Focused);
        // The newline acts as Enter: it submits "ab" once and does not enter the value.
        Events.TypeText("ab\n");
        Assert.Equal("ab", field.Value);
        Assert.Equal(["ab"], submitted);

        Events.KeyDown(Key.Tab);
        Assert.Equal("Go", FocusedName);
        // The focus has left the field, so the space presses the button instead of being typed.
        Events.KeyDown(Key.Space);
        Assert.Equal(["Go"], clicks);
    }
}
