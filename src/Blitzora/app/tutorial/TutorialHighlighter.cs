using Blitzora.Platform;

namespace Hurrah;

/// <summary>Draws an element in a layer of its own above the tutorial overlay; clickable only when asked.</summary>
public sealed class TutorialHighlighter : Component
{
    private Canvas? layer;
    private CanvasGroup? passThrough;
    private bool hadOwnLayer;
    private int oldOrder;
    private bool oldBlocks = true;

#pragma warning disable SA1300
    public string SortingLayerName { get; set; } = "Tutorials";

    public int sortingOrder { get; set; }
#pragma warning restore SA1300

    public bool RaycastTarget { get; set; }

    public bool IsApplied { get; private set; }

    /// <summary>Set by the overlay before it switches the element back on.</summary>
    internal bool Requested { get; set; }

    public Canvas? canvas => layer;

    /// <summary>Gives the element back its own drawing and pointer behaviour.</summary>
    public void Remove()
    {
        if (!IsApplied)
        {
            return;
        }

        IsApplied = false;
        Requested = false;
        if (layer is { IsDestroyed: false })
        {
            layer.OverrideSorting = hadOwnLayer;
            layer.SortingOrder = oldOrder;
        }

        if (passThrough is { IsDestroyed: false })
        {
            passThrough.BlocksRaycasts = oldBlocks;
        }
    }

    protected override void OnEnable()
    {
        // Applied again each time the overlay re-highlights the element (it is switched off and on around that).
        if (!Requested)
        {
            return;
        }

        var existing = GetComponent<Canvas>();
        if (layer == null)
        {
            hadOwnLayer = existing is { OverrideSorting: true };
            oldOrder = existing?.SortingOrder ?? 0;
            layer = existing ?? AddComponent<Canvas>();
        }

        layer.OverrideSorting = true;
        layer.SortingOrder = sortingOrder;
        if (passThrough == null)
        {
            passThrough = GetComponent<CanvasGroup>();
            oldBlocks = passThrough?.BlocksRaycasts ?? true;
            passThrough ??= AddComponent<CanvasGroup>();
        }

        // Seen above the overlay; without RaycastTarget, clicks go to the overlay underneath.
        passThrough.BlocksRaycasts = RaycastTarget;
        IsApplied = true;
    }
}
