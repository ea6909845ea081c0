/*
 * Holds one command that is already split; the parameter list is kept by reference, so later
 * changes to it show here.
 */
namespace Hurrah;

/// <summary>A server-sent command: "command|param|param...".</summary>
public sealed class ActionData
{
    public ActionData(string action, string command, List<string> parameters)
    {
        Action = action;
        Command = command;
        Parameters = parameters;
    }

    public string Action { get; }

    public string Command { get; }

    public List<string> Parameters { get; }
}
