using System.Numerics;

namespace Blitzora.Platform;

/// <summary>
/// Keyboard focus over everything the pointer could press: buttons, toggles, text fields, sliders and any other
/// click handler, as long as it is active, interactable and not covered (a hit test at its centre reaches it, so a popup's
/// backdrop hides what lies under it). Tab and Shift+Tab go in reading order, the arrows to the nearest element in
/// their direction; Enter and space press the focused element as a click would. A ring is drawn round it once the
/// keyboard has moved the focus, and goes away at the next pointer press.
/// </summary>
public sealed class FocusNavigator
{
    public const float RingWidth = 16f;
    public const float RingGap = 10f;

    /// <summary>Canvas units of height that make one row for Tab's reading order.</summary>
    public const float RowBand = 150f;

    private static readonly Color RingColor = Color.White;
    private static readonly Color RingShadow = Color.FromHex("#1B2140");

    private readonly World world;
    private readonly List<Component> candidates = [];
    private Component? focused;

    internal FocusNavigator(World world) => this.world = world;

    /// <summary>The element the keyboard acts on, while it can still be pressed; null otherwise.</summary>
    public Component? Focused
    {
        get
        {
            if (focused == null)
            {
                return null;
            }

            world.Ui.Build();
            return IsReachable(focused) ? focused : null;
        }
    }

    /// <summary>Every element that can take the focus now, in reading order (rows top to bottom, then left to right).</summary>
    public IReadOnlyList<Component> Candidates()
    {
        Collect();
        return [.. candidates];
    }

    /// <summary>Moves the focus to an element (null clears it); text fields also take the keyboard.</summary>
    public void Focus(Component? element)
    {
        focused = element;
        if (element != null)
        {
            // Typing follows the focus: into a field, or back to the handler of the screen or popup around it.
            world.EventSystem.SetSelected(element.GameObject);
        }
    }

    /// <summary>Tab (Shift+Tab) and the arrows; false when the key moves nothing.</summary>
    public bool Navigate(Key key, KeyModifiers modifiers)
    {
        Collect();
        if (candidates.Count == 0)
        {
            return false;
        }

        var current = Focused;
        var index = current == null ? -1 : candidates.IndexOf(current);
        switch (key)
        {
            case Key.Tab:
                var back = (modifiers & KeyModifiers.Shift) != 0;
                var next = index < 0 ? (back ? candidates.Count - 1 : 0) : (index + (back ? -1 : 1) + candidates.Count) % candidates.Count;
                Focus(candidates[next]);
                return true;
            case Key.Left or Key.Right or Key.Up or Key.Down:
                if (index < 0)
                {
                    Focus(candidates[0]);
                    return true;
                }

                var target = Nearest(current!, key);
                if (target == null)
                {
                    return false;
                }

                Focus(target);
                return true;
            default:
                return false;
        }
    }

    /// <summary>Presses the focused element as a left click at its centre; false when nothing is focused.</summary>
    public bool Activate()
    {
        var element = Focused;
        if (element is not IPointerClickHandler click)
        {
            return false;
        }

        var center = element.GameObject.RectTransform!.WorldRect.Center;
        var data = new PointerEventData { Button = PointerButton.Left, Position = center, PressPosition = center };
        Log.Info($"FocusNavigator - Activate() {element.GameObject.Name}");
        try
        {
            click.OnPointerClick(data);
        }
        catch (Exception e)
        {
            Log.Error($"{element.GetType().Name} - OnPointerClick() failed on {element.GameObject} : {e}");
        }

        return true;
    }

    /// <summary>The ring round the focused element, over everything else.</summary>
    internal void DrawRing(IRenderer renderer)
    {
        // The scene was just built for this frame's drawing.
        if (focused is not { } element || !IsReachable(element))
        {
            return;
        }

        var r = element.GameObject.RectTransform!.WorldRect;
        var inner = new Rect(r.X - RingGap, r.Y - RingGap, r.Width + (2 * RingGap), r.Height + (2 * RingGap));
        DrawFrame(renderer, Grow(inner, RingWidth + 6), RingWidth + 12, RingShadow);
        DrawFrame(renderer, Grow(inner, RingWidth + 3), RingWidth, RingColor);
    }

