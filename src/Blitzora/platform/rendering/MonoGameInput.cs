/*
 * Collects window input between frames and replays it into an event system when Update is called.
 * Text and key events are queued by handlers the constructor attaches, while pointer movement and
 * the wheel come from comparing the mouse state with that of the previous call. Mouse buttons come
 * from the SDL event queue if the watch could be installed, and otherwise from the same
 * comparison. Pointer positions are converted to canvas coordinates before dispatch.
 */
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;
using Vector2 = System.Numerics.Vector2;

namespace Blitzora.Platform;

/// <summary>Feeds the window's mouse, keyboard and typed text into a world's <see cref="EventSystem"/>.</summary>
public sealed class MonoGameInput
{
    private readonly GameWindow window;
    /// <summary>
    /// Holds closures because the event system is only known once Update receives it; they run in
    /// order of arrival.
    /// </summary>
    private readonly Queue<Action<EventSystem>> pending = new();
    private MouseState previous;
    private bool first = true;

    /// <summary>
    /// Chosen once at construction: true reads queued button events, false compares polled states.
    /// </summary>
    private readonly bool buttonEvents;

    public MonoGameInput(GameWindow window)
    {
        this.window = window;
        buttonEvents = SdlEventWatch.TryInstall();

        // Typed text arrives composed (dead keys, IME), so accents come through as the user typed them.
        window.TextInput += (_, e) =>
        {
            var c = e.Character;
            // Control characters such as backspace or enter are not text; those keys go through
            // KeyDown below.
            if (!char.IsControl(c))
            {
                pending.Enqueue(events => events.TextInput(c));
            }
        };
        window.KeyDown += (_, e) =>
        {
            var key = Map(e.Key);
            if (key != Key.None)
            {
                // Read when the key goes down, not at dispatch, so a modifier released before the
                // next Update still counts.
                var modifiers = Modifiers(Keyboard.GetState());
                pending.Enqueue(events => events.KeyDown(key, modifiers));
            }
        };
    }

    /// <summary>The window left the screen (minimised, hidden: false) or came back (true).</summary>
    public event Action<bool>? ForegroundChanged;

    /// <summary>Dispatches what happened since the last frame; call before the world's step.</summary>
    public void Update(EventSystem events, bool windowActive)
    {
        // Drained whether or not the window is active, and before other input is dispatched.
        while (SdlEventWatch.TryDequeueForeground(out var inForeground))
        {
            ForegroundChanged?.Invoke(inForeground);
        }

        while (pending.Count > 0)
        {
            pending.Dequeue()(events);
        }

        var mouse = Mouse.GetState(window);
        if (first)
        {
            // Without this the first call would compare against an empty state and report a false
            // move or scroll.
            previous = mouse;
            first = false;
        }

        var position = Display.ScreenToCanvas(new Vector2(mouse.X, mouse.Y));
        // Compared in window coordinates, so a still mouse raises no move even if the canvas
        // mapping changes.
        if (windowActive && (mouse.X != previous.X || mouse.Y != previous.Y))
        {
            events.PointerMove(position);
        }

        if (buttonEvents)
        {
            // Each event carries its own position, so a press and release between two frames both
            // arrive, at the places where they happened.
            while (SdlEventWatch.TryDequeue(out var e))
            {
                var button = e.Button switch
                {
                    1 => PointerButton.Left,
                    2 => PointerButton.Middle,
                    3 => PointerButton.Right,
                    _ => (PointerButton?)null,
                };
                if (button == null)
                {
                    // Other buttons are taken off the queue and ignored.
                    continue;
                }

                var at = Display.ScreenToCanvas(new Vector2(e.X, e.Y));
                if (e.Down)
                {
                    events.PointerDown(at, button.Value);
                }
                else
                {
                    events.PointerUp(at, button.Value);
                }
            }
        }
        else
        {
            // This path handles the left and right buttons only.
            Edge(events, previous.LeftButton, mouse.LeftButton, position, PointerButton.Left, windowActive);
            Edge(events, previous.RightButton, mouse.RightButton, position, PointerButton.Right, windowActive);
        }
        var wheel = mouse.ScrollWheelValue - previous.ScrollWheelValue;
        if (wheel != 0 && windowActive)
        {
            // The wheel value is a running total that changes by 120 per notch, so a difference of
            // 240 scrolls by 2 and -120 by -1.
            events.Scroll(position, wheel / 120f);
        }

        // Stored even while the window is inactive, so movement and scrolling from that time are
        // not reported on return.
        previous = mouse;
    }

    private static void Edge(EventSystem events, ButtonState before, ButtonState now, Vector2 position, PointerButton button, bool active)
    {
        // A press needs an active window, but a release below does not, so a button pressed here
        // and let go after losing focus is not left held.
        if (before == ButtonState.Released && now == ButtonState.Pressed && active)
        {
            events.PointerDown(position, button);
        }
        else if (before == ButtonState.Pressed && now == ButtonState.Released)
        {
            events.PointerUp(position, button);
        }
    }

    private static KeyModifiers Modifiers(KeyboardState state)
    {
        var m = KeyModifiers.None;
        if (state.IsKeyDown(Keys.LeftShift) || state.IsKeyDown(Keys.RightShift))
        {
            m |= KeyModifiers.Shift;
        }

        if (state.IsKeyDown(Keys.LeftControl) || state.IsKeyDown(Keys.RightControl))
        {
            m |= KeyModifiers.Control;
        }

        if (state.IsKeyDown(Keys.LeftAlt) || state.IsKeyDown(Keys.RightAlt))
        {
            m |= KeyModifiers.Alt;
        }

        return m;
    }

    /// <summary>
    /// Keys not listed become None, which the KeyDown handler discards; characters they type still
    /// arrive as text.
    /// </summary>
    private static Key Map(Keys key) => key switch
    {
        Keys.Escape => Key.Escape,
        Keys.Enter => Key.Enter,
        Keys.Back => Key.Backspace,
        Keys.Delete => Key.Delete,
        Keys.Left => Key.Left,
        Keys.Right => Key.Right,
        Keys.Up => Key.Up,
        Keys.Down => Key.Down,
        Keys.Home => Key.Home,
        Keys.End => Key.End,
        Keys.Tab => Key.Tab,
        Keys.PageUp => Key.PageUp,
        Keys.PageDown => Key.PageDown,
        Keys.A => Key.A,
        Keys.C => Key.C,
        Keys.V => Key.V,
        Keys.X => Key.X,
        Keys.F8 => Key.F8,
        Keys.Space => Key.Space,
        _ => Key.None,
    };
}
