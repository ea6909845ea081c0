/*
 * Exercises text fields, toggles, sliders, scroll views and focus notifications through the same
 * event system that a player's input would use. The constructor sets the screen size and makes one
 * canvas; each test builds its controls on it and steps the host before reading world rectangles
 * or sending events. Input is simulated through Events, and results are read back from control
 * values, listeners and rectangles. Y grows downwards, so a smaller Y is higher on the screen.
 */
using System.Numerics;
using Blitzora.Platform;

namespace Blitzora.Tests.Platform;

[Collection(EngineCollection.Name)]
public class UiControlsTests : IDisposable
{
    private readonly HeadlessHost host = new(runApplicationLoad: false);
    private readonly Canvas canvas;

    public UiControlsTests()
    {
        Display.SetScreenSize(1600, 900);
        canvas = Canvas.Create("Screen");
    }

    /// <summary>
    /// Read from the world on each use, so the tests hold no event system of their own.
    /// </summary>
    private EventSystem Events => host.World.EventSystem;

    public void Dispose() => host.Dispose();

    [Fact]
    public void TextInputTakesAccentsEditsAndSubmits()
    {
        var input = TextInput.Create(canvas.GameObject, "Pseudo", "Ton pseudo");
        var changes = new List<string>();
        var submitted = new List<string>();
        input.OnValueChanged.AddListener(changes.Add);
        input.OnSubmit.AddListener(submitted.Add);
        host.Step();
        Assert.True(input.Placeholder!.Enabled);

        // Typing goes only to the focused field, and nothing is focused yet.
        Events.TypeText("ignored");
        Assert.Equal("", input.Value);

        Events.Click(input.GameObject);
        Assert.True(input.IsFocused);
        Events.TypeText("Élodie çñß");
        Assert.Equal("Élodie çñß", input.Value);
        Assert.False(input.Placeholder.Enabled);
        Assert.Equal("Élodie çñß", input.TextComponent!.PlainText);

        // Home then Delete removes the leading "É", which is typed again at the same caret; End
        // then Backspace removes "ß". Both edits cross accented letters, so each must count as one
        // character.
        Events.KeyDown(Key.Home);
        Events.KeyDown(Key.Delete);
        Events.TypeText("É");
        Events.KeyDown(Key.End);
        Events.KeyDown(Key.Backspace);
        Assert.Equal("Élodie çñ", input.Value);
        // Enter on a single-line field submits the value, drops the focus and clears the
        // selection.
        Events.KeyDown(Key.Enter);

        Assert.Equal(["Élodie çñ"], submitted);
        Assert.False(input.IsFocused);
        Assert.Null(Events.Selected);
        Assert.Equal("Élodie çñ", changes[^1]);
    }

    /// <summary>
    /// A limit of 0 means no limit. Alphanumeric keeps accented letters but drops "_", space and
    /// "!". The integer type accepts a minus only in front, so "-12-3a4" gives "-1234"; the decimal
    /// type drops the second point; the email type drops the space.
    /// </summary>
    [Theory]
    [InlineData(InputContentType.Alphanumeric, 0, "Zoé_42 ß!", "Zoé42ß")]
    [InlineData(InputContentType.Standard, 5, "abcdefgh", "abcde")]
    [InlineData(InputContentType.IntegerNumber, 0, "-12-3a4", "-1234")]
    [InlineData(InputContentType.DecimalNumber, 0, "3.1.4", "3.14")]
    [InlineData(InputContentType.EmailAddress, 0, "a b@c.fr", "ab@c.fr")]
    public void ContentTypeAndLimitFilterTyping(InputContentType type, int limit, string typed, string expected)
    {
        var input = TextInput.Create(canvas.GameObject, "Field");
        input.ContentType = type;
        input.CharacterLimit = limit;
        host.Step();
        Events.SetSelected(input.GameObject);
        Events.TypeText(typed);
        Assert.Equal(expected, input.Value);
    }

    [Fact]
    public void MultiLineFieldTakesNewlinesAndSingleLineSubmits()
    {
        var multi = TextInput.Create(canvas.GameObject, "Multi");
        multi.LineType = InputLineType.MultiLineNewline;
        host.Step();
        Events.SetSelected(multi.GameObject);
        // Here the newline becomes part of the value and starts a second line of text.
        Events.TypeText("un\ndeux");
        Assert.Equal("un\ndeux", multi.Value);
        Assert.Equal(2, multi.TextComponent!.LineCount);

        var single = TextInput.Create(canvas.GameObject, "Single");
        // Assigning from code is filtered too: a single-line field turns the newline into a space.
        single.Value = "a\nb";
        Assert.Equal("a b", single.Value);

        // Escape leaves the field and is not the back key.
        var backs = 0;
        Events.BackKeyPressed += () => backs++;
        Events.SetSelected(single.GameObject);
        Events.KeyDown(Key.Escape);
        Assert.False(single.IsFocused);
        Assert.Equal(0, backs);
        // With no field focused any more, the same key now counts as the back key.
        Events.KeyDown(Key.Escape);
        Assert.Equal(1, backs);
    }

