/*
 * Checks how an avatar picks its picture and colour, and how the coin and token counters follow
 * the user's credits. The avatar tests build one under the fixture's canvas and read its state
 * straight away, stepping the host where head covers are replaced or removed. The counter tests
 * first put credits into the UserManager singleton with SetCredits, then create the widget and
 * step or run the host before reading its text. Since credits and log events are static state, the
 * class sits in the engine collection, whose tests xUnit does not run in parallel with one
 * another.
 */
using Blitzora.Platform;
using Hurrah;
using CreditsData = Hurrah.ApiData.User.CreditsData;

namespace Blitzora.Tests.App;

/// <summary>The mascot view and the coin and token counters, on the manual clock.</summary>
[Collection(EngineCollection.Name)]
public sealed class HomeAvatarTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each case, so each one starts with its own
    /// fixture and host.
    /// </summary>
    private readonly Fixture fixture = new();

    public void Dispose() => fixture.Dispose();

    /// <summary>
    /// Evolutions 0 and 99 have no resource: both must show the fallback and log an error. The
    /// highest evolution, MaxEvolution, must still be found without one.
    /// </summary>
    [Theory]
    [InlineData(1, 1, false)]
    [InlineData(7, 7, false)]
    [InlineData(AvatarResources.MaxEvolution, AvatarResources.MaxEvolution, false)]
    [InlineData(0, Avatar.FallbackEvolution, true)]
    [InlineData(99, Avatar.FallbackEvolution, true)]
    public void AnEvolutionWithoutResourceShowsEvolutionEleven(int evol, int shown, bool logged)
    {
        var lines = new List<string>();
        void Listen(LogLevel level, string line)
        {
            if (level == LogLevel.Error)
            {
                lines.Add(line);
            }
        }

        // LineWritten is a static event, so the listener is removed in the finally block; left in
        // place it would go on collecting lines from later tests.
        Log.LineWritten += Listen;
        try
        {
            var avatar = Avatar.Create(evol, fixture.Root, 0);
            Assert.Equal(shown, avatar.Evolution);
            Assert.Equal("Avatars/avatar_" + shown, avatar.ResourcePath);
            Assert.NotNull(avatar.Image);
            Assert.Same(fixture.Root, avatar.GameObject.Parent);
            // This runs for the valid evolutions too, where it proves that the error line is
            // absent.
            Assert.Equal(logged, lines.Any(l => l.Contains("Avatar - Create : avatar to create is null, replacing with evol 11", StringComparison.Ordinal)));
        }
        finally
        {
            Log.LineWritten -= Listen;
        }
    }

    [Fact]
    public void WithoutParentTheAvatarGoesToTheTopOfTheScene()
    {
        // With no parent to take a world from, the call names the world itself.
        var avatar = Avatar.Create(3, null, 10, fixture.World);
        Assert.Null(avatar.GameObject.Parent);
    }

    /// <summary>
    /// The hue runs over 255 steps, not 360 degrees: 85 is a third of the circle, so green, and 170
    /// two thirds, so blue. It wraps, so 255 is red again and 300 gives the same colour as 300 -
    /// 255 = 45.
    /// </summary>
    [Theory]
    [InlineData(0, "#FF0000")]
    [InlineData(85, "#00FF00")]
    [InlineData(170, "#0000FF")]
    [InlineData(255, "#FF0000")]
    [InlineData(300, "#F0FF00")]
    [InlineData(45, "#F0FF00")]
    public void TheHueTintsTheOwnCopyOfTheMaterial(int hue, string expected)
    {
        var avatar = Avatar.Create(5, fixture.Root, hue);
        Assert.True(avatar.IsMaterialInitialized);
        Assert.False(avatar.Material.IsShared);
        AssertNear(Color.FromHex(expected), avatar.CurrentColor);
        AssertNear(Color.FromHex(expected), avatar.Image!.Color);

        // Another avatar recoloured later leaves this one and the shared material alone.
        var other = Avatar.Create(5, fixture.Root, 40);
        other.ChangeColorHue(200);
        AssertNear(Color.FromHex(expected), avatar.CurrentColor);
        // The shared material must still hold hue 0, plain red, after two avatars were tinted and
        // one of them recoloured.
        AssertNear(ColorSwapMaterial.FromHsv(0, 1, 1), ColorSwapMaterial.Shared.GetColor(Avatar.shaderColorProperty));
    }

    [Fact]
    public void TheGhostFadesOnceAndDropsTheHighlight()
    {
        var avatar = Avatar.Create(4, fixture.Root, 170);
        avatar.SetLocalPlayer();
        avatar.ShowCrown();
        Assert.True(avatar.IsHighlighted);

        // The second call must change nothing. If the fade were applied twice, the alpha values
        // checked below would no longer be 0.3 and 0.6.
        avatar.SetGhost();
        avatar.SetGhost();
        // The colour is split into hue, saturation and value to show that the ghost keeps its hue
        // (170 / 255, blue) at full value while the saturation falls to 0.1.
        var (hue, saturation, value) = ColorSwapMaterial.ToHsv(avatar.CurrentColor);
        Assert.Equal(170 / 255f, hue, 3);
        Assert.Equal(0.1f, saturation, 3);
        Assert.Equal(1f, value, 3);
        Assert.Equal(0.3f, avatar.CurrentColor.A, 3);
        Assert.Equal(0.6f, avatar.HeadCoverGroup.Alpha, 3);
        Assert.False(avatar.IsHighlighted);
        Assert.True(avatar.IsGhost);
    }

    [Fact]
    public void HeadCoversReplaceEachOther()
    {
        var avatar = Avatar.Create(2, fixture.Root, 30);
        avatar.ShowCrown();
        avatar.ShowDonkey();
        // The crown may still hang under the anchor marked as destroyed, so the count below skips
        // destroyed children and expects the donkey alone.
        fixture.Step();
        Assert.Equal(Avatar.headerCoverPath_Donkey, avatar.HeadCoverPath);
        var anchor = avatar.GameObject.FindChild("HeadCoverAnchor")!;
        Assert.Single(anchor.Children, c => !c.IsDestroyed);
        avatar.DestroyHeadCover();
        fixture.Step();
        Assert.Null(avatar.HeadCoverPath);
        Assert.DoesNotContain(anchor.Children, c => !c.IsDestroyed);
    }

    /// <summary>
    /// The waiting time shows only while tokens are missing and there is time left: 3/3 hides it
    /// despite 5400 seconds, and 1/3 hides it at 0 seconds. Hours are not turned into days, so
    /// 90000 seconds read 25:00:00.
    /// </summary>
    [Theory]
    [InlineData(2, 3, 5400, "2/3", true, "01:30:00")]
    [InlineData(3, 3, 5400, "3/3", false, null)]
    [InlineData(0, 3, 59, "0/3", true, "00:59")]
    [InlineData(1, 3, 0, "1/3", false, null)]
    [InlineData(0, 5, 90000, "0/5", true, "25:00:00")]
    public void TheTokenCounterShowsTokensAndTheWaitingTime(int tokens, int max, long wait, string counter, bool waiting, string? time)
    {
        SetCredits(coins: 0, tokens, max, wait);
        var tokenCounter = CreditCounterWidgets.CreateTokenCounter(fixture.Root, out _);
        fixture.Step();
        Assert.Equal(counter, tokenCounter.CounterText!.Content);
        Assert.Equal(waiting, tokenCounter.WaitingTimeText!.GameObject.ActiveSelf);
        if (time != null)
        {
            Assert.Equal(time, tokenCounter.WaitingTimeText.Content);
        }
    }

    [Fact]
    public void TheCountdownFollowsTheNavigationTickAndHidesAtZero()
    {
        SetCredits(coins: 0, tokens: 1, max: 3, waitSeconds: 3);
        var tokenCounter = CreditCounterWidgets.CreateTokenCounter(fixture.Root, out _);
        fixture.Step();
        var waiting = tokenCounter.WaitingTimeText!;
        Assert.Equal("00:03", waiting.Content);

        // Ticks fall on the half-second; the time left is rounded up, so 00:00 is never shown.
        fixture.Run(1.5);
        // After 1.5 seconds 1.5 are left, rounded up to 2. The next run leaves 0.5, shown as
        // 00:01, and the last one passes zero and hides the text.
        Assert.Equal("00:02", waiting.Content);
        fixture.Run(1.0);
        Assert.Equal("00:01", waiting.Content);
        Assert.True(waiting.GameObject.ActiveSelf);
        fixture.Run(1.0);
        Assert.False(waiting.GameObject.ActiveSelf);
    }

    [Fact]
    public void CountersFollowUserRefreshesOnlyWhileActive()
    {
        SetCredits(coins: 120, tokens: 2, max: 3, waitSeconds: 600);
        var coins = CreditCounterWidgets.CreateCoinCounter(fixture.Root);
        var tokens = CreditCounterWidgets.CreateTokenCounter(fixture.Root, out _);
        fixture.Step();
        Assert.Equal("120", coins.CounterText!.Content);

        SetCredits(coins: 4500, tokens: 3, max: 3, waitSeconds: 0);
        UserManager.Instance.DispatchUserRefreshedCallback(true);
        // Thousands are parted by a thin space (U+2009), not by an ordinary space or a comma.
        Assert.Equal("4\u2009500", coins.CounterText.Content);
        Assert.Equal("3/3", tokens.CounterText!.Content);
        Assert.False(tokens.WaitingTimeText!.GameObject.ActiveSelf);

        coins.GameObject.SetActive(false);
        tokens.GameObject.SetActive(false);
        SetCredits(coins: 7, tokens: 0, max: 3, waitSeconds: 600);
        UserManager.Instance.DispatchUserRefreshedCallback(true);
        // 1.2 seconds is longer than the one-second tick, so this also shows that the tick leaves
        // an inactive counter alone.
        fixture.Run(1.2);
        Assert.Equal("4\u2009500", coins.CounterText.Content);
        Assert.Equal("3/3", tokens.CounterText.Content);

        // Activating a counter must bring it up to date by itself: neither a refresh nor a step
        // comes between this and the checks.
        coins.GameObject.SetActive(true);
        tokens.GameObject.SetActive(true);
        Assert.Equal("7", coins.CounterText.Content);
        Assert.Equal("0/3", tokens.CounterText.Content);
    }

    /// <summary>
    /// Part seconds round up before the format is chosen, so 59.2 becomes 60 and reads 01:00, and
    /// 3599.5 becomes 3600 and gains the hours field. Negative times read 00:00.
    /// </summary>
    [Theory]
    [InlineData(0, "00:00")]
    [InlineData(59.2, "01:00")]
    [InlineData(3599, "59:59")]
    [InlineData(3599.5, "01:00:00")]
    [InlineData(3600, "01:00:00")]
    [InlineData(-5, "00:00")]
    public void WaitingTimesAreFormatted(double seconds, string expected) =>
        Assert.Equal(expected, TokenCounter.FormatWaitingTime(TimeSpan.FromSeconds(seconds)));

    /// <summary>
    /// Writes to the shared UserManager and tells nobody, so a counter already on screen needs
    /// DispatchUserRefreshedCallback as well. The home screen and render tests use this method too.
    /// </summary>
    internal static void SetCredits(int coins, int tokens, int max, long waitSeconds) =>
        UserManager.Instance.Credits.SetData(new CreditsData { Coins = coins, Tokens = tokens, MaxTokens = max, DtNextToken = waitSeconds, RefillPrice = 50 });

    /// <summary>
    /// Allows less than 0.01 of difference per channel, about 2.5 steps out of 255, to absorb
    /// rounding in the hue conversion. Alpha is not compared.
    /// </summary>
    private static void AssertNear(Color expected, Color actual)
    {
        Assert.True(
            Math.Abs(expected.R - actual.R) < 0.01f && Math.Abs(expected.G - actual.G) < 0.01f && Math.Abs(expected.B - actual.B) < 0.01f,
            $"expected {expected.ToHex()}, got {actual.ToHex()}");
    }

    private sealed class Fixture : PopupTestBase
    {
        public Fixture()
        {
            // The canvas lives in the host's world, so stepping the host also drives whatever the
            // tests put under it.
            Root = Canvas.Create("Screen", 0, Host.World).GameObject;
        }

        public GameObject Root { get; }

        public World World => Host.World;

        public void Step() => Host.Step();

        public void Run(double seconds) => Host.Run(seconds);
    }
}
