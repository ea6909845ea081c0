/*
 * Exercises the emote bar and the chat bubbles together on a ChatRig. Clicks and keys go in
 * through the event system and come out as sent chat texts, while server messages go in through
 * the match and come out as emotes on the fake avatars or as bubbles. Emotes travel as a name in
 * square brackets and messages as localization keys, which is how the receiving side tells them
 * apart. Expiry and rate limits are checked by stepping the manual clock to just before and just
 * after the limit.
 */
using Blitzora.Platform;
using Hurrah;

namespace Blitzora.Tests.Match;

/// <summary>The emote bar and the bubbles on a scripted match, on the manual clock.</summary>
[Collection(EngineCollection.Name)]
public sealed class ChatEmotesTests
{
    [Theory]
    [InlineData("HappyEmote", "happy")]
    [InlineData("AngryEmote", "angry")]
    [InlineData("SadEmote", "shame")]
    [InlineData("ClapEmote", "hurrah")]
    public void AnEmoteButtonSendsItsEmoteAndTheLocalAvatarPlaysIt(string button, string emote)
    {
        using var rig = new ChatRig();

        // The rig's default stage of 3 is what lets the applause case through.
        rig.Click(Button(rig.Bar, button));

        // The brackets belong to the sent text only; the avatar receives the bare name. The names
        // also differ from the buttons, as SadEmote sends "shame" and ClapEmote sends "hurrah".
        Assert.Equal(["[" + emote + "]"], rig.SentChat);
        Assert.Equal([(MatchRig.Me, emote)], rig.Avatars.Played);
    }

    [Fact]
    public void EmotesAndMessagesGoOutOnceASecondEachWhileTheLocalAvatarShowsEveryOne()
    {
        using var rig = new ChatRig();

        rig.Click(rig.Bar.HappyEmoteButton);
        rig.Click(rig.Bar.AngryEmoteButton);
        rig.Click(rig.Bar.TextEmoteButton);
        rig.Click(rig.Bar.EmoteUIs[0]);
        Assert.False(rig.Bar.IsPanelOpen);
        // Choosing a message closes the panel, so it has to be opened again before the second
        // choice.
        rig.Click(rig.Bar.TextEmoteButton);
        rig.Click(rig.Bar.EmoteUIs[1]);

        // Emotes and messages have separate limits: "[happy]" does not hold back "chat.hello", but
        // the second of each kind falls within the same second and is not sent. Locally the angry
        // emote and the "good luck" bubble still appear.
        Assert.Equal(["[happy]", "chat.hello"], rig.SentChat);
        Assert.Equal([(MatchRig.Me, "happy"), (MatchRig.Me, "angry")], rig.Avatars.Played);
        Assert.Equal("chat.good_luck", rig.Bubbles.GetBubble(MatchRig.Me)?.MessageKey);

        // A full second reopens both limits, so one more emote and one more message go out.
        rig.Run(1.0);
        rig.Click(rig.Bar.SadEmoteButton);
        rig.Click(rig.Bar.TextEmoteButton);
        rig.Click(rig.Bar.EmoteUIs[0]);

        Assert.Equal(["[happy]", "chat.hello", "[shame]", "chat.hello"], rig.SentChat);
    }

    [Fact]
    public void ApplauseBelowStageThreeSendsNothingAndExplainsForFourSeconds()
    {
        using var rig = new ChatRig(localEvol: 2);
        // The button is only dimmed, not disabled: the click below must still reach it to bring up
        // the explanation.
        Assert.Equal(rig.Bar.ColorDeactivatedEmote, rig.Bar.ClapImage.Color);

        rig.Click(rig.Bar.ClapEmoteButton);

        Assert.Empty(rig.SentChat);
        // Unlike an emote held back by the rate limit, a locked one is not played locally either.
        Assert.Empty(rig.Avatars.Played);
        Assert.True(rig.Bar.IsInfoTextShown);
        Assert.Equal("Applause unlocks at evolution 3!", rig.Bar.InfoText.Content);
        // Brackets the 4 s display time: still shown after 3.8 s, gone by 4.4 s.
        rig.Run(3.8);
        Assert.True(rig.Bar.IsInfoTextShown);
        rig.Run(0.6);
        Assert.False(rig.Bar.IsInfoTextShown);
    }