    [Fact]
    public void PasteFiltersAndClickPlacesTheCaret()
    {
        var input = TextInput.Create(canvas.GameObject, "Code");
        input.ContentType = InputContentType.Alphanumeric;
        input.CharacterLimit = 6;
        host.Step();
        // Filtering comes before the limit: without "-" and spaces the text is "ab12çdef", cut to
        // six characters as "ab12çd". Cutting first would leave only "ab12".
        Clipboard.SetText("ab-12 çd ef");
        Events.SetSelected(input.GameObject);
        Events.KeyDown(Key.V, KeyModifiers.Control);
        Assert.Equal("ab12çd", input.Value);

        // Clicking just left of the text puts the caret first: typing goes in front.
        input.CharacterLimit = 0;
        var text = input.TextComponent!.RectTransform.WorldRect;
        Events.Click(new Vector2(text.X + 2, text.Center.Y));
        Events.TypeText("Z");
        Assert.Equal("Zab12çd", input.Value);

        // Nothing is selected, so copying takes the whole value; the clipboard still held the
        // longer pasted text before this.
        Events.KeyDown(Key.C, KeyModifiers.Control);
        Assert.Equal("Zab12çd", Clipboard.GetText());
    }

    [Fact]
    public void TogglesFlipAndRadioGroupsKeepOneOn()
    {
        var group = canvas.GameObject.AddComponent<ToggleGroup>();
        var toggles = new List<Toggle>();
        for (var i = 0; i < 3; i++)
        {
            var rect = RectTransform.Create("T" + i, canvas.GameObject);
            rect.Place(new Vector2(0.2f + (i * 0.3f), 0.5f), new Vector2(200, 200), Vector2.Zero);
            rect.GameObject.AddComponent<Image>();
            var check = RectTransform.Create("Check", rect.GameObject).GameObject.AddComponent<Image>();
            var toggle = rect.GameObject.AddComponent<Toggle>();
            toggle.Graphic = check;
            toggle.Group = group;
            toggles.Add(toggle);
        }

        host.Step();
        var changes = new List<bool>();
        // Only the first toggle is watched: it reports true when clicked and false when the second
        // one takes over. The last click, on the second toggle, adds nothing.
        toggles[0].OnValueChanged.AddListener(changes.Add);
        Events.Click(toggles[0].GameObject);
        Assert.True(toggles[0].IsOn);
        Assert.True(toggles[0].Graphic!.Enabled);
        Events.Click(toggles[1].GameObject);
        Assert.Equal([false, true, false], toggles.Select(t => t.IsOn));
        // The check mark's Enabled follows IsOn, also when the group switches the toggle off.
        Assert.False(toggles[0].Graphic!.Enabled);

        // Without switch-off, clicking the on toggle keeps it on.
        Events.Click(toggles[1].GameObject);
        Assert.True(toggles[1].IsOn);
        Assert.Equal([true, false], changes);
    }

    [Fact]
    public void SliderFollowsPressAndDragAndMovesItsFill()
    {
        var rect = RectTransform.Create("Volume", canvas.GameObject);
        rect.Place(new Vector2(0.5f, 0.5f), new Vector2(1000, 100), Vector2.Zero);
        rect.GameObject.AddComponent<Image>();
        var fill = RectTransform.Create("Fill", rect.GameObject);
        fill.GameObject.AddComponent<Image>();
        var slider = rect.GameObject.AddComponent<Slider>();
        slider.FillRect = fill;
        slider.MinValue = 0;
        slider.MaxValue = 10;
        slider.WholeNumbers = true;
        host.Step();

        var r = rect.WorldRect;
        // The track is 1000 units wide for a range of 0 to 10, so 300 units from the left edge
        // gives 3 on press, before any movement.
        Events.PointerDown(new Vector2(r.X + 300, r.Center.Y));
        Assert.Equal(3f, slider.Value);
        // 710 units would be 7.1; WholeNumbers rounds it to 7, and the fill takes the rounded
        // value's width of 700 units, not the pointer's 710.
        Events.PointerMove(new Vector2(r.X + 710, r.Center.Y));
        Events.PointerUp(new Vector2(r.X + 710, r.Center.Y));
        Assert.Equal(7f, slider.Value);
        Assert.Equal(700f, fill.WorldRect.Width, 1);
        // Dragging 500 units past the right edge holds the value at MaxValue.
        Events.Drag(new Vector2(r.X + 500, r.Center.Y), new Vector2(r.XMax + 500, r.Center.Y));
        Assert.Equal(10f, slider.Value);
    }

