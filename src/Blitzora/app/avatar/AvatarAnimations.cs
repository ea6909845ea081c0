/*
 * Turns the match's bools and triggers into poses for the mascot. Avatar.Build calls Install with
 * its own animator and its one AvatarPose; after that the animator chooses the state and runs its
 * sampler with the progress t (0..1), and Avatar.LateUpdate draws what was written. The samplers
 * keep nothing between calls: each computes the pose from t, the state's time and, for the runs,
 * the facing. Running and Hop hold the movement that several states share. Offsets are fractions
 * of the body's size with Y down, so a negative Y lifts.
 */
using System.Numerics;
using Blitzora.Platform;

namespace Hurrah;

/// <summary>
/// The mascot's animation states on its animation controller, under the names the match uses: the bools "run",
/// "frenzy-run", "burn" and "glue" hold the lasting states; triggers named after a state (and "runTrigger",
/// "frenzy-runTrigger") start the others. One-shot states go back to idle at their end, or start again while the
/// bool "hold" is set (the end panel's moods).
/// </summary>
public static class AvatarAnimations
{
    public const string Idle = "idle";
    public const string Run = "run";
    public const string FrenzyRun = "frenzy-run";
    public const string Jump = "jump";
    public const string Hello = "hello";
    public const string Happy = "happy";
    public const string VeryHappy = "very-happy";
    public const string VeryVeryHappy = "very-very-happy";
    public const string Angry = "angry";
    public const string Sad = "sad";
    public const string Blush = "blush";
    public const string Burn = "burn";
    public const string Glue = "glue";
    /// <summary>
    /// A bool only, with no state behind it, which is why the list of states leaves it out.
    /// </summary>
    public const string Hold = "hold";
    /// <summary>
    /// The bare name is already read as the bool that keeps the run going, so the signal that
    /// starts it has a key of its own.
    /// </summary>
    public const string RunTrigger = Run + "Trigger";
    public const string FrenzyRunTrigger = FrenzyRun + "Trigger";

    /// <summary>The states started by a trigger of their own name.</summary>
    public static readonly IReadOnlyList<string> OneShots = [Jump, Hello, Happy, VeryHappy, VeryVeryHappy, Angry, Sad, Blush];

    /// <summary>Every state, in the order of the contact sheets.</summary>
    public static readonly IReadOnlyList<string> All = [Idle, Run, FrenzyRun, Jump, Hello, Happy, VeryHappy, VeryVeryHappy, Angry, Sad, Blush, Burn, Glue];

