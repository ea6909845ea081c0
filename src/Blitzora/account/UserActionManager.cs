/*
 * Splits a command string at the separator, finds the handler registered for its first part and
 * runs it. SetAction is the gated way in: it either queues the command or passes it to DoAction,
 * which itself ignores the gate. Activate opens the gate and drains the queue, and Deactivate
 * closes it again without dropping what is queued.
 */
using Blitzora.Platform;

namespace Hurrah;

/// <summary>
/// Runs the short commands the backend attaches to its answers. Until <see cref="Activate"/> only forced actions run;
/// the others wait in order.
/// </summary>
public sealed class UserActionManager
{
    public const string ActionSeparator = "|";

    private static UserActionManager? instance;
    private readonly Queue<string> bufferActions = new();
    /// <summary>
    /// Ordinal comparison makes command names case-sensitive.
    /// </summary>
    private readonly Dictionary<string, Action<ActionData>> handlers = new(StringComparer.Ordinal);
    private bool isReadyToDoActions;

    public static UserActionManager Instance => instance ??= new UserActionManager();

    public bool IsReadyToDoActions => isReadyToDoActions;

    public int QueuedCount => bufferActions.Count;

    public void RegisterActionHandler(string command, Action<ActionData> handler)
    {
        if (string.IsNullOrEmpty(command) || handler == null)
        {
            return;
        }

        // The first registration wins; replacing a handler requires UnregisterActionHandler first.
        if (handlers.ContainsKey(command))
        {
            Log.Warning("UserActionManager - RegisterActionHandler() There is already a handler for action with command '" + command + "'");
            return;
        }

        handlers[command] = handler;
    }

    public void UnregisterActionHandler(string command)
    {
        if (!string.IsNullOrEmpty(command))
        {
            handlers.Remove(command);
        }
    }

    public void SetAction(string? action, bool forceAction = false)
    {
        if (string.IsNullOrEmpty(action))
        {
            return;
        }

        if (!isReadyToDoActions && !forceAction)
        {
            Log.Info("UserActionManager - SetAction() Enqueue action '" + action + "'");
            bufferActions.Enqueue(action);
            return;
        }

        DoAction(action);
    }

    public void DoAction(string? action)
    {
        if (string.IsNullOrEmpty(action))
        {
            return;
        }

        var data = ParseAction(action);
        if (!handlers.TryGetValue(data.Command, out var handler))
        {
            Log.Warning("UserActionManager - DoAction() No handler found for this command: '" + data.Command + "'");
            return;
        }

        Log.Info("UserActionManager - DoAction() '" + action + "'");
        // A handler's exception is logged and goes no further, so one failing command cannot stop
        // Activate from draining the rest.
        try
        {
            handler(data);
        }
        catch (Exception e)
        {
            Log.Error($"UserActionManager - DoAction() '{action}' failed : {e}");
        }
    }

    public void Activate()
    {
        isReadyToDoActions = true;
        // The flag is read again on each pass because a handler may call Deactivate; the remaining
        // commands then stay queued. A command that a handler passes to SetAction during the drain
        // runs at once, ahead of those still waiting.
        while (isReadyToDoActions && bufferActions.Count > 0)
        {
            DoAction(bufferActions.Dequeue());
        }
    }

    public void Deactivate() => isReadyToDoActions = false;

    /// <summary>
    /// "path|support|faq" gives the command "path" with parameters "support" and "faq"; text
    /// without a separator is all command, with an empty list.
    /// </summary>
    public static ActionData ParseAction(string action)
    {
        var parts = action.Split(ActionSeparator);
        return new ActionData(action, parts[0], [.. parts.Skip(1)]);
    }

    internal static void ResetForTests() => instance = null;
}
