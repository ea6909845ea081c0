namespace Blitzora.Platform;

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
