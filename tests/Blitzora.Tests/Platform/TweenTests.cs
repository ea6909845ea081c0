/*
 * Checks easing curves, single tweens and tween sequences against a headless clock. Each test gets
 * its own host from xUnit's per-test construction; tweens made through the static Tweens calls or
 * the target extensions join that host's world and move only when Run or Step advances it. Linear
 * easing is set wherever a value is read midway, so the expected number is simply the elapsed
 * share of the range.
 */
using System.Numerics;
using Blitzora.Platform;

namespace Blitzora.Tests.Platform;

[Collection(EngineCollection.Name)]
public class TweenTests : IDisposable
{
    private readonly HeadlessHost host = new(runApplicationLoad: false);

    public void Dispose() => host.Dispose();

    [Theory]
    [MemberData(nameof(AllEases))]
    public void EveryEaseStartsAtZeroAndEndsAtOne(Ease ease)
    {
        Assert.Equal(0f, Easing.Evaluate(ease, 0f), 4);
        Assert.Equal(1f, Easing.Evaluate(ease, 1f), 4);
    }

    /// <summary>
    /// Built from the enum itself, so a newly added ease is tested without touching this list.
    /// </summary>
    public static TheoryData<Ease> AllEases() => new(Enum.GetValues<Ease>());

    /// <summary>
    /// Values at the given time: InQuad 0.5² = 0.25, OutQuad 1 - 0.5² = 0.75, InOutCubic 4 × 0.5³ =
    /// 0.5. OutBounce is in its second arc there, 0.75 + 0.015625.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.25f, 0.25f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutCubic, 0.5f, 0.5f)]
    [InlineData(Ease.OutBounce, 0.5f, 0.765625f)]
    public void EasesFollowTheirCurves(Ease ease, float t, float expected) => Assert.Equal(expected, Easing.Evaluate(ease, t), 4);

    [Fact]
    public void TweenMovesARectAfterItsDelayAndCompletesOnce()
    {
        var rect = RectTransform.Create("R", Canvas.Create("C").GameObject);
        rect.AnchoredPosition = new Vector2(100, 0);
        var completed = 0;
        rect.TweenAnchoredPosition(new Vector2(300, 0), 1f).SetEase(Ease.Linear).SetDelay(0.5f).OnComplete(() => completed++);

        // This run only uses up the delay. The next one covers half of the 1 s move, 100 + 200 / 2
        // = 200, and the last passes the end at 1.5 s, after which the finished tween has left the
        // world's list.
        host.Run(0.5);
        Assert.Equal(100f, rect.AnchoredPosition.X, 1);

        host.Run(0.5);
        Assert.Equal(200f, rect.AnchoredPosition.X, 0);
        host.Run(0.6);
        Assert.Equal(300f, rect.AnchoredPosition.X, 3);
        Assert.Equal(1, completed);
        Assert.Equal(0, host.World.Tweens.Count);
    }

    [Fact]
    public void GameTimeTweensStopWithTimeScaleRealTimeOnesDoNot()
    {
        float game = 0, real = 0;
        Tweens.Float(0, 1, 1, v => game = v).SetEase(Ease.Linear);
        Tweens.Float(0, 1, 1, v => real = v).SetEase(Ease.Linear).SetRealTime();
        Time.TimeScale = 0;
        host.Run(0.5);
        Assert.Equal(0f, game);
        Assert.Equal(0.5f, real, 2);
        // TimeScale is static and would otherwise stay at zero after this test.
        Time.TimeScale = 1;
    }

    [Fact]
    public void KillStopsWhereItIsAndDestroyingTheTargetStopsItToo()
    {
        float a = 0;
        var tween = Tweens.Float(0, 10, 1, v => a = v).SetEase(Ease.Linear);
        var killed = 0;
        tween.OnKill(() => killed++);
        host.Run(0.5);
        tween.Kill();
        var atKill = a;
        // Long enough to have finished the tween, so an unchanged value shows that it really
        // stopped.
        host.Run(1);
        Assert.Equal(atKill, a);
        Assert.Equal(1, killed);

        var image = RectTransform.Create("I", Canvas.Create("C").GameObject).GameObject.AddComponent<Image>();
        var fade = image.TweenAlpha(0, 1);
        host.Step();
        image.GameObject.Destroy();
        host.Step();
        Assert.True(fade.IsKilled);

        float b = 0;
        var completing = Tweens.Float(0, 10, 1, v => b = v);
        // Completing on kill jumps to the end value at once, with no frame in between.
        completing.Kill(complete: true);
        Assert.Equal(10f, b);
        Assert.True(completing.IsComplete);
    }

    [Fact]
    public void YoyoLoopsGoBackAndForth()
    {
        float v = 0;
        var tween = Tweens.Float(0, 1, 1, x => v = x).SetEase(Ease.Linear).SetLoops(2, LoopType.Yoyo);
        host.Run(0.5);
        Assert.Equal(0.5f, v, 2);
        // Now at 1.5 s, halfway through the return leg. The value equals the one at 0.5 s, so only
        // the final 0 tells yoyo from a restart, which would end at 1.
        host.Run(1.0);
        Assert.Equal(0.5f, v, 2);
        host.Run(0.6);
        Assert.Equal(0f, v, 3);
        Assert.True(tween.IsComplete);
    }

    [Fact]
    public void SequenceRunsStepsInOrderWithJoinsAndCallbacks()
    {
        var log = new List<string>();
        float x = 0, y = 0;
        var seq = Tweens.Sequence();
        // Join runs y beside x, so both take the first second. The first callback is due at 1.0 s,
        // and the interval puts "end" and the completion at 1.5 s; the runs below stop at 0.5, 1.1
        // and 1.6 s.
        seq.Append(Tweens.Float(0, 1, 1, v => x = v).SetEase(Ease.Linear))
            .Join(Tweens.Float(0, 2, 1, v => y = v).SetEase(Ease.Linear))
            .AppendCallback(() => log.Add("after move"))
            .AppendInterval(0.5f)
            .AppendCallback(() => log.Add("end"));
        seq.OnComplete(() => log.Add("complete"));

        // The two joined tweens belong to the sequence and are not counted separately.
        Assert.Equal(1, host.World.Tweens.Count);
        host.Run(0.5);
        Assert.Equal(0.5f, x, 2);
        Assert.Equal(1f, y, 2);
        host.Run(0.6);
        Assert.Equal(["after move"], log);
        host.Run(0.5);
        Assert.Equal(["after move", "end", "complete"], log);
        Assert.Equal(1f, x);

        var cancelled = Tweens.Sequence().AppendInterval(1).AppendCallback(() => log.Add("never"));
        host.Step();
        cancelled.Kill();
        host.Run(2);
        Assert.DoesNotContain("never", log);
    }
}