    /// <summary>Adds the states and transitions to <paramref name="animator"/>; samplers write <paramref name="pose"/>, facing from <paramref name="facing"/>.</summary>
    public static void Install(Animator animator, AvatarPose pose, Func<float> facing)
    {
        // Every sampler gets its pose here. The reset lets a sampler write just the values that
        // differ from rest; without it, flames or a blush from the last state would linger. The
        // instance returned is the one the avatar draws, so writing to it is enough.
        AvatarPose P(Animator a)
        {
            pose.Reset();
            pose.Time = a.StateTime;
            return pose;
        }

        animator.AddState(Idle, new CodeAnimationClip(2.4f, true, (a, t) =>
        {
            var p = P(a);
            // One whole sine turn per clip, so the loop joins without a jump. The body widens as
            // it flattens: at t = 0.25 it is 1.03 wide and 0.97 high.
            var s = MathF.Sin(t * MathF.Tau);
            p.BodyScale = new Vector2(1f + (0.03f * s), 1f - (0.03f * s));
        }));

        // The facing is asked for at each sample, so a turn in mid-run shows at once.
        animator.AddState(Run, new CodeAnimationClip(0.52f, true, (a, t) => Running(P(a), t, facing(), 0.05f, 8f)));
        animator.AddState(FrenzyRun, new CodeAnimationClip(0.36f, true, (a, t) =>
        {
            var p = P(a);
            Running(p, t, facing(), 0.08f, 15f);
            // Must follow Running, which writes its own arm swing; this replaces it with a fixed
            // angle.
            p.ArmRaise = -25f;
            p.MouthScale = new Vector2(1.2f, 2.2f);
        }));

        animator.AddState(Jump, new CodeAnimationClip(0.55f, false, (a, t) =>
        {
            var p = P(a);
            Hop(p, t, 0.22f);
            p.ArmRaise = 30f * MathF.Sin(t * MathF.PI);
        }));

        animator.AddState(Hello, new CodeAnimationClip(1.3f, false, (a, t) =>
        {
            var p = P(a);
            // The hop is squeezed into the first 0.4 of the clip, about half a second, while the
            // waving goes on to the end.
            Hop(p, Math.Min(t * 2.5f, 1f), 0.1f);
            p.BodyRotation = 10f * MathF.Sin(t * MathF.Tau * 2f) * (1f - t);
            p.ArmRaise = 50f * MathF.Abs(MathF.Sin(t * MathF.Tau * 2f));
            p.MouthScale = new Vector2(1.3f, 2f);
            p.PupilOffset = new Vector2(0, -0.1f);
        }));

        animator.AddState(Happy, new CodeAnimationClip(1.2f, false, (a, t) =>
        {
            var p = P(a);
            // Two equal hops per clip: t = 0.25 and t = 0.75 both give 0.5, the top of a hop.
            Hop(p, (t * 2f) % 1f, 0.12f);
            p.EyeOpen = 0.35f;
            p.MouthScale = new Vector2(1.6f, 2.6f);
            p.ArmRaise = 35f;
            p.Blush = 0.5f;
        }));

        animator.AddState(VeryHappy, new CodeAnimationClip(1.6f, false, (a, t) =>
        {
            var p = P(a);
            Hop(p, (t * 2f) % 1f, 0.22f);
            p.BodyRotation = 12f * MathF.Sin(t * MathF.Tau);
            p.EyeOpen = 0.3f;
            p.MouthScale = new Vector2(1.8f, 3f);
            p.ArmRaise = 70f;
            p.Blush = 0.7f;
        }));

        animator.AddState(VeryVeryHappy, new CodeAnimationClip(1.0f, false, (a, t) =>
        {
            var p = P(a);
            // Two hops, the second higher, swinging from side to side.
            var second = t >= 0.4f;
            // Each part is stretched to a full 0..1 hop: t = 0.2 is the top of the low one, t =
            // 0.7 the top of the high one.
            Hop(p, second ? (t - 0.4f) / 0.6f : t / 0.4f, second ? 0.26f : 0.12f);
            p.BodyRotation = 14f * MathF.Sin(t * MathF.Tau * 2f);
            p.EyeOpen = 0.25f;
            p.MouthScale = new Vector2(2f, 3.2f);
            p.ArmRaise = 80f;
            p.Blush = 1f;
        }));

        animator.AddState(Angry, new CodeAnimationClip(1.1f, false, (a, t) =>
        {
            var p = P(a);
            // Nine shakes per clip, weakening to half strength by the end.
            var shake = MathF.Sin(t * MathF.Tau * 9f) * (1f - (t * 0.5f));
            p.BodyOffset = new Vector2(0.025f * shake, 0);
            p.BodyRotation = 4f * shake;
            p.BodyScale = new Vector2(1.06f, 0.94f);
            p.EyeOpen = 0.45f;
            p.PupilOffset = new Vector2(0, 0.12f);
            p.MouthScale = new Vector2(1.7f, 0.45f);
            p.ArmRaise = -30f;
            // Eases in to full at a third of the clip and stays there; Avatar.ApplyMaterial blends
            // the body colour towards red by it.
            p.Rage = MathF.Sin(Math.Min(t * 3f, 1f) * MathF.PI * 0.5f);
            // Four stamps in the first half. The sine is zero at t = 0.5, so stopping there
            // doesn't make the foot jump.
            p.LeftFootLift = t < 0.5f ? 0.05f * MathF.Abs(MathF.Sin(t * MathF.Tau * 4f)) : 0f;
        }));

        animator.AddState(Sad, new CodeAnimationClip(1.4f, false, (a, t) =>
        {
            var p = P(a);
            var droop = MathF.Sin(Math.Min(t * 3f, 1f) * MathF.PI * 0.5f);
            p.BodyScale = new Vector2(1f + (0.06f * droop), 1f - (0.1f * droop));
            p.BodyRotation = -5f * droop;
            p.EyeOpen = 1f - (0.5f * droop);
            p.PupilOffset = new Vector2(-0.05f, 0.2f * droop);
            p.MouthScale = new Vector2(0.7f, 0.5f);
            p.ArmRaise = -35f * droop;

            // Sobs once drooped.
            var sob = t > 0.3f ? MathF.Abs(MathF.Sin((t - 0.3f) * MathF.Tau * 3f)) : 0f;
            p.BodyOffset = new Vector2(0, -0.015f * sob);
            p.MouthScale = new Vector2(0.7f + (0.2f * sob), 0.5f + (0.4f * sob));
        }));

        animator.AddState(Blush, new CodeAnimationClip(1.4f, false, (a, t) =>
        {
            var p = P(a);
            // Eases in until t = 0.25, holds, then fades from t = 0.8 to nothing: at t = 0.9 it is
            // 0.5. The fade factor starts at exactly 1, so the two pieces meet.
            var shy = MathF.Sin(Math.Min(t * 4f, 1f) * MathF.PI * 0.5f) * (t > 0.8f ? (1f - t) * 5f : 1f);
            p.BodyScale = new Vector2(1f - (0.06f * shy), 1f - (0.06f * shy));
            p.BodyRotation = 7f * shy * MathF.Sin(t * MathF.Tau * 1.5f);
            p.PupilOffset = new Vector2(0.15f * shy, 0.2f * shy);
            p.MouthScale = new Vector2(0.6f, 0.6f);
            p.Blush = shy;
        }));

        // Flames first, then smoke and the singed colour that stays while the bool is on.
        animator.AddState(Burn, new CodeAnimationClip(2.2f, false, (a, t) =>
        {
            var p = P(a);
            // Full until t = 0.55, then down to zero at t = 0.8; t = 0.675 gives 0.5. The shaking,
            // the squinting and the raised arms scale with it, so they end with the fire while
            // smoke and singe remain.
            var flame = t < 0.55f ? 1f : Math.Max(0f, 1f - ((t - 0.55f) * 4f));
            p.Flames = flame;
            p.Smoke = Math.Min(1f, t * 2.5f);
            p.Singe = Math.Min(1f, t * 2f);
            var shake = MathF.Sin(p.Time * 60f) * flame;
            p.BodyOffset = new Vector2(0.02f * shake, 0);
            p.EyeOpen = 0.2f + (0.8f * (1f - flame));
            p.MouthScale = new Vector2(1.1f, 1.8f);
            p.ArmRaise = 60f * flame;
        }));

        animator.AddState(Glue, new CodeAnimationClip(0.5f, true, (a, t) =>
        {
            var p = P(a);
            // Grows on the state's time, since t starts over every half second and would make the
            // goo pulse. It is full once that time reaches a third.
            p.Goo = Math.Min(1f, p.Time * 3f);
            p.BodyOffset = new Vector2(0.012f * MathF.Sin(t * MathF.Tau * 6f), 0);
            p.BodyScale = new Vector2(1.04f, 0.96f);
            p.EyeOpen = 0.7f;
            p.PupilOffset = new Vector2(0.1f * MathF.Sin(t * MathF.Tau), 0.15f);
            p.MouthScale = new Vector2(1.2f, 0.5f);
            p.ArmRaise = 20f * MathF.Sin(t * MathF.Tau);
        }));

        animator.DefaultState = Idle;
        // A null source stands for any state, so burning can interrupt whatever is playing.
        animator.AddTransition(null, Burn, when: static a => a.GetBool(Burn));
        animator.AddTransition(Burn, Idle, when: static a => !a.GetBool(Burn));
        animator.AddTransition(null, FrenzyRun, trigger: FrenzyRunTrigger);
        animator.AddTransition(null, Run, trigger: RunTrigger);
        // A run started by its trigger lasts only while the bool is on too; otherwise this sends
        // it back to idle.
        animator.AddTransition(Run, Idle, when: static a => !a.GetBool(Run));
        // Resumes a run whose bool is still on after a one-shot has ended in idle.
        animator.AddTransition(Idle, FrenzyRun, when: static a => a.GetBool(FrenzyRun));
        animator.AddTransition(Idle, Run, when: static a => a.GetBool(Run));
        animator.AddTransition(FrenzyRun, Idle, when: static a => !a.GetBool(FrenzyRun));
        // Glue cuts into idle and the one-shots, but a burn or a run has to end first.
        animator.AddTransition(null, Glue, when: static a => a.GetBool(Glue) && a.CurrentState is not (Burn or Run or FrenzyRun));
        animator.AddTransition(Glue, Idle, when: static a => !a.GetBool(Glue));
        foreach (var name in OneShots)
        {
            animator.AddTransition(null, name, trigger: name);
            // With "hold" on, this and the next transition both apply at the end of the clip. The
            // next has no condition, so the restart depends on being added ahead of it.
            animator.AddTransition(name, name, atEnd: true, when: static a => a.GetBool(Hold));
            animator.AddTransition(name, Idle, atEnd: true);
        }
    }

