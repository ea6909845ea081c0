using System.Numerics;
using Blitzora.Platform;

namespace Hurrah;

/// <summary>Turns its object every frame by <see cref="Values"/> degrees a second (a flat screen turns only about Z).</summary>
public sealed class Rotation : Component
{
    public Vector3 Values { get; set; }

    public float Speed { get; private set; } = 1f;

    public void SetSpeed(float speed) => Speed = speed;

    protected override void Update()
    {
        if (GameObject.RectTransform is { } rect)
        {
            rect.Rotation = (rect.Rotation + (Values.Z * Time.DeltaTime * Speed)) % 360f;
        }
    }
}