    [Fact]
    public void ScrollViewScrollsByWheelAndDragWithinBounds()
    {
        var viewRect = RectTransform.Create("List", canvas.GameObject);
        viewRect.Place(new Vector2(0.5f, 0.5f), new Vector2(1000, 1000), Vector2.Zero);
        viewRect.GameObject.AddComponent<Image>();
        var content = RectTransform.Create("Content", viewRect.GameObject);
        // Anchors and pivot at Y 0 pin the content's top to the top of the view, and the zero
        // width in SizeDelta lets it follow the view's width.
        content.AnchorMin = new Vector2(0, 0);
        content.AnchorMax = new Vector2(1, 0);
        content.Pivot = new Vector2(0.5f, 0);
        // 3000 units of content in a view of 1000 leave 2000 units to scroll. Ten rows at a
        // spacing of 300 fill it exactly.
        content.SizeDelta = new Vector2(0, 3000);
        var clicks = 0;
        for (var i = 0; i < 10; i++)
        {
            var row = RectTransform.Create("Row" + i, content.GameObject);
            row.Place(new Vector2(0.5f, 0f), new Vector2(900, 280), new Vector2(0, i * 300), new Vector2(0.5f, 0f));
            row.GameObject.AddComponent<Image>();
            row.GameObject.AddComponent<Button>().OnClick.AddListener(() => clicks++);
        }

        var scroll = viewRect.GameObject.AddComponent<ScrollView>();
        scroll.Content = content;
        host.Step();
        var top = viewRect.WorldRect.Y;

        // One notch down moves the content up by 160 units. Five notches back would move it 800,
        // but it stops at the top.
        Events.Scroll(viewRect.WorldRect.Center, -1);
        Assert.Equal(top - 160, content.WorldRect.Y, 1);
        Events.Scroll(viewRect.WorldRect.Center, 5);
        Assert.Equal(top, content.WorldRect.Y, 1);

        // A drag scrolls without clicking the row under it, then glides and stops at the end.
        var c = viewRect.WorldRect.Center;
        Events.PointerDown(c);
        // Stepping between moves gives the drag a duration, from which the release speed of the
        // glide can arise. The pointer started on Row1, which covers 300 to 580 below the top, so
        // a click there would have been counted.
        for (var i = 1; i <= 10; i++)
        {
            host.Step();
            Events.PointerMove(c - new Vector2(0, 60 * i));
        }

        Events.PointerUp(c - new Vector2(0, 600));
        Assert.Equal(0, clicks);
        // The pointer travelled 600 units; the check allows the content to lag by up to 100.
        Assert.True(content.WorldRect.Y < top - 500);
        host.Run(3);
        // The glide ends exactly at the scroll range of 2000 units, with no overshoot left and no
        // speed remaining.
        Assert.Equal(top - 2000, content.WorldRect.Y, 1);
        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 3);
        Assert.Equal(Vector2.Zero, scroll.Velocity);

        scroll.ScrollToTop();
        Assert.Equal(top, content.WorldRect.Y, 1);

        // Rows outside the viewport are clipped for the pointer too.
        var below = new Vector2(c.X, viewRect.WorldRect.YMax + 100);
        Assert.Null(Events.Raycast(below));
    }

    [Fact]
    public void FocusChangesReachComponentsAndListeners()
    {
        var seen = new List<string>();
        var listener = canvas.GameObject.AddComponent<FocusListener>();
        listener.Seen = seen;
        host.World.FocusChanged += f => seen.Add("world " + f);
        host.Step();
        host.World.SetFocus(false);
        // Repeating the current state is silent, so the four entries come from two real changes.
        // Components hear of each one before the world's listeners.
        host.World.SetFocus(false);
        host.World.SetFocus(true);
        Assert.Equal(["component False", "world False", "component True", "world True"], seen);
    }

    private sealed class FocusListener : Component
    {
        public List<string> Seen { get; set; } = [];

        protected internal override void OnApplicationFocus(bool hasFocus) => Seen.Add("component " + hasFocus);
    }
}
