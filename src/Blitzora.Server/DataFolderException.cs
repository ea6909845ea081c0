namespace Blitzora.Server;

/// <summary>The data folder or its database cannot be used; the message is one line naming the file, for the operator.</summary>
public sealed class DataFolderException(string message, Exception? inner = null) : Exception(message, inner);
