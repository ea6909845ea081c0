using System.Numerics;
using Blitzora.Platform;

namespace Hurrah;

/// <summary>
/// The player's mascot on the tutorial's small field: walks at a set speed to a place and says where it stopped.
/// Place −1 is its standing place; 0 to 3 are the answer places.
/// </summary>
public sealed class TutorialPawn : Component
{
    public const int StandingPlace = -1;

    private Vector2 target;
    private TweenBase? animation;

    /// <summary>Canvas units per second.</summary>
    public float Speed { get; set; } = 800f;

    public bool IsMoving { get; private set; }

    /// <summary>The place it walks to or stands on; null before its first move.</summary>
    public int? Place { get; private set; }

    /// <summary>The last animation played ("angry", "very-very-happy"), for whoever needs to know.</summary>
    public string? LastAnimation { get; private set; }

    public Avatar? Avatar { get; set; }

    /// <summary>Raised with the place index each time a move ends.</summary>
    public event Action<int>? OnMoveEnded;

    private RectTransform Rect => GameObject.RectTransform!;

    /// <summary>Walks to a point on the field (canvas units in the parent), remembered as that place.</summary>
    public void MoveTo(int place, Vector2 position)
    {
        Place = place;
        target = position;
        IsMoving = true;
    }

    /// <summary>Puts it on a point at once, without raising a stop.</summary>
    public void Teleport(Vector2 position)
    {
        Rect.AnchoredPosition = position;
        target = position;
        IsMoving = false;
    }

    public void PlayAnimation(string name)
    {
        LastAnimation = name;
        animation?.Kill();
        var body = Avatar?.GameObject.RectTransform;
        if (body == null)
        {
            return;
        }

        body.Rotation = 0;
        body.Scale = Vector2.One;
        animation = name switch
        {
            // A quick head shake.
            "angry" => Tweens.Float(0f, 1f, 0.6f, t => body.Rotation = 12f * MathF.Sin(t * MathF.PI * 6f) * (1f - t)),

            // Two happy hops.
            "very-very-happy" => Tweens.Float(0f, 1f, 0.9f, t =>
            {
                var hop = MathF.Abs(MathF.Sin(t * MathF.PI * 2f));
                body.Scale = new Vector2(1f - (0.06f * hop), 1f + (0.12f * hop));
                body.AnchoredPosition = new Vector2(0, -90f * hop);
            }),
            _ => null,
        };
    }

    protected override void Update()
    {
        if (!IsMoving)
        {
            return;
        }

        var position = Rect.AnchoredPosition;
        var step = Speed * Time.DeltaTime;
        var left = target - position;
        if (left.Length() <= step)
        {
            Rect.AnchoredPosition = target;
            IsMoving = false;
            OnMoveEnded?.Invoke(Place ?? StandingPlace);
            return;
        }

        Rect.AnchoredPosition = position + (Vector2.Normalize(left) * step);

        // A little waddle while walking.
        if (Avatar?.GameObject.RectTransform is { } body && animation is not { IsActive: true })
        {
            body.Rotation = 6f * MathF.Sin((float)Time.TimeSinceStart * 14f);
        }
    }

    protected override void OnDestroy()
    {
        animation?.Kill();
        OnMoveEnded = null;
        base.OnDestroy();
    }
}