    /// <summary>Legs in turn, body bobbing twice a stride and leaning into the way it goes; eyes look ahead.</summary>
    private static void Running(AvatarPose p, float t, float facing, float bob, float lean)
    {
        var stride = MathF.Sin(t * MathF.Tau);
        // Each foot takes one half of the sine and rests on the ground for the other: at t = 0.25
        // the left is up by 0.09 of the body's height, at t = 0.75 the right.
        p.LeftFootLift = Math.Max(0f, stride) * 0.09f;
        p.RightFootLift = Math.Max(0f, -stride) * 0.09f;
        p.BodyOffset = new Vector2(0, -bob * MathF.Abs(MathF.Sin(t * MathF.Tau)));
        // Positive angles turn clockwise on screen (Y down): the head goes ahead of the feet.
        p.BodyRotation = lean * facing;
        p.PupilOffset = new Vector2(0.22f * facing, 0);
        p.ArmRaise = 15f * stride;
    }

    /// <summary>A hop of <paramref name="height"/> with squash on take-off and landing.</summary>
    private static void Hop(AvatarPose p, float t, float height)
    {
        // Overwrites the pose's offset and scale, so a caller's own values for these must be set
        // afterwards. Zero at both ends and 1 halfway.
        var up = MathF.Sin(t * MathF.PI);
        p.BodyOffset = new Vector2(0, -height * up);
        // Falls from 1 to 0 over the first 0.15, stays 0 in the air, and climbs back to 1 over the
        // last 0.15; t = 0.075 gives 0.5.
        var squash = t < 0.15f ? 1f - (t / 0.15f) : t > 0.85f ? (t - 0.85f) / 0.15f : 0f;
        // On the ground the body is 1.1 wide and 0.9 high, at the top 0.96 and 1.06. Its pivot
        // lies near the feet, so the squash presses it down onto them.
        p.BodyScale = new Vector2(1f + (0.1f * squash) - (0.04f * up), 1f - (0.1f * squash) + (0.06f * up));
    }
}
