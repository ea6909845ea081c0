using Blitzora.Platform;

namespace Hurrah;

/// <summary>Holds one drawn icon and redraws it when its concept changes (a price switching currency, say).</summary>
public sealed class GameIconView : Component
{
    private GameObject? drawing;

    public GameIcon Kind { get; private set; }

    /// <summary>The side the drawing's rounded corners and strokes are measured against, in canvas units.</summary>
    public float Size { get; set; } = 100f;

    /// <summary>Draws <paramref name="kind"/>, dropping what was drawn before; nothing happens when it is already shown.</summary>
    public void SetKind(GameIcon kind)
    {
        if (drawing != null && Kind == kind)
        {
            return;
        }

        drawing?.Destroy();
        Kind = kind;
        drawing = AvatarResources.Region(GameObject, "Drawing", 0, 0, 1, 1).GameObject;
        GameIcons.Draw(drawing, kind, Size);
    }
}
