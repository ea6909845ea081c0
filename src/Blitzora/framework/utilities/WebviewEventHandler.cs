/*
 * Signature of the listeners that WebviewManager.DeliverMessage calls with a message's name and
 * parameters.
 */
namespace Kelvane.Utilities;

public delegate void WebviewEventHandler(string name, Dictionary<string, string> parameters);