    [Fact]
    public void ReceivedEmotesPlayOnTheSenderAndApplauseOnlyFromStageThree()
    {
        using var rig = new ChatRig();
        rig.Match.Game.PlayersManager!.CreateAndAddPlayer("ann", "Ann", "30|", 4);
        // Ann joins after the rig placed its avatars, so she borrows zoe's rect to have a place on
        // the field.
        rig.Avatars.Rects["ann"] = rig.Avatars.Rects["zoe"];

        rig.Match.Server("onMessage", new Message_SC { sender = "bob", message = "[angry]" });
        rig.Match.Server("onMessage", new Message_SC { sender = "bob", message = "[hurrah]" });
        rig.Match.Server("onMessage", new Message_SC { sender = "ann", message = "[hurrah]" });
        rig.Match.Server("onMessage", new Message_SC { sender = "ann", message = "[dance]" });

        // Two of the four messages are dropped: bob's applause, because of his stage, and ann's
        // "[dance]", which is not a known emote.
        Assert.Equal([("bob", "angry"), ("ann", "hurrah")], rig.Avatars.Played);
        Assert.Null(rig.Bubbles.GetBubble("bob"));
    }

    [Fact]
    public void ReceivedBubblesShowInTheReadersLanguageOverTheSenderThenHide()
    {
        using var rig = new ChatRig(languageId: 1);

        rig.Match.Server("onMessage", new Message_SC { sender = "bob", message = "chat.hello" });
        // Bob's message carries no duration and gets the default of about 2.5 s, while zoe's asks
        // for 4 s. At 2.6 s only zoe's is left, and at 4.1 s hers is gone too.
        rig.Match.Server("onMessage", new Message_SC { sender = "zoe", message = "chat.wow", duration = 4 });

        var bob = rig.Bubbles.GetBubble("bob");
        Assert.NotNull(bob);
        Assert.StartsWith("Salut", bob.MessageText.Content, StringComparison.Ordinal);
        var bubble = bob.MessageContainer.WorldRect;
        var avatar = rig.Avatars.Rects["bob"].WorldRect;
        // Y grows downwards, so the bubble's bottom edge must lie above the avatar's top edge,
        // with a gap of at most 100 units.
        Assert.InRange(bubble.YMax, avatar.Y - 100, avatar.Y);
        Assert.InRange(bubble.Center.X, avatar.Center.X - 5, avatar.Center.X + 5);

        rig.Run(2.3);
        Assert.NotNull(rig.Bubbles.GetBubble("bob"));
        rig.Run(0.3);
        Assert.Null(rig.Bubbles.GetBubble("bob"));
        Assert.Equal(string.Empty, bob.MessageText.Content);
        Assert.NotNull(rig.Bubbles.GetBubble("zoe"));
        rig.Run(1.5);
        Assert.Null(rig.Bubbles.GetBubble("zoe"));
    }

    [Fact]
    public void ANewMessageReplacesTheBubbleAndItsTimeAndTheBubbleFollowsItsAvatar()
    {
        using var rig = new ChatRig();
        rig.Match.Server("onMessage", new Message_SC { sender = "bob", message = "chat.hello" });
        rig.Run(2.0);
        rig.Match.Server("onMessage", new Message_SC { sender = "bob", message = "chat.thanks" });
        rig.Avatars.Rects["bob"].AnchoredPosition += new System.Numerics.Vector2(300, 100);
        // The bubble takes up its avatar's new position during a frame, so moving the rect is not
        // enough without a step.
        rig.Step();

        var bob = rig.Bubbles.GetBubble("bob");
        Assert.Equal("Thanks!", bob?.MessageText.Content);
        Assert.InRange(bob!.MessageContainer.WorldRect.Center.X, rig.Avatars.Rects["bob"].WorldRect.Center.X - 5, rig.Avatars.Rects["bob"].WorldRect.Center.X + 5);
        // Four seconds after the first message but only two after the second: the bubble survives
        // only if the replacement restarted its time.
        rig.Run(2.0);
        Assert.NotNull(rig.Bubbles.GetBubble("bob"));
        rig.Run(0.6);
        Assert.Null(rig.Bubbles.GetBubble("bob"));
    }

