/*
 * Turns the object tree into a flat list of graphics, each stored with the opacity, clip, rotation
 * and pointer blocking it inherits. Build collects the layer canvases, sorts them, then walks each
 * one's subtree to fill the list. Draw, Raycast and the query methods only read that list, so they
 * show the scene as it was at the last Build, and changes to the tree need another Build. Graphics
 * outside any active layer canvas never enter the list.
 */
using System.Numerics;

namespace Blitzora.Platform;

/// <summary>
/// The flattened draw order of a world's UI: canvas layers by sorting order, each drawn depth-first (parents under
/// their children, siblings in order). Drawing walks it forwards and pointer hit-testing backwards, so the two
/// always agree. Rebuilt on demand into reused lists, without allocating once warm.
/// </summary>
public sealed class UiScene
{
    private readonly List<Layer> layers = [];
    private readonly List<DrawItem> items = [];
    private readonly World world;

    internal UiScene(World world) => this.world = world;

    public int ItemCount => items.Count;

    /// <summary>Recomputes the draw order from the scene.</summary>
    public void Build()
    {
        layers.Clear();
        items.Clear();
        var roots = world.RootList;
        for (var i = 0; i < roots.Count; i++)
        {
            var root = roots[i];
            if (root.ActiveInHierarchy)
            {
                CollectLayers(root);
            }
        }

        // Stable insertion sort: equal sorting orders keep scene order.
        for (var i = 1; i < layers.Count; i++)
        {
            var layer = layers[i];
            var j = i - 1;
            // The strict comparison stops at an equal order, which keeps the sort stable: orders
            // 5, 0, 5 become 0, 5, 5 with the two fives still in scene order.
            while (j >= 0 && layers[j].Order > layer.Order)
            {
                layers[j + 1] = layers[j];
                j--;
            }

            layers[j + 1] = layer;
        }

        foreach (var layer in layers)
        {
            // A nested layer is sorted apart from its ancestors but still takes their opacity,
            // clip and rotation, so these are gathered from above the root before the walk goes
            // down.
            InheritedState(layer.Root, out var alpha, out var blocks, out var hasClip, out var clip);
            var hasTransform = InheritedTransform(layer.Root.Parent, out var transform);
            Walk(layer.Root, alpha, blocks, hasClip, clip, true, hasTransform, transform);
        }
    }

    /// <summary>Draws the current draw order; call <see cref="Build"/> first.</summary>
    public void Draw(IRenderer renderer)
    {
        var clipSet = false;
        var currentClip = Rect.Empty;
        var transformSet = false;
        var currentTransform = Matrix3x2.Identity;
        for (var i = 0; i < items.Count; i++)
        {
            var item = items[i];
            // The renderer is told only about changes, so a run of items sharing one rotation
            // costs one call. The flag is compared as well as the matrix, because leaving a
            // rotated subtree must clear the transform.
            if (item.HasTransform != transformSet || (item.HasTransform && item.Transform != currentTransform))
            {
                renderer.SetTransform(item.HasTransform ? item.Transform : null);
                transformSet = item.HasTransform;
                currentTransform = item.Transform;
            }

            if (item.HasClip != clipSet || (item.HasClip && item.Clip != currentClip))
            {
                renderer.SetClip(item.HasClip ? item.Clip : null);
                clipSet = item.HasClip;
                currentClip = item.Clip;
            }

            // A graphic that throws is logged and skipped, so the rest of the UI and the resets
            // after the loop still run.
            try
            {
                item.Graphic.Draw(renderer, item.Alpha);
            }
            catch (Exception e)
            {
                Log.Error($"{item.Graphic.GetType().Name} - Draw() failed on {item.Graphic.GameObject} : {e.Message}");
            }
        }

        // Clip and transform are cleared before the focus ring, so the last item's state neither
        // cuts nor turns the ring and does not leak into later drawing.
        if (clipSet)
        {
            renderer.SetClip(null);
        }

        if (transformSet)
        {
            renderer.SetTransform(null);
        }

        world.EventSystem.Focus.DrawRing(renderer);
    }

