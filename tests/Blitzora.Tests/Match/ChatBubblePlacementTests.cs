/*
 * Puts one player under an answer and leaves another in the waiting area, lets both speak, and
 * checks which way each bubble opens and that neither touches an answer's text. The avatars must
 * have moved before the messages arrive, because the direction depends on where the speaker
 * stands.
 */
using System.Numerics;
using Blitzora.Platform;
using Hurrah;

namespace Blitzora.Tests.Match;

/// <summary>Chat bubbles never cover the answers' texts: under the answers they open below their avatar.</summary>
[Collection(EngineCollection.Name)]
public sealed class ChatBubblePlacementTests
{
    private static readonly string OutputDirectory = Path.Combine(AppContext.BaseDirectory, "snapshots");

    [Fact]
    public void ABubbleUnderTheAnswersOpensDownwardsAndOneInTheWaitingAreaUpwards()
    {
        using var rig = new ScreenTestRig();
        rig.SignIn();
        var screen = rig.Show();
        rig.Accept();
        rig.Joined(3, "bob", "ann");
        rig.Server("nextQuestion", ScreenMatchTests.Ordinary);
        rig.Run(11.2);
        // Bob is listed in the second group and ann in none, so only bob is sent to an answer. The
        // 3 s that follow give his avatar time to get there.
        rig.Server("updatePositions", new Positions_SC { positions = [[], ["bob"], [], [], []] });
        rig.Run(3);
        rig.Server("onMessage", new Message_SC { sender = "bob", message = "chat.good_luck" });
        rig.Server("onMessage", new Message_SC { sender = "ann", message = "chat.waiting" });
        // Long enough for the bubbles to be laid out, short enough that they have not yet expired
        // and GetBubble still returns them.
        rig.Run(0.5);
        UiSnapshot.RenderToPng(rig.Host.World, 1600, 900, Path.Combine(OutputDirectory, "chat-bubbles-under-answers.png"));

        var bob = screen.Bubbles.GetBubble("bob")!;
        var ann = screen.Bubbles.GetBubble("ann")!;
        Assert.True(bob.OpensDownward);
        Assert.False(ann.OpensDownward);
        var bobAvatar = screen.Field.GetPlayerControllerById("bob")!.AvatarView!.GameObject.RectTransform!.WorldRect;
        // Y grows downwards on the canvas, so a larger Y means lower on the screen.
        Assert.True(bob.MessageContainer.WorldRect.Y > bobAvatar.Center.Y, "bob's bubble is not below him");
        foreach (var bubble in new[] { bob, ann })
        {
            foreach (var answer in screen.Answers.AnswerUIs)
            {
                Assert.False(bubble.MessageContainer.WorldRect.Overlaps(answer.AnswerText.RectTransform.WorldRect), $"a bubble covers {answer.AnswerText.Content}");
            }
        }
    }
}