    [Theory]
    [InlineData(20f, 900f)]
    [InlineData(4840f, 900f)]
    [InlineData(2400f, 10f)]
    public void ABubbleOverAnAvatarAtTheEdgeStaysOnTheLayer(float x, float y)
    {
        using var rig = new ChatRig();
        // Each case puts the avatar so near the left, right or top edge that a bubble centred
        // above it would stick out. The checks allow one unit of rounding.
        rig.Avatars.Rects["bob"].AnchoredPosition = new System.Numerics.Vector2(x, y);
        rig.Match.Server("onMessage", new Message_SC { sender = "bob", message = "chat.waiting" });
        rig.Step();

        var bubble = rig.Bubbles.GetBubble("bob")!.MessageContainer.WorldRect;
        var layer = rig.Bubbles.GameObject.RectTransform!.WorldRect;
        Assert.True(bubble.X >= layer.X - 1 && bubble.XMax <= layer.XMax + 1, $"bubble {bubble} in {layer}");
        Assert.True(bubble.Y >= layer.Y - 1, $"bubble {bubble} in {layer}");
    }

    [Theory]
    [InlineData("bob", "not.a.key")]
    [InlineData("bob", "Free text!")]
    [InlineData("ghost", "chat.hello")]
    public void TextsThatAreNoKeyAndSendersWithoutAvatarShowNothing(string sender, string message)
    {
        using var rig = new ChatRig();
        rig.Avatars.Rects.Remove("ghost");

        // Calls the bubbles directly, without the server path, so that the refusal is shown to be
        // their own.
        rig.Bubbles.ShowMessage(sender, message, 0);
        rig.Step();

        Assert.Null(rig.Bubbles.GetBubble(sender));
        Assert.Empty(rig.Avatars.Played);
    }

    [Fact]
    public void AvatarGoneMeansBubbleGone()
    {
        using var rig = new ChatRig();
        rig.Match.Server("onMessage", new Message_SC { sender = "bob", message = "chat.hello" });
        rig.Avatars.Rects.Remove("bob");
        // The avatar is looked up again on each frame, so the bubble goes at the next step, well
        // before its time is up.
        rig.Step();

        Assert.Null(rig.Bubbles.GetBubble("bob"));
    }

    [Fact]
    public void TheWaitingSetGivesWayToTheMatchSetWhoseRandomPartIsDrawnAtEveryQuestion()
    {
        using var rig = new ChatRig();
        var bar = rig.Bar;
        // Read anew at each call, because the same buttons are refilled when the set changes.
        string[] Keys() => [.. bar.EmoteUIs.Select(e => e.MessageKey)];

        var waiting = Keys();
        // The first two buttons hold the permanent messages in order; the others are drawn from
        // the random list without repeats.
        Assert.Equal(["chat.hello", "chat.good_luck"], waiting[..2]);
        Assert.All(waiting[2..], k => Assert.Contains(k, bar.WaitingRandomMessages));
        Assert.Equal(3, waiting[2..].Distinct().Count());
        Assert.Equal("Hello!", bar.EmoteUIs[0].MessageText.Content);

        var draws = new List<string[]>();
        for (var q = 0; q < 6; q++)
        {
            rig.Match.Server("nextQuestion", new NextQuestion_SC { questOrder = (q + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), answerTime = 10 });
            var keys = Keys();
            Assert.Equal(["chat.well_played", "chat.oops"], keys[..2]);
            Assert.All(keys[2..], k => Assert.Contains(k, bar.GameRandomMessages));
            Assert.Equal(3, keys[2..].Distinct().Count());
            draws.Add(keys[2..]);
        }

        Assert.True(bar.HasDisplayedInGameMessages);
        // Six draws must not all be alike. The order counts as well, since the keys are joined as
        // drawn, and the rig's fixed seed keeps the result the same on each run.
        Assert.True(draws.Select(d => string.Join(",", d)).Distinct().Count() > 1);
    }

    [Fact]
    public void ARandomListShorterThanTheButtonsLeavesTheRestAsTheyWere()
    {
        using var rig = new ChatRig();
        var bar = rig.Bar;
        bar.GamePermanentMessages = ["chat.well_played"];
        bar.GameRandomMessages = ["chat.bye", "chat.wow"];

        // One permanent and two random messages fill buttons 0 to 2, so button 3 keeps its text
        // from the waiting set.
        rig.Match.Game.OnNewQuestion.Invoke(new NextQuestion_SC());

        var keys = bar.EmoteUIs.Select(e => e.MessageKey).ToArray();
        Assert.Equal("chat.well_played", keys[0]);
        // Sorted before comparing because the draw may return the two in either order.
        Assert.Equal(["chat.bye", "chat.wow"], keys[1..3].Order(StringComparer.Ordinal));
        Assert.Contains(keys[3], bar.WaitingRandomMessages);
    }