    /// <summary>The top-most graphic that catches the pointer at a canvas point, or null.</summary>
    public Graphic? Raycast(Vector2 canvasPoint)
    {
        // Later items are painted over earlier ones, so the first hit from the end is the one on
        // top.
        for (var i = items.Count - 1; i >= 0; i--)
        {
            var item = items[i];
            if (Hits(item, canvasPoint))
            {
                return item.Graphic;
            }
        }

        return null;
    }

    /// <summary>Every graphic under a point, top-most first (diagnostics and tests).</summary>
    public void RaycastAll(Vector2 canvasPoint, List<Graphic> results)
    {
        // Hits are appended; the caller clears the list if it is reused.
        for (var i = items.Count - 1; i >= 0; i--)
        {
            var item = items[i];
            if (Hits(item, canvasPoint))
            {
                results.Add(item.Graphic);
            }
        }
    }

    /// <summary>Every graphic of the draw order with its opacity and the clip it draws under (diagnostics and tests).</summary>
    public void GetDrawn(List<(Graphic Graphic, float Alpha, Rect? Clip)> results)
    {
        foreach (var item in items)
        {
            results.Add((item.Graphic, item.Alpha, item.HasClip ? item.Clip : null));
        }
    }

    /// <summary>Position of a graphic in the draw order (-1 when not drawn).</summary>
    public int IndexOf(Graphic graphic)
    {
        for (var i = 0; i < items.Count; i++)
        {
            if (items[i].Graphic == graphic)
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>
    /// Applies the tests from cheap to costly: blocking flags, then the inverse rotation, then the
    /// clip, then the graphic's own shape.
    /// </summary>
    private static bool Hits(in DrawItem item, Vector2 canvasPoint)
    {
        if (!item.Blocks || !item.Graphic.RaycastTarget)
        {
            return false;
        }

        // Turned elements are tested in their own unturned space.
        var p = canvasPoint;
        if (item.HasTransform)
        {
            if (!Matrix3x2.Invert(item.Transform, out var inverse))
            {
                return false;
            }

            p = Vector2.Transform(canvasPoint, inverse);
        }

        // Clip and shape are both tested with the same unturned point, since the clip rectangles
        // come from WorldRect and carry no rotation of their own.
        return (!item.HasClip || item.Clip.Contains(p)) && item.Graphic.HitTest(p);
    }

    /// <summary>
    /// Combines the rotations from the given object up to the top, and returns false with the
    /// identity matrix when none is turned. Build passes the layer root's parent, because Walk adds
    /// the root's own rotation.
    /// </summary>
    private static bool InheritedTransform(GameObject? from, out Matrix3x2 transform)
    {
        transform = Matrix3x2.Identity;
        var has = false;
        for (var go = from; go != null; go = go.Parent)
        {
            var rt = go.RectTransform;
            if (rt != null && rt.Rotation != 0)
            {
                // Ancestors apply after their descendants.
                transform *= Matrix3x2.CreateRotation(rt.Rotation * MathF.PI / 180f, rt.WorldPivot);
                has = true;
            }
        }

        return has;
    }

    /// <summary>
    /// Gathers what a layer takes from its ancestors, nearest first. It starts at the parent
    /// because Walk applies the root's own group and mask; starting at the root would count its
    /// opacity twice.
    /// </summary>
    private static void InheritedState(GameObject layerRoot, out float alpha, out bool blocks, out bool hasClip, out Rect clip)
    {
        alpha = 1f;
        blocks = true;
        hasClip = false;
        clip = Rect.Empty;
        var groupsDone = false;
        for (var go = layerRoot.Parent; go != null; go = go.Parent)
        {
            var group = go.CanvasGroupComponent;
            if (!groupsDone && group != null && group.IsActiveAndEnabled)
            {
                // Opacities multiply up to and including the first group that ignores its parents.
                // A 0.5 group inside a 0.4 group gives 0.2, or 0.5 if the inner one ignores
                // parents. Masks further up still count, so the loop goes on.
                alpha *= group.Alpha;
                blocks &= group.BlocksRaycasts;
                groupsDone = group.IgnoreParentGroups;
            }

            var mask = go.MaskComponent;
            if (mask != null && mask.IsActiveAndEnabled && go.RectTransform != null)
            {
                clip = hasClip ? clip.Intersect(go.RectTransform.WorldRect) : go.RectTransform.WorldRect;
                hasClip = true;
            }
        }
    }

    /// <summary>
    /// Visits parents before children, so with equal sorting orders a nested layer lands after the
    /// one around it and is drawn on top. The search continues below a layer to find those nested
    /// in it.
    /// </summary>
    private void CollectLayers(GameObject go)
    {
        var canvas = go.CanvasComponent;
        if (canvas != null && canvas.IsActiveAndEnabled && canvas.IsLayer)
        {
            layers.Add(new Layer(go, canvas.SortingOrder, layers.Count));
        }

        var children = go.Children;
        for (var i = 0; i < children.Count; i++)
        {
            if (children[i].ActiveInHierarchy)
            {
                CollectLayers(children[i]);
            }
        }
    }

    /// <summary>
    /// Adds one object's graphics, then its children's. State is passed by value, so what this
    /// object changes reaches its descendants but not its siblings.
    /// </summary>
    private void Walk(GameObject go, float alpha, bool blocks, bool hasClip, Rect clip, bool isLayerRoot, bool hasTransform, Matrix3x2 transform)
    {
        if (!isLayerRoot)
        {
            var canvas = go.CanvasComponent;
            if (canvas != null && canvas.IsActiveAndEnabled && canvas.IsLayer)
            {
                // A nested layer has its own entry in the layer list; walking it here too would
                // add its graphics twice. The layer root is exempt from this check, or nothing
                // would be drawn.
                return;
            }
        }

        var group = go.CanvasGroupComponent;
        if (group != null && group.IsActiveAndEnabled)
        {
            // A group at 0.5 under an inherited 0.5 gives 0.25, but stays at 0.5 when it ignores
            // parent groups. Blocking follows the same rule: without that flag, one non-blocking
            // ancestor turns it off for the subtree.
            alpha = group.IgnoreParentGroups ? group.Alpha : alpha * group.Alpha;
            blocks = group.IgnoreParentGroups ? group.BlocksRaycasts : blocks && group.BlocksRaycasts;
        }

        // A fully transparent subtree is neither drawn nor hit.
        if (alpha <= 0f)
        {
            return;
        }

        var rect = go.RectTransform;
        if (rect != null && rect.Rotation != 0)
        {
            var turn = Matrix3x2.CreateRotation(rect.Rotation * MathF.PI / 180f, rect.WorldPivot);
            // With Matrix3x2 the left factor applies first, so the object turns about its own
            // pivot before its ancestors turn the result. Swapping the factors would misplace
            // nested rotations.
            transform = hasTransform ? turn * transform : turn;
            hasTransform = true;
        }

        var graphics = go.Graphics;
        if (graphics != null)
        {
            for (var i = 0; i < graphics.Count; i++)
            {
                var g = graphics[i];
                if (g.IsActiveAndEnabled)
                {
                    items.Add(new DrawItem(g, alpha, blocks, hasClip, clip, hasTransform, transform));
                }
            }
        }

        // The mask is applied after this object's own graphics were added, so it clips the
        // children but not the object's own background.
        var mask = go.MaskComponent;
        if (mask != null && mask.IsActiveAndEnabled && go.RectTransform != null)
        {
            var r = go.RectTransform.WorldRect;
            // Nested masks can only narrow the visible area, as an inner mask is cut to the clip
            // it inherits.
            clip = hasClip ? clip.Intersect(r) : r;
            hasClip = true;
        }

        var children = go.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (child.ActiveInHierarchy)
            {
                Walk(child, alpha, blocks, hasClip, clip, false, hasTransform, transform);
            }
        }
    }

    private readonly record struct Layer(GameObject Root, int Order, int Sequence);

    private readonly record struct DrawItem(Graphic Graphic, float Alpha, bool Blocks, bool HasClip, Rect Clip, bool HasTransform, Matrix3x2 Transform);
}
