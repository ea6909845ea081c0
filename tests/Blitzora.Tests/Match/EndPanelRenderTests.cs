/*
 * Plays a scripted five-player match up to the end panel, renders the panel or its reward popup to
 * a PNG in the snapshots folder and checks a few pixels of it. MatchRig feeds the server messages
 * and advances the clock, and the image is taken once the wanted stage is on screen. The fake ads
 * make the video button appear in the popup.
 */
using System.Numerics;
using Blitzora.Platform;
using Hurrah;
using Kelvane.Localization;

namespace Blitzora.Tests.Match;

/// <summary>The end-of-match rank and the reward popup drawn off-screen, in English and French.</summary>
[Collection(EngineCollection.Name)]
public sealed class EndPanelRenderTests : IDisposable
{
    private static readonly string OutputDirectory = Path.Combine(AppContext.BaseDirectory, "snapshots");

    /// <summary>
    /// The ad source is static and would leak into other tests, so the lookup through AppManager is
    /// put back.
    /// </summary>
    public void Dispose() => QuizRewardPopup.Ads = static () => AppManager.Ads as IRewardedVideoAds;

    [Theory]
    [InlineData("rank-1", 2)]
    [InlineData("rank-1", 1)]
    [InlineData("rank-3", 2)]
    [InlineData("rank-last", 1)]
    [InlineData("reward", 2)]
    [InlineData("reward", 1)]
    public void Renders(string kind, int languageId)
    {
        using var rig = new MatchRig(GameModeId.Frenzy);
        var localization = LocalizationManager.Create(LocalizationAssets.LoadConfig(), LocalizationAssets.LoadData());
        LocalizationManager.SetInstance(localization);
        localization.SetCurrentLanguage(languageId);
        QuizRewardPopup.Ads = () => new FakeRewardedAds();
        var canvas = Canvas.Create("Game", 0, rig.Host.World);
        var field = RectTransform.Create("Field", canvas.GameObject);
        field.Stretch();
        // A plain coloured backdrop stands behind the panel in the place of the playing field.
        field.GameObject.AddComponent<Image>().Color = Color.FromHex("#3C8CDC");
        var holder = RectTransform.Create("EndPanel", canvas.GameObject);
        holder.Stretch();
        var end = GameEndUI.Create(holder.GameObject);
        rig.Connect();
        rig.Joined("ann", "bob", "cy", "dee");
        // "rank-last" and "reward" both fall through to 5, the last place among five players.
        var myRank = kind switch { "rank-1" => 1, "rank-3" => 3, _ => 5 };
        var others = new Queue<string>(["ann", "bob", "cy", "dee"]);
        // The other players fill the remaining ranks in order: with my rank 3 the result is ann,
        // bob, me, cy, dee.
        var scores = Enumerable.Range(1, 5).Select(r => new Score_SC { userId = r == myRank ? MatchRig.Me : others.Dequeue(), rank = r }).ToArray();
        rig.Server("endQuestion", new EndQuestion_SC { scores = scores, positions = [] });
        rig.Server("endGame", new EndGame_SC { winnerUserId = scores[0].userId });
        end.SetReward(10, 20, "COIN");
        end.Show();
        rig.Run(end.ShowDelay + 1);
        if (kind == "reward")
        {
            // The popup is opened only after the rank display has run its time.
            rig.Run(GameEndUI.RankDisplayTime);
            end.ShowRewardsPopup();
            rig.Run(1);
        }

        var language = languageId == 1 ? "fr" : "en";
        var shot = UiSnapshot.RenderToPng(rig.Host.World, 1600, 900, Path.Combine(OutputDirectory, $"endpanel-{kind}-{language}.png"));

        if (kind == "reward")
        {
            var panel = end.QuizRewardPopup.Panel.WorldRect;
            // Sampled 40 units inside the left edge at mid-height, to hit the bare panel and not
            // its content.
            Platform.UiRenderTests.AssertNear(PopupWidgets.PanelColor, shot.GetPixelAtCanvas(new Vector2(panel.X + 40, panel.Center.Y)));
            Assert.True(end.QuizRewardPopup.IsDoubleRewardVisible);

            // The reward's coin is the header's coin.
            var coin = end.QuizRewardPopup.CoinIcon;
            Assert.Equal(GameIcon.Coin, coin.Kind);
            // Added after the first image was taken, so the header counter is in the second image
            // only and the two coins are compared across images.
            var header = Canvas.Create("Header", 30000, rig.Host.World).GameObject;
            var pill = CreditCounterWidgets.CreateCoinCounter(header);
            rig.Host.Step();
            var headerShot = UiSnapshot.Render(rig.Host.World, 1600, 900);
            IconsInPlaceRenderTests.AssertSameDrawing(IconsInPlaceRenderTests.Signature(headerShot, pill.GetComponentInChildren<GameIconView>()!), IconsInPlaceRenderTests.Signature(shot, coin), "coin: header and reward");
        }
        else
        {
            Assert.True(end.IsRankShown);
            // The sample point depends on the card's place after layout, 60 units in from its left
            // edge.
            var card = end.GetComponentInChildren<Image>() is { } ? end.GameObject.FindChild("Card")!.RectTransform!.WorldRect : default;
            Platform.UiRenderTests.AssertNear(end.Background, shot.GetPixelAtCanvas(new Vector2(card.X + 60, card.Center.Y)));
        }
    }
}
