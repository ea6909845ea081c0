/*
 * Drives an Animator on a headless host and checks which state it is in after each step. The test
 * wires three states together with bool, trigger and end-of-clip transitions, then changes the
 * inputs between frames, so each assertion builds on the state left by the one before.
 */
using Blitzora.Platform;

namespace Blitzora.Tests.Platform;

[Collection(EngineCollection.Name)]
public class AnimatorTests : IDisposable
{
    private readonly HeadlessHost host = new(runApplicationLoad: false);

    public void Dispose() => host.Dispose();

    [Fact]
    public void TriggersBoolsAndClipEndsMoveBetweenStates()
    {
        var go = RectTransform.Create("Avatar", Canvas.Create("C").GameObject).GameObject;
        var image = go.AddComponent<Image>();
        var frames = new[] { Sprite.Solid(1, 1, Color.Red), Sprite.Solid(1, 1, Color.Green) };
        var progress = new List<float>();
        var animator = go.AddComponent<Animator>();
        animator.AddState("idle", new SpriteAnimationClip(frames, 10))
            .AddState("run", new SpriteAnimationClip(frames, 20))
            .AddState("very-very-happy", new CodeAnimationClip(0.5f, false, (_, t) => progress.Add(t)))
            .AddTransition(null, "run", when: a => a.GetBool("run"))
            .AddTransition("run", "idle", when: a => !a.GetBool("run"))
            .AddTransition(null, "very-very-happy", trigger: "very-very-happy")
            .AddTransition("very-very-happy", "idle", atEnd: true);
        // Subscribed before the first step, since the list checked at the end begins with the
        // entry into "idle".
        var entered = new List<string>();
        animator.OnStateEntered.AddListener(entered.Add);

        host.Step(0.05f);
        Assert.Equal("idle", animator.CurrentState);
        // 0.15 s have now passed; at 10 frames a second that falls in the second frame.
        host.Step(0.1f);
        Assert.Same(frames[1], image.Sprite);

        animator.SetBool("run", true);
        host.Step();
        Assert.Equal("run", animator.CurrentState);
        animator.SetBool("run", false);
        animator.SetTrigger("very-very-happy");
        host.Step();

        // The trigger wins over the bool only when its transition comes first; here "run" to "idle" is checked first.
        Assert.Equal("idle", animator.CurrentState);
        // One transition is taken per step, and the trigger stays set until its own is taken.
        host.Step();
        Assert.Equal("very-very-happy", animator.CurrentState);
        Assert.False(animator.IsTriggerSet("very-very-happy"));
        // Outlasts the 0.5 s clip, so its progress reaches 1 and the atEnd transition fires.
        host.Run(0.6);
        Assert.Equal("idle", animator.CurrentState);
        Assert.Equal(1f, progress.Max(), 3);
        Assert.Equal(["idle", "run", "idle", "very-very-happy", "idle"], entered);

        animator.Play("nope");
        Assert.Equal("idle", animator.CurrentState);
    }
}
