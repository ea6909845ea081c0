/*
 * Draws the home screen, its side menu, the first-mission tutorial and the tutorial question at
 * each window shape that LayoutAudit.SizeData supplies. A test sets the account state, lets a
 * fixture build the screen, changes the shape with LayoutAudit.Resize, lets some time run, then
 * calls RenderAndCheck. Three of the tests go on to compare world rectangles, so that controls
 * stay on the canvas and apart from each other. The account and hook values live in statics, so
 * they must be set before the fixture arrives on the screen.
 */
using Blitzora.Platform;
using Blitzora.Tests.Platform;
using Hurrah;

namespace Blitzora.Tests.App;

/// <summary>The home screen, its side menu and the tutorial drawn at every window shape, resized after they were built.</summary>
[Collection(EngineCollection.Name)]
public sealed class ScreenSizeRenderTests
{
    [Theory]
    [MemberData(nameof(LayoutAudit.SizeData), MemberType = typeof(LayoutAudit))]
    public void TheHomeScreenWithItsMap(int width, int height)
    {
        using var fixture = new HomeFixture();
        // Credits, pseudo and level are set before ArriveHome so that the screen is built from
        // them. The wait of 754 seconds is 12 minutes 34.
        HomeAvatarTests.SetCredits(coins: 12450, tokens: 2, max: 3, waitSeconds: 754);
        UserManager.Instance.Profile.Pseudo = "Zibbo";
        UserManager.Instance.XP.Level = 7;
        UserManager.Instance.XP.LocalLevel = 7;
        var home = fixture.ArriveHome();
        home.PlayerAvatar!.Animated = false;
        // Resizing after ArriveHome makes a finished layout adapt, instead of building one at the
        // right size. Being declared after the fixture, this is disposed before it.
        using var size = LayoutAudit.Resize(width, height);
        fixture.Run(0.5);
        LayoutAudit.RenderAndCheck(fixture.World, "home");

        // The title shows at every width, and the map, the stage, the title and the buttons each keep their own room.
        var root = home.GameObject;
        var title = root.FindChild("Title")!;
        Assert.True(title.ActiveInHierarchy);
        // The drawn letters are measured, not the title object's own box, so blank space round the
        // text cannot count as a collision.
        var titleInk = title.FindChild("Face")!.GetComponent<Text>()!.InkRect;
        var map = home.ProgressMap.GameObject.RectTransform!.WorldRect;
        var parts = new (string Name, Rect Rect)[]
        {
            ("map", map),
            ("stage", root.FindChild("Stage")!.RectTransform!.WorldRect),
            ("name plate", root.FindChild("NamePlate")!.RectTransform!.WorldRect),
            ("play", home.PlayButton.GameObject.RectTransform!.WorldRect),
            ("title", titleInk),
            ("menu", home.OptionsButton.GameObject.RectTransform!.WorldRect),
            ("coins", home.Coins.GameObject.RectTransform!.WorldRect),
            ("tokens", home.Tokens.GameObject.RectTransform!.WorldRect),
            ("missions", SideButton(home.MissionsButton)),
            ("friends", SideButton(home.SponsorButton)),
            ("leaderboard", SideButton(home.LeaderboardButton)),
            ("achievements", SideButton(home.AchievementsButton)),
        };
        // Starting j at i + 1 tests each pair once and never a part against itself: 12 parts give
        // 66 pairs.
        for (var i = 0; i < parts.Length; i++)
        {
            LayoutAudit.AssertOnCanvas(parts[i].Rect, parts[i].Name);
            for (var j = i + 1; j < parts.Length; j++)
            {
                LayoutAudit.AssertApart(parts[i].Rect, parts[j].Rect, $"{parts[i].Name} and {parts[j].Name}");
            }
        }
    }

    [Theory]
    [MemberData(nameof(LayoutAudit.SizeData), MemberType = typeof(LayoutAudit))]
    public void TheSideMenu(int width, int height)
    {
        using var fixture = new HomeFixture();
        var home = fixture.ArriveHome();
        home.PlayerAvatar!.Animated = false;
        using var size = LayoutAudit.Resize(width, height);
        // The home is built before the resize but the menu opens after it, over a home that has
        // already been reshaped.
        fixture.OpenMenu(home);
        fixture.Run(0.5);
        LayoutAudit.RenderAndCheck(fixture.World, "home-menu");
    }

