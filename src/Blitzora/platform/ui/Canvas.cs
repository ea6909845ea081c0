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
