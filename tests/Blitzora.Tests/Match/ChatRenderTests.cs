/*
 * Sets up a busy chat scene on a ChatRig, with the panel open, two bubbles and the applause
 * notice, then renders it once per language. A few sampled pixels confirm that the bubble and the
 * panel were really drawn where their rects say.
 */
using System.Numerics;
using Blitzora.Platform;
using Hurrah;

namespace Blitzora.Tests.Match;

/// <summary>The emote bar with its panel open and bubbles over the avatars, drawn off-screen in English and French.</summary>
[Collection(EngineCollection.Name)]
public sealed class ChatRenderTests
{
    private static readonly string OutputDirectory = Path.Combine(AppContext.BaseDirectory, "snapshots");

    [Theory]
    [InlineData(2, "en")]
    [InlineData(1, "fr")]
    public void Renders(int languageId, string language)
    {
        using var rig = new ChatRig(languageId, localEvol: 2);
        rig.Click(rig.Bar.TextEmoteButton);
        rig.Events.KeyDown(Key.Tab);
        rig.Events.KeyDown(Key.Tab);
        rig.Match.Server("onMessage", new Message_SC { sender = "bob", message = "chat.good_luck" });
        rig.Match.Server("onMessage", new Message_SC { sender = "zoe", message = "chat.waiting" });
        // At stage 2 this brings up the unlock notice instead of an emote. The half second that
        // follows stays within the life of both the notice and the bubbles.
        rig.Click(rig.Bar.ClapEmoteButton);
        rig.Run(0.5);

        var shot = UiSnapshot.RenderToPng(rig.Match.Host.World, 1600, 900, Path.Combine(OutputDirectory, $"chat-emotes-{language}.png"));

        // Bubbles are white over the blue field, above their avatars.
        var bob = rig.Bubbles.GetBubble("bob")!.MessageContainer.WorldRect;
        // Sampled 15 units below the bubble's top edge, near its border, to hit the background and
        // not the text.
        Platform.UiRenderTests.AssertNear(Color.White, shot.GetPixelAtCanvas(new Vector2(bob.Center.X, bob.Y + 15)));
        var panel = rig.Bar.TextContainerGO.RectTransform!.WorldRect;
        Platform.UiRenderTests.AssertNear(PopupWidgets.PanelColor, shot.GetPixelAtCanvas(new Vector2(panel.X + 30, panel.Center.Y)));
        Assert.True(rig.Bar.IsInfoTextShown);
    }
}