    /// <summary>The pointer took over: no ring until the keyboard moves the focus again.</summary>
    internal void PointerPressed() => focused = null;

    private static Rect Grow(Rect r, float by) => new(r.X - by, r.Y - by, r.Width + (2 * by), r.Height + (2 * by));

    private static void DrawFrame(IRenderer renderer, Rect outer, float width, Color color)
    {
        var uv = new Rect(0, 0, 1, 1);
        renderer.DrawQuad(null, Quad.FromRect(new Rect(outer.X, outer.Y, outer.Width, width), uv), color);
        renderer.DrawQuad(null, Quad.FromRect(new Rect(outer.X, outer.YMax - width, outer.Width, width), uv), color);
        renderer.DrawQuad(null, Quad.FromRect(new Rect(outer.X, outer.Y + width, width, outer.Height - (2 * width)), uv), color);
        renderer.DrawQuad(null, Quad.FromRect(new Rect(outer.XMax - width, outer.Y + width, width, outer.Height - (2 * width)), uv), color);
    }

    // A slider has no click: it is in the Tab order so the ring shows what the arrows move (its screen's keys move it),
    // and Enter on it falls through to the screen.
    private static bool Focusable(Component c) =>
        c.IsActiveAndEnabled && c.GameObject.RectTransform != null
        && (c is Selectable s ? s.IsInteractable && c is IPointerClickHandler or Slider : c is IPointerClickHandler);

    private Component? Nearest(Component from, Key direction)
    {
        var origin = from.GameObject.RectTransform!.WorldRect.Center;
        var axis = direction switch
        {
            Key.Left => new Vector2(-1, 0),
            Key.Right => new Vector2(1, 0),
            Key.Up => new Vector2(0, -1),
            _ => new Vector2(0, 1),
        };
        Component? best = null;
        var bestScore = float.MaxValue;
        foreach (var c in candidates)
        {
            if (c == from)
            {
                continue;
            }

            var d = c.GameObject.RectTransform!.WorldRect.Center - origin;
            var along = Vector2.Dot(d, axis);
            if (along <= 1f)
            {
                continue;
            }

            // Straight ahead wins over closer but off to the side.
            var across = MathF.Abs((d.X * axis.Y) - (d.Y * axis.X));
            var score = along + (2.5f * across);
            if (score < bestScore)
            {
                bestScore = score;
                best = c;
            }
        }

        return best;
    }

    private bool IsReachable(Component c)
    {
        if (c.IsDestroyed || !Focusable(c))
        {
            return false;
        }

        var hit = world.Ui.Raycast(c.GameObject.RectTransform!.WorldRect.Center);
        return hit != null && (c is IPointerClickHandler
            ? EventSystem.FindHandler<IPointerClickHandler>(hit.GameObject)
            : EventSystem.FindHandler<IPointerDownHandler>(hit.GameObject)) == c;
    }

    private void Collect()
    {
        candidates.Clear();
        world.Ui.Build();
        foreach (var root in world.RootList)
        {
            if (root.ActiveInHierarchy)
            {
                Walk(root);
            }
        }

        // Reading order: bands of rows, then left to right; centres in one band count as one row.
        candidates.Sort((a, b) =>
        {
            var ca = a.GameObject.RectTransform!.WorldRect.Center;
            var cb = b.GameObject.RectTransform!.WorldRect.Center;
            var rows = MathF.Floor(ca.Y / RowBand).CompareTo(MathF.Floor(cb.Y / RowBand));
            return rows != 0 ? rows : ca.X.CompareTo(cb.X);
        });
    }

    private void Walk(GameObject node)
    {
        var components = node.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (Focusable(c) && IsReachable(c) && !candidates.Contains(c))
            {
                candidates.Add(c);
            }
        }

        var children = node.Children;
        for (var i = 0; i < children.Count; i++)
        {
            if (children[i].ActiveInHierarchy)
            {
                Walk(children[i]);
            }
        }
    }
}
