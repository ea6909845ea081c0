using System.Numerics;

namespace Hurrah;

/// <summary>
/// What the animation states set on the mascot in one frame; the avatar applies it to its parts. Offsets are
/// fractions of the avatar's size, angles in degrees, so a pose fits every size the avatar is drawn at.
/// </summary>
public sealed class AvatarPose
{
    public Vector2 BodyOffset;
    public Vector2 BodyScale = Vector2.One;
    public float BodyRotation;

    /// <summary>1 open, 0 shut; multiplied with the blink layer.</summary>
    public float EyeOpen = 1f;

    public Vector2 PupilOffset;

    /// <summary>Mouth size against its drawn size: wide and tall for a laugh, thin for a grumble.</summary>
    public Vector2 MouthScale = Vector2.One;

    public float LeftFootLift;
    public float RightFootLift;

    /// <summary>Arms raised by this many degrees (mascots from evolution 8 have arms).</summary>
    public float ArmRaise;

    /// <summary>0..1: flames on the mascot.</summary>
    public float Flames;

    /// <summary>0..1: smoke rising above it.</summary>
    public float Smoke;

    /// <summary>0..1: burnt to a dark, ashy colour.</summary>
    public float Singe;

    /// <summary>0..1: the glue's green goo around the feet.</summary>
    public float Goo;

    /// <summary>0..1: cheeks glowing.</summary>
    public float Blush;

    /// <summary>0..1: the red of anger.</summary>
    public float Rage;

    /// <summary>Time in the state, for flickers that outlast a clip's length.</summary>
    public float Time;

    public void Reset()
    {
        BodyOffset = Vector2.Zero;
        BodyScale = Vector2.One;
        BodyRotation = 0f;
        EyeOpen = 1f;
        PupilOffset = Vector2.Zero;
        MouthScale = Vector2.One;
        LeftFootLift = 0f;
        RightFootLift = 0f;
        ArmRaise = 0f;
        Flames = 0f;
        Smoke = 0f;
        Singe = 0f;
        Goo = 0f;
        Blush = 0f;
        Rage = 0f;
        Time = 0f;
    }
}