    [Theory]
    [MemberData(nameof(LayoutAudit.SizeData), MemberType = typeof(LayoutAudit))]
    public void TheFirstMissionOverlay(int width, int height)
    {
        using var fixture = new HomeFixture();
        HomeTutorials.Install();
        UserManager.Instance.XP.Level = 1;
        UserManager.Instance.Missions.SetData([Account.MissionViewFixture.Data(1, 0, "play", 3, 3, true)]);
        HomeHooks.ProgressMap = new PassThroughProgressMap();
        var home = fixture.ArriveHome();
        home.PlayerAvatar!.Animated = false;
        // Half a second past the start delay, the tutorial is already up when the shape changes,
        // so the hand and the bubble have to follow the button.
        fixture.Run(HomeTutorials.StartDelay + 0.5);
        using var size = LayoutAudit.Resize(width, height);
        fixture.Run(0.5);
        LayoutAudit.RenderAndCheck(fixture.World, "home-first-mission");

        // The hand still points at the missions button.
        var hand = fixture.World.FindComponent<TutorialHand>()!.GameObject.RectTransform!.WorldRect.Center;
        var button = home.MissionsButton.GameObject.RectTransform!.WorldRect;
        // The button's rectangle grown by 200 on every side. A button from x 100 to 250 accepts a
        // hand between -100 and 450.
        var near = Rect.FromMinMax(button.Position - new System.Numerics.Vector2(200), button.Position + button.Size + new System.Numerics.Vector2(200));
        Assert.True(near.Contains(hand), $"hand at {hand}, button {button}");
        var bubble = home.GameObject.FindChild("Tutorial " + HomeTutorials.FirstMissionCompleted)!.FindChild("Bubble")!.RectTransform!.WorldRect;
        LayoutAudit.AssertApart(bubble, button, "the tip and the button it points at");
    }

    [Theory]
    [MemberData(nameof(LayoutAudit.SizeData), MemberType = typeof(LayoutAudit))]
    public void TheTutorialQuestion(int width, int height)
    {
        using var fixture = new TutorialFixture();
        var view = fixture.ShowQuestion();
        using var size = LayoutAudit.Resize(width, height);
        // The tip delay is run at the new size, before the answer is typed.
        fixture.World.Run(GameplayTutoScreenView.TipShowDelay);

        // The mascot walks onto the last answer's zone, wherever the resize put it.
        fixture.Events.TextInput('4');
        fixture.WalkOut(view);
        LayoutAudit.RenderAndCheck(fixture.World.World, "tutorial-question");

        var answers = view.AnswerButtons.Select(b => b.GameObject.RectTransform!.WorldRect).ToArray();
        var root = view.GameObject;
        // The objects are named from 1 but the array counts from 0, so the zone for the typed '4'
        // is zones[3].
        var zones = Enumerable.Range(1, 4).Select(i => root.FindChild("Zone" + i)!.RectTransform!.WorldRect).ToArray();
        for (var i = 0; i < 4; i++)
        {
            LayoutAudit.AssertOnCanvas(answers[i], "answer " + (i + 1));
            LayoutAudit.AssertOnCanvas(zones[i], "zone " + (i + 1));
            LayoutAudit.AssertApart(answers[i], root.FindChild("Question")!.RectTransform!.WorldRect, "answer and question");
            // Answers are compared with answers and zones with zones, six pairs each; an answer is
            // not compared with a zone.
            for (var j = i + 1; j < 4; j++)
            {
                LayoutAudit.AssertApart(answers[i], answers[j], $"answers {i + 1} and {j + 1}");
                LayoutAudit.AssertApart(zones[i], zones[j], $"zones {i + 1} and {j + 1}");
            }
        }

        // Read after WalkOut, when the mascot has finished moving; only its centre has to lie in
        // the zone.
        var pawn = view.Pawn.GameObject.RectTransform!.WorldRect.Center;
        Assert.True(zones[3].Contains(pawn), $"mascot at {pawn}, zone {zones[3]}");
    }

    /// <summary>A side button with its caption under it.</summary>
    private static Rect SideButton(Button button)
    {
        // The caption is a sibling of the button, so both are reached through the parent.
        var holder = button.GameObject.Parent!;
        var box = holder.RectTransform!.WorldRect;
        var caption = holder.FindChild("Caption")!.GetComponent<Text>()!.InkRect;
        // The smallest rectangle holding both: a box from (0, 0) to (100, 100) and a caption from
        // (-10, 90) to (110, 130) give (-10, 0) to (110, 130).
        return Rect.FromMinMax(
            new System.Numerics.Vector2(Math.Min(box.X, caption.X), Math.Min(box.Y, caption.Y)),
            new System.Numerics.Vector2(Math.Max(box.XMax, caption.XMax), Math.Max(box.YMax, caption.YMax)));
    }
}