    [Fact]
    public void AfterTheRewardTheBarNeverComesBack()
    {
        using var rig = new ChatRig();
        rig.Click(rig.Bar.TextEmoteButton);
        Assert.True(rig.Bar.IsPanelOpen);

        rig.Bar.Hide();
        Assert.False(rig.Bar.IsShown);
        Assert.False(rig.Bar.IsPanelOpen);
        rig.Bar.Show();
        Assert.True(rig.Bar.IsShown);

        // Hide can be undone by Show, but HideByReward marks the game as finished, and Show has no
        // effect from then on.
        rig.Bar.HideByReward();
        rig.Bar.Show();
        Assert.False(rig.Bar.IsShown);
        Assert.True(rig.Bar.IsGameFinished);
    }

    [Fact]
    public void TheKeyboardMovesOverTheBarAndThePanelAndEnterPresses()
    {
        using var rig = new ChatRig();

        rig.Events.KeyDown(Key.Tab);
        Assert.Same(rig.Bar.HappyEmoteButton, rig.Bar.Focused);
        rig.Events.KeyDown(Key.Enter);
        // Left from the first button wraps round to the last one, the text button.
        rig.Events.KeyDown(Key.Left);
        Assert.Same(rig.Bar.TextEmoteButton, rig.Bar.Focused);
        rig.Events.KeyDown(Key.Enter);
        Assert.True(rig.Bar.IsPanelOpen);
        rig.Events.KeyDown(Key.Down);
        Assert.Same(rig.Bar.EmoteUIs[0].Button, rig.Bar.Focused);
        // Inside the panel the focus does not wrap: Up on the first message stays there.
        rig.Events.KeyDown(Key.Up);
        Assert.Same(rig.Bar.EmoteUIs[0].Button, rig.Bar.Focused);
        rig.Events.KeyDown(Key.Down);
        Assert.Same(rig.Bar.EmoteUIs[1].Button, rig.Bar.Focused);
        rig.Events.KeyDown(Key.Enter);
        rig.Step();

        Assert.Equal(["[happy]", "chat.good_luck"], rig.SentChat);
        Assert.False(rig.Bar.IsPanelOpen);
        // Sending closes the panel and hands the focus back to the button that opened it.
        Assert.Same(rig.Bar.TextEmoteButton, rig.Bar.Focused);

        rig.Bar.Hide();
        // A hidden bar ignores the keyboard, so the count stays at the two texts already sent.
        rig.Events.KeyDown(Key.Tab);
        rig.Events.KeyDown(Key.Enter);
        Assert.Null(rig.Bar.Focused);
        Assert.Equal(2, rig.SentChat.Count);
    }

    [Fact]
    public void TheAlternativeListSendsItsTextsAsTheyStandAndHides()
    {
        using var rig = new ChatRig();
        var list = MessageSenderUI.Create(rig.Bar.GameObject, ["chat.ready", "gg"]);
        rig.Step();
        list.DisplayAvailableMessages();
        rig.Step();

        // Labels show the given strings untranslated, whether they look like a key or are free
        // text such as "gg".
        Assert.Equal(["chat.ready", "gg"], list.Buttons.Select(b => b.Label.Content));
        rig.Click(list.Buttons[0].Button);

        Assert.Equal(["chat.ready"], rig.SentChat);
        Assert.False(list.IsDisplayed);
    }

    /// <summary>
    /// Maps the names in the theory's data to buttons, since attribute arguments must be constants.
    /// An unlisted name falls through to the text button.
    /// </summary>
    private static Button Button(EmotesUI bar, string name) => name switch
    {
        "HappyEmote" => bar.HappyEmoteButton,
        "AngryEmote" => bar.AngryEmoteButton,
        "SadEmote" => bar.SadEmoteButton,
        "ClapEmote" => bar.ClapEmoteButton,
        _ => bar.TextEmoteButton,
    };
}
