namespace Blitzora.Platform;

/// <summary>
/// A drawing layer. A root canvas covers the whole canvas area (<see cref="Display.CanvasWidth"/> x 2730 units).
/// Layers draw in ascending <see cref="SortingOrder"/> (equal orders: scene order); a nested canvas is its own
/// layer only with <see cref="OverrideSorting"/>, otherwise it draws as part of its parent's.
/// </summary>
public sealed class Canvas : Component
{
    /// <summary>First sorting order of popup layers; screens stay below it.</summary>
    public const int PopupSortingOrder = 101;

    private int sortingOrder;
    private bool overrideSorting;

    public int SortingOrder
    {
        get => sortingOrder;
        set => sortingOrder = value;
    }

    /// <summary>For a nested canvas: draw as a separate layer with its own sorting order.</summary>
    public bool OverrideSorting
    {
        get => overrideSorting;
        set => overrideSorting = value;
    }

    /// <summary>Root canvases fill the canvas area whatever their rect transform says.</summary>
    public bool IsRootCanvas => GameObject.Parent == null;

    /// <summary>A canvas that starts a layer of its own.</summary>
    internal bool IsLayer => IsRootCanvas || overrideSorting;

    /// <summary>Creates a root canvas object with a rect transform.</summary>
    public static Canvas Create(string name, int sortingOrder = 0, World? world = null)
    {
        var go = world != null ? new GameObject(world, name) : new GameObject(name);
        go.AddComponent<RectTransform>();
        var canvas = go.AddComponent<Canvas>();
        canvas.SortingOrder = sortingOrder;
        return canvas;
    }
}

/// <summary>Opacity, interactivity and pointer blocking for a whole subtree (values multiply with parent groups).</summary>
public sealed class CanvasGroup : Component
{
    private float alpha = 1f;

    public float Alpha
    {
        get => alpha;
        set => alpha = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>False makes every selectable below non-interactable.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>False lets the pointer pass through the subtree.</summary>
    public bool BlocksRaycasts { get; set; } = true;

    /// <summary>Ignores groups higher up (alpha, interactable, blocking start afresh here).</summary>
    public bool IgnoreParentGroups { get; set; }

    /// <summary>Whether selectables under the object are allowed to react (every group above agrees).</summary>
    public static bool AllowsInteraction(GameObject gameObject)
    {
        for (var go = gameObject; go != null; go = go.Parent)
        {
            var group = go.CanvasGroupComponent;
            if (group != null && group.IsActiveAndEnabled)
            {
                if (!group.Interactable)
                {
                    return false;
                }

                if (group.IgnoreParentGroups)
                {
                    return true;
                }
            }
        }

        return true;
    }
}

/// <summary>Clips the drawing and the pointer hits of the object's children to its rect (scroll view viewports).</summary>
public sealed class RectMask : Component
{
}
